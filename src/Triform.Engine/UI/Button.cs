namespace Triform.Engine;

/// <summary>
/// A clickable element: a click (pointer down and up over it) raises <see cref="onClick"/> while it
/// is interactable; its target graphic is tinted while pressed and while disabled.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ITintSource
{
    public bool interactable = true;
    public GameEvent onClick = new();
    public Graphic targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    private int _held;

    public override void Awake()
    {
        RectTransform.Of(gameObject);
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic != null) targetGraphic._tintSource = this;
    }

    public override void OnDisable() => _held = 0;

    /// <summary>Interactable itself and no canvas group above turns interaction off.</summary>
    public bool IsInteractable() => interactable && UiSystem.GroupsAllowInteraction(gameObject);

    public bool isPressed => _held > 0;

    Color ITintSource.CurrentTint => !IsInteractable() ? disabledColor : _held > 0 ? pressedColor : normalColor;

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) _held++; }
    public void OnPointerUp(PointerEventData e) { if (_held > 0) _held--; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnCloned() => _held = 0;
}
