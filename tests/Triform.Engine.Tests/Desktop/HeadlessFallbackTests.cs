/*
 * Runs the desktop host inside the test process with no window, and the audio output with no sound
 * device. The host is driven through Run, whose result is the exit code, and a memory store stands
 * in for the preferences file so that its writes can be counted.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;

namespace Triform.Engine.Tests.Desktop;

public class HeadlessFallbackTests
{
    [Fact]
    public void Without_a_window_the_host_runs_its_frames_and_saves_preferences_on_quit()
    {
        int frames = 0;
        var prefs = new MemoryPreferenceStore();
        var opts = DesktopOptions.Parse(new[] { "--headless", "--frames", "12", "--fixed-delta", "0.02" });
        var host = new DesktopHost(opts, s => s.Register("Start", _ => new GameObject("Counter").AddComponent<Counter>()), "Start")
        { AfterTick = (_, _) => frames++ };
        Assert.Equal(0, host.Run(prefs));
        Assert.Equal(12, frames);
        // 12 steps of 0.02 s make 0.24 s, so the clock follows the fixed step and not real time.
        Assert.Equal(0.24f, host.Runtime.Time.time, 3);
        Assert.Equal(12, prefs.GetInt("ticks"));
        Assert.True(prefs.Writes > 0);
    }

    [Fact]
    public void An_unknown_start_scene_is_refused()
    {
        var opts = DesktopOptions.Parse(new[] { "--headless", "--scene", "Nowhere", "--frames", "1" });
        var host = new DesktopHost(opts, s => s.Register("Start", _ => { }), "Start");
        // The unknown scene comes back as exit code 2, not as an exception.
        Assert.Equal(2, host.Run(new MemoryPreferenceStore()));
    }

    [Fact]
    public void Audio_with_no_sound_device_stays_silent_and_never_fails()
    {
        using var host = new HeadlessHost(s => s.Register("A", _ => new GameObject("S").AddComponent<AudioSource>(a => a.clip = AudioSynth.Click())));
        host.Start("A");
        var output = new AudioOutput();
        output.Init();
        if (output.Ready) { output.Dispose(); return; } // a machine with sound: nothing to prove here
        // The sink is attached although it is not ready, so the frames below pass sound to an
        // output without a device.
        host.AddAudioSink(output);
        host.Frames(3);
        output.Dispose();
        Assert.False(output.Ready);
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Adds one per Update, so a stored 12 shows one update for each frame.
        /// </summary>
        public override void Update() => Prefs.SetInt("ticks", Prefs.GetInt("ticks") + 1);
    }
}
