using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>The fight's synthesised sounds, made once per process: every blow is heard, a landed one louder.</summary>
public static class CombatSounds
{
    private static AudioClip s_punch, s_kick, s_hit, s_blast, s_fireBall, s_fireBurst, s_flame, s_leap;

    /// <summary>A fist cutting the air: a short high swish with a knock at its end.</summary>
    public static AudioClip Punch => s_punch ??= AudioSynth.ToClip("Punch", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.12f, 0.28f, 0.55f, 31),
        AudioSynth.Sequence(AudioSynth.Silence(0.06f), AudioSynth.Sweep(220, 90, 0.08f, Waveform.Sine, 0.45f))));

    /// <summary>A leg's swing: a longer, lower swoosh and a heavier knock.</summary>
    public static AudioClip Kick => s_kick ??= AudioSynth.ToClip("Kick", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.2f, 0.3f, 0.8f, 37),
        AudioSynth.Sequence(AudioSynth.Silence(0.09f), AudioSynth.Sweep(160, 55, 0.12f, Waveform.Sine, 0.55f))));

    /// <summary>A blow landing on something: a crack over a thud.</summary>
    public static AudioClip Hit => s_hit ??= AudioSynth.ToClip("Hit", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.09f, 0.6f, 0.2f, 41),
        AudioSynth.Sweep(320, 70, 0.14f, Waveform.Square, 0.22f, 0.001f, 0.06f),
        AudioSynth.Sweep(110, 45, 0.18f, Waveform.Sine, 0.5f)));

    /// <summary>The area blast: a deep boom with a long rumbling tail.</summary>
    public static AudioClip Blast => s_blast ??= AudioSynth.ToClip("Blast", AudioSynth.Mix(
        AudioSynth.NoiseBurst(1.3f, 0.75f, 0.9f, 43),
        AudioSynth.Sweep(90, 28, 1.1f, Waveform.Sine, 0.6f),
        AudioSynth.Sweep(600, 120, 0.25f, Waveform.Saw, 0.12f)));

    /// <summary>A fire ball leaving the hand: a rising roar.</summary>
    public static AudioClip FireBall => s_fireBall ??= AudioSynth.ToClip("FireBall", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.5f, 0.4f, 0.7f, 47),
        AudioSynth.Sweep(140, 420, 0.45f, Waveform.Saw, 0.14f, 0.02f, 0.2f)));

    /// <summary>A fire ball bursting on what it hit.</summary>
    public static AudioClip FireBurst => s_fireBurst ??= AudioSynth.ToClip("FireBurst", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.45f, 0.6f, 0.75f, 53),
        AudioSynth.Sweep(260, 60, 0.35f, Waveform.Sine, 0.4f)));

    /// <summary>The dragon's flame, looped while it breathes.</summary>
    public static AudioClip Flame => s_flame ??= AudioSynth.ToClip("Flame", AudioSynth.Mix(
        AudioSynth.NoiseBurst(1.0f, 0.35f, 0.92f, 59),
        AudioSynth.Loop(65, 1.0f, Waveform.Saw, 0.08f, 7f, 0.4f)));

    /// <summary>The super-punch leap taking off.</summary>
    public static AudioClip Leap => s_leap ??= AudioSynth.ToClip("Leap", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.35f, 0.3f, 0.9f, 61),
        AudioSynth.Sweep(180, 700, 0.35f, Waveform.Sine, 0.25f, 0.01f, 0.15f)));
}
