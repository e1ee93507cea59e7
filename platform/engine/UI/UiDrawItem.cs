using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// One graphic as it is drawn this frame, in drawing order (later items are on top).
/// The matrix takes the graphic's own space to world space (pixels on a screen canvas),
/// press scaling of buttons included.
/// </summary>
public readonly struct UiDrawItem
{
    public readonly Graphic graphic;
    public readonly Canvas canvas;
    public readonly Matrix4x4 matrix;
    /// <summary>The product of every canvas group's alpha above the graphic.</summary>
    public readonly float alpha;
    /// <summary>Looks of the buttons above the graphic (press darkening, hover), to multiply.</summary>
    public readonly Color tint;
    public readonly float desaturation;
    /// <summary>Index into the clip rectangles, or -1.</summary>
    public readonly int clip;
    /// <summary>False when a canvas group above lets the pointer through.</summary>
    public readonly bool blocksRaycasts;
    public readonly bool worldSpace;

    public UiDrawItem(Graphic graphic, Canvas canvas, Matrix4x4 matrix, float alpha, Color tint, float desaturation, int clip, bool blocksRaycasts, bool worldSpace)
    {
        this.graphic = graphic; this.canvas = canvas; this.matrix = matrix; this.alpha = alpha; this.tint = tint;
        this.desaturation = desaturation; this.clip = clip; this.blocksRaycasts = blocksRaycasts; this.worldSpace = worldSpace;
    }

    /// <summary>The colour to draw with: the graphic's own, faded and tinted.</summary>
    public Color FinalColor(Color own)
    {
        var c = own * tint;
        if (desaturation > 0)
        {
            float l = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
            c = new Color(c.r + (l - c.r) * desaturation, c.g + (l - c.g) * desaturation, c.b + (l - c.b) * desaturation, c.a);
        }
        return new Color(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a * alpha, 0, 1));
    }
}
