/*
 * Finds ways across a level on a flat grid that holds one floor height per cell. A caller fills
 * cells through Set and then runs Connect, which labels the parts that can reach each other.
 * FindPath compares those labels, tries the straight line with Clear, and only then runs Search,
 * whose chain of cells it shortens with more Clear tests. Connect and Search both move by Step, so
 * two cells with the same label have a chain of steps between them. Searches share the per-cell
 * buffers, so two must not run on one grid at the same time.
 */
using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// The walkable area of a level as a grid of cells, each with a floor height, and the path
/// search over it (A* on eight neighbours, then straightened where the way is clear).
/// Searches reuse their buffers, so finding a path allocates nothing.
/// </summary>
public sealed class NavGrid
{
    public readonly int width;
    public readonly int depth;
    public readonly float cellSize;
    /// <summary>World position of the corner of cell (0, 0) (its smallest x and z).</summary>
    public readonly Vector3 origin;
    /// <summary>
    /// Largest floor difference between neighbouring cells that can still be walked; a difference
    /// exactly this big passes.
    /// </summary>
    public readonly float stepHeight;

    /// <summary>
    /// Cells lie row by row, cell (x, z) at z * width + x: with a width of 10, cell (3, 2) is index
    /// 23.
    /// </summary>
    private readonly float[] _height;
    /// <summary>
    /// Cells that Set has not touched stay false, so a new grid is blocked everywhere.
    /// </summary>
    private readonly bool[] _walkable;
    /// <summary>
    /// Label of the connected part a cell belongs to, from 1 up; 0 means blocked or not labelled
    /// yet.
    /// </summary>
    private readonly int[] _region;

    // search buffers
    private readonly float[] _g;
    private readonly int[] _parent;
    /// <summary>
    /// Stamp of the last search that reached the cell. Its entries in _g, _parent and _heapIndex
    /// count only while this equals _stamp.
    /// </summary>
    private readonly int[] _seen;
    private readonly int[] _heap;
    /// <summary>
    /// Slot of a queued cell in _heap, or -1 once the cell has been expanded.
    /// </summary>
    private readonly int[] _heapIndex;
    private readonly float[] _f;
    private int _heapCount;
    private int _stamp;
    /// <summary>
    /// The result of Search, start cell first; the next search overwrites it.
    /// </summary>
    private readonly List<int> _cellPath = new(512);

    /// <summary>
    /// Raises width and depth to at least 1 but takes cellSize as given; it must be above zero
    /// because positions are divided by it. One heap slot per cell is enough, since a queued cell
    /// is moved within the heap and not added twice.
    /// </summary>
    public NavGrid(Vector3 origin, int width, int depth, float cellSize, float stepHeight)
    {
        this.origin = origin;
        this.width = Math.Max(1, width);
        this.depth = Math.Max(1, depth);
        this.cellSize = cellSize;
        this.stepHeight = stepHeight;
        int n = this.width * this.depth;
        _height = new float[n];
        _walkable = new bool[n];
        _region = new int[n];
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _heap = new int[n];
        _heapIndex = new int[n];
        _f = new float[n];
    }

    public int CellCount => width * depth;
    public int WalkableCount { get { int n = 0; foreach (var w in _walkable) if (w) n++; return n; } }

    /// <summary>
    /// The cell must lie inside the grid, as the index is not checked here. Labels are not updated,
    /// so Connect has to run after the last change and before FindPath.
    /// </summary>
    public void Set(int x, int z, bool walkable, float height)
    {
        int i = z * width + x;
        _walkable[i] = walkable;
        _height[i] = height;
    }

    public bool IsWalkableCell(int x, int z) => x >= 0 && z >= 0 && x < width && z < depth && _walkable[z * width + x];
    public float CellHeight(int x, int z) => _height[z * width + x];

    public Vector3 CellCenter(int x, int z) => new(origin.X + (x + 0.5f) * cellSize, _height[z * width + x], origin.Z + (z + 0.5f) * cellSize);

