using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>The vehicles' synthesised sounds, made once per process.</summary>
public static class VehicleSounds
{
    private static AudioClip s_engine, s_rotors, s_cannon, s_roar;

    /// <summary>A motor's loop: a low buzzing saw with a little rattle; its pitch follows the speed.</summary>
    public static AudioClip Engine => s_engine ??= AudioSynth.ToClip("Engine", AudioSynth.Mix(
        AudioSynth.Loop(55, 1.0f, Waveform.Saw, 0.16f, 11f, 0.3f),
        AudioSynth.NoiseBurst(1.0f, 0.06f, 1f, 71)));

    /// <summary>Four rotors' whine.</summary>
    public static AudioClip Rotors => s_rotors ??= AudioSynth.ToClip("Rotors", AudioSynth.Mix(
        AudioSynth.Loop(190, 1.0f, Waveform.Saw, 0.08f, 23f, 0.5f),
        AudioSynth.NoiseBurst(1.0f, 0.08f, 1f, 73)));

    /// <summary>The tank's gun: a sharp crack and a deep boom.</summary>
    public static AudioClip Cannon => s_cannon ??= AudioSynth.ToClip("Cannon", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.7f, 0.8f, 0.85f, 79),
        AudioSynth.Sweep(120, 35, 0.6f, Waveform.Sine, 0.7f)));

    /// <summary>The tornado's roar, looped: rushing wind over a low rumble.</summary>
    public static AudioClip Roar => s_roar ??= AudioSynth.ToClip("Roar", AudioSynth.Mix(
        AudioSynth.NoiseBurst(2.0f, 0.5f, 1f, 83),
        AudioSynth.Loop(38, 2.0f, Waveform.Saw, 0.18f, 3f, 0.6f)));
}

/// <summary>A vehicle's motor sound while it is driven, its pitch rising with the speed.</summary>
public sealed class EngineHum : Component
{
    public AudioSource source;
    public AudioClip clip;
    public float pitchAtRest = 0.8f;
    public float topSpeed = 20f;
    public float volume = 0.45f;

    private Rigidbody _rb;

    public override void Awake() => _rb = GetComponent<Rigidbody>();

    public override void OnEnable()
    {
        if (source == null) return;
        source.clip = clip ?? VehicleSounds.Engine;
        source.loop = true;
        source.volume = volume;
        source.Play();
    }

    public override void OnDisable()
    {
        if (source != null) source.Stop();
    }

    public override void Update()
    {
        if (source == null || _rb == null) return;
        float t = Math.Clamp(_rb.velocity.Length() / MathF.Max(1f, topSpeed), 0f, 1f);
        source.pitch = pitchAtRest * (1f + t);
    }
}
