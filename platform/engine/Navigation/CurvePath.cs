using System.Numerics;

namespace Quiver.Engine;

/// <summary>What a path does with distances past its end.</summary>
public enum PathEnd
{
    /// <summary>Distances beyond the end give the end point (and below 0 the start).</summary>
    Stop,
    /// <summary>Distances wrap around to the start.</summary>
    Loop,
}

/// <summary>
/// A smooth curve through control points (a helicopter's flight): the point and the direction
/// of travel at a distance along it, and its length. The points are <see cref="points"/> in
/// this object's local space, or when that list is empty the object's children in order.
/// A closed path runs from the last point back to the first.
/// </summary>
public sealed class CurvePath : Component
{
    public List<Vector3> points = new();
    public bool closed;
    /// <summary>How finely the length is measured between two control points.</summary>
    public int samplesPerSegment = 24;

    private readonly List<Vector3> _local = new();
    private float[] _arc = Array.Empty<float>();   // distance from the start at each sample
    private int _samples;
    private int _builtVersion = -1;
    private int _builtCount = -1;
    private bool _builtClosed;
    private readonly List<Vector3> _seen = new();

    /// <summary>Length of the whole curve in world units.</summary>
    public float Length { get { Build(); return _arc.Length > 0 ? _arc[^1] * Scale : 0f; } }

    public int ControlPointCount { get { Build(); return _local.Count; } }

    private float Scale
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return (s.X + s.Y + s.Z) / 3f;
        }
    }

    public Vector3 EvaluatePosition(float distance, PathEnd end = PathEnd.Stop)
    {
        Build();
        if (_local.Count == 0) return transform.position;
        if (_local.Count == 1) return transform.TransformPoint(_local[0]);
        return transform.TransformPoint(PointAt(ParamAt(distance / Scale, end)));
    }

    /// <summary>The unit direction of travel at a distance (forward of the object when the path is a point).</summary>
    public Vector3 EvaluateDirection(float distance, PathEnd end = PathEnd.Stop)
    {
        Build();
        if (_local.Count < 2) return transform.forward;
        var d = transform.TransformDirection(TangentAt(ParamAt(distance / Scale, end)));
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : transform.forward;
    }

    public Quaternion EvaluateRotation(float distance, PathEnd end = PathEnd.Stop) => MathQ.LookRotation(EvaluateDirection(distance, end), Vector3.UnitY);

    // ---------------------------------------------------------------- the curve

    private int SegmentCount => closed ? _local.Count : _local.Count - 1;

    private void Build()
    {
        GatherPoints();
        if (!Changed()) return;
        _builtClosed = closed;
        _builtCount = _local.Count;
        _builtVersion = VersionOfPoints();
        _seen.Clear();
        _seen.AddRange(_local);
        if (_local.Count < 2) { _arc = Array.Empty<float>(); _samples = 0; return; }
        int per = Math.Clamp(samplesPerSegment, 2, 256);
        _samples = SegmentCount * per;
        _arc = new float[_samples + 1];
        var prev = PointAt(0f);
        for (int i = 1; i <= _samples; i++)
        {
            var p = PointAt((float)i / per);
            _arc[i] = _arc[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    private void GatherPoints()
    {
        _local.Clear();
        if (points.Count > 0) { _local.AddRange(points); return; }
        for (int i = 0; i < transform.childCount; i++) _local.Add(transform.GetChild(i).localPosition);
    }

    private int VersionOfPoints()
    {
        if (points.Count > 0) return 0;
        int v = 17;
        for (int i = 0; i < transform.childCount; i++) v = v * 31 + transform.GetChild(i).Version;
        return v;
    }

    private bool Changed()
    {
        if (_builtCount != _local.Count || _builtClosed != closed || _builtVersion != VersionOfPoints()) return true;
        for (int i = 0; i < _local.Count; i++) if (_seen[i] != _local[i]) return true;
        return false;
    }

    /// <summary>Curve parameter (segments from the start) at a local distance.</summary>
    private float ParamAt(float distance, PathEnd end)
    {
        float total = _arc[^1];
        if (!float.IsFinite(distance)) distance = 0f;
        if (end == PathEnd.Loop && total > 0f)
        {
            distance %= total;
            if (distance < 0f) distance += total;
        }
        distance = Math.Clamp(distance, 0f, total);
        int lo = 0, hi = _samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_arc[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = _arc[hi] - _arc[lo];
        float f = span > 1e-9f ? (distance - _arc[lo]) / span : 0f;
        int per = _samples / SegmentCount;
        return (lo + f) / per;
    }

    private Vector3 Control(int i)
    {
        int n = _local.Count;
        if (closed) return _local[((i % n) + n) % n];
        // the ends are mirrored so the curve leaves and reaches them along the first and last legs
        if (i < 0) return 2f * _local[0] - _local[1];
        if (i >= n) return 2f * _local[n - 1] - _local[n - 2];
        return _local[i];
    }

    /// <summary>Centripetal Catmull-Rom through the control points: no loops or cusps between close points.</summary>
    private Vector3 PointAt(float u)
    {
        int seg = Math.Clamp((int)MathF.Floor(u), 0, SegmentCount - 1);
        float t = Math.Clamp(u - seg, 0f, 1f);
        var p0 = Control(seg - 1); var p1 = Control(seg); var p2 = Control(seg + 1); var p3 = Control(seg + 2);
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float tt = t1 + (t2 - t1) * t;
        var a1 = Mix(p0, p1, t0, t1, tt); var a2 = Mix(p1, p2, t1, t2, tt); var a3 = Mix(p2, p3, t2, t3, tt);
        var b1 = Mix(a1, a2, t0, t2, tt); var b2 = Mix(a2, a3, t1, t3, tt);
        return Mix(b1, b2, t1, t2, tt);
    }

    private Vector3 TangentAt(float u)
    {
        const float h = 1e-3f;
        float total = SegmentCount;
        float a = Math.Clamp(u - h, 0f, total), b = Math.Clamp(u + h, 0f, total);
        if (b - a < 1e-6f) return _local[^1] - _local[0];
        return PointAt(b) - PointAt(a);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t)
    {
        float span = tb - ta;
        return span < 1e-6f ? a : a * ((tb - t) / span) + b * ((t - ta) / span);
    }
}
