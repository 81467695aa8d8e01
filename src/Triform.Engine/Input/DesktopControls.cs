using System.Numerics;

namespace Triform.Engine;

/// <summary>One row of the desktop mapping: an input name, the keys and gamepad buttons that work it.</summary>
public sealed record InputBinding(string InputName, string[] Keys, string[] GamepadButtons, string Does);

/// <summary>
/// The keyboard, mouse and gamepad on the desktop, played through the on-screen controls as on a
/// touch screen. The back end reports device state between frames (<see cref="SetKey"/>,
/// <see cref="SetMouse"/>, <see cref="SetGamepad"/>, <see cref="SetGamepadButton"/>); at the start
/// of each frame movement keys or the left stick drag the current on-screen stick with a virtual
/// pointer, the right mouse button or right stick drag the look pad, and held action keys press
/// their on-screen buttons. Every key is also pressed under its own name ("C", "Escape").
/// Positions are screen pixels with the origin bottom-left (a back end with y down flips them).
/// </summary>
public sealed class DesktopControls
{
    /// <summary>The one mapping table (also in docs/input.md).</summary>
    public static readonly InputBinding[] Table =
    {
        new("Move", new[] { "W", "A", "S", "D", "UpArrow", "LeftArrow", "DownArrow", "RightArrow" }, new[] { "LeftStick" },
            "drags the on-screen movement stick: \"Joystick Move X/Y\", \"Horizontal/Vertical\""),
        new("Look", new[] { "RightMouse" }, new[] { "RightStick" }, "drags the look pad: \"Mouse X/Y\""),
        new("Jump", new[] { "Space" }, new[] { "A" }, "presses the on-screen \"Jump\" button"),
        new("Sprint", new[] { "LeftShift" }, new[] { "LB" }, "presses the on-screen \"Sprint\" button"),
        new("Zoom", new[] { "Q" }, new[] { "LT" }, "presses the on-screen \"Zoom\" (aim) button"),
        new("Fire", new[] { "R" }, new[] { "RT" }, "presses the on-screen \"Fire\" button"),
        new("Gun", new[] { "1" }, new[] { "X" }, "presses the on-screen \"Gun\" button"),
        new("Shootgun", new[] { "2" }, new[] { "Y" }, "presses the on-screen \"Shootgun\" button"),
        new("Laser", new[] { "3" }, new[] { "RB" }, "presses the on-screen \"Laser\" button"),
        new("Rocket", new[] { "4" }, new[] { "DpadUp" }, "presses the on-screen \"Rocket\" button"),
        new("Kick", new[] { "K" }, Array.Empty<string>(), "presses the on-screen \"Kick\" button"),
        new("Punch", new[] { "L" }, Array.Empty<string>(), "presses the on-screen \"Punch\" button"),
        new("FireBall", new[] { "E" }, Array.Empty<string>(), "presses the on-screen \"FireBall\" button"),
        new("SuperPunch", new[] { "P" }, Array.Empty<string>(), "presses the on-screen \"SuperPunch\" button"),
        new("Ride", new[] { "T" }, new[] { "DpadDown" }, "presses the on-screen \"Ride\" button: gets into a vehicle near the hero and out again"),
    };

    /// <summary>Gamepad buttons that stand for a keyboard key.</summary>
    public static readonly (string Button, string Key)[] GamepadKeys =
    {
        ("Start", "Escape"), ("DpadLeft", "LeftArrow"), ("DpadRight", "RightArrow"), ("B", "C"),
    };

    /// <summary>The key names the desktop reports (see docs/input.md).</summary>
    public static readonly string[] KeyNames = BuildKeyNames();

    private static string[] BuildKeyNames()
    {
        var names = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        names.AddRange(new[] { "Space", "LeftShift", "LeftControl", "Escape", "Enter", "Tab", "UpArrow", "DownArrow", "LeftArrow", "RightArrow", "F1" });
        return names.ToArray();
    }

