using System.Numerics;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// Where in the sun's view the shadow casters of the current shadow map stand, on a coarse
/// grid. A face whose corners fall only on empty cells cannot be in any shadow, so it is lit
/// without looking up the map: on software GL that lookup is most of a sunlit pixel's cost.
/// </summary>
internal sealed class ShadowFootprints
{
    public const int Grid = 64;
    private readonly bool[] _cells = new bool[Grid * Grid];
    // summed counts of occupied cells, so any box of cells is tested in four reads
    private readonly int[] _sums = new int[(Grid + 1) * (Grid + 1)];
    private Vector3 _center, _right, _up;
    private float _size = 1f;

    /// <summary>The same while the occupied cells are: casters that only stir inside theirs change nothing.</summary>
    public int Version { get; private set; }

    /// <summary>Starts over for a map centred on <paramref name="center"/>, <paramref name="size"/> world units across (engine space).</summary>
    public void Begin(Vector3 center, Vector3 right, Vector3 up, float size)
    {
        Array.Clear(_cells);
        _center = center;
        _right = right;
        _up = up;
        _size = MathF.Max(1e-3f, size);
    }

    /// <summary>Marks the cells a caster's bounding sphere covers seen from the sun (engine space).</summary>
    public void AddCaster(Vector3 center, float radius)
    {
        var d = center - _center;
        float u = Vector3.Dot(d, _right) / _size + 0.5f, v = Vector3.Dot(d, _up) / _size + 0.5f;
        float r = radius / _size;
        // a cell more all round for the filtered lookup and rounding
        int x0 = Cell(u - r) - 1, x1 = Cell(u + r) + 1, y0 = Cell(v - r) - 1, y1 = Cell(v + r) + 1;
        if (x1 < 0 || y1 < 0 || x0 >= Grid || y0 >= Grid) return;
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, Grid - 1); y1 = Math.Min(y1, Grid - 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) _cells[y * Grid + x] = true;
    }

    /// <summary>Finishes the marking.</summary>
    public void End()
    {
        var hash = new HashCode();
        hash.Add(_center);
        hash.Add(_right);
        hash.Add(_size);
        for (int y = 0; y < Grid; y++)
        {
            int row = 0;
            ulong bits = 0;
            for (int x = 0; x < Grid; x++)
            {
                if (_cells[y * Grid + x]) bits |= 1UL << x;
                row += _cells[y * Grid + x] ? 1 : 0;
                _sums[(y + 1) * (Grid + 1) + x + 1] = _sums[y * (Grid + 1) + x + 1] + row;
            }
            hash.Add(bits);
        }
        Version = hash.ToHashCode();
    }

    /// <summary>True when a shadow may fall somewhere on the triangle (corners in GL space).</summary>
    public bool MayShade(Vector3 a, Vector3 b, Vector3 c)
    {
        float ua = U(a), ub = U(b), uc = U(c), va = V(a), vb = V(b), vc = V(c);
        float u0 = MathF.Min(ua, MathF.Min(ub, uc)), u1 = MathF.Max(ua, MathF.Max(ub, uc));
        float v0 = MathF.Min(va, MathF.Min(vb, vc)), v1 = MathF.Max(va, MathF.Max(vb, vc));
        if (!(u1 >= 0f && v1 >= 0f && u0 <= 1f && v0 <= 1f)) return false;
        int x0 = Math.Max(Cell(u0), 0), x1 = Math.Min(Cell(u1), Grid - 1), y0 = Math.Max(Cell(v0), 0), y1 = Math.Min(Cell(v1), Grid - 1);
        int n = _sums[(y1 + 1) * (Grid + 1) + x1 + 1] - _sums[y0 * (Grid + 1) + x1 + 1] - _sums[(y1 + 1) * (Grid + 1) + x0] + _sums[y0 * (Grid + 1) + x0];
        return n > 0;
    }

    // GL space mirrors z
    private float U(Vector3 gl) => Vector3.Dot(new Vector3(gl.X, gl.Y, -gl.Z) - _center, _right) / _size + 0.5f;
    private float V(Vector3 gl) => Vector3.Dot(new Vector3(gl.X, gl.Y, -gl.Z) - _center, _up) / _size + 0.5f;

    private static int Cell(float t) => float.IsFinite(t) ? (int)MathF.Floor(Math.Clamp(t, -2f, 3f) * Grid) : 0;
}
