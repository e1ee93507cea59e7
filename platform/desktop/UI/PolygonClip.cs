using System.Numerics;
using Quiver.Engine;

namespace Quiver.Desktop.UI;

/// <summary>
/// Cuts triangles down to a convex region (partial fills, the shine band), so every
/// picture fills and shines along its own outline.
/// </summary>
internal static class PolygonClip
{
    /// <summary>
    /// Clips a triangle against a convex polygon (either winding) and adds what is left,
    /// as a fan, to the output.
    /// </summary>
    public static void Clip(in ShapeTri t, ReadOnlySpan<Vector2> region, List<ShapeTri> output)
    {
        Span<Vector2> a = stackalloc Vector2[16];
        Span<Vector2> b = stackalloc Vector2[16];
        Span<Vector4> ac = stackalloc Vector4[16];
        Span<Vector4> bc = stackalloc Vector4[16];
        a[0] = t.a; a[1] = t.b; a[2] = t.c;
        ac[0] = t.ca.ToVector4(); ac[1] = t.cb.ToVector4(); ac[2] = t.cc.ToVector4();
        int n = 3;
        float winding = Area(region) >= 0 ? 1f : -1f;
        for (int e = 0; e < region.Length && n > 0; e++)
        {
            var p = region[e];
            var q = region[(e + 1) % region.Length];
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var cur = a[i];
                var nxt = a[j];
                float dc = Side(p, q, cur) * winding, dn = Side(p, q, nxt) * winding;
                if (dc >= 0 && m < 16) { bc[m] = ac[i]; b[m++] = cur; }
                if ((dc >= 0) != (dn >= 0) && m < 16)
                {
                    float k = dc / (dc - dn);
                    bc[m] = Vector4.Lerp(ac[i], ac[j], k);
                    b[m++] = cur + (nxt - cur) * k;
                }
            }
            n = m;
            b[..n].CopyTo(a);
            bc[..n].CopyTo(ac);
        }
        for (int i = 1; i + 1 < n; i++)
            output.Add(new ShapeTri(a[0], a[i], a[i + 1], C(ac[0]), C(ac[i]), C(ac[i + 1])));
    }

    private static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static float Side(Vector2 p, Vector2 q, Vector2 x) => (q.X - p.X) * (x.Y - p.Y) - (q.Y - p.Y) * (x.X - p.X);

    private static float Area(ReadOnlySpan<Vector2> poly)
    {
        float s = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            s += p.X * q.Y - q.X * p.Y;
        }
        return s * 0.5f;
    }
}