    /// <summary>The key's name as the desktop reports it, whatever the letter case; null for a name that is no key.</summary>
    public static string KeyName(string name)
    {
        foreach (var k in KeyNames) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    /// <summary>The table's movement and look rows; the rows after them are buttons.</summary>
    public const int MoveRow = 0, LookRow = 1;

    public const int MousePointerId = 0;
    public const int StickPointerId = -1;
    public const int LookPointerId = -2;

    /// <summary>Stick values within this distance of the centre count as released.</summary>
    public float gamepadDeadZone = 0.15f;
    /// <summary>Screen pixels per second the right stick moves the look pointer at full tilt (on a 960-wide screen).</summary>
    public float lookStickSpeed = 500f;
    /// <summary>Look amount per reference pixel when no look pad is on screen.</summary>
    public float fallbackLookSensitivity = 0.1f;
    /// <summary>The player's look speed: scales the mouse and right stick (1 as the game is tuned).</summary>
    public float lookSensitivity = 1f;
    /// <summary>Up and down look swapped, for the mouse and the right stick.</summary>
    public bool invertLook;

    /// <summary>The player's keys over the table's defaults.</summary>
    public KeyBindings Bindings { get; } = new();
    /// <summary>False while the window is not focused.</summary>
    public bool hasFocus { get; private set; } = true;

    private readonly UiSystem _ui;
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pad = new(StringComparer.Ordinal);
    private Vector2 _leftStick, _rightStick, _mouse, _mouseDelta;
    private bool _mouseLeft, _mouseRight, _mouseKnown;

    private readonly List<object> _targets = new();
    private sealed class ButtonPointer
    {
        public int Id;
        public bool Down;
        public Vector2 Pos;
        public string KeysSource;
        public string[] Keys = Array.Empty<string>();
    }
    private readonly Dictionary<object, ButtonPointer> _buttons = new(ReferenceEqualityComparer.Instance);
    private readonly List<PointerEvent> _pendingUps = new();
    private readonly bool[] _direct = new bool[Table.Length];
    private int _nextButtonId = -100;

    private bool _stickDown, _lookDown;
    private Vector2 _stickCenter, _stickPos, _lookPos;
    private float _stickRadius;
    private object _stickTarget, _lookTarget;

    internal DesktopControls(UiSystem ui) { _ui = ui; }

    // ---- what the back end reports ----

    /// <summary>A key held or not (names in docs/input.md). Repeating the same state does nothing.</summary>
    public void SetKey(string key, bool held)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (held ? _keys.Add(key) : _keys.Remove(key))
        {
            var input = _ui.Runtime.Input;
            if (held) input.Press(key); else input.Release(key);
        }
    }

    /// <summary>A gamepad button held or not ("A", "B", "X", "Y", "LB", "RB", "LT", "RT", "Start", "Back", "DpadUp"...).</summary>
    public void SetGamepadButton(string button, bool held)
    {
        if (string.IsNullOrEmpty(button)) return;
        if (!(held ? _pad.Add(button) : _pad.Remove(button))) return;
        foreach (var (b, k) in GamepadKeys)
            if (b == button && !_keys.Contains(k))
            {
                var input = _ui.Runtime.Input;
                if (held) input.Press(k); else input.Release(k);
            }
    }

    /// <summary>The sticks, each axis -1..1 with up positive; zero when no gamepad is connected.</summary>
    public void SetGamepad(Vector2 leftStick, Vector2 rightStick)
    {
        // A reading that is not a number counts as a centred stick; out-of-range ones are cut to the unit square.
        _leftStick = StickValue(leftStick);
        _rightStick = StickValue(rightStick);
    }

    private static Vector2 StickValue(Vector2 v)
        => float.IsFinite(v.X) && float.IsFinite(v.Y) ? Vector2.Clamp(v, -Vector2.One, Vector2.One) : Vector2.Zero;

