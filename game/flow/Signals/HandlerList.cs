using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// Handlers of one event in registration order. The array is replaced on every change, so a
/// raise walks the handlers it started with even when a handler registers or unregisters,
/// and raising allocates nothing.
/// </summary>
internal struct HandlerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;

    public readonly TDelegate[] Snapshot => _items ?? [];
    public readonly int Count => _items?.Length ?? 0;

    public void Add(TDelegate handler)
    {
        var old = _items ?? [];
        var next = new TDelegate[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = handler;
        _items = next;
    }

    /// <summary>Removes one registration of the handler (the earliest); false when it was not registered.</summary>
    public bool Remove(TDelegate handler)
    {
        var old = _items;
        if (old is null) return false;
        int i = Array.IndexOf(old, handler);
        if (i < 0) return false;
        if (old.Length == 1) { _items = null; return true; }
        var next = new TDelegate[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _items = next;
        return true;
    }

    public void Clear() => _items = null;

    /// <summary>
    /// A faulty handler must not keep the others from hearing the event; tests that want the
    /// fault to surface turn on the world's RethrowErrors.
    /// </summary>
    public static void Report(string eventName, Exception e)
    {
        if (World.CurrentOrNull?.RethrowErrors == true) throw e;
        Log.Error($"handler of {eventName} failed: {e}");
    }
}
