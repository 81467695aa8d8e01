/*
 * Checks how AudioSource voices start, run, loop, pause and end by stepping a headless host's
 * clock and reading isPlaying and time. Source builds a scene with one speaker and play on awake
 * switched off, and Clip makes silent clips for it; tests that need several speakers build their
 * scene through RenderKit.Host instead. AudioListener.pause is static, so the test that sets it
 * also puts it back. The last test needs no host, as it looks only at clip data and AudioSynth
 * output.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class AudioModelTests
{
    /// <summary>
    /// At 1000 samples a second in one channel, the sample count is the length in milliseconds: 0.5
    /// s gives 500 samples. The cast drops any fraction of a sample.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("c", new float[(int)(seconds * 1000)], 1000, 1);

    /// <summary>
    /// The setup runs after playOnAwake is cleared, so it may turn it on again; without a setup the
    /// source has no clip.
    /// </summary>
    private static (HeadlessHost host, AudioSource src) Source(Action<AudioSource> setup = null)
    {
        AudioSource src = null;
        using var host = RenderKit.Host(() => src = new GameObject("Speaker").AddComponent<AudioSource>(s => { s.playOnAwake = false; setup?.Invoke(s); }));
        return (host, src);
    }

    /// <summary>
    /// The last two numbers bracket the expected end, length / pitch: 0.5 s at pitch 2 ends at 0.25
    /// s, between 0.2 and 0.3, and at pitch 0.5 it ends at 1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.45f, 0.55f)]
    [InlineData(2f, 0.5f, 0.2f, 0.3f)]   // twice the pitch, half the time
    [InlineData(0.5f, 0.5f, 0.95f, 1.05f)]
    public void A_clip_plays_for_its_length_over_the_pitch(float pitch, float length, float stillOn, float off)
    {
        var (host, src) = Source(s => { s.clip = Clip(length); s.pitch = pitch; });
        using var _ = host;
        src.Play();
        Assert.True(src.isPlaying);
        host.Seconds(stillOn, 0.01f);
        Assert.True(src.isPlaying);
        // Only the remainder is stepped, so the clock stands at off in total.
        host.Seconds(off - stillOn, 0.01f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Looping_plays_on_and_wraps_its_time_until_stopped()
    {
        var (host, src) = Source(s => { s.clip = Clip(0.3f); s.loop = true; });
        using var _ = host;
        src.Play();
        // One second is more than three rounds of the 0.3 s clip, so a time that did not wrap
        // would fall outside the range below.
        host.Seconds(1f, 0.01f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.3f);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void One_shots_count_as_playing_and_stop_ends_them_too()
    {
        // No clip is set here, so isPlaying can only come from the one-shots.
        var (host, src) = Source();
        using var _ = host;
        src.PlayOneShot(Clip(0.2f));
        src.PlayOneShot(Clip(0.5f), 0.5f);
        // At 0.3 s the 0.2 s shot is over and the 0.5 s one keeps the source playing; at 0.6 s
        // both are over.
        host.Seconds(0.3f, 0.01f);
        Assert.True(src.isPlaying);
        host.Seconds(0.3f, 0.01f);
        Assert.False(src.isPlaying);
        src.PlayOneShot(Clip(1f));
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Empty(host.Runtime.GetSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void Listener_pause_holds_every_source_but_those_that_ignore_it()
    {
        AudioSource music = null, click = null;
        using var host = RenderKit.Host(() =>
        {
            music = new GameObject("Music").AddComponent<AudioSource>(s => { s.clip = Clip(0.5f); });
            click = new GameObject("Click").AddComponent<AudioSource>(s => { s.clip = Clip(0.5f); s.ignoreListenerPause = true; });
        });
        Assert.True(music.isPlaying && click.isPlaying); // play on awake
        AudioListener.pause = true;
        host.Seconds(1f, 0.01f);
        Assert.True(music.isPlaying);
        // A held source still counts as playing but its time stands at 0, while the click has run
        // through its 0.5 s.
        Assert.Equal(0f, music.time);
        Assert.False(click.isPlaying);
        AudioListener.pause = false;
        // The pause used up none of the music, so it needs its full 0.5 s from here.
        host.Seconds(0.6f, 0.01f);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void Beyond_the_voice_limit_the_least_important_fall_silent()
    {
        AudioSource low = null, high = null, mid = null;
        using var host = RenderKit.Host(() =>
        {
            low = new GameObject("Low").AddComponent<AudioSource>(s => { s.playOnAwake = false; s.priority = 250; });
            high = new GameObject("High").AddComponent<AudioSource>(s => { s.playOnAwake = false; s.priority = 0; });
            mid = new GameObject("Mid").AddComponent<AudioSource>(s => { s.playOnAwake = false; s.priority = 128; });
        });
        var audio = host.Runtime.GetSystem<AudioSystem>();
        // Three one-shots compete for two voices. A lower priority number matters more, so 0 and
        // 128 stay audible and 250 falls silent, although it was started first.
        audio.MaxVoices = 2;
        low.PlayOneShot(Clip(1)); high.PlayOneShot(Clip(1)); mid.PlayOneShot(Clip(1));
        host.Frames(1);
        foreach (var v in audio.Voices) Assert.Equal(v.Source != low, v.Audible);
        Assert.True(low.isPlaying); // silent, but its time runs on
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_an_empty_clip_does_not_play()
    {
        var (host, src) = Source(s => s.clip = Clip(1f));
        using var _ = host;
        src.Play();
        src.enabled = false;
        Assert.False(src.isPlaying);
        // Enabled again, so that only the empty clip can keep Play from starting.
        src.enabled = true;
        src.clip = AudioClip.Create("empty", Array.Empty<float>(), 1000, 1);
        src.Play();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Clips_from_samples_know_their_length_and_synth_loops_meet_their_start()
    {
        // Samples of both channels are interleaved in one array: 88200 values / 2 channels / 44100
        // a second = 1 s.
        var stereo = AudioClip.Create("s", new float[44100 * 2], 44100, 2);
        Assert.Equal(1f, stereo.length, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", new float[4], 0, 1));
        var loop = AudioSynth.Loop(220, 0.5f, Waveform.Sine, 0.5f);
        // One more step past the end lands on the first sample again: no click at the seam.
        float step = 2f * MathF.PI * 220f / AudioSynth.SampleRate * 0.5f;
        // The bound is the steepest change a 220 Hz sine with a peak of 0.5 makes between
        // neighbouring samples, plus a little for rounding.
        Assert.True(MathF.Abs(loop[^1] - loop[0]) <= step + 1e-3f, $"{loop[^1]} vs {loop[0]}");
        var boom = AudioSynth.Explosion();
        Assert.InRange(boom.length, 0.85f, 0.95f);
        foreach (var s in boom.Data) Assert.InRange(s, -1f, 1f);
    }
}
