using System.Numerics;

namespace Zumbix.Engine;

/// <summary>A pointer event in world units (layout units, y up, origin at the canvas centre).</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object that received the press, if any.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object being dragged, if any.</summary>
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>The press came from a finger on a touch screen rather than a mouse.</summary>
    public bool touch { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>A drag that is abandoned (Escape, the object deactivated) gets a cancel instead of an end.</summary>
public interface ICancelHandler { void OnCancel(PointerEventData e); }
/// <summary>A wheel turned over the object (scroll views).</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e, float amount); }
/// <summary>Receives typed text and editing keys while it has the keyboard focus.</summary>
public interface IKeyboardFocusHandler
{
    void OnText(char c);
    void OnKey(Key key, bool ctrl);
    void OnFocusChanged(bool focused);
}
