using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// Ties a component's health reference to its target's one cell. Every component of a target
/// that reads, writes or watches health holds its own <see cref="SharedIntRef"/>; in the
/// per-object mode they must all land on the same copy, and the target is the nearest object
/// at or above the component that carries a <see cref="DamageReceiver"/>, else the one receiver
/// below it, else the component's own object. Call it when the component is created, before anything reads the value.
/// </summary>
public static class HealthCell
{
    public static void Bind(Component holder, SharedIntRef? health)
    {
        if (health is null || health.usage != SharedIntRefUsage.PerObjectVariable) return;
        health.BindOwner(OwnerOf(holder));
    }

    /// <summary>The object whose cell the component's health is.</summary>
    public static SceneObject OwnerOf(Component holder)
    {
        var receiver = holder.GetComponentInParent<DamageReceiver>();
        if (receiver is not null) return receiver.gameObject;
        // a holder placed above its receiver (the enemy on the root, the receiver on the body)
        // is still that target's: with a cell of its own it could never see the target die
        DamageReceiver? below = null;
        foreach (var r in holder.GetComponentsInChildren<DamageReceiver>(includeInactive: true))
        {
            // a receiver under another receiver belongs to the upper one's target
            var above = r.transform.parent?.gameObject.GetComponentInParent<DamageReceiver>();
            if (above is not null) continue;
            if (below is not null)
            {
                Log.Warning($"{holder.gameObject.Path}: several targets below it could own its health; it keeps a cell of its own");
                return holder.gameObject;
            }
            below = r;
        }
        return below is not null ? below.gameObject : holder.gameObject;
    }
}
