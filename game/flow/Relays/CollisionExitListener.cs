using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Flow;

/// <summary>
/// Calls its list once when this object's collider stops touching one of the given tag, also
/// when that one is disabled or destroyed while touching.
/// </summary>
public sealed class CollisionExitListener : Component, ICollisionExitHandler
{
    public string targetTag = "Player";
    public UiEvent<ColliderHit> triggerEvent = new();

    public void OnCollisionExit(Collision collision)
    {
        // a collider on its way out still carries its object's tag
        var other = collision.collider;
        if (other is null || other.gameObject is null || !other.gameObject.CompareTag(targetTag)) return;
        triggerEvent.Invoke(new ColliderHit(collision, gameObject));
    }
}
