/*
 * Loads a screenshot through raylib into managed memory and offers the measurements the window
 * tests share: single pixels, a rough colour count, the mean position of matching pixels and a
 * comparison with an engine colour. Nothing native is held after Load, so instances need no
 * disposal.
 */
using Raylib_cs;

namespace Quiver.Desktop.Tests;

/// <summary>A PNG read back into RGBA pixels (row 0 at the top).</summary>
public sealed class ScreenImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly Color[] _px;

    private ScreenImage(int w, int h, Color[] px) { Width = w; Height = h; _px = px; }

    public static unsafe ScreenImage Load(string path)
    {
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0, $"could not read {path}");
        var colors = Raylib.LoadImageColors(img);
        var px = new Color[img.Width * img.Height];
        // Copies out of raylib's own buffer, which is released on the next line.
        for (int i = 0; i < px.Length; i++) px[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        var result = new ScreenImage(img.Width, img.Height, px);
        Raylib.UnloadImage(img);
        return result;
    }

    /// <summary>
    /// Rows lie end to end, so x must stay below Width: a larger one reads from a following row.
    /// </summary>
    public Color this[int x, int y] => _px[y * Width + x];

    public int DistinctColours(int step = 4)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var c = this[x, y];
                // Keeps the top five bits of each channel, so red 200 and 207 both become 25 and
                // slight shading differences don't inflate the count.
                set.Add(c.R >> 3 << 10 | c.G >> 3 << 5 | c.B >> 3);
            }
        return set.Count;
    }

    /// <summary>Mean position of the pixels that match, or null when none do.</summary>
    public (double x, double y, int count)? Where(Func<Color, bool> match)
    {
        long sx = 0, sy = 0; int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(this[x, y])) { sx += x; sy += y; n++; }
        return n == 0 ? null : (sx / (double)n, sy / (double)n, n);
    }

    public static bool Near(Color a, Quiver.Engine.Color b, int tol)
    {
        int r = (int)MathF.Round(b.r * 255), g = (int)MathF.Round(b.g * 255), bl = (int)MathF.Round(b.b * 255);
        return Math.Abs(a.R - r) <= tol && Math.Abs(a.G - g) <= tol && Math.Abs(a.B - bl) <= tol;
    }
}
