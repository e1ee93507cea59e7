using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>True at most once per given number of seconds of game time; the first call is always true.</summary>
public sealed class Repeater : IRepeater
{
    private double _targetTime;

    public bool Set(float rateSecond)
    {
        double now = Time.timeAsDouble;
        if (now < _targetTime) return false;
        _targetTime = now + rateSecond;
        return true;
    }
}
