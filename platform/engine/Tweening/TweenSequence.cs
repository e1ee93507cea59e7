namespace Quiver.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks. The tweens in it belong to it: they play
/// when the timeline reaches them, and die with it. Callbacks run at their exact points, in
/// time order, and in the order they were added when several share a time, so a callback
/// appended before a tween runs before that tween takes its start value. Build it in one
/// go: once it has started it takes nothing more.
/// </summary>
public sealed class TweenSequence : Tween
{
    private struct Entry
    {
        public double Start;
        public double End;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private double _lastStart;
    private double _cursor = -1; // timeline position; below 0 before the first pass

    internal TweenSequence(TweenEngine engine, object? target) : base(engine, 0f, Ease.Linear)
    {
        Configure(target);
        engine.Add(this);
    }

    /// <summary>Tweens and callbacks on the timeline.</summary>
    public int EntryCount => _entries.Count;

    internal IEnumerable<Tween> Children()
    {
        foreach (var e in _entries)
            if (e.Tween is not null) yield return e.Tween;
    }

    // for walks that run every frame (is this target tweening?): no enumerator to make
    internal int SlotCount => _entries.Count;
    internal Tween? ChildAt(int slot) => _entries[slot].Tween;

    private bool Locked(string what)
    {
        if (!_started && _parent is null && !_killed) return false;
        Log.Warning($"a tween sequence that has started or is nested takes no more ({what} ignored)");
        return true;
    }

    /// <summary>Puts the tween at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => InsertAt(_duration, tween);

    /// <summary>Puts the tween beside the last one added, starting with it.</summary>
    public TweenSequence Join(Tween tween) => InsertAt(_lastStart, tween);

    /// <summary>Moves everything later by the tween's length and puts it at the start.</summary>
    public TweenSequence Prepend(Tween tween)
    {
        if (Locked("Prepend") || !Adoptable(tween)) return this;
        Shift(tween.FullDuration);
        return InsertAt(0, tween);
    }

    /// <summary>Puts the tween at a time of the timeline, beside whatever is there.</summary>
    public TweenSequence Insert(float atSeconds, Tween tween) =>
        InsertAt(float.IsFinite(atSeconds) && atSeconds > 0 ? atSeconds : 0, tween);

    private TweenSequence InsertAt(double at, Tween tween)
    {
        if (Locked("Insert") || !Adoptable(tween)) return this;
        tween._parent = this;
        double end = at + tween.FullDuration;
        _entries.Add(new Entry { Start = at, End = end, Tween = tween });
        _lastStart = at;
        if (end > _duration) _duration = end;
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (Locked("AppendInterval")) return this;
        if (float.IsFinite(seconds) && seconds > 0) _duration += seconds;
        return this;
    }

    public TweenSequence PrependInterval(float seconds)
    {
        if (Locked("PrependInterval")) return this;
        if (float.IsFinite(seconds) && seconds > 0) Shift(seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallbackAt(_duration, callback);

    public TweenSequence PrependCallback(Action callback) => InsertCallbackAt(0, callback);

    public TweenSequence InsertCallback(float atSeconds, Action callback) =>
        InsertCallbackAt(float.IsFinite(atSeconds) && atSeconds > 0 ? atSeconds : 0, callback);

    private TweenSequence InsertCallbackAt(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Locked("InsertCallback")) return this;
        _entries.Add(new Entry { Start = at, End = at, Callback = callback });
        if (at > _duration) _duration = at;
        return this;
    }

    private void Shift(double by)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++) { span[i].Start += by; span[i].End += by; }
        _lastStart += by;
        _duration += by;
    }

    private bool Adoptable(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        string? why = null;
        if (t._killed) why = "it is no longer active";
        else if (t._parent is not null) why = "it is already in a sequence";
        else if (t._started) why = "it has already started";
        else
        {
            for (Tween? p = this; p is not null; p = p._parent)
                if (ReferenceEquals(p, t)) { why = "a sequence cannot hold itself"; break; }
        }
        if (why is not null)
        {
            Log.Warning($"tween not added to the sequence: {why}");
            return false;
        }
        if (t._loops < 0)
        {
            Log.Warning("a tween that loops forever plays once inside a sequence");
            t._loops = 1;
        }
        return true;
    }

    internal override void Startup() { }

    internal override void ApplyAt(long loop, double pos)
    {
        double d = _duration;
        double target;
        if (d <= 0) target = 0;
        else
        {
            float u = (float)(pos / d);
            if (_loopType == LoopType.Yoyo && (loop & 1) == 1) u = 1f - u;
            float e = Easing.Evaluate(_ease, u, _overshoot, _period);
            target = e == 1f ? d : e * d;
        }
        MoveTimeline(target);
    }

    internal override void EnterLoop(long loop)
    {
        if (_loopType != LoopType.Yoyo) Rewind();
    }

    /// <summary>Every tween back to its start, latest first so the earliest start wins; no callbacks.</summary>
    internal override void Rewind()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var t = _entries[i].Tween;
            if (t is null || t._killed || !t._started) continue;
            t.Rewind();
            t._time = 0;
            t._loopIndex = 0;
            t._complete = false;
        }
        _cursor = -1;
    }

    internal override bool Replayable()
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Tween is { } t && (t._killed || !t.Replayable())) return false;
        return true;
    }

    internal override void Unstart()
    {
        base.Unstart();
        for (int i = 0; i < _entries.Count; i++) _entries[i].Tween?.Unstart();
        _cursor = -1;
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i].Tween?.Kill();
    }

    // Moves the timeline to `to`, stopping at every start and end on the way so that
    // callbacks and tween starts happen in time order.
    private void MoveTimeline(double to)
    {
        double cur = _cursor;
        if (to == cur) return;
        bool forward = to > cur;
        for (int guard = 0; guard < 100_000; guard++)
        {
            double next = to;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                next = Closer(e.Start, cur, next, forward);
                if (e.Tween is not null) next = Closer(e.End, cur, next, forward);
            }
            StepTo(cur, next, forward);
            if (_killed) return;
            cur = next;
            _cursor = cur;
            if (next == to) break;
        }
        _cursor = to;
    }

    private static double Closer(double time, double cur, double next, bool forward) =>
        forward ? (time > cur + Eps && time < next - Eps ? time : next)
                : (time < cur - Eps && time > next + Eps ? time : next);

    private void StepTo(double cur, double next, bool forward)
    {
        int n = _entries.Count;
        for (int j = 0; j < n; j++)
        {
            var e = _entries[forward ? j : n - 1 - j];
            if (e.Callback is not null)
            {
                bool crossed = forward
                    ? e.Start > cur + Eps && e.Start <= next + Eps
                    : e.Start < cur - Eps && e.Start >= next - Eps;
                if (crossed)
                {
                    Invoke(e.Callback);
                    if (_killed) return;
                }
                continue;
            }
            var t = e.Tween!;
            if (t._killed) continue;
            if (forward)
            {
                if (e.Start > next + Eps || e.End <= cur + Eps) continue;
            }
            else
            {
                if (e.Start > cur + Eps || e.End < next - Eps || !t._started) continue;
            }
            if (t.LifeGone) { t.Kill(); continue; }
            t.GotoTime(Math.Clamp(next - e.Start, 0, e.End - e.Start));
            if (_killed) return;
        }
    }
}
