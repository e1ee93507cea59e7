using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>An event without payload on the signal board.</summary>
public class Signal : DataAsset
{
    private HandlerList<Action> _handlers;

    public int HandlerCount => _handlers.Count;

    public void Register(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public void Unregister(Action handler) => _handlers.Remove(handler);

    public void UnregisterAll() => _handlers.Clear();

    /// <summary>Calls every handler in registration order, synchronously.</summary>
    public void Raise()
    {
        foreach (var h in _handlers.Snapshot)
        {
            try { h(); }
            catch (Exception e) { HandlerList<Action>.Report(ToString(), e); }
        }
    }
}
