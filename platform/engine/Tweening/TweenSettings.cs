namespace Quiver.Engine;

/// <summary>
/// Chained settings for tweens and sequences: <c>t.MoveTo(p, 1).SetEase(Ease.OutBack).OnComplete(Done)</c>.
/// Timing settings (delay, loops, relative) apply only before the tween has started;
/// callbacks replace the previous one of their kind.
/// </summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!t._started && t._parent is null) t._delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        return t;
    }

    /// <summary>Loop count (-1: forever) and what each new loop does.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t._started || t._parent is not null) return t;
        t._loops = loops < 0 ? -1 : Math.Max(1, loops);
        t._loopType = type;
        return t;
    }

    /// <summary>The ease; overshoot and period tune back, elastic and flash eases (NaN: their default).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot = float.NaN, float period = float.NaN) where T : Tween
    {
        t._ease = ease;
        t._overshoot = overshoot;
        t._period = period;
        return t;
    }

    /// <summary>Runs on real time, unaffected by the time scale (a paused game's menus, bullet time).</summary>
    public static T SetRealTime<T>(this T t, bool realTime = true) where T : Tween
    {
        t._realTime = realTime;
        return t;
    }

    public static T SetTimeScale<T>(this T t, float timeScale) where T : Tween
    {
        t.TimeScale = timeScale;
        return t;
    }

    /// <summary>The end value is a change added to the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.SetRelativeFlag(relative);
        return t;
    }

    /// <summary>What <see cref="Tween.Kill(object, bool)"/> finds it by; a scene object, component or transform also ties its life.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Configure(target);
        return t;
    }

    /// <summary>Ties the tween to an object: destroying the object kills the tween.</summary>
    public static T SetLink<T>(this T t, EngineObject? owner) where T : Tween
    {
        t._link = owner;
        return t;
    }

    public static T SetPaused<T>(this T t, bool paused = true) where T : Tween
    {
        t._paused = paused;
        return t;
    }

    /// <summary>When the delay has passed and the start value is taken.</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t._onStart = callback; return t; }
    /// <summary>After every change of the value.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t._onUpdate = callback; return t; }
    /// <summary>At the end of every loop (and so also at the very end).</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t._onStepComplete = callback; return t; }
    /// <summary>When the last loop ends, or on Complete.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t._onComplete = callback; return t; }
    /// <summary>When it dies for any reason: completed, killed, or its object destroyed.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t._onKill = callback; return t; }
}
