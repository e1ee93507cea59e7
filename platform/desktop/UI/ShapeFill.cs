using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Desktop.UI;

/// <summary>Cuts a painted picture down to the part a partial fill shows.</summary>
internal static class ShapeFill
{
    public static void Cut(FillMethod method, FillOrigin origin, bool clockwise, float amount, UiRect r, List<ShapeTri> source, List<ShapeTri> output)
    {
        Span<Vector2> region = stackalloc Vector2[4];
        if (method == FillMethod.None) { output.AddRange(source); return; }
        if (method is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var (mn, mx) = ImageFill.LinearBounds(method, origin, amount);
            if (mx.X - mn.X <= 0 || mx.Y - mn.Y <= 0) return;
            // beyond the rectangle's own edges nothing is cut: outlines drawn outside it stay
            float ex = r.width * 0.5f, ey = r.height * 0.5f;
            float x0 = mn.X <= 0 ? r.xMin - ex : r.xMin + mn.X * r.width, x1 = mx.X >= 1 ? r.xMax + ex : r.xMin + mx.X * r.width;
            float y0 = mn.Y <= 0 ? r.yMin - ey : r.yMin + mn.Y * r.height, y1 = mx.Y >= 1 ? r.yMax + ey : r.yMin + mx.Y * r.height;
            region[0] = new(x0, y0); region[1] = new(x1, y0); region[2] = new(x1, y1); region[3] = new(x0, y1);
            foreach (var t in source) PolygonClip.Clip(t, region, output);
            return;
        }
        float a = Math.Clamp(amount, 0f, 1f);
        if (a <= 0f) return;
        if (a >= 1f) { output.AddRange(source); return; }
        var (start, sweep) = ImageFill.RadialSweep(origin, clockwise, a);
        var c = r.center;
        var reach = new Vector2(r.width, r.height) * 2f;
        // the sweep in pieces of at most a quarter turn, each a convex wedge in the picture's proportions
        int pieces = (int)MathF.Ceiling(MathF.Abs(sweep) / 90f);
        for (int p = 0; p < pieces; p++)
        {
            float a0 = start + sweep * p / pieces, a1 = start + sweep * (p + 1) / pieces;
            region[0] = c;
            region[1] = c + Dir(a0) * reach;
            region[2] = c + Dir(a1) * reach;
            foreach (var t in source) PolygonClip.Clip(t, region[..3], output);
        }
    }

    private static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathQ.Deg2Rad), MathF.Sin(deg * MathQ.Deg2Rad));
}
