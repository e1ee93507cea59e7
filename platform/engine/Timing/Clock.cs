namespace Quiver.Engine;

/// <summary>
/// Game time (scaled) and real time for one world. The host advances it once a frame
/// with the real time that passed; the headless host passes a fixed frame time.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Game seconds since start (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public double UnscaledTime { get; private set; }
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>Game time at the current (or last) physics step.</summary>
    public double FixedTime { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>1 is normal speed, 0 stops game time; per-frame calls still run.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Seconds of game time per physics step; a change applies from the next step.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set { if (value > 0.0001f && float.IsFinite(value)) _fixedDeltaTime = value; }
    }

    /// <summary>A frame never counts more real time than this (a stall is not a leap).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Physics steps run at most this many times in one frame.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Frames a second the host should hold; 0 or less means no cap.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }
    /// <summary>
    /// When set, the host counts every frame as exactly this many seconds, however long it took:
    /// input replayed frame by frame then meets the world it was recorded in. Null: real time.
    /// </summary>
    public float? FixedFrameTime { get; set; }

    internal void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        Time += FrameDeltaTime;
        FrameCount++;
    }
}

/// <summary>The clock of the current world, for components.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;
    public static float time => (float)C.Time;
    public static double timeAsDouble => C.Time;
    public static float unscaledTime => (float)C.UnscaledTime;
    public static float deltaTime => C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static int frameCount => C.FrameCount;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float fixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float fixedTime => (float)C.FixedTime;
    public static float realtimeSinceStartup => (float)C.UnscaledTime;
}
