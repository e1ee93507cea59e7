using System.Collections;

namespace Quiver.Engine;

/// <summary>A running timed sequence: a C# iterator owned by a component.</summary>
public sealed class Sequence
{
    internal readonly Component? Owner;
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double Deadline;
    internal int StartFrame;

    internal Sequence(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;
}

/// <summary>
/// Runs timed sequences and delayed calls. Sequences resume once a frame after the
/// per-frame calls; delayed calls fire in the tween phase, and a 0-second delay runs
/// once the current call chain has returned, later in the same frame.
/// </summary>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly List<Sequence> _sequences = new();
    private Sequence[] _buffer = new Sequence[64];
    private readonly List<DelayedCall> _delayed = new();
    private DelayedCall[] _delayBuffer = new DelayedCall[32];
    private readonly Queue<DelayedCall> _soon = new();

    internal Scheduler(World world) => _world = world;

    public int RunningCount => _sequences.Count;

    public Sequence Start(Component? owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (owner is not null)
        {
            if (!owner || !owner.gameObject.activeInHierarchy)
            {
                Log.Warning($"{owner} is not active: its sequence does not start");
                s.IsRunning = false;
                return s;
            }
            (owner._sequences ??= new()).Add(s);
        }
        _sequences.Add(s);
        Step(s);
        return s;
    }

    /// <summary>A sequence owned by no component: it runs until it ends or is stopped.</summary>
    public Sequence Start(IEnumerator routine) => Start(null, routine);

    public void Stop(Sequence s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
        s.Owner?._sequences?.Remove(s);
    }

    public void StopAll(Component owner)
    {
        var list = owner._sequences;
        if (list is null || list.Count == 0) return;
        // marking them stopped changes no list: no copy is needed
        for (int i = 0; i < list.Count; i++) list[i].IsRunning = false;
        list.Clear();
    }

    internal void ResumeAll()
    {
        int n = _sequences.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Sequence[Math.Max(n, _buffer.Length * 2)];
        _sequences.CopyTo(_buffer, 0);
        var clock = _world.Clock;
        for (int i = 0; i < n; i++)
        {
            var s = _buffer[i];
            _buffer[i] = null!;
            if (s.IsRunning && Ready(s, clock)) Step(s);
        }
        _sequences.RemoveAll(static s => !s.IsRunning);
    }

    // frame times are floats: a wait of 0.1 s at 0.02 s frames must end on the fifth frame
    internal const double TimeEpsilon = 1e-6;

    private static bool Ready(Sequence s, Clock clock)
    {
        switch (s.Waiting)
        {
            case null:
            case Wait.FrameWait:
                return s.StartFrame != clock.FrameCount;
            case Wait.SecondsWait w:
                return (w.Real ? clock.UnscaledTime : clock.Time) >= s.Deadline - TimeEpsilon && s.StartFrame != clock.FrameCount;
            case Wait.ConditionWait c:
                return s.StartFrame != clock.FrameCount && c.Condition() != c.WhileTrue;
            case Sequence other:
                return !other.IsRunning;
            case AsyncOp op:
                return op.IsDone;
            default:
                return true;
        }
    }

    private void Step(Sequence s)
    {
        var clock = _world.Clock;
        while (s.IsRunning)
        {
            var top = s.Frames.Peek();
            bool more;
            var probe = _world.Probe;
            probe?.Begin();
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                probe?.End(Diagnostics.AllocationProbe.Site.Sequence, top.GetType());
                _world.ReportError(s.Owner, e);
                Stop(s);
                return;
            }
            probe?.End(Diagnostics.AllocationProbe.Site.Sequence, top.GetType());
            if (!s.IsRunning) return; // stopped from inside
            if (!more)
            {
                s.Frames.Pop();
                if (s.Frames.Count == 0) { Stop(s); return; }
                continue; // the outer iterator goes on at once
            }
            var y = top.Current;
            if (y is IEnumerator nested) { s.Frames.Push(nested); continue; }
            s.Waiting = y;
            s.StartFrame = clock.FrameCount;
            if (y is Wait.SecondsWait w) s.Deadline = (w.Real ? clock.UnscaledTime : clock.Time) + w.Duration;
            return;
        }
    }

    // ---- delayed calls ----
    public DelayedCall After(float seconds, Action action, EngineObject? owner = null, bool realTime = false)
    {
        var clock = _world.Clock;
        var d = new DelayedCall(action, owner, realTime) { Deadline = (realTime ? clock.UnscaledTime : clock.Time) + Math.Max(0, seconds) };
        if (seconds <= 0) _soon.Enqueue(d);
        else _delayed.Add(d);
        return d;
    }

    /// <summary>Runs 0-second delays queued by the call chain that just returned.</summary>
    internal void RunSoon()
    {
        int guard = 0;
        while (_soon.Count > 0 && guard++ < 100_000)
        {
            var d = _soon.Dequeue();
            Fire(d);
        }
    }

    internal void AdvanceDelayed()
    {
        int n = _delayed.Count;
        if (n == 0) return;
        if (_delayBuffer.Length < n) _delayBuffer = new DelayedCall[Math.Max(n, _delayBuffer.Length * 2)];
        _delayed.CopyTo(_delayBuffer, 0);
        var clock = _world.Clock;
        for (int i = 0; i < n; i++)
        {
            var d = _delayBuffer[i];
            _delayBuffer[i] = null!;
            if (d.Done) continue;
            if ((d.RealTime ? clock.UnscaledTime : clock.Time) >= d.Deadline - TimeEpsilon) Fire(d);
        }
        _delayed.RemoveAll(static d => d.Done);
    }

    private void Fire(DelayedCall d)
    {
        if (d.Done) return;
        d.Done = true;
        if (d.HasOwner && !d.Owner) return; // its owner is gone
        var probe = _world.Probe;
        probe?.Begin();
        try { d.Action(); }
        catch (Exception e) { _world.ReportError(d.Owner as Component, e); }
        probe?.End(Diagnostics.AllocationProbe.Site.DelayedCall, d.Action.Method.DeclaringType ?? typeof(DelayedCall));
    }

    internal void Clear()
    {
        foreach (var s in _sequences) s.IsRunning = false;
        _sequences.Clear();
        _delayed.Clear();
        _soon.Clear();
    }
}

/// <summary>A call scheduled for later; Kill cancels it.</summary>
public sealed class DelayedCall
{
    internal readonly Action Action;
    internal readonly EngineObject? Owner;
    internal readonly bool HasOwner;
    internal double Deadline;

    internal DelayedCall(Action action, EngineObject? owner, bool realTime)
    {
        Action = action;
        Owner = owner;
        HasOwner = owner is not null;
        RealTime = realTime;
    }

    public bool RealTime { get; }
    public bool Done { get; internal set; }
    public void Kill() => Done = true;
}

/// <summary>Delayed calls on the current world.</summary>
public static class Delay
{
    /// <summary>Calls action after game seconds (or real seconds); dropped if its owner is destroyed first.</summary>
    public static DelayedCall Call(float seconds, Action action, EngineObject? owner = null, bool realTime = false) =>
        World.Current.Scheduler.After(seconds, action, owner, realTime);
}
