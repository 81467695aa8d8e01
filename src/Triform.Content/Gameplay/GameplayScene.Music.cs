using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Each level's music loop and the sounds of its streets, and the clock's last-seconds warning.
public static partial class GameplayScene
{
    private static void Music(Korvo_GameController c, LevelPlan plan, Transform level)
    {
        var music = new GameObject("LevelMusic");
        music.AddComponent<AudioSource>(a => { a.clip = LevelSounds.Loop(plan.Level); a.loop = true; a.volume = 0.35f; a.playOnAwake = true; a.group = AudioGroup.Music; });
        c.SFX_Elements.BGMusicLoops.Add(music);

        var street = LevelSounds.Ambience(plan.Level);
        if (street != null)
        {
            // Part of the level's sound: it stops with the music when the level ends.
            var ambience = new GameObject("LevelAmbience", level);
            ambience.AddComponent<AudioSource>(a => { a.clip = street; a.loop = true; a.volume = 0.25f; a.playOnAwake = true; });
            c.SFX_Elements.BGMusicLoops.Add(ambience);
        }

        // The controller switches it on for the clock's last seconds.
        var countDown = new GameObject("CountDown");
        countDown.AddComponent<AudioSource>(a => { a.clip = LevelSounds.Tick; a.loop = true; a.volume = 0.6f; a.playOnAwake = true; });
        countDown.SetActive(false);
        c.SFX_Elements.CountDown = countDown;
    }
}

/// <summary>
/// The levels' synthesised loops: one per level, its tempo and key rising with the level, and the
/// street sounds under it (horns in the rush hour, wind over the sky hunt, sirens in the street
/// war, the storm's rumble in the tornado level). Made once per process.
/// </summary>
internal static class LevelSounds
{
    private static readonly AudioClip[] s_loops = new AudioClip[6];
    private static readonly AudioClip[] s_ambience = new AudioClip[6];
    private static AudioClip s_tick;

    /// <summary>Per level: the bass line's root notes, the arpeggio over them, one step's length in seconds, the lead's wave.</summary>
    private static readonly (float[] bass, float[] arp, float step, Waveform lead)[] Tunes =
    {
        (new[] { 110f, 110f, 146.8f, 130.8f }, new[] { 440f, 554f, 659f, 880f, 587f, 740f, 880f, 740f, 523f, 659f, 784f, 659f, 494f, 622f, 740f, 988f }, 0.125f, Waveform.Square),
        (new[] { 98f, 98f, 130.8f, 116.5f }, new[] { 392f, 494f, 587f, 784f, 523f, 659f, 784f, 659f, 466f, 587f, 698f, 587f, 440f, 554f, 659f, 880f }, 0.12f, Waveform.Square),
        (new[] { 123.5f, 146.8f, 164.8f, 146.8f }, new[] { 494f, 622f, 740f, 988f, 587f, 740f, 880f, 740f, 659f, 831f, 988f, 831f, 587f, 740f, 880f, 1175f }, 0.11f, Waveform.Saw),
        (new[] { 87.3f, 87.3f, 116.5f, 130.8f }, new[] { 698f, 880f, 1047f, 880f, 932f, 1175f, 1397f, 1175f, 1047f, 1319f, 1568f, 1319f, 784f, 988f, 1175f, 988f }, 0.115f, Waveform.Triangle),
        (new[] { 82.4f, 82.4f, 98f, 110f }, new[] { 330f, 392f, 494f, 659f, 392f, 494f, 587f, 494f, 440f, 523f, 659f, 523f, 392f, 494f, 587f, 784f }, 0.105f, Waveform.Saw),
        (new[] { 73.4f, 77.8f, 73.4f, 65.4f }, new[] { 294f, 349f, 440f, 587f, 311f, 370f, 466f, 622f, 294f, 349f, 440f, 587f, 262f, 330f, 392f, 523f }, 0.1f, Waveform.Saw),
    };

    public static AudioClip Loop(int level)
    {
        int i = Math.Clamp(level, 1, Tunes.Length) - 1;
        // Level 1 keeps the loop every gameplay scene has had.
        if (i == 0) return Sounds.Music;
        return s_loops[i] ??= MakeLoop(i);
    }

    private static AudioClip MakeLoop(int i)
    {
        var (bass, arp, step, lead) = Tunes[i];
        var bassParts = new float[bass.Length * 4][];
        for (int k = 0; k < bassParts.Length; k++) bassParts[k] = AudioSynth.Tone(bass[k / 4], step * 2f, Waveform.Triangle, 0.22f);
        var arpParts = new float[arp.Length * 2][];
        for (int k = 0; k < arpParts.Length; k++) arpParts[k] = AudioSynth.Tone(arp[k % arp.Length], step, lead, lead == Waveform.Triangle ? 0.09f : 0.055f);
        // A kick on every beat drives the later levels.
        var kicks = new float[bass.Length * 4][];
        for (int k = 0; k < kicks.Length; k++)
            kicks[k] = AudioSynth.Sequence(AudioSynth.Sweep(140, 45, step * 0.8f, Waveform.Sine, 0.05f * i), AudioSynth.Silence(step * 1.2f));
        return AudioSynth.ToClip("LevelLoop" + (i + 1), AudioSynth.Mix(AudioSynth.Sequence(bassParts), AudioSynth.Sequence(arpParts), AudioSynth.Sequence(kicks)));
    }

    /// <summary>The street sounds under the music; none in the first two levels.</summary>
    public static AudioClip Ambience(int level)
    {
        int i = Math.Clamp(level, 1, 6) - 1;
        if (i < 2) return null;
        return s_ambience[i] ??= AudioSynth.ToClip("LevelAmbience" + (i + 1), i switch
        {
            // Two horns, one near and one far, in four seconds of traffic hum.
            2 => AudioSynth.Mix(AudioSynth.Loop(48, 4f, Waveform.Saw, 0.05f, 0.5f, 0.2f),
                AudioSynth.Sequence(AudioSynth.Silence(0.6f), AudioSynth.Tone(415, 0.25f, Waveform.Square, 0.06f), AudioSynth.Silence(0.1f), AudioSynth.Tone(415, 0.4f, Waveform.Square, 0.06f),
                    AudioSynth.Silence(1.4f), AudioSynth.Tone(349, 0.5f, Waveform.Square, 0.03f), AudioSynth.Silence(0.75f))),
            // Wind high over the roofs.
            3 => AudioSynth.Mix(AudioSynth.NoiseBurst(4f, 0.12f, 0.97f, 41), AudioSynth.Sweep(300, 520, 4f, Waveform.Sine, 0.02f, 1.5f, 1.5f)),
            // A siren far off, rising and falling.
            4 => AudioSynth.Sequence(AudioSynth.Sweep(600, 900, 1f, Waveform.Triangle, 0.05f, 0.2f, 0.05f), AudioSynth.Sweep(900, 600, 1f, Waveform.Triangle, 0.05f, 0.05f, 0.2f),
                AudioSynth.Silence(2f)),
            // The storm's rumble.
            _ => AudioSynth.Mix(AudioSynth.NoiseBurst(4f, 0.2f, 0.985f, 57), AudioSynth.Loop(38, 4f, Waveform.Sine, 0.08f, 0.7f, 0.4f)),
        });
    }

    /// <summary>One sharp tick a second: the clock's last seconds.</summary>
    public static AudioClip Tick => s_tick ??= AudioSynth.ToClip("CountDownTick",
        AudioSynth.Sequence(AudioSynth.Tone(1320, 0.06f, Waveform.Square, 0.2f), AudioSynth.Silence(0.94f)));
}
