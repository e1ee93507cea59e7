using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// Where damage reaches a target: arrows, explosions, rolling barrels and enemy shots call
/// <see cref="Hit"/> on the receiver found above the hit zone they met. The target's own
/// components react to its health cell; the receiver only lowers it.
/// </summary>
public sealed class DamageReceiver : Component
{
    public SharedIntRef? health;
    /// <summary>Whether an arrow that hits this target may pierce on to one behind it.</summary>
    public bool canPenetrable = true;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    /// <summary>Current health; 0 when no cell is configured.</summary>
    public int Health => health?.Value ?? 0;

    /// <summary>
    /// Lowers health by <paramref name="damage"/>. A dead target keeps taking hits (its health
    /// goes below zero); a hit of 0 changes nothing and tells nobody.
    /// </summary>
    public void Hit(int damage)
    {
        if (health is null) return;
        // a huge hit on a very low health must not wrap round to full health
        long next = (long)health.Value - damage;
        health.SetValue((int)Math.Clamp(next, int.MinValue, int.MaxValue));
    }
}
