using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// The walkable area of a level, as level data: a box around this object, cut into cells.
/// The floor of each cell is found by casting down onto static colliders of
/// <see cref="groundLayers"/>; cells where a standing agent would touch a static collider of
/// <see cref="obstacleLayers"/> are blocked, and so are cells in <see cref="blockedBoxes"/>. With
/// <see cref="walkableBoxes"/> listed, only cells inside them count, on their top face where no
/// floor collider is found. The grid is made the first time an agent needs it, or by <see cref="Bake"/>.
/// </summary>
public sealed class NavArea : Component
{
    public Vector3 size = new(40f, 10f, 40f);
    public float cellSize = 0.5f;
    public int groundLayers = Physics.AllLayers;
    public int obstacleLayers = Physics.AllLayers;
    public float agentRadius = 0.3f;
    public float agentHeight = 1.8f;
    /// <summary>Highest step up or down between neighbouring cells.</summary>
    public float stepHeight = 0.4f;
    public float maxSlope = 45f;
    public List<Bounds> walkableBoxes = new();
    public List<Bounds> blockedBoxes = new();

    private NavGrid? _grid;
    private readonly List<PhysicsHit> _hits = new();
    private readonly List<Collider> _touching = new();

    /// <summary>The baked grid (baked now if it was not yet).</summary>
    public NavGrid Grid => _grid ?? Bake();

    protected internal override void OnEnabled() => Areas(World).Add(this);
    // the level's colliders are all alive by now
    protected internal override void OnFirstFrame() { if (_grid is null) Bake(); }
    protected internal override void OnDisabled() => Areas(World).Remove(this);

    private static List<NavArea> Areas(World w) => w.GetOrAddService(() => new NavAreaList()).Items;

    private sealed class NavAreaList { public readonly List<NavArea> Items = new(); }

    /// <summary>The area under a point, preferring the one whose floor there is nearest.</summary>
    public static NavArea? At(Vector3 p, World? world = null)
    {
        var list = Areas(world ?? World.Current);
        NavArea? best = null;
        float bestDy = float.MaxValue;
        foreach (var a in list)
        {
            var g = a.Grid;
            if (!g.Contains(p)) continue;
            float dy = MathF.Abs(g.FloorHeight(p) - p.Y);
            if (dy < bestDy) { bestDy = dy; best = a; }
        }
        return best;
    }

    /// <summary>Builds the grid from the level as it stands now.</summary>
    public NavGrid Bake()
    {
        float cell = cellSize > 0.05f && float.IsFinite(cellSize) ? cellSize : 0.5f;
        var c = transform.position;
        var half = Vector3.Abs(size) * 0.5f;
        int w = Math.Clamp((int)MathF.Ceiling(half.X * 2f / cell), 1, 2048);
        int d = Math.Clamp((int)MathF.Ceiling(half.Z * 2f / cell), 1, 2048);
        var origin = new Vector3(c.X - w * cell * 0.5f, c.Y, c.Z - d * cell * 0.5f);
        var grid = new NavGrid(origin, w, d, cell, MathF.Max(0f, stepHeight));
        float top = c.Y + half.Y, depth = half.Y * 2f;
        float minUp = MathF.Cos(Math.Clamp(maxSlope, 0f, 89f) * MathQ.Deg2Rad);
        float r = MathF.Max(0.01f, agentRadius);
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector3(origin.X + (x + 0.5f) * cell, top, origin.Z + (z + 0.5f) * cell);
                bool inBox = false;
                float boxTop = float.NegativeInfinity;
                foreach (var b in walkableBoxes)
                {
                    if (p.X < b.min.X || p.X > b.max.X || p.Z < b.min.Z || p.Z > b.max.Z) continue;
                    inBox = true;
                    boxTop = MathF.Max(boxTop, b.max.Y);
                }
                if (walkableBoxes.Count > 0 && !inBox) continue;
                float floor;
                if (StaticHit(p, depth, out var hit))
                {
                    if (hit.normal.Y < minUp) continue;
                    floor = hit.point.Y;
                }
                else if (inBox) floor = boxTop;
                else continue;
                if (Blocked(new Vector3(p.X, floor, p.Z), r)) continue;
                grid.Set(x, z, true, floor);
            }
        grid.Connect();
        _grid = grid;
        return grid;
    }

    private bool StaticHit(Vector3 from, float length, out PhysicsHit hit)
    {
        Physics.RaycastAll(from, -Vector3.UnitY, _hits, length, groundLayers, QueryTriggers.Ignore);
        foreach (var h in _hits)
        {
            if (h.collider.attachedRigidbody is not null) continue;
            hit = h;
            _hits.Clear();
            return true;
        }
        _hits.Clear();
        hit = default;
        return false;
    }

    private bool Blocked(Vector3 foot, float r)
    {
        foreach (var b in blockedBoxes)
        {
            var lo = b.min; var hi = b.max;
            if (foot.X + r >= lo.X && foot.X - r <= hi.X && foot.Z + r >= lo.Z && foot.Z - r <= hi.Z && foot.Y + agentHeight >= lo.Y && foot.Y <= hi.Y)
                return true;
        }
        float bottom = foot.Y + MathF.Max(stepHeight, 0.05f) + r;
        float topC = foot.Y + MathF.Max(agentHeight, stepHeight + 2f * r) - r;
        for (float y = bottom; ; y += r)
        {
            float at = MathF.Min(y, topC);
            Physics.OverlapSphere(new Vector3(foot.X, at, foot.Z), r, _touching, obstacleLayers, QueryTriggers.Ignore);
            foreach (var col in _touching)
                if (col.attachedRigidbody is null) { _touching.Clear(); return true; }
            _touching.Clear();
            if (at >= topC) return false;
        }
    }
}
