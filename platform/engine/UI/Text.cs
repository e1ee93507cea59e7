namespace Quiver.Engine.UI;

/// <summary>
/// A label. Sizes are reference pixels (the screen is 1080 units high), so a size keeps its
/// look on any window. Text wraps at spaces inside the rectangle; with
/// <see cref="autoSize"/> it shrinks until it fits, down to <see cref="minFontSize"/>.
/// Write numbers through <see cref="SetFormat(string, object)"/> or <see cref="UiFormat"/>
/// so they read the same on every machine. Texts let the pointer through unless
/// <see cref="Graphic.raycastTarget"/> is turned on.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 36f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool autoSize;
    public float minFontSize = 18f;
    /// <summary>Multiplies the font's own line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Outline thickness in reference pixels; 0 draws none.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 0.8f);
    /// <summary>Offset of a drop shadow in reference pixels (y up); zero draws none.</summary>
    public System.Numerics.Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.45f);

    private readonly List<TextLine> _lines = new();
    private string? _cachedText;
    private float _cachedSize = -1, _cachedWidth = -1;
    private bool _cachedWrap;
    private ITextMeasurer? _cachedMeasurer;

    public Text() => raycastTarget = false;

    public void SetText(string? value) => text = value ?? "";

    /// <summary>Writes a formatted value with invariant numbers: SetFormat("${0}", 1200) shows "$1200".</summary>
    public void SetFormat(string format, object? arg0) => text = UiFormat.Format(format, arg0);
    public void SetFormat(string format, object? arg0, object? arg1) => text = UiFormat.Format(format, arg0, arg1);

    /// <summary>The width the text takes on one line per paragraph, in reference pixels.</summary>
    public float preferredWidth
    {
        get
        {
            var m = UiSystem.Of(World).TextMeasurer;
            var lines = GetLines(m, fontSize, 0);
            float w = 0;
            foreach (var l in lines) w = MathF.Max(w, l.width);
            return w + 2 * outlineWidth;
        }
    }

    /// <summary>The height the text takes when wrapped at its current width.</summary>
    public float preferredHeight
    {
        get
        {
            var m = UiSystem.Of(World).TextMeasurer;
            var lines = GetLines(m, fontSize, wrap ? rectTransform.rect.width : 0);
            return Math.Max(1, lines.Count) * m.LineHeight(fontSize) * lineSpacing + 2 * outlineWidth;
        }
    }

    /// <summary>
    /// The lines at a font size and width (any units, as long as the measurer's match).
    /// The list is reused: read it before asking again.
    /// </summary>
    public IReadOnlyList<TextLine> GetLines(ITextMeasurer m, float size, float maxWidth)
    {
        if (!ReferenceEquals(_cachedText, text) || _cachedSize != size || _cachedWidth != maxWidth
            || _cachedWrap != wrap || !ReferenceEquals(_cachedMeasurer, m))
        {
            TextLayout.Break(text, size, maxWidth, wrap, m, _lines);
            _cachedText = text; _cachedSize = size; _cachedWidth = maxWidth; _cachedWrap = wrap; _cachedMeasurer = m;
        }
        return _lines;
    }

    /// <summary>
    /// The font size (in the measurer's units) at which the text fits a box: the set size,
    /// or smaller with <see cref="autoSize"/>. <paramref name="unit"/> converts reference
    /// pixels to the measurer's units.
    /// </summary>
    public float FittingSize(ITextMeasurer m, float boxWidth, float boxHeight, float unit = 1f)
    {
        float size = fontSize * unit;
        if (!autoSize || string.IsNullOrEmpty(text)) return size;
        float min = MathF.Min(minFontSize, fontSize) * unit;
        float step = MathF.Max(1f, 2f * unit);
        while (size > min)
        {
            var lines = GetLines(m, size, wrap ? boxWidth : 0);
            float h = lines.Count * m.LineHeight(size) * lineSpacing;
            float w = 0;
            bool split = false;
            foreach (var l in lines)
            {
                w = MathF.Max(w, l.width);
                // a word cut between letters reads badly: shrink instead
                if (wrap && l.start + l.length < text.Length && l.length > 0 && text[l.start + l.length] is not (' ' or '\n' or '\r')) split = true;
            }
            if (h <= boxHeight + 0.5f && w <= boxWidth + 0.5f && !split) break;
            size = MathF.Max(min, size - step);
        }
        return size;
    }
}
