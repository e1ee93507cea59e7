/*
 * Turns a press or drag into a number and shows that number through anchors. OnPointerDown and
 * OnDrag pass the screen point to SetFromScreen, which makes it a fraction for normalizedValue;
 * its setter maps that onto the limits and ends in Set, where the number is checked, stored and
 * announced. Drawing runs the other way: OnUiLayout reads the fraction back and places the fill
 * and handle, so a number written straight to the value field shows at the next layout but raises
 * no event.
 */
using System.Numerics;

namespace Quiver.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between two limits, set by pressing and dragging along the control.
/// <see cref="fillRect"/> stretches from the start to the value; <see cref="handleRect"/>
/// sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, IUiLayoutHook
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public UiEvent<float> onValueChanged = new();

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. Swapped limits work too: from 10 to
        // 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => SetValue(minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValue(float v) => Set(v, notify: true);
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        // Dragging within one whole step stops here, so listeners hear about changes only.
        if (v == value) return;
        value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromScreen(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromScreen(e.position);
    }

    private void SetFromScreen(Vector2 screen)
    {
        // The fill's anchors are fractions of its parent, so the pointer is measured there;
        // without such a rect the slider's own serves.
        var area = fillRect?.transform.parent?.gameObject.GetComponent<RectTransform>() ?? rectTransform;
        var local = area.transform.InverseTransformPoint(new Vector3(screen, 0));
        var r = area.rect;
        if (r.width <= 0 || r.height <= 0) return;
        // RightToLeft with the pointer 30 into a width of 120 gives 1 - 0.25 = 0.75. Points past
        // either end are clamped by the normalizedValue setter.
        float t = direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.x) / r.width,
            SliderDirection.RightToLeft => 1f - (local.X - r.x) / r.width,
            SliderDirection.BottomToTop => (local.Y - r.y) / r.height,
            _ => 1f - (local.Y - r.y) / r.height,
        };
        normalizedValue = t;
    }

    int IUiLayoutHook.LayoutOrder => 20;

    void IUiLayoutHook.OnUiLayout(RectTransform rt)
    {
        float t = normalizedValue;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var (min, max) = Span(direction, 0f, t);
            fillRect.anchorMin = min; fillRect.anchorMax = max;
            fillRect.sizeDelta = Vector2.Zero; fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var (min, max) = Span(direction, t, t);
            // Both anchors meet at t along the direction, and sizeDelta is left alone so the
            // handle keeps its set size.
            handleRect.anchorMin = min; handleRect.anchorMax = max;
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Anchors that cover the range [from, to] of the direction, full across the other axis.</summary>
    internal static (Vector2 min, Vector2 max) Span(SliderDirection d, float from, float to) => d switch
    {
        SliderDirection.LeftToRight => (new Vector2(from, 0), new Vector2(to, 1)),
        SliderDirection.RightToLeft => (new Vector2(1 - to, 0), new Vector2(1 - from, 1)),
        SliderDirection.BottomToTop => (new Vector2(0, from), new Vector2(1, to)),
        _ => (new Vector2(0, 1 - to), new Vector2(1, 1 - from)),
    };
}
