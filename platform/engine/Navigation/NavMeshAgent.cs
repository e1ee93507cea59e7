using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Walks its object over the level's <see cref="NavArea"/> to a destination: around blocked
/// cells, on the floor's height, speeding up and braking by <see cref="acceleration"/> and turning
/// to face the way it goes at <see cref="angularSpeed"/> degrees a second. The route and the
/// remaining distance are known as soon as <see cref="SetDestination"/> returns. Disabling the
/// agent drops its route.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    public float angularSpeed = 360f;
    /// <summary>The agent stops this far short of its destination.</summary>
    public float stoppingDistance;
    /// <summary>Brake toward the end of the route instead of stopping dead on it.</summary>
    public bool autoBraking = true;
    public bool updateRotation = true;
    /// <summary>Height of the object above the floor.</summary>
    public float baseOffset;

    private NavArea? _area;
    private readonly List<Vector3> _corners = new(32);
    private readonly List<float> _after = new(32);   // route length beyond each corner
    private int _next;
    private float _currentSpeed;
    private Vector3 _velocity;
    private Vector3 _destination;
    private bool _hasPath;
    private float _remaining;

    public bool hasPath => _hasPath;
    /// <summary>Routes are found at once; nothing is ever pending.</summary>
    public bool pathPending => false;
    public bool isStopped { get; set; }
    public Vector3 destination => _destination;
    public Vector3 velocity => _velocity;
    /// <summary>Length of the route still ahead; 0 without a route.</summary>
    public float remainingDistance => _hasPath ? _remaining : 0f;
    /// <summary>The corners of the current route, the agent's start first.</summary>
    public IReadOnlyList<Vector3> path => _corners;
    public NavArea? area => _area;
    public bool isOnNavMesh => Area(transform.position) is { } a && a.Grid.Sample(transform.position, a.Grid.cellSize, out _);

    protected internal override void OnDisabled() => ResetPath();

    private NavArea? Area(Vector3 p)
    {
        if (_area is { } a && a.isActiveAndEnabled && a.Grid.Contains(p)) return a;
        _area = NavArea.At(p, World);
        return _area;
    }

    /// <summary>
    /// Plans a route to the target. False, with no route, when the target is off the walkable area
    /// (beyond a cell of it) or cannot be reached from where the agent stands.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        var pos = transform.position;
        var area = Area(pos);
        if (area is null || !isActiveAndEnabled) { ResetPath(); return false; }
        var grid = area.Grid;
        if (!grid.Sample(pos, grid.cellSize * 1.5f, out var start) || !grid.Sample(target, grid.cellSize, out var goal)
            || !grid.FindPath(start, goal, _corners))
        {
            ResetPath();
            return false;
        }
        _destination = target;
        // the route starts where the agent is, even a little off the cell centre it was snapped to
        _corners[0] = new Vector3(pos.X, _corners[0].Y, pos.Z);
        _after.Clear();
        for (int i = 0; i < _corners.Count; i++) _after.Add(0f);
        for (int i = _corners.Count - 2; i >= 0; i--) _after[i] = _after[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
        _next = 1;
        _hasPath = true;
        _remaining = _after[0];
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _corners.Clear();
        _after.Clear();
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        _remaining = 0f;
    }

    /// <summary>Moves the agent to a point on the area at once, dropping its route.</summary>
    public bool Warp(Vector3 p)
    {
        var area = NavArea.At(p, World);
        if (area is null || !area.Grid.Sample(p, area.Grid.cellSize, out var on)) return false;
        ResetPath();
        transform.position = on + Vector3.UnitY * baseOffset;
        _area = area;
        return true;
    }

    protected internal override void OnFrame()
    {
        float dt = Time.deltaTime;
        if (!_hasPath || dt <= 0f) return;
        var pos = transform.position;
        var grid = _area?.Grid;
        if (grid is null) { ResetPath(); return; }

        var flat = new Vector3(pos.X, _corners[_next].Y, pos.Z);
        float toCorner = Vector3.Distance(flat, _corners[_next]);
        _remaining = toCorner + _after[_next];
        float left = _remaining - MathF.Max(0f, stoppingDistance);
        if (left <= 1e-4f || isStopped)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }

        float top = MathF.Max(0f, speed);
        if (autoBraking && acceleration > 0f) top = MathF.Min(top, MathF.Sqrt(2f * acceleration * left));
        _currentSpeed = acceleration > 0f ? MathQ.MoveTowards(_currentSpeed, top, acceleration * dt) : top;
        float travel = MathF.Min(_currentSpeed * dt, left);

        var at = flat;
        var heading = Vector3.Zero;
        while (travel > 0f && _next < _corners.Count)
        {
            var c = _corners[_next];
            var d = c - at;
            float len = d.Length();
            if (len > 1e-6f) heading = d / len;
            if (travel < len) { at += d / len * travel; break; }
            at = c;
            travel -= len;
            if (_next < _corners.Count - 1) _next++;
            else break;
        }
        float floor = grid.FloorHeight(at);
        var newPos = new Vector3(at.X, floor + baseOffset, at.Z);
        _velocity = heading * _currentSpeed;
        transform.position = newPos;
        _remaining = Vector3.Distance(new Vector3(newPos.X, _corners[_next].Y, newPos.Z), _corners[_next]) + _after[_next];

        if (updateRotation && _currentSpeed > 1e-3f)
        {
            var flatHeading = new Vector3(heading.X, 0f, heading.Z);
            if (flatHeading.LengthSquared() > 1e-6f)
            {
                var want = MathQ.LookRotation(flatHeading, Vector3.UnitY);
                transform.rotation = MathQ.RotateTowards(transform.rotation, want, MathF.Max(0f, angularSpeed) * dt);
            }
        }
    }
}
