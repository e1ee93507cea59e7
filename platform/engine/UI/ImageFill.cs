using System.Numerics;

namespace Quiver.Engine.UI;

public enum FillMethod
{
    /// <summary>The whole picture is drawn.</summary>
    None,
    Horizontal,
    Vertical,
    /// <summary>A sweep around the centre, a full turn at amount 1.</summary>
    Radial360,
}

/// <summary>Where a fill starts. Horizontal: Left or Right. Vertical: Bottom or Top. Radial: any.</summary>
public enum FillOrigin
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}

/// <summary>
/// The geometry of partial fills, shared by drawing and tests. Positions are normalised
/// in the image's rectangle: (0,0) lower left, (1,1) upper right.
/// </summary>
public static class ImageFill
{
    /// <summary>
    /// The part of the unit square a horizontal or vertical fill keeps, as min and max.
    /// </summary>
    public static (Vector2 min, Vector2 max) LinearBounds(FillMethod method, FillOrigin origin, float amount)
    {
        float a = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => origin == FillOrigin.Right
                ? (new Vector2(1 - a, 0), Vector2.One)
                : (Vector2.Zero, new Vector2(a, 1)),
            FillMethod.Vertical => origin == FillOrigin.Top
                ? (new Vector2(0, 1 - a), Vector2.One)
                : (Vector2.Zero, new Vector2(1, a)),
            _ => (Vector2.Zero, Vector2.One),
        };
    }

    /// <summary>
    /// Start angle (degrees, counter-clockwise from the right) and signed sweep of a radial
    /// fill: negative sweeps clockwise.
    /// </summary>
    public static (float startDegrees, float sweepDegrees) RadialSweep(FillOrigin origin, bool clockwise, float amount)
    {
        float start = origin switch
        {
            FillOrigin.Bottom => -90f,
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            _ => 180f,
        };
        float sweep = 360f * Math.Clamp(amount, 0f, 1f);
        return (start, clockwise ? -sweep : sweep);
    }

    /// <summary>Whether the fill covers a normalised point of the rectangle.</summary>
    public static bool Covers(FillMethod method, FillOrigin origin, bool clockwise, float amount, Vector2 uv)
    {
        float a = Math.Clamp(amount, 0f, 1f);
        switch (method)
        {
            case FillMethod.None:
                return true;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                if (a <= 0f) return false;
                var (min, max) = LinearBounds(method, origin, a);
                return uv.X >= min.X && uv.X <= max.X && uv.Y >= min.Y && uv.Y <= max.Y;
            }
            default:
            {
                if (a <= 0f) return false;
                if (a >= 1f) return true;
                var d = uv - new Vector2(0.5f, 0.5f);
                if (d.LengthSquared() < 1e-12f) return true;
                var (start, sweep) = RadialSweep(origin, clockwise, a);
                float angle = MathF.Atan2(d.Y, d.X) * MathQ.Rad2Deg;
                float from = clockwise ? start - angle : angle - start;
                from %= 360f;
                if (from < 0) from += 360f;
                return from <= MathF.Abs(sweep);
            }
        }
    }
}
