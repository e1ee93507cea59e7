namespace Quiver.Engine.UI;

/// <summary>One pairing of a pointer event with the callbacks it runs.</summary>
public sealed class PointerEventEntry
{
    public PointerEventType eventType;
    public UiEvent<PointerEventData> callback = new();

    public PointerEventEntry() { }
    public PointerEventEntry(PointerEventType type) => eventType = type;
}

/// <summary>
/// Passes the pointer events its element receives to callbacks, per event type. Put on
/// an element that covers the play area (with an invisible image to catch the pointer),
/// it turns presses, drags and releases into game input; anything drawn above it, such as
/// a button, takes the pointer first. The entry list may be cleared and rebuilt at any time.
/// The relay only claims the events it has entries for, so it never steals a drag from a
/// scrolling list it sits in.
/// </summary>
public sealed class PointerEventRelay : Component, IPointerEventFilter,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<PointerEventEntry> entries = new();

    /// <summary>Adds a callback for an event type (in a new entry).</summary>
    public PointerEventEntry On(PointerEventType type, Action<PointerEventData> callback)
    {
        var e = new PointerEventEntry(type);
        e.callback.AddListener(callback);
        entries.Add(e);
        return e;
    }

    public bool Handles(PointerEventType type)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].eventType == type) return true;
        return false;
    }

    private void Fire(PointerEventType type, PointerEventData e)
    {
        // callbacks may rebuild the list: walk it by index and stop at its new end
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.eventType == type) entry.callback.Invoke(e);
        }
    }

    public void OnPointerDown(PointerEventData e) => Fire(PointerEventType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(PointerEventType.PointerUp, e);
    public void OnPointerEnter(PointerEventData e) => Fire(PointerEventType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(PointerEventType.PointerExit, e);
    public void OnPointerClick(PointerEventData e) => Fire(PointerEventType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(PointerEventType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(PointerEventType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(PointerEventType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(PointerEventType.Scroll, e);
}
