using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Flow;

/// <summary>Calls its list when a collider of the given tag stays in this object's trigger volume, every physics step.</summary>
public sealed class TriggerStayListener : Component, ITriggerHandler
{
    public string targetTag = "Player";
    public UiEvent<TriggerHit> triggerEvent = new();

    public void OnTriggerStay(Collider other)
    {
        if (other is null || !other.Alive() || !other.gameObject.CompareTag(targetTag)) return;
        triggerEvent.Invoke(new TriggerHit(other.gameObject, gameObject));
    }
}
