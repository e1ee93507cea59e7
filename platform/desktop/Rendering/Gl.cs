using System.Numerics;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// The world is left-handed (+Z forward); GL is right-handed. Everything crosses the draw
/// boundary through here: positions and directions get Z negated, matrices are
/// conjugated by that mirror (so triangle winding is kept) and transposed into raylib's
/// column-major order.
/// </summary>
internal static class Gl
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 V(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A world matrix (System.Numerics row vectors) as raylib's transform.</summary>
    public static Matrix4x4 M(in Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    public static Raylib_cs.Color C(Quiver.Engine.Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public static Vector3 Rgb(Quiver.Engine.Color c) => new(c.r, c.g, c.b);
}
