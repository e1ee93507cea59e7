using System.Runtime.ExceptionServices;
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// Handlers of one event in registration order. The array is replaced on every change, so a
/// raise walks the handlers it started with even when a handler registers or unregisters,
/// and raising allocates nothing. A handler whose owner went away during a raise is skipped.
/// </summary>
internal sealed class HandlerList<TDelegate> : IHandlerList where TDelegate : Delegate
{
    private static readonly Subscription[] None = [];
    private readonly DataAsset _event;
    private Subscription[] _items = None;

    public HandlerList(DataAsset owningEvent) => _event = owningEvent;

    public string EventName => _event.ToString() ?? "";
    public Subscription[] Snapshot => _items;
    public int Count => _items.Length;

    /// <summary>
    /// Registers the handler; with an owner it is dropped when the owner is destroyed (or
    /// disabled). An owner that is already destroyed registers nothing.
    /// </summary>
    public Subscription Add(TDelegate handler, Component? owner = null, OwnedUntil until = OwnedUntil.Destroyed)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var s = new Subscription(handler, this, owner);
        if (owner is not null && owner.IsDestroyed)
        {
            s.Detach();
            s.Dropped = true;
            return s;
        }
        var old = _items;
        var next = new Subscription[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = s;
        _items = next;
        owner?.Own(s, until);
        return s;
    }

    /// <summary>Removes one registration of the handler (the earliest); false when it was not registered.</summary>
    public bool Remove(TDelegate handler)
    {
        foreach (var s in _items)
        {
            if (!s.Handler.Equals(handler)) continue;
            s.Unregister();
            return true;
        }
        return false;
    }

    void IHandlerList.Remove(Subscription s)
    {
        var old = _items;
        int i = Array.IndexOf(old, s);
        if (i < 0) return;
        if (old.Length == 1) { _items = None; return; }
        var next = new Subscription[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _items = next;
    }

    public void Clear()
    {
        var old = _items;
        _items = None;
        foreach (var s in old) s.Detach();
    }

    /// <summary>The handler of a registration, for the raise loops.</summary>
    public static TDelegate Of(Subscription s) => (TDelegate)s.Handler;

    /// <summary>
    /// A faulty handler must not keep the others from hearing the event; tests that want the
    /// fault to surface turn on the world's RethrowErrors, and get it with its own stack.
    /// </summary>
    public static void Report(string eventName, Exception e)
    {
        if (World.CurrentOrNull?.RethrowErrors == true) ExceptionDispatchInfo.Throw(e);
        Log.Error($"handler of {eventName} failed: {e}");
    }
}
