using System.Numerics;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// Unit-sized, centred, low-poly meshes of the primitive shapes, built here and uploaded
/// once. Faces are flat (lighting takes normals from screen derivatives), and every
/// triangle is wound counter-clockwise seen from outside in GL space.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private const int Segments = 12;
    private readonly Dictionary<PrimitiveShape, Mesh> _meshes = new();
    private readonly Dictionary<int, Mesh> _capsules = new();

    public Mesh Get(PrimitiveShape shape)
    {
        if (_meshes.TryGetValue(shape, out var m)) return m;
        var tris = shape switch
        {
            PrimitiveShape.Box => Box(),
            PrimitiveShape.Sphere => CapsuleWithCaps(0.5f),
            PrimitiveShape.Capsule => CapsuleWithCaps(0.25f),
            PrimitiveShape.Cylinder => Cylinder(1f),
            PrimitiveShape.Cone => Cylinder(0f),
            PrimitiveShape.Plane => Plane(),
            _ => Quad(),
        };
        m = Upload(tris);
        _meshes[shape] = m;
        return m;
    }

    /// <summary>
    /// A capsule of the given diameter-to-height ratio as a unit box mesh, so that its
    /// ends stay round when scaled to its size; ratios are shared in steps of 0.05.
    /// </summary>
    public Mesh Capsule(Vector3 size)
    {
        float h = MathF.Max(1e-4f, MathF.Abs(size.Y));
        float d = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        float ratio = Math.Clamp(d / h, 0.05f, 1f); // a capsule no taller than wide is a sphere
        int key = (int)MathF.Round(ratio * 20f);
        if (_capsules.TryGetValue(key, out var m)) return m;
        // in the unit box the caps have radius 0.5 horizontally; their height is squashed by the ratio
        float capHeight = key / 20f * 0.5f;
        m = Upload(CapsuleWithCaps(capHeight));
        _capsules[key] = m;
        return m;
    }

    // ---- shapes as triangle lists (positions) ----

    private static List<Vector3> Box()
    {
        var t = new List<Vector3>();
        Vector3[] c =
        {
            new(-.5f, -.5f, -.5f), new(.5f, -.5f, -.5f), new(.5f, .5f, -.5f), new(-.5f, .5f, -.5f),
            new(-.5f, -.5f, .5f), new(.5f, -.5f, .5f), new(.5f, .5f, .5f), new(-.5f, .5f, .5f),
        };
        int[][] faces = { new[] { 0, 1, 2, 3 }, new[] { 5, 4, 7, 6 }, new[] { 4, 0, 3, 7 }, new[] { 1, 5, 6, 2 }, new[] { 3, 2, 6, 7 }, new[] { 4, 5, 1, 0 } };
        foreach (var f in faces) QuadTo(t, c[f[0]], c[f[1]], c[f[2]], c[f[3]]);
        return t;
    }

    /// <summary>
    /// A latitude-longitude shell in the unit box whose caps are capHeight tall, with a
    /// straight band between them; capHeight 0.5 is a sphere.
    /// </summary>
    private static List<Vector3> CapsuleWithCaps(float capHeight)
    {
        // rings from the top pole to the bottom pole; the equator ring is doubled to make the band
        const int rings = 8; // per full sphere, even
        var ringY = new List<float>();
        var ringR = new List<float>();
        float band = 0.5f - capHeight; // half the straight part
        for (int i = 0; i <= rings / 2; i++)
        {
            float th = i * MathF.PI / rings;
            ringY.Add(band + MathF.Cos(th) * capHeight);
            ringR.Add(MathF.Sin(th) * 0.5f);
        }
        for (int i = rings / 2; i <= rings; i++)
        {
            float th = i * MathF.PI / rings;
            ringY.Add(-band + MathF.Cos(th) * capHeight);
            ringR.Add(MathF.Sin(th) * 0.5f);
        }
        var t = new List<Vector3>();
        for (int r = 0; r < ringY.Count - 1; r++)
        {
            if (MathF.Abs(ringY[r] - ringY[r + 1]) < 1e-6f && MathF.Abs(ringR[r] - ringR[r + 1]) < 1e-6f) continue;
            for (int s = 0; s < Segments; s++)
            {
                float a0 = s * MathF.Tau / Segments, a1 = (s + 1) * MathF.Tau / Segments;
                var p00 = Ring(ringR[r], ringY[r], a0);
                var p01 = Ring(ringR[r], ringY[r], a1);
                var p10 = Ring(ringR[r + 1], ringY[r + 1], a0);
                var p11 = Ring(ringR[r + 1], ringY[r + 1], a1);
                if (ringR[r] > 1e-6f) Tri(t, p00, p10, p01);
                if (ringR[r + 1] > 1e-6f) Tri(t, p01, p10, p11);
            }
        }
        return t;
    }

    /// <summary>A cylinder (topScale 1) or cone (topScale 0) of height 1, diameter 1.</summary>
    private static List<Vector3> Cylinder(float topScale)
    {
        var t = new List<Vector3>();
        var top = new Vector3(0, .5f, 0);
        var bottom = new Vector3(0, -.5f, 0);
        for (int s = 0; s < Segments; s++)
        {
            float a0 = s * MathF.Tau / Segments, a1 = (s + 1) * MathF.Tau / Segments;
            var b0 = Ring(.5f, -.5f, a0);
            var b1 = Ring(.5f, -.5f, a1);
            if (topScale > 0f)
            {
                var t0 = Ring(.5f * topScale, .5f, a0);
                var t1 = Ring(.5f * topScale, .5f, a1);
                QuadTo(t, b0, b1, t1, t0);
                Tri(t, top, t0, t1);
            }
            else Tri(t, b0, b1, top);
            Tri(t, bottom, b1, b0);
        }
        return t;
    }

    private static List<Vector3> Plane()
    {
        var t = new List<Vector3>();
        QuadTo(t, new(-.5f, 0, -.5f), new(-.5f, 0, .5f), new(.5f, 0, .5f), new(.5f, 0, -.5f), outward: Vector3.UnitY);
        return t;
    }

    // both sides, so a quad reads from either side
    private static List<Vector3> Quad()
    {
        var t = new List<Vector3>();
        QuadTo(t, new(-.5f, -.5f, 0), new(.5f, -.5f, 0), new(.5f, .5f, 0), new(-.5f, .5f, 0), outward: Vector3.UnitZ);
        QuadTo(t, new(-.5f, -.5f, 0), new(.5f, -.5f, 0), new(.5f, .5f, 0), new(-.5f, .5f, 0), outward: -Vector3.UnitZ);
        return t;
    }

    private static Vector3 Ring(float r, float y, float a) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);

    private static void QuadTo(List<Vector3> t, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? outward = null)
    {
        Tri(t, a, b, c, outward);
        Tri(t, a, c, d, outward);
    }

    // the shapes are convex around the origin, so "outside" is away from it; flat ones say which way
    private static void Tri(List<Vector3> t, Vector3 a, Vector3 b, Vector3 c, Vector3? outward = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        var o = outward ?? (a + b + c) / 3f;
        if (Vector3.Dot(n, o) < 0) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    private static unsafe Mesh Upload(List<Vector3> tris)
    {
        var mesh = new Mesh { VertexCount = tris.Count, TriangleCount = tris.Count / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < tris.Count; i += 3)
        {
            var fn = Vector3.Normalize(Vector3.Cross(tris[i + 1] - tris[i], tris[i + 2] - tris[i]));
            for (int k = 0; k < 3; k++)
            {
                var p = tris[i + k];
                v[i + k] = p;
                n[i + k] = fn;
                // planar mapping good enough for screens and quads
                uv[i + k] = MathF.Abs(fn.Y) > 0.7f ? new Vector2(p.X + .5f, p.Z + .5f) : new Vector2(p.X + .5f + p.Z, p.Y + .5f);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _capsules.Clear();
    }
}
