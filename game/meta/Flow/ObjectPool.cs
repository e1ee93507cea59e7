namespace Quiver.Game.Meta;

/// <summary>Spare objects kept for reuse, first in first out; a new one is made only when none is spare.</summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Queue<T> _spare = new();
    private readonly Func<T> _create;

    public ObjectPool(Func<T> create) => _create = create;

    /// <summary>Spare objects waiting in the pool.</summary>
    public int Count => _spare.Count;
    /// <summary>Objects the pool has made over its life.</summary>
    public int Created { get; private set; }

    public T Get()
    {
        if (_spare.TryDequeue(out var o)) return o;
        Created++;
        return _create();
    }

    public void Return(T o) => _spare.Enqueue(o);

    public void Clear() => _spare.Clear();
}
