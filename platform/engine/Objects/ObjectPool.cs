namespace Quiver.Engine;

/// <summary>
/// Spare objects kept for reuse, first in first out; a new one is made only when none is spare.
/// The game's one way of pooling what it makes again and again (flying coins, result lines):
/// <c>onGet</c> readies a spare for use and <c>onReturn</c> puts one away (hides it), so a
/// pool of scene objects is the same pool as any other.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Queue<T> _spare = new();
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onReturn;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onReturn = null)
    {
        _create = create;
        _onGet = onGet;
        _onReturn = onReturn;
    }

    /// <summary>Spare objects waiting in the pool.</summary>
    public int Count => _spare.Count;
    /// <summary>Objects the pool has made over its life.</summary>
    public int Created { get; private set; }

    public T Get()
    {
        if (!_spare.TryDequeue(out var o))
        {
            Created++;
            o = _create();
        }
        _onGet?.Invoke(o);
        return o;
    }

    public void Return(T o)
    {
        _onReturn?.Invoke(o);
        _spare.Enqueue(o);
    }

    public void Clear() => _spare.Clear();
}
