namespace Quiver.Engine.UI;

/// <summary>
/// Something drawn on a canvas: an image or a text. Only graphics catch the pointer, and
/// only those with <see cref="raycastTarget"/> on; an invisible catcher is an image with
/// alpha 0. Press, hover and disabled looks of a button are applied on top of
/// <see cref="color"/>, never written into it, so code that sets colours keeps them.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    private RectTransform? _rt;

    public RectTransform rectTransform => _rt is not null && !_rt.IsDestroyed ? _rt : _rt = RectTransform.Of(gameObject);
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Sets only the alpha of the colour.</summary>
    public void SetAlpha(float a) => color = color with { a = a };

    /// <summary>
    /// Whether a player sees it now: active, its canvases enabled, drawn with some alpha,
    /// and not of zero size.
    /// </summary>
    public bool IsVisible()
    {
        if (!isActiveAndEnabled) return false;
        var cv = canvas;
        if (cv is null || !cv.IsShown()) return false;
        if (color.a * CanvasGroup.EffectiveAlpha(gameObject) <= 0.001f) return false;
        var r = rectTransform.rect;
        return r.width > 0 && r.height > 0;
    }

    protected internal override void OnCreated() => _rt = RectTransform.Of(gameObject);
}
