/*
 * Checks the key bindings at three depths: the bindings object alone, a running level, and the key
 * help text. The table-driven tests start from fresh default bindings, apply one change or one
 * stored text, and compare the resulting keys. The tests that need a running game start a headless
 * host first, then press keys on its desktop controls and step frames so the press can travel to
 * the input. AssertNoKeyTwice holds the rules shared by the tests that rebind or load on a bare
 * bindings object.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;

namespace Triform.Game.Tests.Options;

/// <summary>Rebinding keys: what a new key does to the action and to the one that had it, and that the game follows.</summary>
public class RebindTests
{
    public static TheoryData<string, string, RebindOutcome, string[], string, string[]> Cases => new()
    {
        // action, new key, outcome, the action's keys after, another action, its keys after
        { "Jump", "G", RebindOutcome.Bound, new[] { "G" }, "Fire", new[] { "R" } },
        { "Jump", "r", RebindOutcome.Swapped, new[] { "R" }, "Fire", new[] { "Space" } },
        { "Jump", "W", RebindOutcome.Swapped, new[] { "W" }, "MoveUp", new[] { "Space", "UpArrow" } },
        { "Jump", "UpArrow", RebindOutcome.Swapped, new[] { "UpArrow" }, "MoveUp", new[] { "W", "Space" } },
        { "MoveUp", "I", RebindOutcome.Bound, new[] { "I", "UpArrow" }, "Jump", new[] { "Space" } },
        { "MoveUp", "S", RebindOutcome.Swapped, new[] { "S", "UpArrow" }, "MoveDown", new[] { "W", "DownArrow" } },
        { "Jump", "Space", RebindOutcome.Unchanged, new[] { "Space" }, "Fire", new[] { "R" } },
        { "Jump", "Escape", RebindOutcome.Refused, new[] { "Space" }, "Fire", new[] { "R" } },
        { "Jump", "C", RebindOutcome.Refused, new[] { "Space" }, "Fire", new[] { "R" } },
        { "Jump", "F1", RebindOutcome.Refused, new[] { "Space" }, "Fire", new[] { "R" } },
        { "Jump", "F13", RebindOutcome.Refused, new[] { "Space" }, "Fire", new[] { "R" } },
        { "Jump", null, RebindOutcome.Refused, new[] { "Space" }, "Fire", new[] { "R" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ANewKeyBindsSwapsOrIsRefusedAsTheMessageSays(string action, string key, RebindOutcome outcome, string[] after, string other, string[] otherAfter)
    {
        // Fresh bindings for each case, because the expected keys are counted from the defaults.
        var keys = new KeyBindings();
        var r = keys.Rebind(action, key);
        Assert.Equal(outcome, r.Outcome);
        Assert.Equal(after, keys.KeysOf(action));
        Assert.Equal(otherAfter, keys.KeysOf(other));
        Assert.False(string.IsNullOrWhiteSpace(r.Message));
        // Only a swap has a second action to report, so Other and OtherKey are read for that
        // outcome alone.
        if (outcome == RebindOutcome.Swapped)
        {
            // The message names the action that took the old key, and that key.
            Assert.Equal(other, r.Other.Id);
            Assert.Contains(r.Other.Label, r.Message);
            Assert.Contains(KeyBindings.Display(r.OtherKey), r.Message);
        }
        // The table looks at two actions; this covers the rest, which a wrong swap could also
        // disturb.
        AssertNoKeyTwice(keys);
    }

    [Fact]
    public void AnyRunOfRebindingsLeavesEveryKeyWithOneActionAndDefaultsPutEverythingBack()
    {
        var keys = new KeyBindings();
        var names = DesktopControls.KeyNames;
        // The fixed seed gives the same 400 picks on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var action = KeyBindings.Actions[rng.Next(KeyBindings.Actions.Length)];
            // The outcome is ignored on purpose: refused and unchanged picks must keep the rules
            // as well as successful ones.
            keys.Rebind(action, names[rng.Next(names.Length)]);
            AssertNoKeyTwice(keys);
        }
        // Bindings at their defaults save as an empty text, so a non-empty one proves the run
        // ended away from them and ResetAll has something to undo.
        Assert.NotEqual("", keys.Save());
        keys.ResetAll();
        foreach (var a in KeyBindings.Actions) Assert.Equal(KeyBindings.DefaultKeys(a), keys.KeysOf(a));
        Assert.Equal("", keys.Save());
    }

    [Fact]
    public void TheDefaultsAreTheDesktopTable()
    {
        var keys = new KeyBindings();
        // Actions with a negative Direction match a whole table row, so their keys compare
        // directly with it. Two movement actions are spelled out by hand below.
        foreach (var a in KeyBindings.Actions.Where(a => a.Direction < 0))
            Assert.Equal(DesktopControls.Table[a.Row].Keys, keys.KeysOf(a));
        Assert.Equal(new[] { "W", "UpArrow" }, keys.KeysOf("MoveUp"));
        Assert.Equal(new[] { "D", "RightArrow" }, keys.KeysOf("MoveRight"));
        Assert.DoesNotContain(KeyBindings.Actions, a => a.InputName == "Look"); // a mouse button, not a key
    }

    /// <summary>
    /// Entries are split by semicolons and an action's keys by commas. The expected text is the
    /// first key of Jump, a bar, then the first key of Fire.
    /// </summary>
    public static TheoryData<string, string> StoredForms => new()
    {
        // stored text, what Jump and Fire end with
        { "Jump=G;MoveUp=I,UpArrow", "G|R" },
        { "Jump=R;Fire=Space", "R|Space" },
        { "Jump=Escape;Nothing=K;=;Fire", "Space|R" },   // refused, unknown and broken entries leave the defaults
        { "Fire=Space", "R|Space" },                       // a hand-made clash swaps, so no key does two things
        { "", "Space|R" },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void TheStoredFormReadsBackWithoutClashes(string stored, string jumpAndFire)
    {
        var keys = new KeyBindings();
        keys.Load(stored);
        Assert.Equal(jumpAndFire, keys.PrimaryKey(KeyBindings.Find("Jump")) + "|" + keys.PrimaryKey(KeyBindings.Find("Fire")));
        AssertNoKeyTwice(keys);
        var again = new KeyBindings();
        // A save and a second load must give the same keys for every action, second keys included,
        // which the text compared above does not show.
        again.Load(keys.Save());
        foreach (var a in KeyBindings.Actions) Assert.Equal(keys.KeysOf(a), again.KeysOf(a));
    }

    [Fact]
    public void AReboundJumpKeyPressesTheOnScreenJumpButtonAndTheOldKeyNoLonger()
    {
        using var host = new HeadlessHost(ContentRegistry.RegisterAll);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(GameplayScenes.Nova);
        // The level needs some frames to run before its HUD button is looked up by path.
        host.Frames(30);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        var jump = host.Find("HUD/RobotControls/Jump").GetComponent<OnScreenButton>();
        var options = PlayerOptions.Of(host.Runtime);

        // Swapped rather than Bound, because R belongs to Fire by default.
        Assert.Equal(RebindOutcome.Swapped, options.Rebind(KeyBindings.Find("Jump"), "R").Outcome);
        // Holds a key for two frames, notes whether Jump was down, then releases it. The check
        // after the release keeps a button left down from making the next call look like a press.
        bool Pressed(string key)
        {
            desk.SetKey(key, true);
            host.Frames(2);
            // Both must hold: the button on screen shows as pressed and the game's input sees
            // Jump.
            bool held = jump.isHeld && host.Input.GetButton("Jump");
            desk.SetKey(key, false);
            host.Frames(2);
            Assert.False(jump.isHeld);
            return held;
        }
        Assert.True(Pressed("R"), "R, the new jump key, did not press Jump");
        Assert.False(Pressed("Space"), "Space still pressed Jump");

        // Space went to Fire in the swap: with no Fire button on screen it presses the name itself.
        desk.SetKey("Space", true);
        host.Frames(2);
        Assert.True(host.Input.GetButton("Fire"));
        desk.SetKey("Space", false);
        host.Frames(2);
    }

    [Fact]
    public void AReboundMoveKeySteersWhereNoStickIsShown()
    {
        // Filled in by the scene's own setup, so it stays null until the host has started that
        // scene.
        AxisProbe probe = null;
        using var host = new HeadlessHost(s => s.Register("Empty", _ => probe = new GameObject("Probe").AddComponent<AxisProbe>()));
        host.Start("Empty");
        var desk = UiSystem.Of(host.Runtime).Desktop;
        desk.Bindings.Rebind("MoveUp", "I");
        float Vertical(string key)
        {
            desk.SetKey(key, true);
            host.Frames(1);
            // Copied before the key is released, since the next frame's Update overwrites the
            // field.
            float v = probe.Vertical;
            desk.SetKey(key, false);
            host.Frames(1);
            return v;
        }
        Assert.Equal(1f, Vertical("I"));
        Assert.Equal(1f, Vertical("UpArrow")); // the second key stays
        Assert.Equal(0f, Vertical("W"));
    }

    /// <summary>
    /// First keys stand before the slash and second keys after it, each in the order up, left,
    /// down, right. When MoveUp is bound to UpArrow, its own second key, it is left with one key:
    /// the first group opens with "Up arrow", and a dash fills the empty place in the second.
    /// </summary>
    public static TheoryData<string[], string> MoveRows => new()
    {
        // rebindings (action=key), the key help's movement keys
        { Array.Empty<string>(), "W A S D / arrow keys" },
        { new[] { "MoveUp=I", "MoveLeft=J", "MoveDown=K", "MoveRight=L" }, "I J K L / arrow keys" },
        { new[] { "MoveUp=UpArrow" }, "Up arrow A S D / - Left arrow Down arrow Right arrow" },
    };

    [Theory]
    [MemberData(nameof(MoveRows))]
    public void TheKeyHelpWritesTheMovementKeysAsBound(string[] rebinds, string shown)
    {
        using var host = new HeadlessHost(s => s.Register("Empty", _ => { }));
        host.Start("Empty");
        var desk = UiSystem.Of(host.Runtime).Desktop;
        foreach (var r in rebinds) desk.Bindings.Rebind(r.Split('=')[0], r.Split('=')[1]);
        var rows = Triform.Content.Menus.KeyHelpOverlay.Rows(desk);
        // Single also fails if the help has no Move row or more than one.
        Assert.Equal(shown, rows.Single(r => r.Does == "Move").Keys);
        // With no on-screen buttons every action is listed, with its keys as bound.
        Assert.Equal(KeyBindings.Actions.Count(a => a.Direction < 0), rows.Count - 4);
    }

    /// <summary>
    /// Three rules: no key appears twice, no action is left without a key, and no reserved key is
    /// bound.
    /// </summary>
    private static void AssertNoKeyTwice(KeyBindings keys)
    {
        // With all keys in one list, a key held by two actions, or twice by one, makes the
        // distinct count smaller than the full count.
        var all = KeyBindings.Actions.SelectMany(a => keys.KeysOf(a)).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.All(KeyBindings.Actions, a => Assert.NotEmpty(keys.KeysOf(a)));
        Assert.DoesNotContain(all, k => KeyBindings.Reserved.Any(r => r.Key == k));
    }
}

/// <summary>Reads the vertical axis during the frame, when the keys' share of it is there.</summary>
internal sealed class AxisProbe : Component
{
    /// <summary>
    /// Holds the value from the latest frame, so a test must step a frame after changing a key
    /// before reading it.
    /// </summary>
    public float Vertical;
    public override void Update() => Vertical = Engine.Input.GetAxis("Vertical");
}
