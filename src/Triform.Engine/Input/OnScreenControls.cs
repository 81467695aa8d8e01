using System.Numerics;

namespace Triform.Engine;

/// <summary>An on-screen stick the desktop controls can drag with a virtual pointer.</summary>
public interface IVirtualStickTarget
{
    /// <summary>The stick's rest centre and travel radius in screen pixels; false when it is not on screen.</summary>
    bool TryGetStick(out Vector2 center, out float radiusPixels);
}

/// <summary>An on-screen look pad the desktop controls can drag with a virtual pointer.</summary>
public interface IVirtualLookTarget
{
    bool TryGetLookCenter(out Vector2 center);
}

/// <summary>An on-screen element the desktop controls press with a virtual pointer while its keys are held.</summary>
public interface IVirtualButtonTarget
{
    /// <summary>The input name whose keys press it (see the table in docs/input.md).</summary>
    string InputName { get; }
    /// <summary>Extra key names, comma separated, or null.</summary>
    string ExtraKeys { get; }
    bool TryGetScreenCenter(out Vector2 center);
}

internal static class VirtualTargets
{
    public static bool Center(Component c, out Vector2 center)
    {
        center = default;
        var rt = c.GetComponent<RectTransform>();
        return c.isActiveAndEnabled && rt != null && rt.TryGetScreenCenter(out center);
    }

    public static void Register(object target) => UiSystem.Of(Runtime.Current).Desktop.Register(target);
    public static void Unregister(object target) => Runtime.Current?.FindSystem<UiSystem>()?.Desktop.Unregister(target);
}

/// <summary>
/// The on-screen movement stick: a pointer held on it gives its displacement from the stick's
/// centre over the travel radius, limited to a circle of 1, on "Joystick Move X/Y" and
/// "Horizontal/Vertical". The radius is in canvas units, so it scales with the screen like the rest
/// of the interface. An optional knob child follows the pointer.
/// </summary>
public sealed class OnScreenStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IVirtualStickTarget
{
    public float radius = 90f;
    public string[] xAxes = { "Joystick Move X", "Horizontal" };
    public string[] yAxes = { "Joystick Move Y", "Vertical" };
    public RectTransform knob;
    private Vector2 _value;
    private int _pointer = int.MinValue;

    /// <summary>The current output, each axis -1..1, inside the unit circle.</summary>
    public Vector2 value => _value;

    public override void Awake() => RectTransform.Of(gameObject);
    public override void OnEnable() => VirtualTargets.Register(this);
    public override void OnDisable() { VirtualTargets.Unregister(this); _pointer = int.MinValue; SetValue(Vector2.Zero); }

    private float RadiusPixels(RectTransform rt) => MathF.Max(1e-3f, radius * rt._canvasScale);

    public bool TryGetStick(out Vector2 center, out float radiusPixels)
    {
        radiusPixels = 0;
        if (!VirtualTargets.Center(this, out center)) return false;
        radiusPixels = RadiusPixels(GetComponent<RectTransform>());
        return true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer != int.MinValue) return; // one finger steers
        _pointer = e.pointerId;
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e) { if (e.pointerId == _pointer) Follow(e.position); }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId != _pointer) return;
        _pointer = int.MinValue;
        SetValue(Vector2.Zero);
    }

    private void Follow(Vector2 screenPoint)
    {
        var rt = GetComponent<RectTransform>();
        var d = (screenPoint - rt.screenRect.center) / RadiusPixels(rt);
        float len = d.Length();
        if (len > 1f) d /= len;
        SetValue(d);
    }

    private void SetValue(Vector2 v)
    {
        _value = v;
        var input = Runtime.Current?.Input;
        if (input != null)
        {
            if (xAxes != null) foreach (var a in xAxes) input.SetAxis(a, v.X);
            if (yAxes != null) foreach (var a in yAxes) input.SetAxis(a, v.Y);
        }
        if (knob != null) knob.anchoredPosition = v * radius;
    }
}

/// <summary>
/// The look pad: dragging on it turns the view. Each frame's movement in canvas units times the
/// sensitivity is added to "Mouse X" and "Mouse Y" for that frame.
/// </summary>
public sealed class OnScreenLookPad : Component, IDragHandler, IVirtualLookTarget
{
    public float sensitivity = 0.1f;
    public string xAxis = "Mouse X";
    public string yAxis = "Mouse Y";

