using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// One handler registered on an event of the board. An owned one goes when its owner is
/// destroyed (or disabled, when it asked for that); <see cref="Unregister"/> ends one early.
/// </summary>
public sealed class Subscription : IDisposable
{
    internal readonly Delegate Handler;
    private IHandlerList? _list;
    private Component? _owner;
    // its owner went away: a raise under way skips it, where a plain unregister lets that raise finish
    internal bool Dropped;

    internal Subscription(Delegate handler, IHandlerList list, Component? owner)
    {
        Handler = handler;
        _list = list;
        _owner = owner;
    }

    /// <summary>Still registered on its event.</summary>
    public bool IsRegistered => _list is not null;

    /// <summary>The component that keeps it, or none for an unowned registration.</summary>
    public Component? Owner => _owner;

    /// <summary>Takes the handler off its event now; harmless when it is already off.</summary>
    public void Unregister()
    {
        var list = _list;
        if (list is null) return;
        Detach();
        list.Remove(this);
    }

    /// <summary>What the owner's lifecycle calls: the handler stops at once, even inside a raise.</summary>
    void IDisposable.Dispose()
    {
        Dropped = true;
        Unregister();
    }

    /// <summary>Forgets the event and the owner; the event's own list is the caller's to fix.</summary>
    internal void Detach()
    {
        _list = null;
        var owner = _owner;
        _owner = null;
        owner?.Disown(this);
    }

    public override string ToString() => $"{Handler.Method.Name} on {_list?.EventName ?? "nothing"}";
}

internal interface IHandlerList
{
    string EventName { get; }
    void Remove(Subscription s);
}
