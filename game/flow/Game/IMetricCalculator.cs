namespace Quiver.Game.Flow;

/// <summary>The play metrics the game manager starts on its first frame.</summary>
public interface IMetricCalculator
{
    void Init();
}
