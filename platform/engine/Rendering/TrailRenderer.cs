using System.Buffers;
using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A ribbon behind a moving object (arrows): points are laid as the object moves and
/// fade out after <see cref="time"/> seconds, narrowing from the start width to the end width.
/// </summary>
public sealed class TrailRenderer : Component
{
    public float time = 0.3f;
    public float startWidth = 0.05f;
    public float endWidth = 0f;
    public Color startColor = new(1f, 1f, 1f, 0.8f);
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>A new point is laid once the object has moved this far.</summary>
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public bool additive;
    public int maxPoints = 64;

    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _born = Array.Empty<float>();
    // the ring's size; the pooled buffers may be longer
    private int _size;
    private int _start, _count;
    private float _clock;

    public int pointCount => _count;

    /// <summary>Point i from oldest (0) to newest, with its age in seconds.</summary>
    public (Vector3 position, float age) GetPoint(int i)
    {
        int k = (_start + i) % _size;
        return (_points[k], _clock - _born[k]);
    }

    public void Clear() { _start = 0; _count = 0; }

    protected internal override void OnEnabled()
    {
        Clear();
        RenderRegistry.Of(World).Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected internal override void OnLateFrame()
    {
        _clock += World.Clock.FrameDeltaTime;
        int size = Math.Clamp(maxPoints, 2, 1024);
        if (_size != size)
        {
            // every arrow has a trail: its buffers come from a pool and go back when it goes
            ReturnBuffers();
            _points = ArrayPool<Vector3>.Shared.Rent(size);
            _born = ArrayPool<float>.Shared.Rent(size);
            _size = size;
            Clear();
        }
        while (_count > 0 && _clock - _born[_start] > time) { _start = (_start + 1) % _size; _count--; }
        if (!emitting) return;
        var p = transform.position;
        if (_count > 0)
        {
            int last = (_start + _count - 1) % _size;
            if (_count >= 2)
            {
                // the head rides with the object until it is far enough from the last laid point
                int prev = (_start + _count - 2) % _size;
                if (Vector3.DistanceSquared(_points[prev], p) < minVertexDistance * minVertexDistance) { _points[last] = p; return; }
            }
            else if (Vector3.DistanceSquared(_points[last], p) < minVertexDistance * minVertexDistance) return;
        }
        if (_count == _size) { _start = (_start + 1) % _size; _count--; }
        int k = (_start + _count) % _size;
        _points[k] = p;
        _born[k] = _clock;
        _count++;
    }

    protected internal override void OnDestroyed() => ReturnBuffers();

    private void ReturnBuffers()
    {
        if (_size == 0) return;
        ArrayPool<Vector3>.Shared.Return(_points);
        ArrayPool<float>.Shared.Return(_born);
        _points = Array.Empty<Vector3>();
        _born = Array.Empty<float>();
        _size = 0;
        Clear();
    }
}
