using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>The weapons' synthesised sounds, made once per process: each gun is told apart by ear.</summary>
public static class WeaponSounds
{
    private static AudioClip s_gun, s_shotgun, s_projectile, s_rocket, s_explosion, s_laser, s_reload, s_reloaded, s_ricochet, s_empty, s_lock;

    /// <summary>The aiming gun: a short bright crack.</summary>
    public static AudioClip GunShot => s_gun ??= AudioSynth.ToClip("GunShot", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.11f, 0.55f, 0.25f, 71),
        AudioSynth.Sweep(1400, 260, 0.09f, Waveform.Square, 0.18f, 0.001f, 0.04f)));

    /// <summary>The shotgun: a wide, heavy boom with a pump's click after it.</summary>
    public static AudioClip ShotgunBlast => s_shotgun ??= AudioSynth.ToClip("ShotgunBlast", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.32f, 0.8f, 0.55f, 73),
        AudioSynth.Sweep(180, 50, 0.25f, Waveform.Sine, 0.55f),
        AudioSynth.Sequence(AudioSynth.Silence(0.34f), AudioSynth.Sweep(2400, 1600, 0.03f, Waveform.Square, 0.15f, 0.001f, 0.02f))));

    /// <summary>The projectile gun: a plasma thump that rises as it leaves.</summary>
    public static AudioClip ProjectileShot => s_projectile ??= AudioSynth.ToClip("ProjectileShot", AudioSynth.Mix(
        AudioSynth.Sweep(160, 620, 0.22f, Waveform.Saw, 0.22f, 0.002f, 0.1f),
        AudioSynth.NoiseBurst(0.12f, 0.3f, 0.6f, 79)));

    /// <summary>A rocket leaving its tube: a hiss that carries on as it flies.</summary>
    public static AudioClip RocketLaunch => s_rocket ??= AudioSynth.ToClip("RocketLaunch", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.9f, 0.5f, 0.9f, 83),
        AudioSynth.Sweep(90, 240, 0.6f, Waveform.Saw, 0.12f, 0.02f, 0.3f)));

    /// <summary>A rocket or grenade bursting: a deep boom and its rumble.</summary>
    public static AudioClip Explosion => s_explosion ??= AudioSynth.ToClip("WeaponExplosion", AudioSynth.Mix(
        AudioSynth.NoiseBurst(1.1f, 0.85f, 0.88f, 89),
        AudioSynth.Sweep(110, 30, 0.9f, Waveform.Sine, 0.6f),
        AudioSynth.Sweep(500, 90, 0.2f, Waveform.Square, 0.12f)));

    /// <summary>The laser's hum, looped while the beam is on.</summary>
    public static AudioClip LaserHum => s_laser ??= AudioSynth.ToClip("LaserHum", AudioSynth.Mix(
        AudioSynth.Loop(220, 1.0f, Waveform.Saw, 0.12f, 11f, 0.35f),
        AudioSynth.Loop(661, 1.0f, Waveform.Sine, 0.08f, 5f, 0.2f)));

    /// <summary>A clip coming out: two dull clacks.</summary>
    public static AudioClip Reload => s_reload ??= AudioSynth.ToClip("Reload", AudioSynth.Sequence(
        AudioSynth.Sweep(900, 500, 0.04f, Waveform.Square, 0.2f, 0.001f, 0.03f),
        AudioSynth.Silence(0.12f),
        AudioSynth.Sweep(700, 380, 0.05f, Waveform.Square, 0.2f, 0.001f, 0.03f)));

    /// <summary>The clip back in: one sharp click.</summary>
    public static AudioClip Reloaded => s_reloaded ??= AudioSynth.ToClip("Reloaded", AudioSynth.Sweep(2600, 1800, 0.04f, Waveform.Square, 0.22f, 0.001f, 0.03f));

    /// <summary>A bullet striking a wall or the ground.</summary>
    public static AudioClip Ricochet => s_ricochet ??= AudioSynth.ToClip("Ricochet", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.07f, 0.35f, 0.2f, 97),
        AudioSynth.Sweep(3200, 1200, 0.18f, Waveform.Sine, 0.1f, 0.001f, 0.12f)));

    /// <summary>The trigger pulled on an empty gun.</summary>
    public static AudioClip Empty => s_empty ??= AudioSynth.ToClip("EmptyClick", AudioSynth.Sweep(1200, 1100, 0.02f, Waveform.Square, 0.15f, 0.001f, 0.015f));

    /// <summary>The seeker's lock: two rising beeps.</summary>
    public static AudioClip LockOn => s_lock ??= AudioSynth.ToClip("LockOn", AudioSynth.Sequence(
        AudioSynth.Tone(1320, 0.05f, Waveform.Square, 0.15f), AudioSynth.Silence(0.03f), AudioSynth.Tone(1760, 0.07f, Waveform.Square, 0.15f)));
}
