namespace Quiver.Game.Player;

/// <summary>A rate limiter: true at most once per given number of seconds.</summary>
public interface IRepeater
{
    bool Set(float rateSecond);
}
