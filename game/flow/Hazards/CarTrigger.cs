using Quiver.Engine;
using Quiver.Game.Enemies;

namespace Quiver.Game.Flow;

/// <summary>A volume that sets a car off when the archer reaches it (the car drives once, however often it is reached).</summary>
public sealed class CarTrigger : Component, ITriggerHandler
{
    public const string PlayerTag = "Player";

    [Required] public Driver? car;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || !car.Alive()) return;
        car!.Move();
    }
}
