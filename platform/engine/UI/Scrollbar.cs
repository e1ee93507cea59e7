using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// A bar whose handle covers <see cref="size"/> of its length at <see cref="value"/>.
/// With value 0 and a growing size it is a progress bar (the damage goal uses it that way);
/// dragging the handle moves the value.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IUiLayoutHook
{
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>0 to 1: where the handle sits within the free length.</summary>
    public float value;
    /// <summary>0 to 1: the handle's share of the bar's length.</summary>
    public float size = 0.2f;
    public UiEvent<float> onValueChanged = new();

    private Vector2 _grab;

    // most bars only show progress: switched off, they keep their colours
    public Scrollbar()
    {
        disabledColor = Color.White;
        disabledDesaturation = 0f;
    }

    public void SetValue(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        if (v == value) return;
        value = v;
        onValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        _grab = e.position;
    }

    public void OnBeginDrag(PointerEventData e) => _grab = e.pressPosition;

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || size >= 1f) return;
        var area = handleRect?.transform.parent?.gameObject.GetComponent<RectTransform>() ?? rectTransform;
        var r = area.rect;
        var scale = area.transform.lossyScale;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float length = (horizontal ? r.width * scale.X : r.height * scale.Y) * (1f - Math.Clamp(size, 0f, 1f));
        if (length <= 0) return;
        float d = (horizontal ? e.delta.X : e.delta.Y) / length;
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) d = -d;
        SetValue(value + d);
    }

    int IUiLayoutHook.LayoutOrder => 20;

    void IUiLayoutHook.OnUiLayout(RectTransform rt)
    {
        if (handleRect is null || handleRect.IsDestroyed) return;
        float s = Math.Clamp(float.IsFinite(size) ? size : 0f, 0f, 1f);
        float from = Math.Clamp(value, 0f, 1f) * (1f - s);
        var (min, max) = Slider.Span(direction, from, from + s);
        handleRect.anchorMin = min; handleRect.anchorMax = max;
        handleRect.sizeDelta = Vector2.Zero; handleRect.anchoredPosition = Vector2.Zero;
    }
}