    /// <summary>
    /// Rounds down instead of truncating, so a point just outside the low edge gives -1 and not
    /// cell 0. When the result is false, x and z still hold the outside cell.
    /// </summary>
    public bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - origin.X) / cellSize);
        z = (int)MathF.Floor((p.Z - origin.Z) / cellSize);
        return x >= 0 && z >= 0 && x < width && z < depth;
    }

    public bool Contains(Vector3 p) => CellOf(p, out _, out _);

    /// <summary>Whether a point stands on a walkable cell (and near its floor, within a step).</summary>
    public bool IsWalkable(Vector3 p, float verticalTolerance = float.PositiveInfinity)
    {
        // With the default tolerance the height of the point does not matter, only the cell it is
        // over.
        if (!CellOf(p, out int x, out int z) || !_walkable[z * width + x]) return false;
        return MathF.Abs(p.Y - _height[z * width + x]) <= verticalTolerance;
    }

    /// <summary>The floor height under a point, blended between the walkable cells around it.</summary>
    public float FloorHeight(Vector3 p)
    {
        // Shifted by half a cell so that whole numbers fall on cell centres. With origin 0 and
        // cells of 0.5, x = 0.6 gives 0.7: weight 0.3 for cell 0 and 0.7 for cell 1.
        float fx = (p.X - origin.X) / cellSize - 0.5f;
        float fz = (p.Z - origin.Z) / cellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float sum = 0f, wsum = 0f;
        for (int dz = 0; dz <= 1; dz++)
            for (int dx = 0; dx <= 1; dx++)
            {
                int x = x0 + dx, z = z0 + dz;
                if (!IsWalkableCell(x, z)) continue;
                // The small extra keeps wsum above zero when the only walkable cell around has a
                // blend weight of 0.
                float w = (dx == 0 ? 1f - tx : tx) * (dz == 0 ? 1f - tz : tz) + 1e-4f;
                sum += _height[z * width + x] * w;
                wsum += w;
            }
        if (wsum > 0f) return sum / wsum;
        // No walkable cell is near: use the cell's stored height, or outside the grid the point's
        // own y.
        return CellOf(p, out int cx, out int cz) ? _height[cz * width + cx] : p.Y;
    }

    /// <summary>The nearest walkable point within maxDistance (on the grid's plane) of p.</summary>
    public bool Sample(Vector3 p, float maxDistance, out Vector3 onArea)
    {
        onArea = p;
        if (!float.IsFinite(p.X + p.Y + p.Z)) return false;
        // A point already over a walkable cell keeps its x and z; otherwise the result is a cell
        // centre.
        if (IsWalkable(p)) { onArea = new Vector3(p.X, FloorHeight(p), p.Z); return true; }
        int cx = (int)MathF.Floor((p.X - origin.X) / cellSize);
        int cz = (int)MathF.Floor((p.Z - origin.Z) / cellSize);
        int reach = (int)MathF.Ceiling(maxDistance / cellSize);
        float best = float.MaxValue;
        int bx = -1, bz = -1;
        for (int z = cz - reach; z <= cz + reach; z++)
            for (int x = cx - reach; x <= cx + reach; x++)
            {
                if (!IsWalkableCell(x, z)) continue;
                var c = CellCenter(x, z);
                float d = new Vector2(c.X - p.X, c.Z - p.Z).LengthSquared();
                if (d < best) { best = d; bx = x; bz = z; }
            }
        // The slack is half a cell's diagonal, as distance is measured to centres: with cells of
        // 0.5 and a maxDistance of 1, a centre up to about 1.35 away is accepted.
        if (bx < 0 || MathF.Sqrt(best) > maxDistance + cellSize * 0.7072f) return false;
        onArea = CellCenter(bx, bz);
        return true;
    }

    // ---------------------------------------------------------------- connectivity

    /// <summary>Labels the connected parts of the walkable area, so an unreachable goal is refused at once.</summary>
    public void Connect()
    {
        Array.Fill(_region, 0);
        int label = 0;
        var stack = new Stack<int>();
        for (int i = 0; i < _walkable.Length; i++)
        {
            if (!_walkable[i] || _region[i] != 0) continue;
            label++;
            _region[i] = label;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int x = c % width, z = c / width;
                for (int k = 0; k < 8; k++)
                {
                    // Step gives the same answer in both directions, so a fill from any cell of a
                    // part finds the whole part.
                    if (!Step(x, z, k, out int n, out _)) continue;
                    if (_region[n] != 0) continue;
                    _region[n] = label;
                    stack.Push(n);
                }
            }
        }
    }

    public int RegionOf(int x, int z) => IsWalkableCell(x, z) ? _region[z * width + x] : 0;

    /// <summary>
    /// The first four directions are straight and the last four diagonal; Step tells them apart by
    /// k &gt;= 4, so the order matters.
    /// </summary>
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>The neighbour in direction k if it can be walked to: no wall step, no corner cutting.</summary>
    private bool Step(int x, int z, int k, out int n, out float cost)
    {
        n = -1;
        cost = 0f;
        int nx = x + Dx[k], nz = z + Dz[k];
        if (!IsWalkableCell(nx, nz)) return false;
        int from = z * width + x;
        n = nz * width + nx;
        if (MathF.Abs(_height[n] - _height[from]) > stepHeight) return false;
        // A diagonal needs both cells beside it walkable, or an agent would clip a blocked corner.
        if (k >= 4 && (!IsWalkableCell(x + Dx[k], z) || !IsWalkableCell(x, z + Dz[k]))) return false;
        cost = k >= 4 ? 1.41421356f : 1f;
        return true;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// The corners of a walkable way from start to goal (both already on the area), start first.
    /// False when the goal cannot be reached.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        if (!CellOf(start, out int sx, out int sz) || !CellOf(goal, out int gx, out int gz)) return false;
        int s = sz * width + sx, g = gz * width + gx;
        // Two walkable cells share label 0 when Connect has not run since they were set; that is
        // refused too.
        if (!_walkable[s] || !_walkable[g] || _region[s] != _region[g] || _region[s] == 0) return false;
        start.Y = FloorHeight(start);
        goal.Y = FloorHeight(goal);
        if (s == g || Clear(start, goal))
        {
            corners.Add(start);
            corners.Add(goal);
            return true;
        }
        if (!Search(s, g)) return false;
        // straighten: from each corner go to the farthest cell of the path still in clear view
        corners.Add(start);
        var from = start;
        int at = 0, last = _cellPath.Count - 1;
        while (at < last && !Clear(from, goal))
        {
            // The next cell is taken without a test, so each round moves on by at least one cell
            // and the loop ends.
            int j = at + 1;
            while (j < last && Clear(from, Center(_cellPath[j + 1]))) j++;
            from = Center(_cellPath[j]);
            corners.Add(from);
            at = j;
        }
        corners.Add(goal);
        return true;
    }

    private Vector3 Center(int cell) => CellCenter(cell % width, cell / width);

    /// <summary>Whether the straight way between two points stays on walkable cells without a wall step.</summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        // Samples lie at most a quarter cell apart: 3 units over cells of 0.5 make 24 steps. At
        // least one step keeps t from dividing by zero when both points coincide.
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (cellSize * 0.25f)));
        int px = -1, pz = -1;
        for (int k = 0; k <= steps; k++)
        {
            float t = (float)k / steps;
            float x = a.X + d.X * t, z = a.Z + d.Y * t;
            int cx = (int)MathF.Floor((x - origin.X) / cellSize);
            int cz = (int)MathF.Floor((z - origin.Z) / cellSize);
            if (cx == px && cz == pz) continue;
            if (!IsWalkableCell(cx, cz)) return false;
            if (px >= 0)
            {
                if (MathF.Abs(_height[cz * width + cx] - _height[pz * width + px]) > stepHeight) return false;
                // moving diagonally between cells must not slip past a blocked corner
                if (cx != px && cz != pz && (!IsWalkableCell(cx, pz) || !IsWalkableCell(px, cz))) return false;
            }
            px = cx;
            pz = cz;
        }
        return true;
    }

    private bool Search(int start, int goal)
    {
        _cellPath.Clear();
        // A new stamp makes all older entries stale without clearing the arrays. Before the number
        // can overflow, _seen is wiped and counting restarts at 1, as 0 marks cells not reached.
        _stamp++;
        if (_stamp == int.MaxValue) { Array.Fill(_seen, 0); _stamp = 1; }
        _heapCount = 0;
        int gx = goal % width, gz = goal / width;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _stamp;
        Push(start, Heuristic(start, gx, gz));
        while (_heapCount > 0)
        {
            int c = Pop();
            if (c == goal)
            {
                // Parents lead from the goal back to the start, whose parent is -1, hence the
                // reversal.
                for (int p = goal; p >= 0; p = _parent[p]) _cellPath.Add(p);
                _cellPath.Reverse();
                return true;
            }
            int x = c % width, z = c / width;
            for (int k = 0; k < 8; k++)
            {
                if (!Step(x, z, k, out int n, out float cost)) continue;
                float ng = _g[c] + cost;
                if (_seen[n] == _stamp && ng >= _g[n]) continue;
                bool open = _seen[n] == _stamp && _heapIndex[n] >= 0;
                _seen[n] = _stamp;
                _g[n] = ng;
                _parent[n] = c;
                float f = ng + Heuristic(n, gx, gz);
                if (open) Decrease(n, f);
                else Push(n, f);
            }
            // Marks the cell as out of the heap; if a cheaper way to it turned up later, it would
            // be pushed again and not moved from a slot it no longer has.
            _heapIndex[c] = -1;
        }
        return false;
    }

    /// <summary>
    /// Cost in cells if nothing were in the way: 5 across and 2 along is 2 diagonals and 3 straight
    /// steps, about 5.83. It uses the same costs as Step and does not exceed the real way, which
    /// lets Search stop when the goal is popped.
    /// </summary>
    private float Heuristic(int cell, int gx, int gz)
    {
        int dx = Math.Abs(cell % width - gx), dz = Math.Abs(cell / width - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    private void Push(int cell, float f)
    {
        _f[cell] = f;
        int i = _heapCount++;
        _heap[i] = cell;
        _heapIndex[cell] = i;
        Up(i);
    }

    /// <summary>
    /// The new f must not be higher than the old one, because the cell is only moved toward the
    /// root.
    /// </summary>
    private void Decrease(int cell, float f)
    {
        _f[cell] = f;
        Up(_heapIndex[cell]);
    }

    /// <summary>
    /// The heap must not be empty. The last entry fills the root and sinks; the popped cell's own
    /// _heapIndex is left for Search to reset.
    /// </summary>
    private int Pop()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    // ties break on the cell index so that the same search always finds the same path
    private bool Less(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && a < b);

    private void Up(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(_heap[i], _heap[p])) break;
            Swap(i, p);
            i = p;
        }
    }

    private void Down(int i)
    {
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < _heapCount && Less(_heap[l], _heap[m])) m = l;
            if (r < _heapCount && Less(_heap[r], _heap[m])) m = r;
            if (m == i) return;
            Swap(i, m);
            i = m;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        // Both slots are recorded again, since Decrease finds a cell only through _heapIndex.
        _heapIndex[_heap[a]] = a;
        _heapIndex[_heap[b]] = b;
    }
}
