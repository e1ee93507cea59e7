using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// An event that carries a payload. Raising calls the handlers without payload first, then
/// those with payload, each group in registration order, and then keeps the payload in a
/// replay buffer: a handler registered with replay is called at once with each kept payload,
/// oldest first, so it does not miss what already happened.
/// </summary>
public abstract class PayloadSignal<T> : DataAsset
{
    /// <summary>How many recent payloads a handler registered with replay is given; 0 gives none.</summary>
    public int replayCapacity = 1;

    private HandlerList<Action>? _plain;
    private HandlerList<Action<T>>? _withPayload;
    private T[] _buffer = [];
    private int _bufferStart;
    private int _bufferCount;

    private HandlerList<Action> Plain => _plain ??= new(this);
    private HandlerList<Action<T>> WithPayload => _withPayload ??= new(this);

    public int HandlerCount => (_plain?.Count ?? 0) + (_withPayload?.Count ?? 0);
    public int BufferedCount => Math.Min(_bufferCount, Math.Max(0, replayCapacity));

    /// <summary>The kept payloads, oldest first.</summary>
    public IReadOnlyList<T> Buffered
    {
        get
        {
            int n = BufferedCount;
            var list = new T[n];
            for (int i = 0; i < n; i++) list[i] = BufferAt(_bufferCount - n + i);
            return list;
        }
    }

    /// <summary>Changes the capacity at run time; dropping below what is kept forgets the oldest.</summary>
    public void SetReplayCapacity(int capacity)
    {
        replayCapacity = Math.Max(0, capacity);
        if (_bufferCount <= replayCapacity) return;
        var keep = Buffered;
        _bufferStart = 0;
        _bufferCount = 0;
        _buffer = [];
        foreach (var p in keep) Append(p);
    }

    /// <summary>A handler that only wants to know that it happened; never replayed.</summary>
    public Subscription Register(Component owner, Action handler, OwnedUntil until = OwnedUntil.Destroyed)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Prepare();
        return Plain.Add(handler, owner, until);
    }

    /// <summary>A handler of the payloads raised from now on; kept until its owner goes.</summary>
    public Subscription Register(Component owner, Action<T> handler, OwnedUntil until = OwnedUntil.Destroyed)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Prepare();
        return WithPayload.Add(handler, owner, until);
    }

    /// <summary>
    /// A handler that is first given the kept payloads, oldest first, so it does not miss
    /// what already happened, then each payload raised from now on.
    /// </summary>
    public Subscription RegisterWithReplay(Component owner, Action<T> handler, OwnedUntil until = OwnedUntil.Destroyed)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Prepare();
        return Replay(WithPayload.Add(handler, owner, until), handler);
    }

    /// <summary>An unowned handler that only wants to know that it happened; never replayed.</summary>
    public Subscription Register(Action handler) { Prepare(); return Plain.Add(handler); }

    /// <summary>An unowned handler of the payloads raised from now on; whoever registers it unregisters it.</summary>
    public Subscription Register(Action<T> handler) { Prepare(); return WithPayload.Add(handler); }

    /// <summary>An unowned handler first given the kept payloads; whoever registers it unregisters it.</summary>
    public Subscription RegisterWithReplay(Action<T> handler) { Prepare(); return Replay(WithPayload.Add(handler), handler); }

    private Subscription Replay(Subscription s, Action<T> handler)
    {
        if (BufferedCount == 0) return s;
        // copy first: a replayed handler may raise this event again
        var replay = Buffered;
        foreach (var p in replay)
        {
            if (s.Dropped) break;
            try { handler(p); }
            catch (Exception e) { HandlerList<Action>.Report(ToString(), e); }
        }
        return s;
    }

    public void Unregister(Action handler) => _plain?.Remove(handler);
    public void Unregister(Action<T> handler) => _withPayload?.Remove(handler);

    public void UnregisterAll()
    {
        _plain?.Clear();
        _withPayload?.Clear();
    }

    public void Raise(T payload)
    {
        if (_plain is not null)
        {
            foreach (var s in _plain.Snapshot)
            {
                if (s.Dropped) continue;
                try { HandlerList<Action>.Of(s)(); }
                catch (Exception e) { HandlerList<Action>.Report(ToString(), e); }
            }
        }
        if (_withPayload is not null)
        {
            foreach (var s in _withPayload.Snapshot)
            {
                if (s.Dropped) continue;
                try { HandlerList<Action<T>>.Of(s)(payload); }
                catch (Exception e) { HandlerList<Action>.Report(ToString(), e); }
            }
        }
        Append(payload);
    }

    /// <summary>Forgets the kept payloads (a new run of the same board).</summary>
    public void ClearReplay()
    {
        _bufferStart = 0;
        _bufferCount = 0;
        Array.Clear(_buffer);
    }

    private T BufferAt(int i) => _buffer[(_bufferStart + i) % _buffer.Length];

    // the replay buffer is made when someone starts listening (as things are set up), not at the
    // first raise: a soldier's own health cell is first lowered by an arrow in the middle of play
    internal void PrepareReplay() => Prepare();

    private void Prepare()
    {
        if (replayCapacity > 0 && _bufferCount == 0 && _buffer.Length != replayCapacity) _buffer = new T[replayCapacity];
    }

    private void Append(T payload)
    {
        int cap = replayCapacity;
        if (cap <= 0) return;
        if (_buffer.Length != cap)
        {
            var keep = Buffered;
            _buffer = new T[cap];
            _bufferStart = 0;
            _bufferCount = 0;
            for (int i = 0; i < keep.Count; i++) _buffer[i] = keep[i];
            _bufferCount = keep.Count;
        }
        if (_bufferCount < cap)
        {
            _buffer[(_bufferStart + _bufferCount) % cap] = payload;
            _bufferCount++;
        }
        else
        {
            _buffer[_bufferStart] = payload;
            _bufferStart = (_bufferStart + 1) % cap;
        }
    }
}
