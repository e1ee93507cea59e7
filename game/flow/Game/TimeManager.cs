using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// Changes the time scale and the physics step. Slow motion may change them freely until a
/// constant time scale is set (the death panel freezes time); then nothing changes them until
/// <see cref="ResetTime"/>. State is kept per world so that worlds side by side do not share it.
/// </summary>
public static class TimeManager
{
    private sealed class State
    {
        public float defaultTimeScale;
        public float defaultFixedDeltaTime;
        public bool isTimeScaleFixed;
        public bool isPaused;
        /// <summary>The scale to go back to when the pause ends.</summary>
        public float pausedScale;
        public float pausedFixedDeltaTime;
    }

    private static State Current
    {
        get
        {
            var world = World.Current;
            // looked up every frame: only the first call makes the closure
            return world.GetService<State>() ?? Make(world);
        }
    }

    // the defaults are what the engine had before this service changed anything
    private static State Make(World world) => world.GetOrAddService(() => new State
    {
        defaultTimeScale = world.Clock.TimeScale,
        defaultFixedDeltaTime = world.Clock.FixedDeltaTime,
    });

    public static float DefaultTimeScale => Current.defaultTimeScale;
    public static float DefaultFixedDeltaTime => Current.defaultFixedDeltaTime;
    public static bool IsTimeScaleFixed => Current.isTimeScaleFixed;
    public static bool IsPaused => Current.isPaused;

    /// <summary>While paused, a change of scale is kept for when the pause ends.</summary>
    public static void SetTimeScale(float timeScale)
    {
        var s = Current;
        if (s.isTimeScaleFixed) return;
        if (s.isPaused) { s.pausedScale = timeScale; return; }
        World.Current.Clock.TimeScale = timeScale;
    }

    public static void SetTimeScale(float timeScale, float deltaTime)
    {
        var s = Current;
        if (s.isTimeScaleFixed) return;
        if (s.isPaused) { s.pausedScale = timeScale; s.pausedFixedDeltaTime = deltaTime; return; }
        var clock = World.Current.Clock;
        clock.TimeScale = timeScale;
        clock.FixedDeltaTime = deltaTime;
    }

    /// <summary>
    /// Stops game time for the pause screen, and lets it go on at the scale it had (or was given
    /// meanwhile). A constant scale (the death panel's freeze) outranks the pause: set during the
    /// pause it holds after the pause ends, and a pause does not change it.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        var s = Current;
        if (s.isPaused == paused) return;
        var clock = World.Current.Clock;
        if (paused)
        {
            s.pausedScale = clock.TimeScale;
            s.pausedFixedDeltaTime = clock.FixedDeltaTime;
            s.isPaused = true;
            if (!s.isTimeScaleFixed) clock.TimeScale = 0f;
            return;
        }
        s.isPaused = false;
        if (s.isTimeScaleFixed) return;
        clock.TimeScale = s.pausedScale;
        clock.FixedDeltaTime = s.pausedFixedDeltaTime;
    }

    /// <summary>Holds the time scale until <see cref="ResetTime"/>; a second call keeps the first value.</summary>
    public static void SetConstTimeScale(float timeScale)
    {
        var s = Current;
        if (s.isTimeScaleFixed) return;
        s.isTimeScaleFixed = true;
        World.Current.Clock.TimeScale = timeScale;
    }

    public static void ResetTime()
    {
        var s = Current;
        s.isTimeScaleFixed = false;
        SetTimeScale(s.defaultTimeScale, s.defaultFixedDeltaTime);
    }
}
