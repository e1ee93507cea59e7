using System.Numerics;
using System.Runtime.CompilerServices;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// Many opaque primitives drawn with few calls: each frame their corners are written in GL
/// world space into dynamic meshes (of at most 65,535 corners each, for 16-bit indices),
/// with colour and material settings per corner. Software GL pays dearly per draw call
/// and per vertex; this keeps a level near one call a pass with shared corners.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    private const int MaxVertices = 65535;

    private sealed class Chunk
    {
        public Mesh mesh;
        public int vertexCapacity, indexCapacity;
        public int vertices, indices;
        public bool uploaded;
    }

    private readonly WorldVertexCache _cache;
    private readonly FaceVertexCache? _faces;
    // two sets of buffers, used in turn: software GL may still be drawing from last frame's,
    // and writing into a buffer in use would wait for it; each set holds two groups of
    // chunks, so faces that need the shadow map are drawn apart from those that do not
    private readonly List<Chunk>[][] _sets = { new List<Chunk>[] { new(), new() }, new List<Chunk>[] { new(), new() } };
    private int _set;
    private List<Chunk>[] _groups;
    private readonly int[] _current = new int[2];
    private int _group;
    private bool _lit, _shadows;
    private Vector3 _toSun;
    private readonly List<MeshRenderer> _pending = new();
    private readonly List<(Raylib_cs.Color color, Vector3 grow)> _overrides = new();
    private readonly List<(float d, MeshRenderer r)> _order = new();
    private Vector3 _eye;
    private bool _sortByDistance;
    private bool _positionsOnly;
    private HashCode _hash;
    private int _lastHash;
    private bool _built;

    public MeshBatch(WorldVertexCache cache, FaceVertexCache? faces = null)
    {
        _cache = cache;
        _faces = faces;
        _groups = _sets[0];
    }

    public int VertexCount { get; private set; }

    /// <summary>Starts a frame's set; with an eye, the set is drawn nearest first so hidden pixels are not shaded.</summary>
    public void Begin(bool positionsOnly = false, Vector3? eye = null)
    {
        _pending.Clear();
        _overrides.Clear();
        _sortByDistance = eye is not null;
        _eye = eye ?? default;
        _positionsOnly = positionsOnly;
        _lit = false;
        _hash = new HashCode();
    }

    /// <summary>
    /// Starts a frame's set lit per corner: each face's corners carry its normal (shared within a flat face),
    /// and the faces that the sun reaches on receivers (<paramref name="toSun"/> in GL space)
    /// go in the second group, the only one that looks up the shadow map.
    /// </summary>
    public void BeginLit(Vector3 eye, Vector3 toSun, bool shadows, ShadowFootprints? footprints = null)
    {
        if (_faces is null) throw new InvalidOperationException("a lit batch needs a face cache");
        Begin(eye: eye);
        _lit = true;
        _toSun = toSun;
        _shadows = shadows;
        _footprints = footprints;
        _hash.Add(toSun);
        _hash.Add(shadows);
        _hash.Add(footprints?.Version ?? -1);
    }

    private ShadowFootprints? _footprints;
    private bool[] _inSun = new bool[256];
    private int[] _remap = new int[256];

    /// <summary>Adds a renderer (its triangles, and unless positions only, its material's settings).</summary>
    public void Add(MeshRenderer r)
    {
        _pending.Add(r);
        _hash.Add(RuntimeHelpers.GetHashCode(r));
        _hash.Add(r.transform.Version);
        _hash.Add(r.shape);
        _hash.Add(r.size);
        _hash.Add(r.center);
        if (_positionsOnly) return;
        var m = r.sharedMaterial;
        if (m is not null)
        {
            _hash.Add(m.color);
            _hash.Add(m.metallic);
            _hash.Add(m.smoothness);
            _hash.Add(m.emission);
            _hash.Add(m.unlit);
        }
        _hash.Add(r.receiveShadows);
    }

    /// <summary>Adds a renderer's shape grown by <paramref name="grow"/> (local units) in one flat colour: an outline shell.</summary>
    public void AddShell(MeshRenderer r, Quiver.Engine.Color color, Vector3 grow)
    {
        var c = Gl.C(color);
        _pending.Add(r);
        _overrides.Add((c, grow));
        _hash.Add(RuntimeHelpers.GetHashCode(r));
        _hash.Add(r.transform.Version);
        _hash.Add(r.shape);
        _hash.Add(r.size);
        _hash.Add(r.center);
        _hash.Add(grow);
        _hash.Add(c.R); _hash.Add(c.G); _hash.Add(c.B); _hash.Add(c.A);
    }

    /// <summary>
    /// True when this frame's set is the one already on the GPU (same renderers, none moved
    /// or changed), so nothing needs writing or sending; a still scene costs only its draws.
    /// </summary>
    public bool Unchanged => _built && _hash.ToHashCode() == _lastHash;

    private void Build()
    {
        foreach (var g in _groups)
            foreach (var c in g) { c.vertices = 0; c.indices = 0; }
        _current[0] = _current[1] = 0;
        _group = 0;
        VertexCount = 0;
        if (_overrides.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++) AppendShell(_pending[i], _overrides[i].color, _overrides[i].grow);
            return;
        }
        if (!_sortByDistance)
        {
            foreach (var r in _pending) Append(r, withMaterial: !_positionsOnly);
            return;
        }
        _order.Clear();
        foreach (var r in _pending) _order.Add((Vector3.DistanceSquared(r.WorldCenter, _eye), r));
        _order.Sort(static (a, b) => a.d.CompareTo(b.d));
        foreach (var (_, r) in _order)
        {
            if (_lit) AppendLit(r);
            else Append(r, withMaterial: true);
        }
    }

    private void AppendLit(MeshRenderer r)
    {
        var (pos, nrm, corners, idx) = _faces!.Get(r);
        var m = r.sharedMaterial;
        bool unlit = m is not null && m.unlit;
        bool sunlit = _shadows && r.receiveShadows && !unlit;
        int tris = idx.Length / 3, inSun = 0;
        if (_inSun.Length < tris) _inSun = new bool[tris * 2];
        if (_remap.Length < corners) _remap = new int[corners * 2];
        var fp = _footprints;
        for (int t = 0; t < tris; t++)
        {
            int k = t * 3;
            Vector3 a = pos[idx[k]], b = pos[idx[k + 1]], c3 = pos[idx[k + 2]];
            // facing the sun on a receiver, and where some caster may shade it
            bool sun = sunlit && Vector3.Dot(nrm[idx[k]], _toSun) > 0f && (fp is null || fp.MayShade(a, b, c3));
            _inSun[t] = sun;
            if (sun) inSun++;
        }
        var col = m is null ? new Raylib_cs.Color(255, 255, 255, 255) : Gl.C(m.color with { a = 1f });
        var matp = new Vector2(m?.metallic ?? 0f, m?.smoothness ?? 0.3f);
        var flags = new Vector2(unlit ? 1 : 0, r.receiveShadows ? 1 : 0);
        var emis = m is null ? Vector4.Zero : new Vector4(Gl.Rgb(m.emission), 0f);
        for (int g = 0; g < 2; g++)
        {
            int count = g == 1 ? inSun : tris - inSun;
            if (count == 0) continue;
            // the corners this group's faces use, numbered in the order they first come
            var remap = _remap.AsSpan(0, corners);
            remap.Fill(-1);
            int used = 0;
            for (int t = 0; t < tris; t++)
            {
                if (_inSun[t] != (g == 1)) continue;
                for (int j = 0; j < 3; j++)
                {
                    int o = idx[t * 3 + j];
                    if (remap[o] < 0) remap[o] = used++;
                }
            }
            _group = g;
            var c = ChunkFor(used, count * 3);
            int v0 = c.vertices;
            var dp = c.mesh.VerticesAs<Vector3>();
            var dn = c.mesh.NormalsAs<Vector3>();
            for (int o = 0; o < corners; o++)
            {
                int w = remap[o];
                if (w < 0) continue;
                dp[v0 + w] = pos[o];
                dn[v0 + w] = nrm[o];
            }
            var di = c.mesh.IndicesAs<ushort>().Slice(c.indices, count * 3);
            int wi = 0;
            for (int t = 0; t < tris; t++)
            {
                if (_inSun[t] != (g == 1)) continue;
                int k = t * 3;
                di[wi++] = (ushort)(v0 + remap[idx[k]]);
                di[wi++] = (ushort)(v0 + remap[idx[k + 1]]);
                di[wi++] = (ushort)(v0 + remap[idx[k + 2]]);
            }
            c.mesh.ColorsAs<Raylib_cs.Color>().Slice(v0, used).Fill(col);
            c.mesh.TexCoordsAs<Vector2>().Slice(v0, used).Fill(matp);
            c.mesh.TexCoords2As<Vector2>().Slice(v0, used).Fill(flags);
            c.mesh.TangentsAs<Vector4>().Slice(v0, used).Fill(emis);
            c.vertices += used;
            c.indices += count * 3;
            VertexCount += used;
        }
        _group = 0;
    }

    private void AppendShell(MeshRenderer r, Raylib_cs.Color color, Vector3 grow)
    {
        var (pos, idx) = _cache.Get(r, grow);
        var c = ChunkFor(pos.Length, idx.Length);
        int v0 = c.vertices;
        pos.AsSpan().CopyTo(c.mesh.VerticesAs<Vector3>().Slice(v0, pos.Length));
        var dst = c.mesh.IndicesAs<ushort>().Slice(c.indices, idx.Length);
        for (int i = 0; i < idx.Length; i++) dst[i] = (ushort)(idx[i] + v0);
        c.mesh.ColorsAs<Raylib_cs.Color>().Slice(v0, pos.Length).Fill(color);
        c.vertices += pos.Length;
        c.indices += idx.Length;
        VertexCount += pos.Length;
    }

    private void Append(MeshRenderer r, bool withMaterial)
    {
        var (pos, idx) = _cache.Get(r);
        var c = ChunkFor(pos.Length, idx.Length);
        int v0 = c.vertices;
        pos.AsSpan().CopyTo(c.mesh.VerticesAs<Vector3>().Slice(v0, pos.Length));
        var dst = c.mesh.IndicesAs<ushort>().Slice(c.indices, idx.Length);
        for (int i = 0; i < idx.Length; i++) dst[i] = (ushort)(idx[i] + v0);
        if (withMaterial)
        {
            var m = r.sharedMaterial;
            var col = m is null ? new Raylib_cs.Color(255, 255, 255, 255) : Gl.C(m.color with { a = 1f });
            var matp = new Vector2(m?.metallic ?? 0f, m?.smoothness ?? 0.3f);
            var emis = m is null ? Vector3.Zero : Gl.Rgb(m.emission);
            var flags = new Vector4(m is not null && m.unlit ? 1 : 0, r.receiveShadows ? 1 : 0, 0, 0);
            c.mesh.ColorsAs<Raylib_cs.Color>().Slice(v0, pos.Length).Fill(col);
            c.mesh.TexCoords2As<Vector2>().Slice(v0, pos.Length).Fill(matp);
            c.mesh.NormalsAs<Vector3>().Slice(v0, pos.Length).Fill(emis);
            c.mesh.TangentsAs<Vector4>().Slice(v0, pos.Length).Fill(flags);
        }
        c.vertices += pos.Length;
        c.indices += idx.Length;
        VertexCount += pos.Length;
    }

    private Chunk ChunkFor(int vertices, int indices)
    {
        var chunks = _groups[_group];
        while (true)
        {
            if (_current[_group] == chunks.Count) chunks.Add(new Chunk());
            var c = chunks[_current[_group]];
            if (c.vertices + vertices <= MaxVertices || c.vertices == 0)
            {
                Ensure(c, c.vertices + vertices, c.indices + indices);
                return c;
            }
            _current[_group]++;
        }
    }

    private static void Ensure(Chunk c, int vertices, int indices)
    {
        if (vertices <= c.vertexCapacity && indices <= c.indexCapacity) return;
        int vcap = Math.Max(1024, c.vertexCapacity), icap = Math.Max(3072, c.indexCapacity);
        while (vcap < vertices) vcap *= 2;
        while (icap < indices) icap *= 2;
        vcap = Math.Min(vcap, MaxVertices);
        var fresh = new Mesh { VertexCount = vcap, TriangleCount = icap / 3 };
        fresh.AllocVertices();
        fresh.AllocColors();
        fresh.AllocTexCoords();
        fresh.AllocTexCoords2();
        fresh.AllocNormals();
        fresh.AllocTangents();
        fresh.AllocIndices();
        if (c.vertexCapacity > 0)
        {
            var old = c.mesh;
            old.VerticesAs<Vector3>().Slice(0, c.vertices).CopyTo(fresh.VerticesAs<Vector3>());
            old.ColorsAs<Raylib_cs.Color>().Slice(0, c.vertices).CopyTo(fresh.ColorsAs<Raylib_cs.Color>());
            old.TexCoordsAs<Vector2>().Slice(0, c.vertices).CopyTo(fresh.TexCoordsAs<Vector2>());
            old.TexCoords2As<Vector2>().Slice(0, c.vertices).CopyTo(fresh.TexCoords2As<Vector2>());
            old.NormalsAs<Vector3>().Slice(0, c.vertices).CopyTo(fresh.NormalsAs<Vector3>());
            old.TangentsAs<Vector4>().Slice(0, c.vertices).CopyTo(fresh.TangentsAs<Vector4>());
            old.IndicesAs<ushort>().Slice(0, c.indices).CopyTo(fresh.IndicesAs<ushort>());
            Free(c);
        }
        c.mesh = fresh;
        c.vertexCapacity = vcap;
        c.indexCapacity = icap;
        c.uploaded = false;
    }

    private static void Free(Chunk c)
    {
        c.mesh.VertexCount = c.vertexCapacity;
        c.mesh.TriangleCount = c.indexCapacity / 3;
        if (c.uploaded) { Raylib.UnloadMesh(c.mesh); return; }
        Raylib.MemFree(c.mesh.Vertices);
        Raylib.MemFree(c.mesh.Colors);
        Raylib.MemFree(c.mesh.TexCoords);
        Raylib.MemFree(c.mesh.TexCoords2);
        Raylib.MemFree(c.mesh.Normals);
        Raylib.MemFree(c.mesh.Tangents);
        Raylib.MemFree(c.mesh.Indices);
    }

    /// <summary>
    /// Sends this frame's corners to the GPU (unless unchanged) and draws them with the
    /// material; a lit set's sunlit faces are drawn with <paramref name="sunlit"/>.
    /// </summary>
    public void Draw(Raylib_cs.Material material, Raylib_cs.Material? sunlit = null)
    {
        bool send = !Unchanged;
        if (send)
        {
            _set ^= 1;
            _groups = _sets[_set];
            Build();
            _lastHash = _hash.ToHashCode();
            _built = true;
        }
        DrawGroup(_groups[0], material, send);
        if (_groups[1].Count > 0) DrawGroup(_groups[1], sunlit ?? material, send);
    }

    private void DrawGroup(List<Chunk> chunks, Raylib_cs.Material material, bool send)
    {
        bool positionsOnly = _positionsOnly;
        foreach (var c in chunks)
        {
            if (c.indices == 0) continue;
            if (!send) { }
            else if (!c.uploaded)
            {
                c.mesh.VertexCount = c.vertexCapacity;
                c.mesh.TriangleCount = c.indexCapacity / 3;
                Raylib.UploadMesh(ref c.mesh, true);
                c.uploaded = true;
            }
            else
            {
                Raylib.UpdateMeshBuffer(c.mesh, 0, c.mesh.Vertices, c.vertices * sizeof(Vector3), 0);
                if (!positionsOnly)
                {
                    if (_lit) Raylib.UpdateMeshBuffer(c.mesh, 1, c.mesh.TexCoords, c.vertices * sizeof(Vector2), 0);
                    Raylib.UpdateMeshBuffer(c.mesh, 2, c.mesh.Normals, c.vertices * sizeof(Vector3), 0);
                    Raylib.UpdateMeshBuffer(c.mesh, 3, c.mesh.Colors, c.vertices * 4, 0);
                    Raylib.UpdateMeshBuffer(c.mesh, 4, c.mesh.Tangents, c.vertices * sizeof(Vector4), 0);
                    Raylib.UpdateMeshBuffer(c.mesh, 5, c.mesh.TexCoords2, c.vertices * sizeof(Vector2), 0);
                }
                Raylib.UpdateMeshBuffer(c.mesh, 6, c.mesh.Indices, c.indices * sizeof(ushort), 0);
            }
            c.mesh.VertexCount = c.vertices;
            c.mesh.TriangleCount = c.indices / 3;
            Raylib.DrawMesh(c.mesh, material, Matrix4x4.Identity);
            c.mesh.VertexCount = c.vertexCapacity;
            c.mesh.TriangleCount = c.indexCapacity / 3;
        }
    }

    public void Dispose()
    {
        foreach (var set in _sets)
            foreach (var g in set)
            {
                foreach (var c in g) if (c.vertexCapacity > 0) Free(c);
                g.Clear();
            }
    }
}

