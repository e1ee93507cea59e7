namespace Quiver.Engine;

/// <summary>Holds the value of a value tween, which has no property of its own to drive.</summary>
internal sealed class ValueBox<T>(T value, Action<T> onUpdate)
{
    private T _value = value;

    public T Get() => _value;

    public void Set(T v)
    {
        _value = v;
        onUpdate(v);
    }
}
