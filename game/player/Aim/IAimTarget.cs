namespace Quiver.Game.Player;

/// <summary>
/// Something an arrow can damage, as the aim sees it: a collider tagged "Target" with one of
/// these on it or above it turns the crosshair to its hit colour.
/// </summary>
public interface IAimTarget
{
    /// <summary>A hostage: under the crosshair it must not read as a target.</summary>
    bool IsHostage { get; }
}
