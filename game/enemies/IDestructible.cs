using System.Numerics;

namespace Quiver.Game.Enemies;

/// <summary>
/// A breakable wall or pane as shots see it: found above a collider tagged "Destructible".
/// A penetrable one breaks under an arrow, which flies on.
/// </summary>
public interface IDestructible
{
    bool CanPenetrable { get; }
    /// <summary>Breaks it, pushing its pieces along <paramref name="direction"/> from <paramref name="position"/>.</summary>
    void Hit(float force, Vector3 direction, Vector3 position);
}
