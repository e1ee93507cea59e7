using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// Tweens of UI values. Each has the component as its target (<c>Tween.Kill(image)</c>
/// stops it) and dies with it. Scale tweens are the transform's own (<c>ScaleTo</c>).
/// </summary>
public static class UiTweens
{
    public static Tweener<float> FadeTo(this CanvasGroup g, float alpha, float duration) =>
        Tween.To(g, () => g.alpha, v => g.alpha = v, alpha, duration);

    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Tween.To(g, () => g.color.a, v => g.color = g.color with { a = v }, alpha, duration);

    public static Tweener<Color> ColorTo(this Graphic g, Color color, float duration) =>
        Tween.To(g, () => g.color, v => g.color = v, color, duration);

    public static Tweener<float> FillTo(this Image image, float amount, float duration) =>
        Tween.To(image, () => image.fillAmount, v => image.fill = v, amount, duration);

    public static Tweener<float> WidthTo(this RectTransform rt, float width, float duration) =>
        Tween.To(rt, () => rt.width, v => rt.width = v, width, duration);

    public static Tweener<float> HeightTo(this RectTransform rt, float height, float duration) =>
        Tween.To(rt, () => rt.height, v => rt.height = v, height, duration);

    public static Tweener<Vector2> SizeTo(this RectTransform rt, Vector2 size, float duration) =>
        Tween.To(rt, () => rt.rect.size, v => { rt.width = v.X; rt.height = v.Y; }, size, duration);

    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 anchoredPosition, float duration) =>
        Tween.To(rt, () => rt.anchoredPosition, v => rt.anchoredPosition = v, anchoredPosition, duration);

    /// <summary>The handle's share of a bar: a progress bar filling.</summary>
    public static Tweener<float> SizeTo(this Scrollbar bar, float size, float duration) =>
        Tween.To(bar, () => bar.size, v => bar.size = Math.Clamp(v, 0f, 1f), size, duration);

    public static Tweener<float> ValueTo(this Slider slider, float value, float duration) =>
        Tween.To(slider, () => slider.value, slider.SetValue, value, duration);

    /// <summary>Counts a whole number up or down, writing it through a format ("${0}") at every step.</summary>
    public static Tweener<int> CountTo(this Text text, int from, int to, float duration, string format = "{0}")
    {
        var t = Tween.Value(from, to, duration, v => text.SetFormat(format, v));
        t.SetTarget(text);
        return t;
    }
}
