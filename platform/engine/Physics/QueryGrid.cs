using Jitter2.LinearMath;

namespace Quiver.Engine;

/// <summary>
/// A sparse grid of the shapes for casts and overlaps. Each shape sits in every cell its box,
/// grown by the largest cast radius and some slack, touches; a cast walks the cells along its
/// line in order and stops once the nearest hit lies before the next cell. Shapes that move a
/// little stay where they are filed until they leave their slack.
/// </summary>
internal sealed class QueryGrid
{
    public const float CellSize = 3f;
    private const float InvCell = 1f / CellSize;
    /// <summary>Casts of a larger radius go to the library's tree instead.</summary>
    public const float MaxRadius = 0.3f;
    private const int MaxCellIndex = 1 << 19;

    // each cell is a chain of entries in shared arrays: no list per cell, nothing allocated as
    // shapes come and go once the arrays have grown to the level's size
    private readonly Dictionary<long, int> _cells = new();
    private ColliderShape?[] _shape = new ColliderShape?[1024];
    private int[] _next = new int[1024];
    private int _free = -1;
    private int _used;
    private int _stamp;
    private JVector _lo = new(float.MaxValue), _hi = new(float.MinValue);

    private int NewEntry()
    {
        if (_free >= 0)
        {
            int e = _free;
            _free = _next[e];
            return e;
        }
        if (_used == _shape.Length)
        {
            Array.Resize(ref _shape, _used * 2);
            Array.Resize(ref _next, _used * 2);
        }
        return _used++;
    }

    public int NextStamp() => ++_stamp == int.MaxValue ? (_stamp = 1) : _stamp;

    private static long Key(int x, int y, int z) =>
        ((long)(x + MaxCellIndex) << 40) | ((long)(y + MaxCellIndex) << 20) | (long)(z + MaxCellIndex);

    private static int CellOf(float v) => Math.Clamp((int)MathF.Floor(v * InvCell), -MaxCellIndex + 1, MaxCellIndex - 1);

