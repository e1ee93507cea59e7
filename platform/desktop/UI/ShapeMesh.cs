using System.Numerics;
using Quiver.Engine;

namespace Quiver.Desktop.UI;

/// <summary>One coloured triangle in an element's own space.</summary>
internal readonly record struct ShapeTri(Vector2 a, Vector2 b, Vector2 c, Color color);

/// <summary>
/// Triangles of the pictures the game draws itself, built in an element's own space (y up).
/// Curves get as many segments as their size on screen needs to look round.
/// </summary>
internal sealed class ShapeMesh
{
    public readonly List<ShapeTri> Tris = new();
    /// <summary>Screen pixels per local unit: decides how finely curves are cut.</summary>
    public float PixelsPerUnit = 1f;

    public void Clear() => Tris.Clear();

    public void Tri(Vector2 a, Vector2 b, Vector2 c, Color col) => Tris.Add(new ShapeTri(a, b, c, col));

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Tris.Add(new ShapeTri(a, b, c, col));
        Tris.Add(new ShapeTri(a, c, d, col));
    }

    public void Rect(float x0, float y0, float x1, float y1, Color col) =>
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), col);

    /// <summary>Segments for a full turn at a radius, fine enough that no edge strays a third of a pixel.</summary>
    public int Segments(float radius)
    {
        float rpx = MathF.Abs(radius) * PixelsPerUnit;
        if (rpx < 1f) return 8;
        float a = MathF.Acos(Math.Clamp(1f - 0.3f / rpx, -1f, 1f));
        int n = a <= 1e-4f ? 96 : (int)MathF.Ceiling(MathF.PI / a);
        return Math.Clamp(n, 8, 96);
    }

    /// <summary>A convex polygon as a fan from its first point.</summary>
    public void Convex(ReadOnlySpan<Vector2> pts, Color col)
    {
        for (int i = 1; i + 1 < pts.Length; i++) Tris.Add(new ShapeTri(pts[0], pts[i], pts[i + 1], col));
    }

    public void Ellipse(Vector2 c, float rx, float ry, Color col, float fromDeg = 0, float toDeg = 360)
    {
        int n = Math.Max(3, (int)MathF.Ceiling(Segments(MathF.Max(rx, ry)) * MathF.Abs(toDeg - fromDeg) / 360f));
        float a0 = fromDeg * MathQ.Deg2Rad, step = (toDeg - fromDeg) * MathQ.Deg2Rad / n;
        var prev = c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
        for (int i = 1; i <= n; i++)
        {
            float a = a0 + step * i;
            var p = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            Tris.Add(new ShapeTri(c, prev, p, col));
            prev = p;
        }
    }

    public void Circle(Vector2 c, float r, Color col) => Ellipse(c, r, r, col);

    /// <summary>A band between two ellipses (a ring, or an arc of one).</summary>
    public void RingArc(Vector2 c, float rOuter, float rInner, Color col, float fromDeg = 0, float toDeg = 360, float squashY = 1f)
    {
        int n = Math.Max(3, (int)MathF.Ceiling(Segments(rOuter) * MathF.Abs(toDeg - fromDeg) / 360f));
        float a0 = fromDeg * MathQ.Deg2Rad, step = (toDeg - fromDeg) * MathQ.Deg2Rad / n;
        Vector2 Po(float a) => c + new Vector2(MathF.Cos(a) * rOuter, MathF.Sin(a) * rOuter * squashY);
        Vector2 Pi(float a) => c + new Vector2(MathF.Cos(a) * rInner, MathF.Sin(a) * rInner * squashY);
        for (int i = 0; i < n; i++)
        {
            float a = a0 + step * i, b = a0 + step * (i + 1);
            Quad(Po(a), Po(b), Pi(b), Pi(a), col);
        }
    }

    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, Color col)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (r * PixelsPerUnit < 0.5f) { Rect(x0, y0, x1, y1, col); return; }
        // centre cross, then four quarter discs in the corners
        Rect(x0 + r, y0, x1 - r, y1, col);
        Rect(x0, y0 + r, x0 + r, y1 - r, col);
        Rect(x1 - r, y0 + r, x1, y1 - r, col);
        Ellipse(new(x1 - r, y1 - r), r, r, col, 0, 90);
        Ellipse(new(x0 + r, y1 - r), r, r, col, 90, 180);
        Ellipse(new(x0 + r, y0 + r), r, r, col, 180, 270);
        Ellipse(new(x1 - r, y0 + r), r, r, col, 270, 360);
    }

    /// <summary>A straight stroke; round caps make joints of polylines seamless.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color col, bool roundCaps = true)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) { if (roundCaps) Circle(a, width * 0.5f, col); return; }
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Quad(a + n, b + n, b - n, a - n, col);
        if (roundCaps)
        {
            Circle(a, width * 0.5f, col);
            Circle(b, width * 0.5f, col);
        }
    }

    public void Polyline(ReadOnlySpan<Vector2> pts, float width, Color col)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Line(pts[i], pts[i + 1], width, col, roundCaps: true);
    }

    public void Star(Vector2 c, float rOuter, float rInner, int points, Color col)
    {
        points = Math.Clamp(points, 3, 24);
        float step = MathF.PI / points;
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.PI / 2 + step * i, b = a + step;
            float ra = i % 2 == 0 ? rOuter : rInner, rb = i % 2 == 0 ? rInner : rOuter;
            Tris.Add(new ShapeTri(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ra, c + new Vector2(MathF.Cos(b), MathF.Sin(b)) * rb, col));
        }
    }
}
