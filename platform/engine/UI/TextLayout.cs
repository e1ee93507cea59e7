namespace Quiver.Engine.UI;

/// <summary>Measures text for layout. The desktop host provides one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a run of characters at a font size (same units as the size).</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize);
    /// <summary>Distance between baselines of consecutive lines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Metrics of a bold sans-serif face, close enough for layout where no font is loaded
/// (the headless host): narrow letters and punctuation take less room than wide ones.
/// </summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public static readonly ApproxTextMeasurer Instance = new();

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += Advance(ch);
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.18f;

    private static float Advance(char c) => c switch
    {
        ' ' => 0.35f,
        'i' or 'j' or 'l' or 'I' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.34f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.45f,
        'm' or 'w' or 'M' or 'W' or '%' => 0.98f,
        >= 'A' and <= 'Z' => 0.74f,
        >= '0' and <= '9' => 0.7f,
        _ => 0.66f,
    };
}

/// <summary>One laid-out line: a slice of the source string and its width.</summary>
public readonly record struct TextLine(int start, int length, float width);

/// <summary>Breaks text into lines: at newlines, and at spaces where a line would exceed the width.</summary>
public static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/>. A word longer than the width is split between
    /// characters so nothing runs outside the box.
    /// </summary>
    public static void Break(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        int i = 0;
        while (i <= text.Length)
        {
            int nl = text.IndexOf('\n', i);
            int end = nl < 0 ? text.Length : nl;
            int lineEnd = end > i && text[end - 1] == '\r' ? end - 1 : end;
            if (!wrap || maxWidth <= 0) AddLine(text, i, lineEnd - i, fontSize, m, lines);
            else WrapParagraph(text, i, lineEnd, fontSize, maxWidth, m, lines);
            if (nl < 0) break;
            i = nl + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float size, float maxWidth, ITextMeasurer m, List<TextLine> lines)
    {
        if (start >= end) { lines.Add(new TextLine(start, 0, 0)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            // skip the spaces a break left at the start of a line
            while (lineStart < end && text[lineStart] == ' ' && lineStart > start) lineStart++;
            if (lineStart >= end) break;
            int lastFit = -1;          // end of the last whole word that fits
            int p = lineStart;
            while (p < end)
            {
                int wordEnd = p;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float w = m.Measure(text.AsSpan(lineStart, wordEnd - lineStart), size);
                if (w <= maxWidth + 0.01f)
                {
                    lastFit = wordEnd;
                    p = wordEnd;
                    while (p < end && text[p] == ' ') p++;
                    if (p >= end) { lastFit = end; break; }
                    continue;
                }
                break;
            }
            int lineEnd;
            if (lastFit > lineStart) lineEnd = lastFit;
            else lineEnd = SplitWord(text, lineStart, end, size, maxWidth, m);
            int trimmed = lineEnd;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            AddLine(text, lineStart, trimmed - lineStart, size, m, lines);
            lineStart = lineEnd;
        }
    }

    private static int SplitWord(string text, int start, int end, float size, float maxWidth, ITextMeasurer m)
    {
        int k = start + 1;
        while (k < end && text[k] != ' ' && m.Measure(text.AsSpan(start, k + 1 - start), size) <= maxWidth + 0.01f) k++;
        return k;
    }

    private static void AddLine(string text, int start, int length, float size, ITextMeasurer m, List<TextLine> lines) =>
        lines.Add(new TextLine(start, length, length == 0 ? 0 : m.Measure(text.AsSpan(start, length), size)));
}