    /// <summary>Files a shape by its tight box, with slack for the moves it will make before it is filed again.</summary>
    public void Insert(ColliderShape s, in JBoundingBox tight, float slack)
    {
        var grow = new JVector(MaxRadius + slack);
        var lo = tight.Min - grow;
        var hi = tight.Max + grow;
        s.GridMin = lo;
        s.GridMax = hi;
        s.GridSlack = slack;
        int x0 = CellOf(lo.X), y0 = CellOf(lo.Y), z0 = CellOf(lo.Z);
        int x1 = CellOf(hi.X), y1 = CellOf(hi.Y), z1 = CellOf(hi.Z);
        s.CellLo = (x0, y0, z0);
        s.CellHi = (x1, y1, z1);
        s.Filed = true;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out int head)) head = -1;
                    int e = NewEntry();
                    _shape[e] = s;
                    _next[e] = head;
                    _cells[k] = e;
                }
        _lo = JVector.Min(_lo, lo);
        _hi = JVector.Max(_hi, hi);
    }

    public void Remove(ColliderShape s)
    {
        if (!s.Filed) return;
        s.Filed = false;
        var (x0, y0, z0) = s.CellLo;
        var (x1, y1, z1) = s.CellHi;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out int e)) continue;
                    int prev = -1;
                    while (e >= 0 && _shape[e] != s) { prev = e; e = _next[e]; }
                    if (e < 0) continue;
                    // an emptied cell keeps its key (-1): levels reuse the same cells
                    if (prev < 0) _cells[k] = _next[e];
                    else _next[prev] = _next[e];
                    _shape[e] = null;
                    _next[e] = _free;
                    _free = e;
                }
    }

    /// <summary>Whether a box known to hold the shape still lies within where it is filed.</summary>
    public bool StillFiled(ColliderShape s, in JBoundingBox holds)
    {
        if (!s.Filed) return false;
        var lo = holds.Min - new JVector(MaxRadius);
        var hi = holds.Max + new JVector(MaxRadius);
        return lo.X >= s.GridMin.X && lo.Y >= s.GridMin.Y && lo.Z >= s.GridMin.Z && hi.X <= s.GridMax.X && hi.Y <= s.GridMax.Y && hi.Z <= s.GridMax.Z;
    }

    /// <summary>Re-files a shape only when it has moved out of its slack.</summary>
    public void Moved(ColliderShape s, in JBoundingBox tight)
    {
        if (s.Filed)
        {
            var lo = tight.Min - new JVector(MaxRadius);
            var hi = tight.Max + new JVector(MaxRadius);
            if (lo.X >= s.GridMin.X && lo.Y >= s.GridMin.Y && lo.Z >= s.GridMin.Z && hi.X <= s.GridMax.X && hi.Y <= s.GridMax.Y && hi.Z <= s.GridMax.Z)
                return;
            Remove(s);
        }
        Insert(s, tight, s.GridSlack);
    }

    /// <summary>
    /// Visits, in order along the line, the shapes filed in the cells the line from o along unit d
    /// crosses up to len. The visitor gets each shape once and returns the distance of the nearest
    /// hit so far (or infinity); the walk ends when the next cell starts beyond it.
    /// </summary>
    public void Walk<TVisitor>(in JVector o, in JVector d, float len, ref TVisitor visitor) where TVisitor : struct, IShapeVisitor
    {
        if (_lo.X > _hi.X) return;
        // only the part of the line that crosses anything filed
        if (!Clip(o, d, _lo, _hi, out float tEnter, out float tExit)) return;
        tExit = MathF.Min(tExit, len);
        if (tEnter > tExit) return;
        int stamp = NextStamp();
        var start = o + d * tEnter;
        int x = CellOf(start.X), y = CellOf(start.Y), z = CellOf(start.Z);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float Next(float p, int c, int s, float dir) => s == 0 ? float.PositiveInfinity : (((s > 0 ? c + 1 : c) * CellSize) - p) / dir;
        float tx = tEnter + Next(start.X, x, sx, d.X), ty = tEnter + Next(start.Y, y, sy, d.Y), tz = tEnter + Next(start.Z, z, sz, d.Z);
        float dx = sx == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        float dy = sy == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.Y);
        float dz = sz == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.Z);
        float cellStart = tEnter;
        float best = float.PositiveInfinity;
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (cellStart > tExit || cellStart > best) return;
            if (_cells.TryGetValue(Key(x, y, z), out int e))
            {
                for (; e >= 0; e = _next[e])
                {
                    var s = _shape[e]!;
                    if (s.VisitStamp == stamp) continue;
                    s.VisitStamp = stamp;
                    best = visitor.Visit(s);
                }
            }
            if (tx <= ty && tx <= tz) { cellStart = tx; tx += dx; x += sx; }
            else if (ty <= tz) { cellStart = ty; ty += dy; y += sy; }
            else { cellStart = tz; tz += dz; z += sz; }
        }
    }

    /// <summary>Every shape filed in the cells a box touches, each once.</summary>
    public void Gather(in JVector lo, in JVector hi, List<ColliderShape> into)
    {
        int stamp = NextStamp();
        int x0 = CellOf(lo.X), y0 = CellOf(lo.Y), z0 = CellOf(lo.Z);
        int x1 = CellOf(hi.X), y1 = CellOf(hi.Y), z1 = CellOf(hi.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > _cells.Count)
        {
            // a box bigger than what is filed: look through the filed entries instead
            for (int e = 0; e < _used; e++)
            {
                var s = _shape[e];
                if (s is null || s.VisitStamp == stamp) continue;
                if (s.GridMax.X < lo.X || s.GridMin.X > hi.X || s.GridMax.Y < lo.Y || s.GridMin.Y > hi.Y || s.GridMax.Z < lo.Z || s.GridMin.Z > hi.Z) continue;
                s.VisitStamp = stamp;
                into.Add(s);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out int e)) continue;
                    for (; e >= 0; e = _next[e])
                    {
                        var s = _shape[e]!;
                        if (s.VisitStamp == stamp) continue;
                        s.VisitStamp = stamp;
                        into.Add(s);
                    }
                }
    }

    /// <summary>The part of a ray inside an axis-aligned box (slab test); false when it misses.</summary>
    internal static bool Clip(in JVector o, in JVector d, in JVector lo, in JVector hi, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float l = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float u = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < l || oi > u) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (l - oi) * inv, b = (u - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }
}

/// <summary>Tests one shape during a grid walk; returns the nearest hit distance so far.</summary>
internal interface IShapeVisitor
{
    float Visit(ColliderShape s);
}
