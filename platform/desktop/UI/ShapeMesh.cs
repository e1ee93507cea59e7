using System.Numerics;
using Quiver.Engine;

namespace Quiver.Desktop.UI;

/// <summary>One triangle in an element's own space, with a colour at each corner.</summary>
internal readonly record struct ShapeTri(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
{
    public ShapeTri(Vector2 a, Vector2 b, Vector2 c, Color color) : this(a, b, c, color, color, color) { }

    /// <summary>The colour of the first corner (the whole triangle's, for solid ones).</summary>
    public Color color => ca;
}

/// <summary>
/// Triangles of the pictures the game draws itself, built in an element's own space (y up).
/// Curves get as many segments as their size on screen needs to look round, and every
/// outline gets a pixel-wide fringe that fades out, so edges are smooth on any driver.
/// </summary>
internal sealed class ShapeMesh
{
    public readonly List<ShapeTri> Tris = new();
    /// <summary>Screen pixels per local unit: decides how finely curves are cut and how wide fringes are.</summary>
    public float PixelsPerUnit = 1f;
    /// <summary>Feather outlines (off gives hard edges, as for shadows under other shapes).</summary>
    public bool Smooth = true;

    private Vector2[] _outline = new Vector2[128];

    public void Clear() => Tris.Clear();

    private float FringeWidth => 1f / MathF.Max(1e-4f, PixelsPerUnit);

    private Span<Vector2> Outline(int n)
    {
        if (_outline.Length < n) _outline = new Vector2[Math.Max(n, _outline.Length * 2)];
        return _outline.AsSpan(0, n);
    }

    /// <summary>Segments for a full turn at a radius, fine enough that no edge strays a third of a pixel.</summary>
    public int Segments(float radius)
    {
        float rpx = MathF.Abs(radius) * PixelsPerUnit;
        if (rpx < 1f) return 8;
        float a = MathF.Acos(Math.Clamp(1f - 0.3f / rpx, -1f, 1f));
        int n = a <= 1e-4f ? 96 : (int)MathF.Ceiling(MathF.PI / a);
        return Math.Clamp(n, 8, 96);
    }

    // ---- filled outlines ----

    /// <summary>A closed outline filled from a point that sees all of it (its centre, for convex and star shapes).</summary>
    public void FanFill(Vector2 centre, ReadOnlySpan<Vector2> outline, Color col)
    {
        int n = outline.Length;
        if (n < 3) return;
        for (int i = 0; i < n; i++) Tris.Add(new ShapeTri(centre, outline[i], outline[(i + 1) % n], col));
        if (Smooth) Fringe(outline, col);
    }

    /// <summary>A fading strip one pixel wide around the outside of a closed outline (or its inside, for holes).</summary>
    public void Fringe(ReadOnlySpan<Vector2> outline, Color col, bool inward = false)
    {
        int n = outline.Length;
        if (n < 3 || col.a <= 0) return;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        float side = area >= 0 ? 1f : -1f;       // counter-clockwise outlines have the outside on the right
        if (inward) side = -side;
        float w = FringeWidth;
        var clear = col with { a = 0 };
        var first = Outer(outline, 0, side, w);
        var o0 = first;
        for (int i = 0; i < n; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % n];
            var o1 = i + 1 < n ? Outer(outline, i + 1, side, w) : first;
            Tris.Add(new ShapeTri(p0, p1, o1, col, col, clear));
            Tris.Add(new ShapeTri(p0, o1, o0, col, clear, clear));
            o0 = o1;
        }
    }

    // the corner pushed out along the mitre of its two edges, not too far at sharp points
    private static Vector2 Outer(ReadOnlySpan<Vector2> outline, int i, float side, float w)
    {
        int n = outline.Length;
        var prev = outline[(i - 1 + n) % n];
        var cur = outline[i];
        var next = outline[(i + 1) % n];
        var n0 = EdgeNormal(prev, cur, side);
        var n1 = EdgeNormal(cur, next, side);
        var m = n0 + n1;
        float len = m.Length();
        if (len < 1e-5f) return cur + n0 * w;
        m /= len;
        float d = MathF.Max(0.35f, Vector2.Dot(m, n0));
        return cur + m * (w / d);
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-7f) return Vector2.Zero;
        return new Vector2(d.Y, -d.X) / len * side;
    }

    // ---- shapes ----

    public void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Span<Vector2> o = stackalloc Vector2[] { a, b, c };
        Tris.Add(new ShapeTri(a, b, c, col));
        if (Smooth) Fringe(o, col);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Tris.Add(new ShapeTri(a, b, c, col));
        Tris.Add(new ShapeTri(a, c, d, col));
        if (Smooth) Fringe(stackalloc Vector2[] { a, b, c, d }, col);
    }

    public void Rect(float x0, float y0, float x1, float y1, Color col) =>
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), col);

    /// <summary>A convex polygon.</summary>
    public void Convex(ReadOnlySpan<Vector2> pts, Color col)
    {
        if (pts.Length < 3) return;
        for (int i = 1; i + 1 < pts.Length; i++) Tris.Add(new ShapeTri(pts[0], pts[i], pts[i + 1], col));
        if (Smooth) Fringe(pts, col);
    }

    /// <summary>An ellipse, or a pie slice of one between two angles (degrees, counter-clockwise from the right).</summary>
    public void Ellipse(Vector2 c, float rx, float ry, Color col, float fromDeg = 0, float toDeg = 360)
    {
        float sweep = toDeg - fromDeg;
        bool full = MathF.Abs(sweep) >= 359.999f;
        int n = Math.Max(3, (int)MathF.Ceiling(Segments(MathF.Max(rx, ry)) * MathF.Abs(sweep) / 360f));
        int count = full ? n : n + 2;
        var o = Outline(count);
        float a0 = fromDeg * MathQ.Deg2Rad, step = sweep * MathQ.Deg2Rad / n;
        for (int i = 0; i < (full ? n : n + 1); i++)
        {
            float a = a0 + step * i;
            o[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        if (!full) o[n + 1] = c;
        FanFill(c, o, col);
    }

    public void Circle(Vector2 c, float r, Color col) => Ellipse(c, r, r, col);

    /// <summary>A band between two ellipses (a ring, or an arc of one).</summary>
    public void RingArc(Vector2 c, float rOuter, float rInner, Color col, float fromDeg = 0, float toDeg = 360, float squashY = 1f)
    {
        float sweep = toDeg - fromDeg;
        bool full = MathF.Abs(sweep) >= 359.999f;
        int n = Math.Max(3, (int)MathF.Ceiling(Segments(rOuter) * MathF.Abs(sweep) / 360f));
        float a0 = fromDeg * MathQ.Deg2Rad, step = sweep * MathQ.Deg2Rad / n;
        Vector2 Po(float a) => c + new Vector2(MathF.Cos(a) * rOuter, MathF.Sin(a) * rOuter * squashY);
        Vector2 Pi(float a) => c + new Vector2(MathF.Cos(a) * rInner, MathF.Sin(a) * rInner * squashY);
        for (int i = 0; i < n; i++)
        {
            float a = a0 + step * i, b = a0 + step * (i + 1);
            Tris.Add(new ShapeTri(Po(a), Po(b), Pi(b), col));
            Tris.Add(new ShapeTri(Po(a), Pi(b), Pi(a), col));
        }
        if (!Smooth) return;
        if (full)
        {
            var outer = Outline(n);
            for (int i = 0; i < n; i++) outer[i] = Po(a0 + step * i);
            Fringe(outer, col);
            var inner = Outline(n);
            for (int i = 0; i < n; i++) inner[i] = Pi(a0 + step * i);
            // the hole's edge fades into the hole
            Fringe(inner, col, inward: true);
        }
        else
        {
            var band = Outline(2 * n + 2);
            for (int i = 0; i <= n; i++) band[i] = Po(a0 + step * i);
            for (int i = 0; i <= n; i++) band[n + 1 + i] = Pi(a0 + step * (n - i));
            Fringe(band, col);
        }
    }

    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, Color col)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (r * PixelsPerUnit < 0.5f) { Rect(x0, y0, x1, y1, col); return; }
        int q = Math.Max(2, Segments(r) / 4);
        var o = Outline(4 * (q + 1));
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 1 ? x1 - r : x0 + r;
            float cy = corner is 1 or 2 ? y1 - r : y0 + r;
            float startDeg = 270f + 90f * corner;
            for (int i = 0; i <= q; i++)
            {
                float a = (startDeg + 90f * i / q) * MathQ.Deg2Rad;
                o[k++] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
        }
        FanFill(new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), o, col);
    }

    /// <summary>A straight stroke; round caps make joints of polylines seamless.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color col, bool roundCaps = true)
    {
        var d = b - a;
        float len = d.Length();
        float hw = width * 0.5f;
        if (len < 1e-6f) { if (roundCaps) Circle(a, hw, col); return; }
        var dir = d / len;
        var nrm = new Vector2(-dir.Y, dir.X) * hw;
        if (!roundCaps) { Quad(a + nrm, a - nrm, b - nrm, b + nrm, col); return; }
        // a capsule: half a circle at each end, joined by the sides
        int half = Math.Max(3, Segments(hw) / 2);
        var o = Outline(2 * (half + 1));
        float baseAngle = MathF.Atan2(dir.Y, dir.X);
        int k = 0;
        for (int i = 0; i <= half; i++)
        {
            float t = baseAngle - MathF.PI / 2 + MathF.PI * i / half;
            o[k++] = b + new Vector2(MathF.Cos(t), MathF.Sin(t)) * hw;
        }
        for (int i = 0; i <= half; i++)
        {
            float t = baseAngle + MathF.PI / 2 + MathF.PI * i / half;
            o[k++] = a + new Vector2(MathF.Cos(t), MathF.Sin(t)) * hw;
        }
        FanFill((a + b) * 0.5f, o, col);
    }

    public void Polyline(ReadOnlySpan<Vector2> pts, float width, Color col)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Line(pts[i], pts[i + 1], width, col, roundCaps: true);
    }

    public void Star(Vector2 c, float rOuter, float rInner, int points, Color col)
    {
        points = Math.Clamp(points, 3, 24);
        var o = Outline(points * 2);
        float step = MathF.PI / points;
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.PI / 2 + step * i;
            float r = i % 2 == 0 ? rOuter : rInner;
            o[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        FanFill(c, o, col);
    }
}
