using System.Numerics;

namespace Quiver.Game.Enemies;

/// <summary>What moves an enemy along a route, whatever it walks or drives on.</summary>
public interface IMoveable
{
    /// <summary>Distance left on the current route.</summary>
    float RemainingDistance { get; }
    /// <summary>Travel speed in units per second.</summary>
    float Speed { get; set; }
    /// <summary>While true the mover holds still without losing its route.</summary>
    bool Pause { get; set; }
    /// <summary>True once the mover has arrived.</summary>
    bool Complete { get; }
    /// <summary>Starts moving to <paramref name="position"/>; false when the destination is refused.</summary>
    bool Move(Vector3 position);
    /// <summary>Stops and forgets the route.</summary>
    void Stop();
}
