using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A running tween or tween sequence, and the entry points that make them on the current
/// world. A tween starts on its own, takes its start value when its delay has passed, and
/// is let go once it completes or is killed; it also dies with its target's object or the
/// object it is linked to. Settings are chained through <see cref="TweenSettings"/>.
/// Tweens ease out (quad) unless told otherwise; sequences, shakes and punches run linear.
/// </summary>
public abstract class Tween
{
    // frame times are floats: a 0.1 s tween at 0.02 s frames must end on the fifth frame
    internal const double Eps = 1e-6;

    internal readonly TweenEngine _engine;

    // settings
    internal double _delay;
    internal double _duration;
    internal int _loops = 1; // -1: forever
    internal LoopType _loopType;
    internal Ease _ease;
    internal float _overshoot = float.NaN;
    internal float _period = float.NaN;
    internal bool _realTime;
    internal float _timeScale = 1f;
    internal object? _target;
    internal EngineObject? _targetLife;
    internal EngineObject? _link;

    internal Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    // state
    internal double _time;      // own time since it began, delay included
    internal long _loopIndex;
    internal bool _started, _complete, _killed, _paused;
    internal bool _keep; // set by Keep(): stays after completing, to be replayed
    internal int _createdFrame;
    internal TweenSequence? _parent;

    private protected Tween(TweenEngine engine, float duration, Ease ease)
    {
        _engine = engine;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0d;
        _ease = ease;
    }

    // ---- state ----
    /// <summary>False once it has completed or been killed, or its object is gone.</summary>
    public bool IsActive => !_killed && !LifeGone && !(_keep && _complete);
    /// <summary>Active and not paused (inside a sequence, the sequence's state is what counts).</summary>
    public bool IsPlaying => IsActive && !_paused;
    /// <summary>Has passed its delay and taken its start value.</summary>
    public bool IsStarted => _started;
    /// <summary>Reached its end (a nested tween can be played back out of it by a yoyo sequence).</summary>
    public bool IsComplete => _complete;
    public bool IsNested => _parent is not null;

    public object? Target => _target;
    public EngineObject? Link => _link;
    public bool IsRealTime => _realTime;
    public float Delay => (float)_delay;
    public LoopType LoopType => _loopType;
    public Ease Ease => _ease;
    /// <summary>Loop count; -1 loops forever.</summary>
    public int Loops => _loops;
    public int CompletedLoops => _complete ? Math.Max(1, _loops) : (int)Math.Min(int.MaxValue, _loopIndex);

