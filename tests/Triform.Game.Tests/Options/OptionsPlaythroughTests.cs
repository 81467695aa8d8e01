using System.Globalization;
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Engine.Desktop;

namespace Triform.Game.Tests.Options;

/// <summary>
/// A desktop player in level 1 with an input script of keys and mouse, as the desktop program
/// plays one: pauses, opens the options, turns the music down, moves jump to G, plays with G,
/// and finds it all kept when the game starts again on the same store.
/// </summary>
public class OptionsPlaythroughTests
{
    private static HeadlessHost StartLevel(PreferenceStore store)
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll, store);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(GameplayScenes.Nova);
        UiSystem.Of(host.Runtime).Desktop.SetMouse(new Vector2(640, 200), false, false);
        host.Frames(30);
        return host;
    }

    /// <summary>Plays the script's lines (frames counted from now) and a few frames after its last.</summary>
    private static void Play(HeadlessHost host, string script)
    {
        var s = ScriptedInput.Parse(script);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        int last = s.Events.Max(e => e.Frame) + 3;
        for (int f = 0; f <= last; f++)
        {
            s.Apply(f, host.Input, desk);
            host.Frames(1);
        }
    }

    private static string At(Vector2 p) => string.Format(CultureInfo.InvariantCulture, "{0:0} {1:0}", p.X, p.Y);

    private static Vector2 Centre(HeadlessHost host, string path)
    {
        var go = host.Runtime.FindByPath(path, includeInactive: false) ?? throw new InvalidOperationException(path + " is not showing");
        return RectTransform.Of(go).screenRect.center;
    }

    /// <summary>A left click at the centre of what the path names.</summary>
    private static void Click(HeadlessHost host, string path)
    {
        var p = At(Centre(host, path));
        Play(host, $"0 mouse {p} left\n2 mouse {p}");
    }

    private static bool Shows(HeadlessHost host, string path) => host.Runtime.FindByPath(path, includeInactive: false) != null;

    /// <summary>Holds a key a moment and says whether the robot left the ground and rose.</summary>
    private static bool Jumps(HeadlessHost host, string key)
    {
        var robot = host.Find("Robot_Player");
        var body = robot.GetComponent<TPCharacter>();
        host.Seconds(1f);
        float ground = robot.transform.position.Y;
        Play(host, $"0 key {key} down\n6 key {key} up");
        bool rose = host.RunUntil(() => !body.m_IsGrounded && robot.transform.position.Y > ground + 0.8f, 40);
        host.Seconds(2f);
        return rose;
    }

    [Fact]
    public void OptionsFromThePausePanelAreHeardPlayedAndKeptAfterARestart()
    {
        var store = new MemoryPreferenceStore();
        const string Pause = "HUD/PauseMenu", Options = "HUD/OptionsPanel/Panel", Keys = "HUD/KeyBindingsPanel/Panel";
        using (var host = StartLevel(store))
        {
            var audio = host.Runtime.GetSystem<AudioSystem>();
            Assert.Equal(1f, audio.musicVolume);
            Assert.True(Jumps(host, "Space"));

            Play(host, "0 keytap Escape");
            Assert.True(Shows(host, Pause));
            Click(host, Pause + "/Panel/Options");
            Assert.True(Shows(host, Options));

            // Drag the music handle to 30% of its track.
            var track = RectTransform.Of(host.Runtime.FindByPath(Options + "/Music", false)).screenRect;
            var from = Centre(host, Options + "/Music/Handle");
            var to = new Vector2(track.xMin + 0.3f * track.width, from.Y);
            Play(host, $"0 mouse {At(from)} left\n1 mouse {At(Vector2.Lerp(from, to, 0.5f))} left\n2 mouse {At(to)} left\n3 mouse {At(to)}");
            Assert.InRange(audio.musicVolume, 0.28f, 0.32f); // applied as it moves
            Assert.Equal("30%", host.Find(Options + "/MusicValue").GetComponent<Text>().text);
            Assert.Equal(1f, audio.effectsVolume);

            // Jump gets G.
            Click(host, Options + "/KeysButton");
            Assert.True(Shows(host, Keys));
            Click(host, Keys + "/Jump");
            Assert.True(Shows(host, "HUD/KeyWait"));
            Play(host, "0 keytap G");
            Assert.False(Shows(host, "HUD/KeyWait"));
            Assert.Equal("G", host.Find(Keys + "/Jump/Text").GetComponent<Text>().text);
            Assert.Contains("Jump now uses G", host.Find(Keys + "/Message").GetComponent<Text>().text);

            // Escape closes the key bindings, then the options, then the pause panel (the level runs again).
            Play(host, "0 keytap Escape\n5 keytap Escape\n10 keytap Escape");
            Assert.False(Shows(host, Keys) || Shows(host, Options) || Shows(host, Pause));
            Assert.Equal(1f, Time.timeScale);

            Assert.True(Jumps(host, "G"), "G did not jump");
            Assert.False(Jumps(host, "Space"), "Space still jumps");
        }

        using var again = StartLevel(store);
        Assert.InRange(again.Runtime.GetSystem<AudioSystem>().musicVolume, 0.28f, 0.32f);
        Assert.Equal(new[] { "G" }, UiSystem.Of(again.Runtime).Desktop.Bindings.KeysOf("Jump"));
        Assert.True(Jumps(again, "G"), "G did not jump after the restart");
        Play(again, "0 keytap Escape");
        Click(again, "HUD/PauseMenu/Panel/Options");
        Assert.Equal("30%", again.Find("HUD/OptionsPanel/Panel/MusicValue").GetComponent<Text>().text);
    }

    [Fact]
    public void F1AndThePausePanelsQuestionMarkShowTheKeysOfTheFormAsBound()
    {
        var store = new MemoryPreferenceStore();
        using var host = StartLevel(store);
        PlayerOptions.Of(host.Runtime).Rebind(KeyBindings.Find("Jump"), "G");

        Play(host, "0 keytap F1");
        Assert.True(Shows(host, "HUD/KeyHelp"));
        Assert.Equal(0f, Time.timeScale); // the level paused under it
        var rows = host.Find("HUD/KeyHelp").GetComponent<Triform.Content.Menus.KeyHelpScreen>().Shown;
        Assert.Contains(rows, r => r.Does == "Jump" && r.Keys == "G" && r.Pad == "A");
        Assert.Contains(rows, r => r.Does == "Move" && r.Keys == "W A S D / arrow keys");
        Assert.Contains(rows, r => r.Does == "Turn into lizard" && r.Keys == "Z");
        Assert.Contains(rows, r => r.Does == "Crouch" && r.Keys == "C" && r.Pad == "B");
        Assert.Contains("Robot", host.Find("HUD/KeyHelp/Panel/Form").GetComponent<Text>().text);

        Play(host, "0 keytap F1");
        Assert.False(Shows(host, "HUD/KeyHelp"));
        Assert.True(Shows(host, "HUD/PauseMenu"));
        Click(host, "HUD/PauseMenu/Panel/KeyHelpButton");
        Assert.True(Shows(host, "HUD/KeyHelp"));
        Play(host, "0 keytap Escape");
        Assert.False(Shows(host, "HUD/KeyHelp"));
        Assert.True(Shows(host, "HUD/PauseMenu"));
    }

    [Fact]
    public void LosingTheWindowsFocusPausesARunningLevelOnly()
    {
        var store = new MemoryPreferenceStore();
        using var host = StartLevel(store);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        desk.SetKey("W", true);
        host.Frames(5);
        desk.SetFocus(false);
        host.Frames(2);
        Assert.True(Shows(host, "HUD/PauseMenu"));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(desk.IsKeyHeld("W")); // let go, so nothing keeps walking

        // Back and away again while paused: still one pause panel, nothing else opened.
        desk.SetFocus(true);
        host.Frames(2);
        desk.SetFocus(false);
        host.Frames(2);
        Assert.True(Shows(host, "HUD/PauseMenu"));
        Assert.False(Shows(host, "HUD/OptionsPanel"));
    }
}
