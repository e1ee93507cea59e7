using Quiver.Engine;
using Quiver.Game.Enemies;

namespace Quiver.Game.Flow;

/// <summary>
/// Something that goes off once, when its health runs out: a barrel, a fuel tank, a pack of charges.
/// Later blows find it spent and disabled, so it never goes off twice.
/// </summary>
public abstract class OneShotExplosive : Component
{
    public SharedIntRef? health;

    private bool _spent;

    public bool IsSpent => _spent;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame() => health?.ChangeEvent?.Register(this, OnHealthChange);

    private void OnHealthChange(int value)
    {
        if (value > 0 || _spent || !enabled) return;
        _spent = true;
        enabled = false;
        GoOff();
    }

    /// <summary>Runs once, on the blow that empties its health.</summary>
    protected abstract void GoOff();
}
