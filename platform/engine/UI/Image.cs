using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// A picture on a canvas: a <see cref="Sprite"/> (a plain rectangle when none) in a colour,
/// optionally kept at its own proportions, optionally filled only in part.
/// Images catch the pointer unless <see cref="Graphic.raycastTarget"/> is off, so
/// decoration over the play area should turn it off.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.None;
    public FillOrigin fillOrigin = FillOrigin.Left;
    public bool fillClockwise = true;
    /// <summary>0 shows nothing, 1 shows all; only used with a fill method.</summary>
    public float fillAmount = 1f;

    /// <summary>Tween-friendly access to the fill, kept between 0 and 1.</summary>
    public float fill
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The rectangle the picture is drawn in, in the element's space (pivot at the origin).</summary>
    public UiRect DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || r.width <= 0 || r.height <= 0) return r;
        float aspect = (sprite ?? Sprites.Square).NaturalAspect;
        if (aspect <= 0) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        var c = r.center;
        return new UiRect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    /// <summary>Whether the visible part of the picture covers a point in the element's space.</summary>
    public bool FillCovers(Vector2 localPoint)
    {
        var r = DrawRect();
        if (r.width <= 0 || r.height <= 0) return false;
        var uv = new Vector2((localPoint.X - r.x) / r.width, (localPoint.Y - r.y) / r.height);
        return ImageFill.Covers(fillMethod, fillOrigin, fillClockwise, fillAmount, uv);
    }
}
