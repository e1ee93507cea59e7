using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Flow;

/// <summary>Calls its list when a collision with a collider of the given tag begins on this object.</summary>
public sealed class CollisionEnterListener : Component, ICollisionHandler
{
    public string targetTag = "Player";
    public UiEvent<ColliderHit> triggerEvent = new();

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other is null || !other.Alive() || !other.gameObject.CompareTag(targetTag)) return;
        triggerEvent.Invoke(new ColliderHit(collision, gameObject));
    }
}
