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
    }

    private static State Current
    {
        get
        {
            var world = World.Current;
            // the defaults are what the engine had before this service changed anything
            return world.GetOrAddService(() => new State
            {
                defaultTimeScale = world.Clock.TimeScale,
                defaultFixedDeltaTime = world.Clock.FixedDeltaTime,
            });
        }
    }

    public static float DefaultTimeScale => Current.defaultTimeScale;
    public static float DefaultFixedDeltaTime => Current.defaultFixedDeltaTime;
    public static bool IsTimeScaleFixed => Current.isTimeScaleFixed;

    public static void SetTimeScale(float timeScale)
    {
        if (Current.isTimeScaleFixed) return;
        World.Current.Clock.TimeScale = timeScale;
    }

    public static void SetTimeScale(float timeScale, float deltaTime)
    {
        if (Current.isTimeScaleFixed) return;
        var clock = World.Current.Clock;
        clock.TimeScale = timeScale;
        clock.FixedDeltaTime = deltaTime;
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
