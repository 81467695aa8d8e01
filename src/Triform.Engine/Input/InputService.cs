using System.Numerics;

namespace Triform.Engine;

public enum PointerPhase { Down, Move, Up }

/// <summary>One pointer event in screen pixels (origin bottom-left).</summary>
public readonly record struct PointerEvent(int Id, PointerPhase Phase, Vector2 Position);

/// <summary>
/// Named buttons, keys and axes. Scripted input, the desktop back end and the on-screen controls
/// all write here; game code reads by name. Changes made between frames take effect at the start
/// of the next frame, so "pressed this frame" holds for exactly one frame.
/// </summary>
public sealed class InputService
{
    private sealed class ButtonState
    {
        public bool Held;
        public int DownFrame = -1, UpFrame = -1;
        public int Sources; // how many holders press it (keyboard, on-screen button, script)
    }

    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _frameAxes = new(StringComparer.Ordinal);
    private readonly List<(string name, bool down)> _pendingButtons = new();
    private readonly List<PointerEvent> _pendingPointers = new();
    private readonly List<PointerEvent> _framePointers = new();
    private int _frame;

    // Every value written here ends up in forces and velocities: one that is not a number is refused
    // at the door (a centred axis, a dropped pointer move), so it can never reach the physics.
    private Vector2 _mouse, _screen = new(1280, 720);

    /// <summary>Where the mouse is, in screen pixels (origin bottom-left). A position that is not a number is ignored.</summary>
    public Vector2 mousePosition { get => _mouse; set { if (Finite(value)) _mouse = value; } }
    /// <summary>The screen size the pointers are measured in (a size that is not positive and finite is ignored).</summary>
    public Vector2 screenSize { get => _screen; set { if (Finite(value) && value.X > 0 && value.Y > 0) _screen = value; } }

    /// <summary>Pointer events delivered this frame, in order (virtual pointers of the desktop controls included).</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _framePointers;
    internal List<PointerEvent> FramePointers => _framePointers;

    /// <summary>Axes kept within -1..1 however many sources add to them.</summary>
    private static readonly HashSet<string> s_stickAxes = new(StringComparer.Ordinal) { "Horizontal", "Vertical", "Joystick Move X", "Joystick Move Y" };

    // ---- writing (scripts, back ends, on-screen controls) ----

    /// <summary>Presses a named button or key (takes effect at the next frame start).</summary>
    public void Press(string name) { lock (_pendingButtons) _pendingButtons.Add((name, true)); }
    public void Release(string name) { lock (_pendingButtons) _pendingButtons.Add((name, false)); }

    /// <summary>Sets an axis value that stays until changed; a value that is not a number centres the axis.</summary>
    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -AxisLimit, AxisLimit) : 0f;

    /// <summary>Adds to an axis for the current frame only (on-screen controls feed axes this way every frame); a value that is not a number adds nothing.</summary>
    public void AddFrameAxis(string name, float value)
    {
        if (!float.IsFinite(value)) return;
        _frameAxes.TryGetValue(name, out var v);
        _frameAxes[name] = Math.Clamp(v + value, -AxisLimit, AxisLimit);
    }

    /// <summary>A pointer touches at a position; a position that is not a number is dropped.</summary>
    public void PointerDown(int id, Vector2 pos) { if (Finite(pos)) Queue(new PointerEvent(id, PointerPhase.Down, pos)); }
    public void PointerMove(int id, Vector2 pos) { if (Finite(pos)) Queue(new PointerEvent(id, PointerPhase.Move, pos)); }
    /// <summary>A pointer lifts; it always lifts, where it was last seen when the position is not a number.</summary>
    public void PointerUp(int id, Vector2 pos) => Queue(new PointerEvent(id, PointerPhase.Up, Finite(pos) ? pos : _mouse));

    private void Queue(PointerEvent e) { lock (_pendingPointers) _pendingPointers.Add(e); }

    /// <summary>Adds a pointer event to the frame being routed (virtual pointers made at the frame start).</summary>
    internal void InjectPointer(PointerEvent e)
    {
        if (Finite(e.Position)) _framePointers.Add(e);
        else if (e.Phase == PointerPhase.Up) _framePointers.Add(e with { Position = _mouse });
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Presses or releases at once during the frame (on-screen buttons pressed by a pointer this frame).</summary>
    public void SetButtonNow(string name, bool down) => Apply(name, down);

    // ---- reading (game code) ----

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.DownFrame == _frame;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.UpFrame == _frame;
    /// <summary>Keys and buttons share one name space ("Space", "C", "Jump"); see docs/input.md.</summary>
    public bool GetKey(string name) => GetButton(name);
    public bool GetKeyDown(string name) => GetButtonDown(name);
    public bool GetKeyUp(string name) => GetButtonUp(name);

    /// <summary>Other axes (look deltas) stay within this, so that no sum of contributions overflows.</summary>
    public const float AxisLimit = 1000f;

    /// <summary>The axis value: the set value plus this frame's contributions, clamped to -1..1 for stick axes.</summary>
    public float GetAxis(string name)
    {
        _axes.TryGetValue(name, out var v);
        if (_frameAxes.TryGetValue(name, out var f)) v += f;
        if (!float.IsFinite(v)) return 0f;
        return s_stickAxes.Contains(name) ? Math.Clamp(v, -1f, 1f) : Math.Clamp(v, -AxisLimit, AxisLimit);
    }

    public float GetAxisRaw(string name) => GetAxis(name);

    // ---- frame ----

    internal void BeginFrame(int frame)
    {
        _frame = frame;
        lock (_pendingButtons)
        {
            for (int i = 0; i < _pendingButtons.Count; i++) Apply(_pendingButtons[i].name, _pendingButtons[i].down);
            _pendingButtons.Clear();
        }
        _framePointers.Clear();
        lock (_pendingPointers)
        {
            _framePointers.AddRange(_pendingPointers);
            _pendingPointers.Clear();
        }
    }

    internal void BeginFrame() => BeginFrame(Runtime.Current?.Time.frameCount ?? _frame);

    private void Apply(string name, bool down)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        if (down)
        {
            b.Sources++;
            if (!b.Held) { b.Held = true; b.DownFrame = _frame; }
        }
        else
        {
            b.Sources = Math.Max(0, b.Sources - 1);
            if (b.Held && b.Sources == 0) { b.Held = false; b.UpFrame = _frame; }
        }
    }

    internal void EndFrame() => _frameAxes.Clear();

    /// <summary>Releases everything (focus lost, scene change in tests).</summary>
    public void ReleaseAll()
    {
        foreach (var b in _buttons.Values) { if (b.Held) b.UpFrame = _frame; b.Held = false; b.Sources = 0; }
        _axes.Clear();
        _frameAxes.Clear();
        lock (_pendingButtons) _pendingButtons.Clear();
    }
}

/// <summary>Static access to the current runtime's input.</summary>
public static class Input
{
    private static InputService I => Runtime.Current.Input;
    public static bool GetButton(string n) => I.GetButton(n);
    public static bool GetButtonDown(string n) => I.GetButtonDown(n);
    public static bool GetButtonUp(string n) => I.GetButtonUp(n);
    public static bool GetKey(string n) => I.GetKey(n);
    public static bool GetKeyDown(string n) => I.GetKeyDown(n);
    public static bool GetKeyUp(string n) => I.GetKeyUp(n);
    public static float GetAxis(string n) => I.GetAxis(n);
    public static float GetAxisRaw(string n) => I.GetAxisRaw(n);
    public static Vector2 mousePosition => I.mousePosition;
}
