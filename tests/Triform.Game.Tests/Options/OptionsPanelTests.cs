/*
 * Opens the options dialog through the main menu, works its widgets by scene path and reads the
 * outcome from PlayerOptions, the widget texts or captured sound. Menu brings every test to the
 * open dialog. Rms and Drag serve the slider test, one measuring loudness between two frames, the
 * other sending pointer events. The defaults test makes a second host on the same store to play
 * the next start of the game.
 */
using System.Numerics;
using Triform.Content;
using Triform.Engine;

namespace Triform.Game.Tests.Options;

/// <summary>The options dialog of the main menu: the music slider heard at once, the defaults buttons, the widgets showing what is stored.</summary>
public class OptionsPanelTests
{
    private const string Panel = "Canvas/OptionsPanel/Panel";

    private static HeadlessHost Menu(PreferenceStore store)
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll, store);
        host.Start("MainMenu");
        host.Frames(5);
        // The daily rewards dialog may be showing by now; if so it is closed before the options
        // button is clicked.
        if (host.Runtime.FindByPath("Canvas/DailyRewardsPanel", false) != null) host.Click("Canvas/DailyRewardsPanel/Panel/Close");
        host.Click("Canvas/OptionsButton");
        Assert.NotNull(host.Runtime.FindByPath(Panel, false));
        return host;
    }

    private static double Rms(AudioCapture c, int fromFrame, int toFrame)
    {
        // Samples holds two values for each position FrameStart counts, hence the doubling. An
        // empty range gives 0, because Max keeps the divisor at 1 or more.
        long a = c.FrameStart(fromFrame) * 2, b = c.FrameStart(toFrame) * 2;
        double sum = 0;
        var s = c.Samples;
        for (long i = a; i < b; i++) sum += s[(int)i] * s[(int)i];
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    private static void Drag(HeadlessHost host, string slider, float to)
    {
        // The target is a fraction of the track: 0.2 on a track starting at x 100 and 300 wide is
        // x 160. Down, move and up get a frame each and share one pointer id, so they form a
        // single drag.
        var r = RectTransform.Of(host.Find(slider)).screenRect;
        var handle = RectTransform.Of(host.Find(slider + "/Handle")).screenRect.center;
        host.PointerDown(7, handle).Frames(1);
        host.PointerMove(7, new Vector2(r.xMin + to * r.width, handle.Y)).Frames(1);
        host.PointerUp(7, new Vector2(r.xMin + to * r.width, handle.Y)).Frames(1);
    }

    [Fact]
    public void TheMusicSliderIsHeardAtOnceAndLeavesTheEffects()
    {
        using var host = Menu(new MemoryPreferenceStore());
        var capture = host.CaptureAudio();
        host.Frames(60);
        double loud = Rms(capture, 0, 60);
        Assert.True(loud > 0.005, $"the menu music is silent ({loud})");

        Drag(host, Panel + "/Music", 0.2f);
        // Measuring starts after the drag, so its louder frames do not count.
        int after = capture.Frames;
        host.Frames(60);
        double soft = Rms(capture, after, after + 60);
        // A slider at 0.2 should give about a fifth of the loudness. The range is wide because the
        // two measurements hear different parts of the loop.
        Assert.InRange(soft / loud, 0.1, 0.32);
        Assert.Equal(1f, host.Runtime.GetSystem<AudioSystem>().effectsVolume);

        Drag(host, Panel + "/Music", 0f);
        after = capture.Frames;
        host.Frames(30);
        Assert.True(Rms(capture, after, after + 30) < 1e-6, "music at 0% still sounds");
    }

    [Fact]
    public void DefaultsPutTheOptionsAndTheKeysBackAndTheNextStartFindsThem()
    {
        var store = new MemoryPreferenceStore();
        using (var host = Menu(store))
        {
            var o = PlayerOptions.Of(host.Runtime);
            // Each value set here differs from its default, so a button that misses one is caught
            // below.
            o.musicVolume = 0.1f;
            o.lookSensitivity = 2f;
            o.invertLook = true;
            o.frameRateCap = 30;
            o.gamepadDeadZone = 0.4f;
            o.Rebind(KeyBindings.Find("Jump"), "G");
            host.Click(Panel + "/Defaults");
            Assert.Equal((1f, 1f, false, 60, 0.15f), (o.musicVolume, o.lookSensitivity, o.invertLook, o.frameRateCap, o.gamepadDeadZone));
            Assert.Equal("100%", host.Find(Panel + "/MusicValue").GetComponent<Text>().text);
            Assert.Equal(new[] { "G" }, o.Keys.KeysOf("Jump")); // the options' defaults leave the keys

            host.Click(Panel + "/KeysButton");
            host.Click("Canvas/KeyBindingsPanel/Panel/Defaults");
            Assert.Equal(new[] { "Space" }, o.Keys.KeysOf("Jump"));
            Assert.Equal("Space", host.Find("Canvas/KeyBindingsPanel/Panel/Jump/Text").GetComponent<Text>().text);
            host.Click("Canvas/KeyBindingsPanel/Panel/Close");
            host.Click(Panel + "/Close");
        }
        // This host is never started: making it is enough for the stored options to be readable.
        using var next = new HeadlessHost(ContentRegistry.RegisterAll, store);
        var n = PlayerOptions.Of(next.Runtime);
        Assert.Equal((1f, 1f, false, 60), (n.musicVolume, n.lookSensitivity, n.invertLook, n.frameRateCap));
        Assert.Equal(new[] { "Space" }, n.Keys.KeysOf("Jump"));
        // Default keys are kept as an absent entry, not as a written list.
        Assert.False(store.HasKey(PlayerOptions.KeysKey));
    }

    [Fact]
    public void TheChoiceButtonsStepThroughTheirChoicesAndShowTheStoredOne()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerOptions.FrameRateKey, 144);
        using var host = Menu(store);
        var o = PlayerOptions.Of(host.Runtime);
        string Label(string name) => host.Find(Panel + "/" + name + "/Text").GetComponent<Text>().text;
        Assert.Equal("144 fps", Label("FrameRate"));
        // After 144 comes no cap, stored as 0, and the click after that wraps round to 30.
        host.Click(Panel + "/FrameRate");
        Assert.Equal(("No cap", 0), (Label("FrameRate"), o.frameRateCap));
        host.Click(Panel + "/FrameRate");
        Assert.Equal(("30 fps", 30), (Label("FrameRate"), o.frameRateCap));
        host.Click(Panel + "/InvertLook");
        Assert.True(o.invertLook);
        // The desktop input holds its own copy of the setting, which has to follow the click too.
        Assert.True(UiSystem.Of(host.Runtime).Desktop.invertLook);
        host.Click(Panel + "/FullScreen");
        Assert.Equal(("Full screen", true), (Label("FullScreen"), o.fullScreen));
    }
}
