using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// Ties a component's health reference to its target's one cell. Every component of a target
/// that reads, writes or watches health holds its own <see cref="SharedIntRef"/>; in the
/// per-object mode they must all land on the same copy, and the target is the nearest object
/// at or above the component that carries a <see cref="DamageReceiver"/> (else the component's
/// own object). Call it when the component is created, before anything reads the value.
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
        return receiver is not null ? receiver.gameObject : holder.gameObject;
    }
}
