/*
 * Checks that options outlive a run and do no harm to the saved game. Two hosts made one after the
 * other on the same store play two starts of the game. OptionNames ties the helpers together:
 * Change gives a named option a value other than its default, and Applied tells which of the two a
 * running host uses, so a new option needs an entry in each. Other tests put unusable values into
 * the store, compare the game record before and after, and read the effect of mouse and stick
 * settings through LookProbe. The window tests only parse command lines.
 */
using System.Numerics;
using Triform.Content;
using Triform.Engine;

namespace Triform.Game.Tests.Options;

/// <summary>The options kept in the preference store: each one applied at the next start, old stores, bad values, the record left alone.</summary>
public class OptionsStoreTests
{
    private static HeadlessHost Start(PreferenceStore store)
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll, store);
        host.Start("Demo");
        return host;
    }

    /// <summary>Long enough for a change to reach the store.</summary>
    private static void Settle(HeadlessHost host) => host.Seconds(0.5f);

    private static readonly string[] OptionNames = { "music", "effects", "fullScreen", "frameRate", "vSync", "frameTime", "look", "invert", "deadZone", "keys" };
    public static TheoryData<string> Options => new(OptionNames);

    /// <summary>
    /// A name without a case changes nothing here, while Applied throws for it. Each value must
    /// equal the one Applied compares with.
    /// </summary>
    private static void Change(string option, PlayerOptions o)
    {
        switch (option)
        {
            case "music": o.musicVolume = 0.3f; break;
            case "effects": o.effectsVolume = 0.45f; break;
            case "fullScreen": o.fullScreen = true; break;
            case "frameRate": o.frameRateCap = 144; break;
            case "vSync": o.vSync = true; break;
            case "frameTime": o.showFrameTime = true; break;
            case "look": o.lookSensitivity = 2.5f; break;
            case "invert": o.invertLook = true; break;
            case "deadZone": o.gamepadDeadZone = 0.3f; break;
            case "keys": o.Rebind(KeyBindings.Find("Jump"), "G"); break;
        }
    }

    /// <summary>The option as the started runtime applies it: true when it is the changed value, false when it is the default.</summary>
    private static bool Applied(string option, HeadlessHost host)
    {
        var o = PlayerOptions.Of(host.Runtime);
        // Volumes, look, dead zone and keys are read from the systems that use them, so a value
        // that is stored but not passed on counts as not applied.
        var audio = host.Runtime.GetSystem<AudioSystem>();
        var desk = UiSystem.Of(host.Runtime).Desktop;
        return option switch
        {
            "music" => Flag(audio.musicVolume, 0.3f, 1f),
            "effects" => Flag(audio.effectsVolume, 0.45f, 1f),
            "fullScreen" => o.fullScreen,
            "frameRate" => Flag(o.frameRateCap, 144, 60),
            "vSync" => o.vSync,
            // The read-out is on screen with the frame time of the frames it saw.
            "frameTime" => o.FrameTimeText is { } t && host.Find("FrameTimeReadout").activeInHierarchy && t.StartsWith("16.7 ms  60 fps", StringComparison.Ordinal),
            "look" => Flag(desk.lookSensitivity, 2.5f, 1f),
            "invert" => desk.invertLook,
            "deadZone" => Flag(desk.gamepadDeadZone, 0.3f, 0.15f),
            "keys" => Flag(desk.Bindings.PrimaryKey(KeyBindings.Find("Jump")), "G", "Space"),
            _ => throw new ArgumentException(option),
        };
    }

    /// <summary>
    /// Has three outcomes: the changed value gives true, the default gives false, and anything else
    /// fails the test. Flag(0.5f, 0.3f, 1f), for example, stops at the assertion and is not taken
    /// for "not applied".
    /// </summary>
    private static bool Flag<T>(T value, T changed, T byDefault)
    {
        if (EqualityComparer<T>.Default.Equals(value, changed)) return true;
        Assert.Equal(byDefault, value);
        return false;
    }

    [Theory]
    [MemberData(nameof(Options))]
    public void EachOptionIsKeptAndAppliedAtTheNextStartAndOnlyThatOne(string option)
    {
        var store = new MemoryPreferenceStore();
        using (var first = Start(store))
        {
            Assert.False(Applied(option, first));
            Change(option, PlayerOptions.Of(first.Runtime));
            // The frame time read-out has nothing to show until it has seen some frames, so it is
            // excused here and checked after the restart.
            Assert.True(Applied(option, first) || option == "frameTime", "not applied at once");
            Settle(first);
        }
        using var next = Start(store);
        // A second of frames gives the read-out its text.
        next.Seconds(1f);
        Assert.True(Applied(option, next));
        // Catches options that share a key in the store or are written together.
        foreach (var other in OptionNames.Where(o => o != option))
            Assert.False(Applied(other, next), other + " changed too");
    }

    [Fact]
    public void AStoreFromBeforeTheOptionsStartsWithTheDefaultsAndKeepsItsRecord()
    {
        var dir = Directory.CreateTempSubdirectory("triform-options");
        try
        {
            var path = Path.Combine(dir.FullName, "preferences.json");
            string record;
            using (var old = Start(new FilePreferenceStore(path)))
            {
                // This run saves a game record and touches no option, which gives the file its
                // older form.
                SaveData.Instance = new SaveData { Coins = 1234 };
                Korvo_SaveLoad.SaveProgress();
                old.Frames(1);
                record = old.Runtime.Prefs.GetString("SaveProgress");
            }
            // As the older game wrote it: the record and nothing of the options.
            var text = File.ReadAllText(path);
            Assert.DoesNotContain("Options.", text);

            // A new store object has to read the file again, so nothing can carry over in memory
            // from the first run.
            var store = new FilePreferenceStore(path);
            // The host is disposed at the end of the try block, before the folder is deleted.
            using var host = Start(store);
            host.Seconds(1f);
            foreach (var option in OptionNames) Assert.False(Applied(option, host), option);
            Assert.Null(PlayerOptions.Of(host.Runtime).windowPlace);
            // Reading the defaults writes nothing, and the record is as it was.
            Assert.DoesNotContain("Options.", File.ReadAllText(path));
            Assert.Equal(record, store.GetString("SaveProgress"));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The rows hold text where a number belongs, numbers that are no valid setting, and key
    /// bindings that cannot be used. The "0.3" row would be in range as a number; being stored as
    /// text is what rules it out.
    /// </summary>
    public static TheoryData<string, object, string> BadValues => new()
    {
        // key, stored value, the option it must leave at its default
        { PlayerOptions.MusicKey, "loud", "music" },
        { PlayerOptions.FrameRateKey, 77, "frameRate" },
        { PlayerOptions.LookKey, "fast", "look" },
        { PlayerOptions.EffectsKey, 3, "effects" },
        { PlayerOptions.DeadZoneKey, "0.3", "deadZone" },
        { PlayerOptions.KeysKey, "Jump=Escape;Banana=K", "keys" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void AValueThatCannotBeAnOptionGivesTheDefault(string key, object value, string option)
    {
        var store = new MemoryPreferenceStore();
        // The value's own type picks the setter, so a wrong type reaches the store unconverted.
        switch (value)
        {
            case float f: store.SetFloat(key, f); break;
            case int i: store.SetInt(key, i); break;
            case string s: store.SetString(key, s); break;
        }
        using var host = Start(store);
        host.Frames(2);
        // False means the default exactly, since Flag fails on a third value such as 77.
        Assert.False(Applied(option, host));
    }

    /// <summary>
    /// A number outside the range is moved to the nearest limit, not replaced by the default 1: 5
    /// becomes 3 and -1 becomes 0.25.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-1f, 0.25f)]
    public void ALookSensitivityOutOfRangeIsHeldToIt(float stored, float applied)
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat(PlayerOptions.LookKey, stored);
        using var host = Start(store);
        Assert.Equal(applied, UiSystem.Of(host.Runtime).Desktop.lookSensitivity);
    }

    [Fact]
    public void NoOptionTouchesTheRecordOrItsDigest()
    {
        var store = new MemoryPreferenceStore();
        string record;
        using (var host = Start(store))
        {
            SaveData.Instance = new SaveData { Coins = 777, Germs = 55 };
            Korvo_SaveLoad.SaveProgress();
            host.Frames(1);
            record = store.GetString("SaveProgress");
            var o = PlayerOptions.Of(host.Runtime);
            foreach (var option in OptionNames) Change(option, o);
            // Change has moved Jump to G by now, as "keys" is the last name in the list, so Space
            // is free for Fire.
            o.Rebind(KeyBindings.Find("Fire"), "Space");
            o.windowPlace = (40, 60, 1600, 900);
            o.Commit();
            Settle(host);
            // Resetting writes to the store as well, so the record is compared only after the
            // changes and the resets have both settled.
            o.ResetKeys();
            o.ResetAll();
            Settle(host);
            Assert.Equal(record, store.GetString("SaveProgress"));
        }
        using var next = new HeadlessHost(ContentRegistry.RegisterAll, store);
        // The static instance outlives the first host. Replacing it means that 777 coins can only
        // come from the store.
        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();
        Assert.Equal(777, SaveData.Instance.Coins);
        // A record that no longer matched its digest would be reported by this warning.
        Assert.DoesNotContain(next.Log.Lines, l => l.Text.Contains(Korvo_SaveLoad.ModifiedWarning));
        Assert.Equal(record, store.GetString("SaveProgress"));
    }

    [Fact]
    public void TheWindowPlaceKeepsOnlyAPlausibleWindow()
    {
        var store = new MemoryPreferenceStore();
        using var host = Start(store);
        var o = PlayerOptions.Of(host.Runtime);
        // A negative x is kept, since a window on a monitor to the left of the main one has such a
        // position.
        o.windowPlace = (-20, 30, 1440, 810);
        Assert.Equal((-20, 30, 1440, 810), o.windowPlace);
        // In turn: too few numbers, no numbers, a window too small and a window too wide.
        foreach (var bad in new[] { "1,2,3", "a,b,c,d", "0,0,50,50", "0,0,99999,720" })
        {
            // The text goes into the store past the property's setter, and the same PlayerOptions
            // has to see it on its next read.
            store.SetString(PlayerOptions.WindowKey, bad);
            Assert.Null(o.windowPlace);
        }
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(2f, false, 2f)]
    [InlineData(1f, true, -1f)]
    [InlineData(0.5f, true, -0.5f)]
    public void LookSensitivityAndInversionScaleTheMouseLook(float sensitivity, bool invert, float factor)
    {
        // Makes a fresh host for each call and returns what the probe read in the frame of the
        // movement.
        float Look(Vector2 drag, out float y)
        {
            using var host = new HeadlessHost(s => s.Register("Empty", _ => new GameObject("Probe").AddComponent<LookProbe>()));
            host.Start("Empty");
            var o = PlayerOptions.Of(host.Runtime);
            o.lookSensitivity = sensitivity;
            o.invertLook = invert;
            var desk = UiSystem.Of(host.Runtime).Desktop;
            var at = new Vector2(480, 270);
            // The first position only sets the starting point. The second, a frame later, is what
            // makes a movement of 40 by 40.
            desk.SetMouse(at, false, true);
            host.Frames(1);
            desk.SetMouse(at + drag, false, true);
            host.Frames(1);
            var probe = host.Find("Probe").GetComponent<LookProbe>();
            y = probe.Y;
            return probe.X;
        }
        float x = Look(new Vector2(40, 40), out float y);
        // With sensitivity 0.5 and inversion, 40 / 1.3333 = 30, and 30 * 0.1 * 0.5 = 1.5, so x is
        // 1.5 and y is -1.5.
        float expected = 40 / (1280 / 960f) * 0.1f * sensitivity; // the fallback look without a pad, in 960-wide units
        Assert.Equal(expected, x, 3);
        // Only the sign of factor is used, because the sensitivity is already in the expected
        // value. Inversion turns y and leaves x alone.
        Assert.Equal(expected * MathF.Sign(factor), y, 3);
    }

    /// <summary>
    /// A tilt of 0.2 gets past a dead zone of 0.15 but not one of 0.3, and the last row shows that
    /// the wider zone still lets 0.5 through.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.2f, true)]
    [InlineData(0.3f, 0.2f, false)]
    [InlineData(0.3f, 0.5f, true)]
    public void TheDeadZoneDecidesWhetherASlightStickTiltSteers(float deadZone, float tilt, bool steers)
    {
        using var host = new HeadlessHost(s => s.Register("Empty", _ => new GameObject("Probe").AddComponent<LookProbe>()));
        host.Start("Empty");
        PlayerOptions.Of(host.Runtime).gamepadDeadZone = deadZone;
        UiSystem.Of(host.Runtime).Desktop.SetGamepad(new Vector2(tilt, 0), Vector2.Zero);
        host.Frames(1);
        Assert.Equal(steers, host.Find("Probe").GetComponent<LookProbe>().Horizontal > 0);
    }
}

/// <summary>Which runs take the kept window (place, size, full screen) and keep it for the next one.</summary>
public class WindowKeepingTests
{
    /// <summary>
    /// Limiting the frames, taking a screenshot, forcing a size or running without a visible window
    /// rules out a player. Choosing a scene or a fixed time step does not.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--scene MainMenu", true)]
    [InlineData("--frames 120", false)]
    [InlineData("--screenshot out/x.png", false)]
    [InlineData("--size 1280x720", false)]
    [InlineData("--hidden", false)]
    [InlineData("--headless", false)]
    [InlineData("--fixed-delta 0.0166667", true)]
    public void OnlyARunAPlayerSitsAtTakesAndKeepsTheWindow(string args, bool interactive)
    {
        // Dropping empty entries turns the empty string into no arguments at all, which is a plain
        // start.
        var o = Triform.Engine.Desktop.DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(interactive, o.Interactive);
    }

    [Fact]
    public void AnInputScriptIsAnAutomatedRun()
    {
        // GetTempFileName creates the file, so the parser is given an existing, empty script.
        var script = Path.GetTempFileName();
        try { Assert.False(Triform.Engine.Desktop.DesktopOptions.Parse(new[] { "--input", script }).Interactive); }
        finally { File.Delete(script); }
    }
}

/// <summary>Reads the look and movement axes during the frame.</summary>
internal sealed class LookProbe : Component
{
    /// <summary>
    /// The fields keep the values of the latest Update, so a test can read them once host.Frames
    /// has returned.
    /// </summary>
    public float X, Y, Horizontal;
    public override void Update()
    {
        X = Engine.Input.GetAxis("Mouse X");
        Y = Engine.Input.GetAxis("Mouse Y");
        Horizontal = Engine.Input.GetAxis("Horizontal");
    }
}