    public override void Awake() => RectTransform.Of(gameObject);
    public override void OnEnable() => VirtualTargets.Register(this);
    public override void OnDisable() => VirtualTargets.Unregister(this);

    public bool TryGetLookCenter(out Vector2 center) => VirtualTargets.Center(this, out center);

    public void OnDrag(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        var input = Runtime.Current.Input;
        float s = rt._canvasScale > 0 ? rt._canvasScale : 1f;
        input.AddFrameAxis(xAxis, e.delta.X / s * sensitivity);
        input.AddFrameAxis(yAxis, e.delta.Y / s * sensitivity);
    }
}

/// <summary>
/// An on-screen button feeding a named input button ("Jump", "Sprint", "Zoom", "Fire" or any name):
/// held while a pointer holds it. Its graphic takes the pressed colour meanwhile.
/// </summary>
public sealed class OnScreenButton : Component, IPointerDownHandler, IPointerUpHandler, IVirtualButtonTarget, ITintSource
{
    public string buttonName = "Fire";
    /// <summary>Extra desktop keys, comma separated, besides those of the table.</summary>
    public string keys;
    public Color pressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    private int _held;

    public string InputName => buttonName;
    public string ExtraKeys => keys;
    public bool isHeld => _held > 0;

    public override void Awake()
    {
        RectTransform.Of(gameObject);
        var g = GetComponent<Graphic>();
        if (g != null) g._tintSource = this;
    }

    public override void OnEnable() => VirtualTargets.Register(this);

    public override void OnDisable()
    {
        VirtualTargets.Unregister(this);
        if (_held > 0) Runtime.Current?.Input.SetButtonNow(buttonName, false);
        _held = 0;
    }

    public bool TryGetScreenCenter(out Vector2 center) => VirtualTargets.Center(this, out center);

    Color ITintSource.CurrentTint => _held > 0 ? pressedColor : Color.White;

    public void OnPointerDown(PointerEventData e)
    {
        if (_held++ == 0) Runtime.Current.Input.SetButtonNow(buttonName, true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_held == 0) return;
        if (--_held == 0) Runtime.Current.Input.SetButtonNow(buttonName, false);
    }

    protected internal override void OnCloned() => _held = 0;
}

/// <summary>Lets the desktop keys press any on-screen element (a game's own button) through a virtual pointer.</summary>
public sealed class DesktopButtonBinding : Component, IVirtualButtonTarget
{
    /// <summary>The input name whose keys press the element ("Jump", "Gun"...).</summary>
    public string inputName;
    /// <summary>Extra key names, comma separated.</summary>
    public string keys;

    public string InputName => inputName;
    public string ExtraKeys => keys;
    public override void OnEnable() => VirtualTargets.Register(this);
    public override void OnDisable() => VirtualTargets.Unregister(this);
    public bool TryGetScreenCenter(out Vector2 center) => VirtualTargets.Center(this, out center);
}

/// <summary>Lets the desktop keys and left stick drag any on-screen stick (a game's own) through a virtual pointer.</summary>
public sealed class DesktopStickBinding : Component, IVirtualStickTarget
{
    /// <summary>Travel radius in canvas units (reference pixels).</summary>
    public float radius = 90f;

    public override void OnEnable() => VirtualTargets.Register(this);
    public override void OnDisable() => VirtualTargets.Unregister(this);

    /// <summary>Asked only when a virtual drag starts, while the knob is at rest.</summary>
    public bool TryGetStick(out Vector2 center, out float radiusPixels)
    {
        radiusPixels = 0;
        if (!VirtualTargets.Center(this, out center)) return false;
        radiusPixels = radius * GetComponent<RectTransform>()._canvasScale;
        return true;
    }
}

/// <summary>Lets the right mouse button and right stick drag any on-screen look area through a virtual pointer.</summary>
public sealed class DesktopLookBinding : Component, IVirtualLookTarget
{
    public override void OnEnable() => VirtualTargets.Register(this);
    public override void OnDisable() => VirtualTargets.Unregister(this);
    public bool TryGetLookCenter(out Vector2 center) => VirtualTargets.Center(this, out center);
}