/// <summary>
/// Each renderer's corners in GL world space, kept until its transform, shape or size
/// changes; shared by every batch of a frame. Entries go with their renderers.
/// </summary>
internal sealed class WorldVertexCache(PrimitiveMeshes shapes)
{
    private sealed class Entry
    {
        public int version = -1;
        public PrimitiveShape shape;
        public Vector3 size, center, scale, grow;
        public Vector3[] verts = Array.Empty<Vector3>();
        public ushort[] indices = Array.Empty<ushort>();
    }

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private readonly ConditionalWeakTable<MeshRenderer, Entry> _entries = new();

    /// <summary>The renderer's corners; with grow, of its shape that much larger (an outline shell).</summary>
    public (Vector3[] positions, ushort[] indices) Get(MeshRenderer r, Vector3 grow = default)
    {
        var c = _entries.GetValue(r, static _ => new Entry());
        var t = r.transform;
        var size = r.SafeSize + grow;
        var scale = t.lossyScale;
        if (c.version == t.Version && c.shape == r.shape && c.size == size && c.center == r.center && c.scale == scale && c.grow == grow) return (c.verts, c.indices);
        c.grow = grow;
        var data = shapes.Data(r.shape, size * scale);
        if (c.verts.Length != data.positions.Length) c.verts = new Vector3[data.positions.Length];
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(r.center) * t.localToWorldMatrix;
        var gl = Mirror * world * Mirror;
        for (int i = 0; i < data.positions.Length; i++) c.verts[i] = Vector3.Transform(data.positions[i], gl);
        c.indices = data.indices;
        c.version = t.Version;
        c.shape = r.shape;
        c.size = size;
        c.center = r.center;
        c.scale = scale;
        return (c.verts, c.indices);
    }
}

