using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The bot's hands on the desktop controls: keys held and tapped as the player has them bound,
/// and the mouse clicking on-screen buttons. Everything goes through <see cref="DesktopControls"/>,
/// the path the real keyboard and mouse take.
/// </summary>
public sealed class BotHands
{
    /// <summary>Frames a tapped key stays down: one to press the on-screen button, one for it to see the press.</summary>
    public const int TapFrames = 2;

    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _taps = new(StringComparer.Ordinal);
    private readonly List<string> _scratch = new();
    private DesktopControls _desk;
    private Vector2 _mouse = new(4, 4);
    private bool _mouseDown;
    private Vector2 _clickAt;
    private int _clickPhase;

    /// <summary>Keys held now, as key names.</summary>
    public IReadOnlyCollection<string> Held => _held;
    /// <summary>Clicks made so far.</summary>
    public int Clicks { get; private set; }

    /// <summary>Takes the controls of this runtime (a new one after a restart lets go of the old).</summary>
    public void Attach(Runtime rt)
    {
        var desk = UiSystem.Of(rt).Desktop;
        if (desk == _desk) return;
        _desk = desk;
        _held.Clear();
        _taps.Clear();
        _clickPhase = 0;
        _mouseDown = false;
    }

    /// <summary>The key that works <paramref name="action"/> now: a key action's first bound key ("Kick", "MoveUp"), or a key name itself ("Z", "Enter").</summary>
    public string KeyOf(string action)
    {
        var a = KeyBindings.Find(action);
        if (a != null && _desk != null) return _desk.Bindings.PrimaryKey(a);
        return DesktopControls.KeyName(action) ?? throw new ArgumentException($"'{action}' is neither a key action nor a key.");
    }

    public void Hold(string action, bool down)
    {
        var key = KeyOf(action);
        if (_taps.ContainsKey(key)) return; // a tap in progress keeps it down until it ends
        Set(key, down);
    }

    public bool IsHeld(string action) => _held.Contains(KeyOf(action));

    /// <summary>Presses the key now and lets go of it <see cref="TapFrames"/> frames later; false while the key is already down.</summary>
    public bool Tap(string action)
    {
        var key = KeyOf(action);
        // Let go this very frame, a new press would merge with the old one: the game would see no release.
        if (_held.Contains(key) || _justReleased.Contains(key)) return false;
        Set(key, true);
        _taps[key] = TapFrames;
        return true;
    }

    /// <summary>Clicks the button with the mouse: down this frame, up the next. False when a click is already under way or it is not on screen.</summary>
    public bool Click(Button button)
    {
        if (_clickPhase != 0 || button == null || !button.gameObject.activeInHierarchy) return false;
        var rt = button.GetComponent<RectTransform>();
        if (rt == null || !rt.TryGetScreenCenter(out var c)) return false;
        _clickAt = c;
        _clickPhase = 1;
        Clicks++;
        return true;
    }

    public bool Clicking => _clickPhase != 0;

    /// <summary>Turns the view: this frame the mouse moves by <paramref name="pixels"/> with the right button held (the look pad's drag).</summary>
    public void Look(Vector2 pixels)
    {
        if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y)) _look += pixels;
        _looking = true;
    }

    private Vector2 _look;
    private bool _looking, _rightDown;
    private static readonly Vector2 LookFrom = new(640, 360);
    /// <summary>How far the dragging mouse strays from where it started before it lets go and starts again.</summary>
    private const float LookRoam = 250f;

    /// <summary>Lets go of every key and of the mouse button.</summary>
    public void ReleaseAll()
    {
        _taps.Clear();
        _scratch.Clear();
        _scratch.AddRange(_held);
        foreach (var k in _scratch) Set(k, false);
    }

    /// <summary>Called once before each frame, after the bot has decided: ends taps and moves the mouse.</summary>
    public void Flush()
    {
        if (_desk == null) return;
        _scratch.Clear();
        foreach (var kv in _taps) _scratch.Add(kv.Key);
        foreach (var k in _scratch)
        {
            int left = _taps[k] - 1;
            if (left > 0) { _taps[k] = left; continue; }
            _taps.Remove(k);
            _pendingUp.Add(k);
        }
        switch (_clickPhase)
        {
            case 1: _mouse = _clickAt; _mouseDown = true; _clickPhase = 2; break;
            case 2: _mouseDown = false; _clickPhase = 0; break;
        }
        bool right = false;
        if (_looking && _clickPhase == 0 && !_mouseDown)
        {
            if (!_rightDown) { _mouse = LookFrom; right = true; } // press in the middle of the screen
            else
            {
                var next = _mouse + _look;
                // A drag that would stray too far lets go here and presses again in the middle next frame.
                if ((next - LookFrom).Length() <= LookRoam) { _mouse = next; right = true; }
            }
        }
        _rightDown = right;
        _look = Vector2.Zero;
        _looking = false;
        _desk.SetMouse(_mouse, _mouseDown, right);
    }

    // A tap's key goes up at the start of the next decision, so its last frame still sees it held.
    private readonly List<string> _pendingUp = new();

    /// <summary>Called before the bot decides a frame: lets go of the taps that ended.</summary>
    public void BeginFrame()
    {
        _justReleased.Clear();
        foreach (var k in _pendingUp) Set(k, false);
        _pendingUp.Clear();
    }

    private readonly HashSet<string> _justReleased = new(StringComparer.Ordinal);

    private void Set(string key, bool down)
    {
        if (_desk == null) return;
        if (!(down ? _held.Add(key) : _held.Remove(key))) return;
        _desk.SetKey(key, down);
        if (!down) _justReleased.Add(key);
    }
}
