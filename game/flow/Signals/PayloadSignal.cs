using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// An event that carries a payload. Raising calls the handlers without payload first, then
/// those with payload, each group in registration order, and then keeps the payload in a
/// replay buffer: a handler with payload that registers later is called at once with each
/// kept payload, oldest first, so it does not miss what already happened.
/// </summary>
public abstract class PayloadSignal<T> : DataAsset
{
    /// <summary>How many recent payloads a late handler is given; 0 gives none.</summary>
    public int replayCapacity = 1;

    private HandlerList<Action> _plain;
    private HandlerList<Action<T>> _withPayload;
    private T[] _buffer = [];
    private int _bufferStart;
    private int _bufferCount;

    public int HandlerCount => _plain.Count + _withPayload.Count;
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
    public void Register(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _plain.Add(handler);
    }

    public void Register(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _withPayload.Add(handler);
        int n = BufferedCount;
        if (n == 0) return;
        // copy first: a replayed handler may raise this event again
        var replay = Buffered;
        foreach (var p in replay)
        {
            try { handler(p); }
            catch (Exception e) { HandlerList<Action>.Report(ToString(), e); }
        }
    }

    public void Unregister(Action handler) => _plain.Remove(handler);
    public void Unregister(Action<T> handler) => _withPayload.Remove(handler);

    public void UnregisterAll()
    {
        _plain.Clear();
        _withPayload.Clear();
    }

    public void Raise(T payload)
    {
        foreach (var h in _plain.Snapshot)
        {
            try { h(); }
            catch (Exception e) { HandlerList<Action>.Report(ToString(), e); }
        }
        foreach (var h in _withPayload.Snapshot)
        {
            try { h(payload); }
            catch (Exception e) { HandlerList<Action>.Report(ToString(), e); }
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
