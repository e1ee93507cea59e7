namespace Quiver.Engine;

/// <summary>
/// What a timed sequence yields to wait. Waits are immutable descriptions, so one
/// instance can be cached and yielded again and again without allocating; the
/// sequence keeps its own deadline. Yielding null waits one frame.
/// </summary>
public abstract class Wait
{
    /// <summary>One frame.</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Game seconds: slowed by the time scale, frozen at 0.</summary>
    public static Wait Seconds(float s) => new SecondsWait(s, real: false);
    /// <summary>Real seconds: not slowed by the time scale.</summary>
    public static Wait RealSeconds(float s) => new SecondsWait(s, real: true);
    /// <summary>Until the condition holds; first checked on the next frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, whileTrue: false);
    /// <summary>As long as the condition holds; first checked on the next frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, whileTrue: true);

    internal sealed class FrameWait : Wait { }

    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Real = real;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool whileTrue) : Wait
    {
        public readonly Func<bool> Condition = condition;
        public readonly bool WhileTrue = whileTrue;
    }
}
