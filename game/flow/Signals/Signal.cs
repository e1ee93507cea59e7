using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>An event without payload on the signal board.</summary>
public class Signal : DataAsset
{
    private HandlerList<Action>? _handlers;
    private HandlerList<Action> Handlers => _handlers ??= new(this);

    public int HandlerCount => _handlers?.Count ?? 0;

    /// <summary>A handler kept until <paramref name="owner"/> is destroyed, or disabled when asked.</summary>
    public Subscription Register(Component owner, Action handler, OwnedUntil until = OwnedUntil.Destroyed)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Handlers.Add(handler, owner, until);
    }

    /// <summary>A handler with no owner: whoever registers it unregisters it.</summary>
    public Subscription Register(Action handler) => Handlers.Add(handler);

    public void Unregister(Action handler) => _handlers?.Remove(handler);

    public void UnregisterAll() => _handlers?.Clear();

    /// <summary>Calls every handler in registration order, synchronously.</summary>
    public void Raise()
    {
        if (_handlers is null) return;
        foreach (var s in _handlers.Snapshot)
        {
            if (s.Dropped) continue;
            try { HandlerList<Action>.Of(s)(); }
            catch (Exception e) { HandlerList<Action>.Report(ToString(), e); }
        }
    }
}
