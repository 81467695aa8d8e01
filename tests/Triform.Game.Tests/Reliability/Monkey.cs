/*
 * Plays the game with seeded random input and checks its rules after each frame. A caller builds
 * it on a running host and calls Act repeatedly; Act picks one of eight kinds of input, holds it
 * for some frames and lets go. Frames steps the host one frame at a time and calls Check after
 * each, which also gathers the counters and scene names a caller can read. Since all choices come
 * from one random generator, adding, removing or reordering a draw changes what a given seed
 * plays.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Game.Tests.Reliability;

/// <summary>
/// Random input through the same paths a player uses: pointer taps, holds and drags at random
/// places, input names, desktop keys, gamepad sticks and buttons. Seeded, so a failure repeats.
/// After every action the game's invariants are checked.
/// </summary>
internal sealed class Monkey
{
    private static readonly string[] InputNames =
        { "Jump", "Sprint", "Zoom", "Fire", "Gun", "Shootgun", "Laser", "Rocket", "Escape", "LeftArrow", "RightArrow", "C", "P", "F", "E", "J", "A", "D" };
    private static readonly string[] Keys =
        { "W", "A", "S", "D", "UpArrow", "DownArrow", "LeftArrow", "RightArrow", "Space", "LeftShift", "Q", "R", "1", "2", "3", "4", "Escape", "C" };
    private static readonly string[] PadButtons =
        { "A", "B", "X", "Y", "LB", "RB", "LT", "RT", "Start", "DpadUp", "DpadLeft", "DpadRight" };
    private static readonly string[] Axes = { "Horizontal", "Vertical", "Joystick Move X", "Joystick Move Y", "Mouse X", "Mouse Y" };

    private readonly HeadlessHost _host;
    private readonly Random _r;
    private readonly DesktopControls _desk;
    private readonly Vector2 _screen;
    /// <summary>
    /// The last stored record whose digest was checked, kept so that Check can tell when a new one
    /// appears.
    /// </summary>
    private string _lastStored;
    /// <summary>
    /// Goes up with each tap, hold or drag, so no two gestures share a pointer id.
    /// </summary>
    private int _id = 1000;

    public int Actions { get; private set; }
    public int Saves { get; private set; }
    public HashSet<string> ScenesSeen { get; } = new();

    public Monkey(HeadlessHost host, int seed)
    {
        _host = host;
        _r = new Random(seed);
        _desk = UiSystem.Of(host.Runtime).Desktop;
        // Read once, so random places keep to the screen size the host had at this moment.
        _screen = host.Input.screenSize;
    }

    private Vector2 AnyPlace() => new((float)_r.NextDouble() * _screen.X, (float)_r.NextDouble() * _screen.Y);

    private void Frames(int n)
    {
        // Single steps, so a rule broken in the middle of a long hold is caught on the frame where
        // it breaks.
        for (int i = 0; i < n; i++)
        {
            _host.Frames(1);
            Check();
        }
    }

    /// <summary>One random action of a few frames.</summary>
    public void Act()
    {
        // Counted before the input is sent, so a failure message includes the action that caused
        // it.
        Actions++;
        // Gives 0 to 7; 7 has no case of its own and falls to the default, so each kind has an
        // equal chance.
        switch (_r.Next(8))
        {
            case 0: // tap
            {
                int id = _id++; var p = AnyPlace();
                _host.PointerDown(id, p); Frames(1); _host.PointerUp(id, p); Frames(1);
                break;
            }
            case 1: // hold
            {
                int id = _id++; var p = AnyPlace();
                _host.PointerDown(id, p); Frames(_r.Next(3, 40)); _host.PointerUp(id, p); Frames(1);
                break;
            }
            case 2: // drag, sometimes off the screen
            {
                // Stretches the target to between -10% and 110% of the screen: on a width of 1280,
                // from -128 to 1408.
                int id = _id++; var p = AnyPlace(); var to = AnyPlace() * 1.2f - _screen * 0.1f;
                _host.PointerDown(id, p);
                int steps = _r.Next(2, 12);
                // The last step has a fraction of 1, so the pointer is at the target before it is
                // released there.
                for (int s = 1; s <= steps; s++) { _host.PointerMove(id, Vector2.Lerp(p, to, s / (float)steps)); Frames(1); }
                _host.PointerUp(id, to); Frames(1);
                break;
            }
            case 3: // an input name pressed and released
            {
                var n = InputNames[_r.Next(InputNames.Length)];
                _host.Press(n); Frames(_r.Next(1, 12)); _host.Release(n); Frames(1);
                break;
            }
            case 4: // desktop keys, sometimes two at once
            {
                var a = Keys[_r.Next(Keys.Length)]; var b = Keys[_r.Next(Keys.Length)];
                _desk.SetKey(a, true); if (_r.Next(2) == 0) _desk.SetKey(b, true);
                Frames(_r.Next(1, 30));
                // Both are released even if b was never pressed, so no key stays down into the
                // next action.
                _desk.SetKey(a, false); _desk.SetKey(b, false); Frames(1);
                break;
            }
            case 5: // gamepad sticks
            {
                _desk.SetGamepad(Stick(), Stick()); Frames(_r.Next(1, 30));
                _desk.SetGamepad(Vector2.Zero, Vector2.Zero); Frames(1);
                break;
            }
            case 6: // gamepad button
            {
                var b = PadButtons[_r.Next(PadButtons.Length)];
                _desk.SetGamepadButton(b, true); Frames(_r.Next(1, 12)); _desk.SetGamepadButton(b, false); Frames(1);
                break;
            }
            default: // an axis set directly, extremes included
            {
                var a = Axes[_r.Next(Axes.Length)];
                // One time in five the axis gets plus or minus a million; otherwise a value
                // between -1 and 1.
                _host.SetAxis(a, _r.Next(5) == 0 ? (_r.Next(2) == 0 ? 1e6f : -1e6f) : (float)(_r.NextDouble() * 2 - 1));
                Frames(_r.Next(1, 10));
                _host.SetAxis(a, 0); Frames(1);
                break;
            }
        }
    }

    private Vector2 Stick()
    {
        var v = new Vector2((float)(_r.NextDouble() * 2 - 1), (float)(_r.NextDouble() * 2 - 1));
        // The two random parts fill a square, whose corners lie outside a stick's round range. A
        // longer vector is cut to length 1: (0.9, 0.9) becomes about (0.71, 0.71), while shorter
        // ones stay as they are.
        return v.Length() > 1 ? Vector2.Normalize(v) : v;
    }

    /// <summary>The invariants a player relies on, after every frame.</summary>
    public void Check()
    {
        var scene = _host.ActiveScene;
        ScenesSeen.Add(scene);
        var d = SaveData.Instance;
        Assert.True(d.Coins >= 0 && d.Germs >= 0, $"balance {d.Coins}/{d.Germs} in {scene} after {Actions} actions");
        var stored = Prefs.GetString("SaveProgress", null);
        // Compared by reference, so a new string object counts as a save even when its text is the
        // same. The digest is then checked once for each such object and not again on later
        // frames.
        if (!ReferenceEquals(stored, _lastStored) && stored != null)
        {
            _lastStored = stored;
            Saves++;
            Assert.True(SaveFixture.DigestValid(stored), $"stored record's digest is wrong in {scene} after {Actions} actions");
        }
        // A scene change happens at the end of a frame; the new screen's start runs in the next one.
        _sceneFrames = scene == _scene ? _sceneFrames + 1 : 0;
        // Gameplay scenes are left out, so only the other screens must run at normal speed.
        if (!scene.StartsWith("GamePlay_", StringComparison.Ordinal) && _sceneFrames > 0)
            Assert.True(Time.timeScale == 1f, $"time scale {Time.timeScale} in {scene} after {Actions} actions");
        // Stored last, because the frame count above compares against the scene of the previous
        // check.
        _scene = scene;
    }

    private string _scene;

    /// <summary>
    /// Zero on the first check that sees a scene name, then one more for each check in a row with
    /// the same name.
    /// </summary>
    private int _sceneFrames;
}