/// <summary>
/// Each renderer's faces in GL world space with the face's normal at each corner, for
/// lighting worked out per corner: triangles of one flat face (a box side, a run of ground
/// cells) share their corners, the others get corners of their own. Kept until the renderer changes.
/// </summary>
internal sealed class FaceVertexCache(PrimitiveMeshes shapes)
{
    private sealed class Entry
    {
        public int version = -1;
        public PrimitiveShape shape;
        public Vector3 size, center, scale;
        public Vector3[] verts = Array.Empty<Vector3>(), normals = Array.Empty<Vector3>();
        public ushort[] indices = Array.Empty<ushort>();
        public int count;
    }

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    // faces closer than this in direction count as one flat face (two halves of a quad differ by rounding only)
    private const float SameNormal = 1e-8f;
    private readonly ConditionalWeakTable<MeshRenderer, Entry> _entries = new();
    private Vector3[] _shared = new Vector3[64];
    private int[] _first = new int[64], _next = new int[64];

    /// <summary>Corners (the first <c>count</c> of the arrays), each with its face's normal, and three indices a triangle.</summary>
    public (Vector3[] positions, Vector3[] normals, int count, ushort[] indices) Get(MeshRenderer r)
    {
        var c = _entries.GetValue(r, static _ => new Entry());
        var t = r.transform;
        var size = r.SafeSize;
        var scale = t.lossyScale;
        if (c.version == t.Version && c.shape == r.shape && c.size == size && c.center == r.center && c.scale == scale) return (c.verts, c.normals, c.count, c.indices);
        var data = shapes.Data(r.shape, size * scale);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(r.center) * t.localToWorldMatrix;
        var gl = Mirror * world * Mirror;
        int corners = data.positions.Length;
        if (_shared.Length < corners) { _shared = new Vector3[corners * 2]; _first = new int[corners * 2]; }
        for (int i = 0; i < corners; i++) { _shared[i] = Vector3.Transform(data.positions[i], gl); _first[i] = -1; }
        var idx = data.indices;
        if (c.indices.Length != idx.Length) { c.verts = new Vector3[idx.Length]; c.normals = new Vector3[idx.Length]; c.indices = new ushort[idx.Length]; }
        if (_next.Length < idx.Length) _next = new int[idx.Length * 2];
        int count = 0;
        for (int k = 0; k < idx.Length; k += 3)
        {
            Vector3 a = _shared[idx[k]], b = _shared[idx[k + 1]], d = _shared[idx[k + 2]];
            var n = Vector3.Cross(b - a, d - a);
            float len = n.Length();
            // a face squashed flat has no direction of its own: light it as if it faced up
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            for (int j = 0; j < 3; j++)
            {
                int o = idx[k + j];
                // a corner already given to a face of the same direction is shared; the chain holds the corner's copies
                int v = _first[o];
                while (v >= 0 && Vector3.DistanceSquared(c.normals[v], n) > SameNormal) v = _next[v];
                if (v < 0)
                {
                    v = count++;
                    c.verts[v] = _shared[o];
                    c.normals[v] = n;
                    _next[v] = _first[o];
                    _first[o] = v;
                }
                c.indices[k + j] = (ushort)v;
            }
        }
        c.count = count;
        c.version = t.Version;
        c.shape = r.shape;
        c.size = size;
        c.center = r.center;
        c.scale = scale;
        return (c.verts, c.normals, c.count, c.indices);
    }
}
