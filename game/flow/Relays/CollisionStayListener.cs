using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Flow;

/// <summary>Calls its list every physics step while this object's collider keeps touching one of the given tag.</summary>
public sealed class CollisionStayListener : Component, ICollisionStayHandler
{
    public string targetTag = "Player";
    public UiEvent<ColliderHit> triggerEvent = new();

    public void OnCollisionStay(Collision collision)
    {
        var other = collision.collider;
        if (other is null || !other.Alive() || !other.gameObject.CompareTag(targetTag)) return;
        triggerEvent.Invoke(new ColliderHit(collision, gameObject));
    }
}