    /// <summary>The mouse: position (bottom-left origin) and buttons. The left button is pointer 0.</summary>
    public void SetMouse(Vector2 position, bool leftHeld, bool rightHeld)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) position = _mouse;
        var input = _ui.Runtime.Input;
        input.mousePosition = position;
        if (_mouseKnown && _mouseRight) _mouseDelta += position - _mouse;
        if (leftHeld && !_mouseLeft) input.PointerDown(MousePointerId, position);
        else if (leftHeld && _mouseKnown && position != _mouse) input.PointerMove(MousePointerId, position);
        else if (!leftHeld && _mouseLeft) input.PointerUp(MousePointerId, position);
        _mouse = position;
        _mouseKnown = true;
        _mouseLeft = leftHeld;
        _mouseRight = rightHeld;
    }

    /// <summary>Everything released (the window lost focus).</summary>
    public void ReleaseAll()
    {
        var input = _ui.Runtime.Input;
        if (_mouseLeft) input.PointerUp(MousePointerId, _mouse);
        _keys.Clear();
        _pad.Clear();
        _leftStick = _rightStick = _mouseDelta = Vector2.Zero;
        _mouseLeft = _mouseRight = false;
        input.ReleaseAll();
    }

    /// <summary>The window gained or lost the keyboard; losing it lets go of everything.</summary>
    public void SetFocus(bool focused)
    {
        if (!focused && hasFocus) ReleaseAll();
        hasFocus = focused;
    }

    public bool IsKeyHeld(string key) => _keys.Contains(key);

    /// <summary>The on-screen buttons the keys can press now (the key help lists them).</summary>
    public IEnumerable<IVirtualButtonTarget> ShownButtons()
    {
        foreach (var t in _targets) if (t is IVirtualButtonTarget b && IsLive(b)) yield return b;
    }

    // ---- on-screen targets ----

    internal void Register(object target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
        if (target is IVirtualButtonTarget && !_buttons.ContainsKey(target)) _buttons[target] = new ButtonPointer { Id = _nextButtonId-- };
    }

    internal void Unregister(object target)
    {
        _targets.Remove(target);
        if (_buttons.Remove(target, out var b) && b.Down) // dropped, so a destroyed screen is not kept alive
        {
            b.Down = false;
            _pendingUps.Add(new PointerEvent(b.Id, PointerPhase.Up, b.Pos));
        }
    }

    // ---- each frame, before pointer events are routed ----

    internal void Step(InputService input, float dt)
    {
        for (int i = 0; i < _pendingUps.Count; i++) input.InjectPointer(_pendingUps[i]);
        _pendingUps.Clear();
        StepStick(input);
        StepLook(input, dt);
        StepButtons(input);
    }

    private void StepStick(InputService input)
    {
        var dir = new Vector2(
            (AnyHeld(Bindings.DirectionKeys(3)) ? 1 : 0) - (AnyHeld(Bindings.DirectionKeys(1)) ? 1 : 0),
            (AnyHeld(Bindings.DirectionKeys(0)) ? 1 : 0) - (AnyHeld(Bindings.DirectionKeys(2)) ? 1 : 0));
        var pad = DeadZoned(_leftStick);
        if (pad != Vector2.Zero) dir = pad;
        float len = dir.Length();
        if (len > 1f) dir /= len;

        if (_stickDown && !IsLive(_stickTarget)) { input.InjectPointer(new PointerEvent(StickPointerId, PointerPhase.Up, _stickPos)); _stickDown = false; }
        if (dir == Vector2.Zero)
        {
            if (_stickDown) { input.InjectPointer(new PointerEvent(StickPointerId, PointerPhase.Up, _stickPos)); _stickDown = false; }
            return;
        }
        bool covered = false;
        if (!_stickDown)
        {
            for (int i = _targets.Count - 1; i >= 0; i--)
            {
                if (_targets[i] is not IVirtualStickTarget s || !s.TryGetStick(out var c, out var r)) continue;
                // Under a panel (the pause menu) the press would land on the panel and stay there: try again next frame.
                if (!Reaches(s, c)) { covered = true; continue; }
                _stickTarget = s; _stickCenter = c; _stickRadius = r; _stickPos = c; _stickDown = true;
                input.InjectPointer(new PointerEvent(StickPointerId, PointerPhase.Down, c));
                break;
            }
        }
        if (!_stickDown)
        {
            if (covered) return;
            // No stick on screen: the keys still steer whatever reads the axes.
            input.AddFrameAxis("Horizontal", dir.X);
            input.AddFrameAxis("Vertical", dir.Y);
            return;
        }
        var p = _stickCenter + dir * _stickRadius;
        if (p != _stickPos) { _stickPos = p; input.InjectPointer(new PointerEvent(StickPointerId, PointerPhase.Move, p)); }
    }

    private void StepLook(InputService input, float dt)
    {
        var stick = DeadZoned(_rightStick);
        bool active = _mouseRight || stick != Vector2.Zero;
        var delta = (_mouseDelta + stick * (lookStickSpeed * ScreenScale(input) * dt)) * lookSensitivity;
        if (invertLook) delta.Y = -delta.Y;
        _mouseDelta = Vector2.Zero;

        if (_lookDown && (!active || !IsLive(_lookTarget)))
        {
            input.InjectPointer(new PointerEvent(LookPointerId, PointerPhase.Up, _lookPos));
            _lookDown = false;
        }
        if (!active) return;
        if (!_lookDown)
        {
            for (int i = _targets.Count - 1; i >= 0; i--)
            {
                if (_targets[i] is not IVirtualLookTarget l || !l.TryGetLookCenter(out var c) || !Reaches(l, c)) continue;
                _lookTarget = l; _lookPos = c; _lookDown = true;
                input.InjectPointer(new PointerEvent(LookPointerId, PointerPhase.Down, c));
                break;
            }
        }
        if (delta == Vector2.Zero) return;
        if (!_lookDown)
        {
            float s = ScreenScale(input);
            input.AddFrameAxis("Mouse X", delta.X / s * fallbackLookSensitivity);
            input.AddFrameAxis("Mouse Y", delta.Y / s * fallbackLookSensitivity);
            return;
        }
        _lookPos += delta;
        input.InjectPointer(new PointerEvent(LookPointerId, PointerPhase.Move, _lookPos));
    }

    private void StepButtons(InputService input)
    {
        Span<bool> covered = stackalloc bool[Table.Length];
        for (int i = 0; i < _targets.Count; i++)
        {
            if (_targets[i] is not IVirtualButtonTarget t || !_buttons.TryGetValue(t, out var b)) continue;
            int row = Row(t.InputName);
            if (row >= 0) covered[row] = true;
            bool held = (row >= 0 && RowHeld(row)) || ExtraHeld(t, b);
            if (held && !b.Down && t.TryGetScreenCenter(out var c) && Reaches(t, c))
            {
                b.Down = true; b.Pos = c;
                input.InjectPointer(new PointerEvent(b.Id, PointerPhase.Down, c));
            }
            else if (!held && b.Down)
            {
                b.Down = false;
                input.InjectPointer(new PointerEvent(b.Id, PointerPhase.Up, b.Pos));
            }
        }
        // Names with no on-screen button are pressed directly, so a keyboard still works them.
        for (int row = 2; row < Table.Length; row++)
        {
            bool want = !covered[row] && RowHeld(row);
            if (want == _direct[row]) continue;
            _direct[row] = want;
            input.SetButtonNow(Table[row].InputName, want);
        }
    }

    private bool ExtraHeld(IVirtualButtonTarget t, ButtonPointer b)
    {
        var src = t.ExtraKeys;
        if (string.IsNullOrEmpty(src)) return false;
        if (!ReferenceEquals(src, b.KeysSource))
        {
            b.KeysSource = src;
            b.Keys = src.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        foreach (var k in b.Keys) if (_keys.Contains(k) || _pad.Contains(k)) return true;
        return false;
    }

    /// <summary>True when a press at the point would reach the target (it or one of its children is topmost there).</summary>
    private bool Reaches(object target, Vector2 at)
    {
        if (target is not Component c) return true;
        for (var t = _ui.Raycast(at)?.transform; t != null; t = t.parent)
            if (t.gameObject == c.gameObject) return true;
        return false;
    }

    private static int Row(string name)
    {
        for (int i = 0; i < Table.Length; i++) if (Table[i].InputName == name) return i;
        return -1;
    }

    private bool RowHeld(int row)
    {
        var r = Table[row];
        if (AnyHeld(Bindings.RowKeys(row))) return true;
        foreach (var g in r.GamepadButtons) if (_pad.Contains(g)) return true;
        return false;
    }

    private bool AnyHeld(string[] keys)
    {
        foreach (var k in keys) if (_keys.Contains(k)) return true;
        return false;
    }

    private Vector2 DeadZoned(Vector2 v)
    {
        float len = v.Length();
        if (len <= gamepadDeadZone) return Vector2.Zero;
        float k = MathF.Min(1f, (len - gamepadDeadZone) / (1f - gamepadDeadZone));
        return v / len * k;
    }

    private static float ScreenScale(InputService input) => MathF.Max(1f, input.screenSize.X) / 960f;

    private static bool IsLive(object target) => target is Component c && c.isActiveAndEnabled && !c.IsDestroyed;
}
