using System.Numerics;

namespace Quiver.Engine;

/// <summary>The primitive shapes the renderer draws; composite props are built from them.</summary>
public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// A primitive shape of a given size, centred on <see cref="center"/> in the object's
/// local space. Size is the full extent on each axis: a box's sides; a sphere's
/// diameters; a capsule's, cylinder's or cone's diameter (x, z) and height (y); a
/// plane's width (x) and depth (z), facing up; a quad's width (x) and height (y), facing -z.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Vector3 size = Vector3.One;
    public Vector3 center = Vector3.Zero;

    /// <summary>Local matrix from the unit shape to the object's space (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalShapeMatrix => Matrix4x4.CreateScale(SafeSize) * Matrix4x4.CreateTranslation(center);

    /// <summary>Size with no axis at zero, so matrices stay invertible.</summary>
    public Vector3 SafeSize => new(Nz(size.X), Nz(size.Y), Nz(size.Z));
    private static float Nz(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;

    /// <summary>Radius of a sphere around the shape in world units (for culling).</summary>
    public float BoundingRadius
    {
        get
        {
            var s = transform.lossyScale;
            var e = new Vector3(size.X * s.X, size.Y * s.Y, size.Z * s.Z);
            return e.Length() * 0.5f;
        }
    }

    public Vector3 WorldCenter => transform.TransformPoint(center);
}
