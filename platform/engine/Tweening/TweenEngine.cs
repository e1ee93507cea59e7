namespace Quiver.Engine;

/// <summary>
/// Runs the tweens of one world in the tween phase of each frame, after the timed
/// sequences and delayed calls. Made on first use. A tween made during a frame starts
/// counting time from that frame, as a wait started then would; a game-time tween stands
/// still at time scale 0 while a real-time one runs on.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private bool _sweepPending;

    private TweenEngine(World world)
    {
        World = world;
        world.ObjectDestroyed += OnObjectDestroyed;
    }

    /// <summary>The engine of the world, made and registered the first time it is asked for.</summary>
    // asked for by every tween call: the lookup of the one made makes no closure
    public static TweenEngine Of(World world) => world.GetService<TweenEngine>() ?? Make(world);

    private static TweenEngine Make(World world) => world.GetOrAddService(() =>
    {
        var engine = new TweenEngine(world);
        world.AddSystem(engine);
        return engine;
    });

    public World World { get; }
    public FramePhase Phase => FramePhase.Tweens;

    /// <summary>Active tweens and sequences at the top level.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t._parent is null && t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t._createdFrame = World.Clock.FrameCount;
        _tweens.Add(t);
    }

    public void Tick(World world, float deltaTime)
    {
        Sweep();
        var clock = world.Clock;
        int frame = clock.FrameCount;
        float unscaled = clock.UnscaledDeltaTime;
        // tweens made by callbacks during this pass are appended and start at once
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // a kept tween that has completed waits, idle, to be replayed
            if (t._killed || t._parent is not null || t._paused || (t._keep && t._complete)) continue;
            double dt = t._createdFrame == frame ? 0 : (t._realTime ? unscaled : deltaTime) * (double)t._timeScale;
            if (dt <= 0 && t._started) continue;
            try
            {
                if (t.LifeGone) { t.Kill(); continue; }
                t.GotoTime(t._time + dt);
            }
            catch (HookException) { t._killed = true; throw; }
            catch (Exception e)
            {
                // a getter or setter that throws would throw every frame: drop the tween
                world.ReportError(null, e);
                t.Kill();
            }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t._killed || t._parent is not null) continue;
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    // Destroys come in bursts (a scene unload is thousands), so the tweens of gone objects
    // are let go in one sweep at the next tween phase, where their kill callbacks run.
    // Until then they already read as inactive and are skipped by every query.
    private void OnObjectDestroyed(EngineObject o) => _sweepPending = true;

    private void Sweep()
    {
        if (!_sweepPending) return;
        _sweepPending = false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t._killed && t._parent is null && t.LifeGone) t.Kill();
        }
    }

    // ---- by target ----
    internal int KillTarget(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int n = _tweens.Count; // tweens made by completions are not this call's business
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._parent is not null) continue;
            killed += KillIn(t, target, complete);
        }
        return killed;
    }

    private static int KillIn(Tween t, object target, bool complete)
    {
        if (!t.IsActive) return 0;
        if (Matches(t._target, target))
        {
            t.Kill(complete);
            return 1;
        }
        if (t is not TweenSequence s) return 0;
        int killed = 0;
        // walked by slot: a kill by target (every death, every hidden panel) passes every sequence
        for (int i = 0; i < s.SlotCount; i++)
            if (s.ChildAt(i) is { } child) killed += KillIn(child, target, complete);
        return killed;
    }

    internal static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget is null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        return target is SceneObject so && tweenTarget switch
        {
            Transform tr => tr.gameObject == so,
            Component c => c.gameObject == so,
            _ => false,
        };
    }

    internal int KillAll(bool complete)
    {
        int killed = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t._parent is not null || !t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal int CountOf(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int count = 0;
        foreach (var t in _tweens)
            if (t._parent is null) count += CountIn(t, target);
        return count;
    }

    private static int CountIn(Tween t, object target)
    {
        if (!t.IsActive) return 0;
        int count = Matches(t._target, target) ? 1 : 0;
        if (t is TweenSequence s)
            for (int i = 0; i < s.SlotCount; i++)
                if (s.ChildAt(i) is { } child) count += CountIn(child, target);
        return count;
    }
}
