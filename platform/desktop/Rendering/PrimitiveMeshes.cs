using System.Numerics;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop.Rendering;

/// <summary>A shape as shared corners and triangles (three indices each).</summary>
internal sealed class ShapeData(Vector3[] positions, ushort[] indices)
{
    public readonly Vector3[] positions = positions;
    public readonly ushort[] indices = indices;
}

/// <summary>
/// Unit-sized, centred, low-poly meshes of the primitive shapes. Faces are flat (lighting
/// takes normals from screen derivatives), so corners are shared and the vertex work stays
/// small; every triangle is wound counter-clockwise seen from outside in GL space. Small
/// round shapes get fewer sides than large ones.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Dictionary<(PrimitiveShape, int, int, int, int, int), ShapeData> _data = new();
    private readonly Dictionary<int, Mesh> _meshes = new();

    /// <summary>The shape's data for an object of this world size.</summary>
    public ShapeData Data(PrimitiveShape shape, Vector3 worldSize)
    {
        int sides = Sides(shape, worldSize);
        int capKey = shape == PrimitiveShape.Capsule ? CapsuleKey(worldSize) : 0;
        var (nx, ny, nz) = shape is PrimitiveShape.Box or PrimitiveShape.Plane ? (Cells(worldSize.X), Cells(worldSize.Y), Cells(worldSize.Z)) : (1, 1, 1);
        if (shape == PrimitiveShape.Plane) ny = 1;
        var key = (shape, sides, capKey, nx, ny, nz);
        if (_data.TryGetValue(key, out var d)) return d;
        var b = new Builder();
        switch (shape)
        {
            case PrimitiveShape.Box when nx > 1 || ny > 1 || nz > 1: b.GridBox(nx, ny, nz); break;
            case PrimitiveShape.Box: b.Box(); break;
            case PrimitiveShape.Plane when nx > 1 || nz > 1: b.GridPlane(nx, nz); break;
            case PrimitiveShape.Sphere: b.Shell(0.5f, sides); break;
            case PrimitiveShape.Capsule: b.Shell(capKey / 20f * 0.5f, sides); break;
            case PrimitiveShape.Cylinder: b.Cylinder(1f, sides); break;
            case PrimitiveShape.Cone: b.Cylinder(0f, sides); break;
            case PrimitiveShape.Plane: b.Plane(); break;
            default: b.Quad(); break;
        }
        d = new ShapeData(b.Positions.ToArray(), b.Indices.ToArray());
        _data[key] = d;
        return d;
    }

    /// <summary>A GPU mesh of the shape (with texture coordinates) for objects drawn on their own.</summary>
    public Mesh Get(PrimitiveShape shape, Vector3 worldSize)
    {
        var d = Data(shape, worldSize);
        int key = d.GetHashCode();
        if (_meshes.TryGetValue(key, out var m)) return m;
        m = Upload(d);
        _meshes[key] = m;
        return m;
    }

    // large flat faces (ground, long walls) come in cells of about 8 m, at most 16 a side,
    // so the lit pass can tell the parts a shadow may reach from those it cannot
    private const float CellSize = 8f;
    private static int Cells(float worldExtent) => Math.Clamp((int)MathF.Ceiling(MathF.Abs(worldExtent) / CellSize - 1e-3f), 1, 16);

    private static int Sides(PrimitiveShape shape, Vector3 s)
    {
        if (shape is PrimitiveShape.Box or PrimitiveShape.Plane or PrimitiveShape.Quad) return 0;
        float d = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        return d < 0.35f ? 6 : d < 1.2f ? 10 : 14;
    }

    // a capsule's diameter-to-height ratio in steps of 0.05; no taller than wide is a sphere
    private static int CapsuleKey(Vector3 size)
    {
        float h = MathF.Max(1e-4f, MathF.Abs(size.Y));
        float d = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        return (int)MathF.Round(Math.Clamp(d / h, 0.05f, 1f) * 20f);
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<ushort> Indices = new();

        private ushort P(Vector3 p) { Positions.Add(p); return (ushort)(Positions.Count - 1); }

        // the shapes are convex around the origin, so "outside" is away from it; flat ones say which way
        private void Tri(int a, int b, int c, Vector3? outward = null)
        {
            var pa = Positions[a]; var pb = Positions[b]; var pc = Positions[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            if (n.LengthSquared() < 1e-14f) return;
            var o = outward ?? (pa + pb + pc) / 3f;
            if (Vector3.Dot(n, o) < 0) (b, c) = (c, b);
            Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
        }

        private void Quad(int a, int b, int c, int d, Vector3? outward = null) { Tri(a, b, c, outward); Tri(a, c, d, outward); }

        public void Box()
        {
            var c = new int[8];
            for (int i = 0; i < 8; i++) c[i] = P(new Vector3((i & 1) == 0 ? -.5f : .5f, (i & 2) == 0 ? -.5f : .5f, (i & 4) == 0 ? -.5f : .5f));
            Quad(c[0], c[1], c[3], c[2]); Quad(c[4], c[5], c[7], c[6]);
            Quad(c[0], c[2], c[6], c[4]); Quad(c[1], c[3], c[7], c[5]);
            Quad(c[0], c[1], c[5], c[4]); Quad(c[2], c[3], c[7], c[6]);
        }

        /// <summary>Latitude-longitude shell in the unit box with caps capHeight tall and a straight band between; 0.5 is a sphere.</summary>
        public void Shell(float capHeight, int sides)
        {
            int rings = sides >= 14 ? 8 : sides >= 10 ? 6 : 4; // per full sphere, even; small parts need little
            float band = 0.5f - capHeight;
            var rows = new List<(float y, float r)>();
            for (int i = 0; i <= rings / 2; i++) { float th = i * MathF.PI / rings; rows.Add((band + MathF.Cos(th) * capHeight, MathF.Sin(th) * 0.5f)); }
            for (int i = rings / 2; i <= rings; i++) { float th = i * MathF.PI / rings; rows.Add((-band + MathF.Cos(th) * capHeight, MathF.Sin(th) * 0.5f)); }
            var ringStart = new List<int>();
            foreach (var (y, r) in rows)
            {
                ringStart.Add(Positions.Count);
                if (r < 1e-6f) { P(new Vector3(0, y, 0)); continue; }
                for (int s = 0; s < sides; s++) P(Ring(r, y, s * MathF.Tau / sides));
            }
            for (int k = 0; k < rows.Count - 1; k++)
            {
                var (y0, r0) = rows[k]; var (y1, r1) = rows[k + 1];
                if (MathF.Abs(y0 - y1) < 1e-6f && MathF.Abs(r0 - r1) < 1e-6f) continue;
                int a = ringStart[k], b = ringStart[k + 1];
                for (int s = 0; s < sides; s++)
                {
                    int s1 = (s + 1) % sides;
                    if (r0 < 1e-6f) Tri(a, b + s, b + s1);
                    else if (r1 < 1e-6f) Tri(a + s, a + s1, b);
                    else Quad(a + s, a + s1, b + s1, b + s);
                }
            }
        }

        /// <summary>Cylinder (topScale 1) or cone (topScale 0), height 1, diameter 1.</summary>
        public void Cylinder(float topScale, int sides)
        {
            int bottom = Positions.Count;
            for (int s = 0; s < sides; s++) P(Ring(.5f, -.5f, s * MathF.Tau / sides));
            int bc = P(new Vector3(0, -.5f, 0));
            if (topScale > 0f)
            {
                int top = Positions.Count;
                for (int s = 0; s < sides; s++) P(Ring(.5f * topScale, .5f, s * MathF.Tau / sides));
                int tc = P(new Vector3(0, .5f, 0));
                for (int s = 0; s < sides; s++)
                {
                    int s1 = (s + 1) % sides;
                    Quad(bottom + s, bottom + s1, top + s1, top + s);
                    Tri(tc, top + s, top + s1);
                    Tri(bc, bottom + s1, bottom + s);
                }
            }
            else
            {
                int apex = P(new Vector3(0, .5f, 0));
                for (int s = 0; s < sides; s++)
                {
                    int s1 = (s + 1) % sides;
                    Tri(bottom + s, bottom + s1, apex);
                    Tri(bc, bottom + s1, bottom + s);
                }
            }
        }

        /// <summary>A unit box whose faces are grids of cells, nx by ny by nz along its axes.</summary>
        public void GridBox(int nx, int ny, int nz)
        {
            Face(new(-.5f, -.5f, .5f), Vector3.UnitX, Vector3.UnitY, nx, ny);   // +z
            Face(new(-.5f, -.5f, -.5f), Vector3.UnitX, Vector3.UnitY, nx, ny);  // -z
            Face(new(.5f, -.5f, -.5f), Vector3.UnitZ, Vector3.UnitY, nz, ny);   // +x
            Face(new(-.5f, -.5f, -.5f), Vector3.UnitZ, Vector3.UnitY, nz, ny);  // -x
            Face(new(-.5f, .5f, -.5f), Vector3.UnitX, Vector3.UnitZ, nx, nz);   // +y
            Face(new(-.5f, -.5f, -.5f), Vector3.UnitX, Vector3.UnitZ, nx, nz);  // -y
        }

        public void GridPlane(int nx, int nz) => Face(new(-.5f, 0, -.5f), Vector3.UnitX, Vector3.UnitZ, nx, nz, Vector3.UnitY);

        // a flat grid from origin along u and v (unit lengths), wound to face away from the centre
        private void Face(Vector3 origin, Vector3 u, Vector3 v, int nu, int nv, Vector3? outward = null)
        {
            int start = Positions.Count;
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++) P(origin + u * (i / (float)nu) + v * (j / (float)nv));
            for (int j = 0; j < nv; j++)
                for (int i = 0; i < nu; i++)
                {
                    int a = start + j * (nu + 1) + i;
                    var face = outward ?? origin + (u + v) * 0.5f;
                    Quad(a, a + 1, a + nu + 2, a + nu + 1, face);
                }
        }

        public void Plane()
        {
            int a = P(new(-.5f, 0, -.5f)), b = P(new(-.5f, 0, .5f)), c = P(new(.5f, 0, .5f)), d = P(new(.5f, 0, -.5f));
            Quad(a, b, c, d, Vector3.UnitY);
        }

        // both sides, so a quad reads from either side
        public void Quad()
        {
            int a = P(new(-.5f, -.5f, 0)), b = P(new(.5f, -.5f, 0)), c = P(new(.5f, .5f, 0)), d = P(new(-.5f, .5f, 0));
            Quad(a, b, c, d, Vector3.UnitZ);
            Quad(a, b, c, d, -Vector3.UnitZ);
        }
    }

    private static Vector3 Ring(float r, float y, float a) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);

    private static unsafe Mesh Upload(ShapeData d)
    {
        var mesh = new Mesh { VertexCount = d.positions.Length, TriangleCount = d.indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        bool flat = Array.TrueForAll(d.positions, static p => p.Y == 0f);
        for (int i = 0; i < d.positions.Length; i++)
        {
            var p = d.positions[i];
            v[i] = p;
            // planar mapping, good enough for screens and quads
            uv[i] = flat ? new Vector2(p.X + .5f, p.Z + .5f) : new Vector2(p.X + .5f, p.Y + .5f);
        }
        d.indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}
