using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>The pointer events the UI delivers.</summary>
public enum PointerEventType
{
    PointerDown,
    PointerUp,
    PointerEnter,
    PointerExit,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>What a handler learns about the pointer. Positions are screen pixels, origin lower left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the last event of the gesture.</summary>
    public Vector2 delta;
    /// <summary>Where the press began.</summary>
    public Vector2 pressPosition;
    /// <summary>Wheel movement in notches (y up is away from the player).</summary>
    public Vector2 scrollDelta;
    public bool dragging;
    /// <summary>The object under the pointer (the topmost hit), if any.</summary>
    public SceneObject? pointerEnter;
    /// <summary>The object that took the press.</summary>
    public SceneObject? pointerPress;
    /// <summary>The object being dragged.</summary>
    public SceneObject? pointerDrag;
    public UiHit? hit;
}

// One interface per event, so a component takes only what it needs.
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A handler that takes only some of the events its interfaces name (the relay).</summary>
public interface IPointerEventFilter
{
    bool Handles(PointerEventType type);
}

/// <summary>One element under a screen point.</summary>
public readonly record struct UiHit(SceneObject gameObject, Graphic graphic, Canvas canvas, Vector2 screenPosition, int depth);
