using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>The enemies' synthesised sounds, made once per process.</summary>
public static class EnemySounds
{
    private static AudioClip s_left, s_right, s_shot;

    /// <summary>A foot put down: a soft scuff over a low thud; the two feet differ a little.</summary>
    public static AudioClip LeftFoot => s_left ??= Step("StepLeft", 95f, 67);
    public static AudioClip RightFoot => s_right ??= Step("StepRight", 80f, 71);

    /// <summary>A rifle shot: a sharp crack and a short tail.</summary>
    public static AudioClip Shot => s_shot ??= AudioSynth.ToClip("EnemyShot", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.16f, 0.55f, 0.35f, 73),
        AudioSynth.Sweep(900, 140, 0.1f, Waveform.Square, 0.18f, 0.001f, 0.05f)));

    private static AudioClip Step(string name, float hz, int seed) => AudioSynth.ToClip(name, AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.07f, 0.22f, 0.85f, seed),
        AudioSynth.Sweep(hz, hz * 0.6f, 0.08f, Waveform.Sine, 0.3f)));
}