    /// <summary>Speed of this tween's own clock (2 runs twice as fast); ignored inside a sequence.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Seconds of one loop, or of every loop together (infinite when it loops forever).</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return (float)_duration;
        return _loops < 0 ? float.PositiveInfinity : (float)(_duration * _loops);
    }

    /// <summary>Seconds played after the delay, in this loop or over all loops.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double local = Math.Max(0, _time - _delay);
        if (_complete) local = _duration * Math.Max(1, _loops);
        if (includeLoops || _duration <= 0) return (float)local;
        return (float)(_complete ? _duration : local - _loopIndex * _duration);
    }

    /// <summary>0 to 1 through this loop, or through all loops (a tween that loops forever reports its loop).</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (_duration <= 0) return _complete ? 1f : 0f;
        if (includeLoops && _loops > 0) return (float)Math.Clamp(Elapsed(true) / (_duration * _loops), 0, 1);
        return (float)Math.Clamp(Elapsed(false) / _duration, 0, 1);
    }

    internal double FullDuration => _delay + (_loops < 0 ? _duration : _duration * _loops);

    internal bool LifeGone => (_link is not null && _link.IsDestroyed) || (_targetLife is not null && _targetLife.IsDestroyed);

    // ---- control ----
    /// <summary>Stops it where it is (or, with complete, jumps to the end and runs the completion first).</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) { Complete(); if (_killed) return; }
        _killed = true;
        OnKilled();
        Invoke(_onKill);
    }

    /// <summary>
    /// Jumps to the end: the end value is set, the callbacks a sequence passes over run in
    /// order, and the completion runs. A tween that loops forever ends its current loop.
    /// </summary>
    public void Complete()
    {
        if (_killed || _complete) return;
        if (_loops < 0) _loops = (int)Math.Min(int.MaxValue, _loopIndex + 1);
        GotoTime(FullDuration);
        if (_parent is not null && !_killed)
        {
            // a nested tween completed on its own leaves its sequence's hands
            _killed = true;
            Invoke(_onKill);
        }
    }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;
    public void TogglePause() => _paused = !_paused;

    /// <summary>Back to the start value and plays again (its delay too, unless told otherwise).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed || _parent is not null) return;
        if (_started) Rewind();
        _loopIndex = 0;
        _complete = false;
        _paused = false;
        _time = includeDelay ? 0 : _delay;
    }

    /// <summary>
    /// Keeps it once it completes, idle, instead of letting it go, so that <see cref="Replay"/>
    /// plays it again: an animation shown again and again is then built once. It still dies
    /// when killed or with its object. Only before it has started, and not inside a sequence.
    /// </summary>
    public Tween Keep()
    {
        if (!_started && _parent is null && !_killed) _keep = true;
        return this;
    }

    /// <summary>
    /// Plays it again from the start, as if just made: every tween in it takes its start value
    /// afresh when it gets there (from wherever the value is then), its delay too. Works on a
    /// kept tween that has completed or is still playing; false (and nothing done) when it was
    /// killed, its object is gone, or it is nested, and then the caller builds a new one.
    /// </summary>
    public bool Replay()
    {
        if (_killed || LifeGone || _parent is not null || !Replayable()) return false;
        Unstart();
        _paused = false;
        _createdFrame = _engine.World.Clock.FrameCount;
        return true;
    }

    // a sequence cannot play again when something in it was killed on its own
    internal virtual bool Replayable() => true;

    internal virtual void Unstart()
    {
        _time = 0;
        _loopIndex = 0;
        _started = false;
        _complete = false;
    }

    /// <summary>A wait for a timed sequence: done once this tween has completed or been killed.</summary>
    public Wait WaitForEnd() => Wait.Until(() => !IsActive);

    // ---- what kinds of tween provide ----
    /// <summary>Takes the start value(s); runs once, when the delay has passed.</summary>
    internal abstract void Startup();
    /// <summary>Shows the state at pos seconds into loop k (pos in [0, duration]).</summary>
    internal abstract void ApplyAt(long loop, double pos);
    /// <summary>Back to the start state without callbacks.</summary>
    internal abstract void Rewind();
    /// <summary>A new loop begins (sequences rewind their children on restart).</summary>
    internal virtual void EnterLoop(long loop) { }
    internal virtual void OnKilled() { }
    internal virtual void SetRelativeFlag(bool relative) { }

    // ---- time ----
    /// <summary>
    /// Moves this tween to time t of its own clock (delay included), crossing loop ends with
    /// their callbacks. Standalone tweens move forward; tweens in a sequence may be moved back.
    /// </summary>
    internal void GotoTime(double t)
    {
        if (_killed) return;
        double previous = _time;
        _time = t;
        if (t < _delay - Eps)
        {
            // only a sequence playing backwards gets here after the start
            if (_started && previous >= _delay - Eps) { Rewind(); _loopIndex = 0; }
            _complete = false;
            return;
        }
        if (!_started)
        {
            _started = true;
            Startup();
            Invoke(_onStart);
            if (_killed) return;
        }

        double local = t - _delay;
        bool done;
        long k;
        double pos;
        if (_duration <= 0) { done = true; k = 0; pos = 0; }
        else if (_loops > 0 && local >= _duration * _loops - Eps) { done = true; k = _loops - 1; pos = _duration; }
        else
        {
            done = false;
            k = (long)Math.Floor(local / _duration);
            pos = local - k * _duration;
            if (pos >= _duration - Eps) { k++; pos = 0; }
            if (pos < 0) pos = 0;
        }

        if (k > _loopIndex)
        {
            // a frame longer than many loops only shows the last few
            if (k - _loopIndex > 64) { _loopIndex = k - 1; EnterLoop(_loopIndex); }
            while (_loopIndex < k)
            {
                ApplyAt(_loopIndex, _duration);
                if (_killed) return;
                Invoke(_onStepComplete);
                if (_killed) return;
                _loopIndex++;
                EnterLoop(_loopIndex);
                if (_killed) return;
            }
        }
        else if (k < _loopIndex)
        {
            _loopIndex = k;
        }

        ApplyAt(k, pos);
        if (_killed) return;
        if (!done) _complete = false;
        Invoke(_onUpdate);
        if (_killed || !done || _complete) return;

        _complete = true;
        Invoke(_onStepComplete);
        if (_killed) return;
        Invoke(_onComplete);
        if (_parent is null && !_keep) Kill();
    }

    internal void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (HookException) { throw; }
        catch (Exception e) { _engine.World.ReportError(null, e); }
    }

    internal void Configure(object? target)
    {
        _target = target;
        _targetLife = target switch
        {
            EngineObject o => o,
            Transform tr => tr.gameObject,
            _ => null,
        };
    }

    // ---- making tweens on the current world ----
    private static TweenEngine Engine => TweenEngine.Of(World.Current);

    public static Tweener<float> To(object? target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(Engine, target, getter, setter, endValue, duration);
    public static Tweener<int> To(object? target, Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new(Engine, target, getter, setter, endValue, duration);
    public static Tweener<Vector2> To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(Engine, target, getter, setter, endValue, duration);
    public static Tweener<Vector3> To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(Engine, target, getter, setter, endValue, duration);
    public static Tweener<Color> To(object? target, Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(Engine, target, getter, setter, endValue, duration);
    /// <summary>Rotations take the shortest way round.</summary>
    public static Tweener<Quaternion> To(object? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new(Engine, target, getter, setter, endValue, duration);

    /// <summary>A value from one number to another, handed to onUpdate at every step.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onUpdate)
    {
        var box = new ValueBox<float>(from, onUpdate);
        return new Tweener<float>(Engine, null, box.Get, box.Set, to, duration);
    }

    /// <summary>Counts whole numbers from one to another, handed to onUpdate at every step.</summary>
    public static Tweener<int> Value(int from, int to, float duration, Action<int> onUpdate)
    {
        var box = new ValueBox<int>(from, onUpdate);
        return new Tweener<int>(Engine, null, box.Get, box.Set, to, duration);
    }

    /// <summary>An empty sequence to append tweens, intervals and callbacks to.</summary>
    public static TweenSequence Sequence(object? target = null) => new(Engine, target);

    /// <summary>
    /// Shakes a vector around its start value and ends exactly on it. vibrato: shakes a
    /// second; randomness: degrees each shake may turn away from straight back (0 shakes
    /// along one line); ignoreZ keeps the shake in the x-y plane.
    /// </summary>
    public static Tween Shake(object? target, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool ignoreZ = false) =>
        ShakeTween.ForVector(Engine, target, getter, setter, duration, strength, vibrato, randomness, fadeOut, ignoreZ);

    public static Tween Shake(object? target, Func<Vector3> getter, Action<Vector3> setter, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool ignoreZ = false) =>
        Shake(target, getter, setter, duration, new Vector3(strength), vibrato, randomness, fadeOut, ignoreZ);

    /// <summary>
    /// Knocks a vector toward start + punch and lets it spring back to the start, vibrato
    /// half-swings over the duration; elasticity (0 to 1) is how far it swings past the start.
    /// </summary>
    public static Tween Punch(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        ShakeTween.ForPunch(Engine, target, getter, setter, punch, duration, vibrato, elasticity);

    // ---- by target ----
    /// <summary>
    /// Kills every tween of the target (those in sequences too); with complete, each first
    /// jumps to its end and runs its completion. Killing by a scene object also takes the
    /// tweens of its transform and components. Returns how many were killed.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Engine.KillTarget(target, complete);

    /// <summary>Kill with completion.</summary>
    public static int Complete(object target) => Engine.KillTarget(target, complete: true);

    /// <summary>Kills every tween of the current world.</summary>
    public static int KillAll(bool complete = false) => Engine.KillAll(complete);

    /// <summary>Active tweens and sequences at the top (those inside sequences count with their sequence).</summary>
    public static int ActiveCount => Engine.ActiveCount;

    /// <summary>Active tweens of the target, counting those inside sequences.</summary>
    public static int CountOf(object target) => Engine.CountOf(target);

    public static bool IsTweening(object target) => Engine.CountOf(target) > 0;
}
