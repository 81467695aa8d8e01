using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// A horizontal slider: a press or drag on it sets the value under the pointer; while it has the
/// focus of its <see cref="SliderFocus"/>, the left and right arrow keys (the gamepad's D-pad left
/// and right) step it, repeating while held. The fill image and the handle follow the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float minValue, maxValue = 1f;
    /// <summary>One key press moves the value this much (0: a twentieth of the range).</summary>
    public float keyStep;
    public bool interactable = true;
    /// <summary>A horizontally filled image showing the value.</summary>
    public Image fill;
    /// <summary>The knob, placed along the slider at the value.</summary>
    public RectTransform handle;
    /// <summary>Called with every new value, as it changes.</summary>
    public event Action<float> onValueChanged;
    /// <summary>Raised when a drag lets go (a good time to keep the value).</summary>
    public GameEvent onRelease = new();
    internal SliderFocus _focus;

    private float _value;

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value without raising <see cref="onValueChanged"/> (a screen showing a stored value).</summary>
    public void SetWithoutNotify(float v) => Set(v, notify: false);

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    public float Step => keyStep > 0 ? keyStep : (maxValue - minValue) / 20f;

    public override void Awake() => RectTransform.Of(gameObject);
    public override void Start() => Show();

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (v == _value) { Show(); return; }
        _value = v;
        Show();
        if (notify) onValueChanged?.Invoke(v);
    }

    private void Show()
    {
        float t = normalizedValue;
        if (fill != null) fill.fillAmount = t;
        if (handle != null) handle.anchorMin = handle.anchorMax = new Vector2(t, 0.5f);
    }

    public bool IsInteractable() => interactable && UiSystem.GroupsAllowInteraction(gameObject);

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _focus?.Focus(this);
        SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnPointerUp(PointerEventData e) => onRelease.Invoke();

    private void SetFromPointer(Vector2 screen)
    {
        var r = RectTransform.Of(gameObject).screenRect;
        if (r.width <= 0) return;
        float t = Math.Clamp((screen.X - r.xMin) / r.width, 0f, 1f);
        value = minValue + t * (maxValue - minValue);
    }

    /// <summary>One key step: +1 right, -1 left.</summary>
    public void StepBy(int direction)
    {
        if (IsInteractable()) value = _value + direction * Step;
    }
}

/// <summary>
/// Keyboard and gamepad for the sliders of a panel: up and down arrows move the focus between them,
/// left and right step the focused one (held, they repeat). A press on a slider focuses it; the
/// focused slider's handle is drawn in <see cref="focusColor"/>.
/// </summary>
public sealed class SliderFocus : Component
{
    public const string Left = "LeftArrow", Right = "RightArrow", Up = "UpArrow", Down = "DownArrow";
    private const float RepeatDelay = 0.4f, RepeatEvery = 0.06f;

    public readonly List<Slider> sliders = new();
    public Color focusColor = new(1f, 0.69f, 0.13f);
    public Color idleColor = Color.White;
    private int _index;
    private float _held;
    private int _heldDirection;

    public Slider focused => _index >= 0 && _index < sliders.Count ? sliders[_index] : null;

    public void Add(Slider s)
    {
        sliders.Add(s);
        s._focus = this;
        Paint();
    }

    public void Focus(Slider s)
    {
        int i = sliders.IndexOf(s);
        if (i >= 0) { _index = i; Paint(); }
    }

    public override void OnEnable() { _heldDirection = 0; Paint(); }

    public override void Update()
    {
        if (sliders.Count == 0) return;
        if (Input.GetKeyDown(Down)) Move(1);
        if (Input.GetKeyDown(Up)) Move(-1);
        int dir = (Input.GetKey(Right) ? 1 : 0) - (Input.GetKey(Left) ? 1 : 0);
        if (dir == 0) { _heldDirection = 0; return; }
        if (dir != _heldDirection)
        {
            _heldDirection = dir;
            _held = -RepeatDelay;
            focused?.StepBy(dir);
            return;
        }
        // Real time: the pause panel stops the game clock.
        _held += Time.unscaledDeltaTime;
        while (_held >= RepeatEvery) { _held -= RepeatEvery; focused?.StepBy(dir); }
    }

    private void Move(int by)
    {
        _index = (_index + by + sliders.Count) % sliders.Count;
        Paint();
    }

    private void Paint()
    {
        for (int i = 0; i < sliders.Count; i++)
            if (sliders[i].handle != null && sliders[i].handle.GetComponent<Image>() is { } img)
                img.color = i == _index ? focusColor : idleColor;
    }
}
