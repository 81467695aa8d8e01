/*
 * Runs small scenes in a headless host, captures the mixed output and measures it, so that sound
 * is judged by numbers. A typical test builds its sources through Host and Source, calls
 * CaptureAudio before the frames it wants to hear, steps the host, then reads the left channel
 * with Left. Rms tells how loud a stretch is, and MaxStep exposes clicks as jumps steeper than the
 * wave's own slope. FrameStart turns a frame number, counted from 0, into a sample position, which
 * ties a check to the moment a sound was played, paused or stopped.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Audio;

/// <summary>The software mix of the audio model, read back from a capture.</summary>
public class AudioMixerTests
{
    private const int Rate = AudioMixer.SampleRate;

    private static HeadlessHost Host(Action build) => new HeadlessHost(s => s.Register("A", _ => build())).Start("A");

    /// <summary>
    /// The fields are set inside the AddComponent callback so that playOnAwake and the clip are in
    /// place before the source wakes.
    /// </summary>
    private static AudioSource Source(string name, AudioClip clip, bool loop = false, bool play = true, float volume = 1f, AudioGroup group = AudioGroup.Effects)
        => new GameObject(name).AddComponent<AudioSource>(a => { a.clip = clip; a.loop = loop; a.playOnAwake = play; a.volume = volume; a.group = group; });

    private static AudioClip Sine(float hz, float seconds, float amp = 0.5f)
        => AudioSynth.ToClip("Sine", AudioSynth.Loop(hz, seconds, Waveform.Sine, amp));

    /// <summary>Left channel from a sample frame on.</summary>
    private static float[] Left(AudioCapture c, long from = 0, long to = long.MaxValue)
    {
        // Samples are interleaved left and right, so there are half as many sample frames as
        // values, and frame i has its left value at index i * 2.
        var s = c.Samples;
        to = Math.Min(to, s.Length / 2);
        // A start past the end gives an empty array, for which Rms returns 0 instead of dividing
        // by zero.
        var r = new float[Math.Max(0, to - from)];
        for (long i = from; i < to; i++) r[i - from] = s[(int)i * 2];
        return r;
    }

    private static float Rms(float[] x) => x.Length == 0 ? 0 : MathF.Sqrt(x.Sum(v => v * v) / x.Length);
    /// <summary>
    /// A click is a sudden jump, so the largest difference between neighbouring samples reveals it
    /// even when the RMS hardly changes.
    /// </summary>
    private static float MaxStep(float[] x) { float m = 0; for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1])); return m; }

    public static TheoryData<float[]> Deltas => new()
    {
        new[] { 1f / 60f },
        new[] { 1f / 30f, 1f / 144f, 0.013f, 1f / 60f }, // an uneven frame rate
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void A_loop_plays_on_without_a_click_at_frame_borders_or_its_seam(float[] deltas)
    {
        // 0.25 s of 441 Hz is 110.25 cycles. A sine cut there would jump back by about 0.5 at the
        // seam, far above the bound checked below.
        using var host = Host(() => Source("Hum", Sine(441, 0.25f), loop: true));
        var cap = host.CaptureAudio();
        for (int f = 0; f < 150; f++) host.Frames(1, deltas[f % deltas.Length]);
        var left = Left(cap, Rate / 10); // past the start
        // A 441 Hz sine of 0.5 moves at most 2π·441/44100·0.5 ≈ 0.031 between samples.
        float normal = 2 * MathF.PI * 441f / Rate * 0.5f;
        // The lower limit proves that the tone really plays, since silence would also be free of
        // clicks. The RMS to expect is 0.5 / √2 ≈ 0.354.
        Assert.InRange(MaxStep(left), normal * 0.9f, normal * 1.05f);
        Assert.InRange(Rms(left), 0.34f, 0.37f);
        // The capture is as long as the frames' real time.
        double seconds = Enumerable.Range(0, 150).Sum(f => (double)deltas[f % deltas.Length]);
        // One sample frame of slack allows for rounding, but not for an error that adds up over
        // 150 frames.
        Assert.InRange(cap.SampleFrames, (long)(seconds * Rate) - 1, (long)(seconds * Rate) + 1);
    }

    [Fact]
    public void A_one_shot_sounds_in_the_frame_it_is_played_and_for_its_whole_length()
    {
        AudioSource src = null;
        using var host = Host(() => src = Source("Fx", null, play: false));
        var cap = host.CaptureAudio();
        host.Frames(10);
        var clip = AudioClip.Create("Flat", Enumerable.Repeat(0.5f, 4410).ToArray(), 22050); // 0.2 s
        src.PlayOneShot(clip);
        host.Frames(30);
        var left = Left(cap);
        // 0.25 is half the clip's flat level, so a short ramp at either end moves the measured
        // edges only slightly.
        int first = Array.FindIndex(left, v => v > 0.25f), last = Array.FindLastIndex(left, v => v > 0.25f);
        Assert.InRange(first, cap.FrameStart(10), cap.FrameStart(10) + 2); // played between frames: heard from the next frame's start
        // The clip has half as many samples per second as a 44100 Hz mix, so a length of 0.2 s in
        // the output also shows that it is resampled and not played at double speed.
        Assert.InRange(last - first, (int)(0.2 * Rate) - 3, (int)(0.2 * Rate) + 3);
    }

    [Theory]
    [InlineData(0.03f, 0.1f)]  // a click shorter than a slow frame
    [InlineData(0.1f, 0.04f)]  // a clip that ends part-way through a frame
    public void A_one_shot_is_heard_whole_however_it_falls_across_the_frames(float clipSeconds, float frame)
    {
        AudioSource src = null;
        using var host = Host(() => src = Source("Fx", null, play: false));
        var cap = host.CaptureAudio();
        host.Frames(3, frame);
        // The cast drops the fraction: 0.03 s is 661.5 samples and becomes 661. The tolerance of 3
        // output frames below absorbs this.
        src.PlayOneShot(AudioClip.Create("Flat", Enumerable.Repeat(0.5f, (int)(clipSeconds * 22050)).ToArray(), 22050));
        // Six frames outlast both clips: 0.6 s for the 0.03 s one, 0.24 s for the 0.1 s one.
        host.Frames(6, frame);
        var left = Left(cap);
        int first = Array.FindIndex(left, v => v > 0.25f), last = Array.FindLastIndex(left, v => v > 0.25f);
        Assert.True(first >= 0, "the sound was never heard");
        Assert.InRange(last - first, (int)(clipSeconds * Rate) - 3, (int)(clipSeconds * Rate) + 3);
    }

    [Fact]
    public void A_stopped_or_paused_sound_fades_out_within_milliseconds_instead_of_clicking()
    {
        AudioSource src = null;
        using var host = Host(() => src = Source("Hum", Sine(500, 0.5f), loop: true));
        var cap = host.CaptureAudio();
        host.Frames(20);
        src.Pause();
        host.Frames(10);
        src.UnPause();
        host.Frames(20);
        src.Stop();
        host.Frames(10);
        var left = Left(cap);
        // 500 Hz: the pause and the stop fall where the wave is far from zero.
        float normal = 2 * MathF.PI * 500f / Rate * 0.5f;
        Assert.InRange(MaxStep(left), 0f, normal * 1.1f);
        // The pause comes after 20 frames, so frame 20 holds the fade and silence must be exact
        // from frame 21 until UnPause before frame 30. Likewise Stop comes before frame 50, whose
        // fade must be over by frame 51.
        long paused = cap.FrameStart(21), stopped = cap.FrameStart(51);
        Assert.Equal(0f, Rms(Left(cap, paused, cap.FrameStart(30))));
        Assert.Equal(0f, Rms(Left(cap, stopped, cap.SampleFrames)));
        Assert.True(Rms(Left(cap, cap.FrameStart(32), cap.FrameStart(50))) > 0.3f, "it came back after the pause");
    }

    [Fact]
    public void The_listener_pause_silences_everything_but_what_ignores_it()
    {
        AudioSource music = null, click = null;
        using var host = Host(() =>
        {
            music = Source("Music", Sine(220, 0.5f, 0.2f), loop: true);
            click = Source("Click", Sine(882, 0.5f, 0.2f), loop: true);
            click.ignoreListenerPause = true;
        });
        var cap = host.CaptureAudio();
        host.Frames(10);
        AudioListener.pause = true;
        host.Frames(30);
        // The pause takes hold in frame 10. Starting at frame 12 keeps the fade of the music out
        // of the measurement.
        var paused = Left(cap, cap.FrameStart(12));
        // Only the 882 Hz tone is left: a sine of 0.2 has an RMS of 0.141.
        Assert.InRange(Rms(paused), 0.135f, 0.147f);
        // The limit is the slope of the 882 Hz tone alone. Were the music still there, the RMS
        // would be near 0.2, because the squares of the two tones add up.
        Assert.InRange(MaxStep(paused), 0f, 2 * MathF.PI * 882f / Rate * 0.2f * 1.05f);
    }

    [Theory]
    // music level, effects level, expected RMS of the music (0.2 sine) and of the effect (0.2 sine)
    [InlineData(1f, 1f, 0.1414f, 0.1414f)]
    [InlineData(0.5f, 1f, 0.0707f, 0.1414f)]
    [InlineData(1f, 0.25f, 0.1414f, 0.0354f)]
    [InlineData(0f, 1f, 0f, 0.1414f)]
    [InlineData(1f, 0f, 0.1414f, 0f)]
    public void The_music_and_effects_levels_scale_their_own_sources(float musicLevel, float effectsLevel, float musicRms, float effectsRms)
    {
        // Each group gets a host with a single source, so the measured RMS belongs to that source
        // alone and shows that the other group's level leaves it untouched.
        foreach (var (group, expected) in new[] { (AudioGroup.Music, musicRms), (AudioGroup.Effects, effectsRms) })
        {
            using var host = Host(() => Source("S", Sine(441, 0.5f, 0.2f), loop: true, group: group));
            var audio = host.Runtime.GetSystem<AudioSystem>();
            audio.musicVolume = musicLevel;
            audio.effectsVolume = effectsLevel;
            var cap = host.CaptureAudio();
            host.Frames(60);
            // The first two frames are skipped so that the start of the sound does not lower the
            // RMS.
            Assert.Equal(expected, Rms(Left(cap, cap.FrameStart(2))), 3);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3f)]
    [InlineData(7f)]
    public void Levels_stay_within_zero_and_one(float value)
    {
        using var host = Host(() => { });
        var audio = host.Runtime.GetSystem<AudioSystem>();
        audio.musicVolume = value;
        audio.effectsVolume = value;
        // -3 becomes 0 and 7 becomes 1, while NaN and infinity must give 1. Math.Clamp alone would
        // let NaN through.
        float expected = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        Assert.Equal((expected, expected), (audio.musicVolume, audio.effectsVolume));
    }

    [Fact]
    public void Many_loud_sounds_together_never_reach_full_scale()
    {
        using var host = Host(() =>
        {
            // The 24 full-scale squares run from 110 to 271 Hz. Added up plainly they could reach
            // 24 times full scale.
            for (int i = 0; i < 24; i++) Source("Loud" + i, AudioSynth.ToClip("Sq", AudioSynth.Loop(110 + i * 7, 0.5f, Waveform.Square, 1f)), loop: true);
        });
        var cap = host.CaptureAudio();
        host.Frames(120);
        float peak = 0;
        foreach (var v in cap.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        // The lower limit rules out a mix that keeps under the ceiling only by being nearly
        // silent.
        Assert.InRange(peak, 0.5f, AudioMixer.Ceiling + 1e-5f);
    }

    [Fact]
    public void The_wav_file_holds_the_captured_samples()
    {
        // The random folder name keeps runs apart, and the finally block deletes the folder with
        // the file in it.
        var path = Path.Combine(Path.GetTempPath(), $"triform-mix-{Guid.NewGuid():N}", "out.wav");
        try
        {
            float[] kept;
            // The host is disposed before the file is read back, so the samples to compare are
            // copied out while it still lives.
            using (var host = Host(() => Source("Hum", Sine(441, 0.25f), loop: true)))
            {
                var cap = host.CaptureAudio(path);
                host.Frames(33);
                kept = cap.Samples.ToArray();
            }
            var (samples, rate, channels) = WavWriter.Read(path);
            Assert.Equal((Rate, 2, kept.Length), (rate, channels, samples.Length));
            // 1/16000 is about two steps of a 16-bit sample.
            for (int i = 0; i < kept.Length; i++) Assert.Equal(kept[i], samples[i], 1f / 16000f);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}
