namespace Quiver.Game.Flow;

/// <summary>How many arrows the player has spent in the current mission.</summary>
public interface IArrowSpending
{
    int ArrowSpentCount { get; }
}
