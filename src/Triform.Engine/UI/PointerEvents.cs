using System.Numerics;

namespace Triform.Engine;

/// <summary>One pointer's event: where it is, how far it moved since its last event, where it went down.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object that took the press (gets up and click).</summary>
    public GameObject pointerPress;
    /// <summary>The object being dragged (gets drag and end of drag).</summary>
    public GameObject pointerDrag;
    /// <summary>The topmost graphic's object under the pointer at this event.</summary>
    public GameObject pointerCurrentRaycast;
    public bool dragging;
    public bool eligibleForClick;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
