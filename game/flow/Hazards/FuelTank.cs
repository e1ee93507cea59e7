using Quiver.Engine;
using Quiver.Game.Enemies;

namespace Quiver.Game.Flow;

/// <summary>A fuel tank: it stays where it stands, burnt out, after blowing up once.</summary>
public sealed class FuelTank : Component
{
    public ExplosionTrigger? explosionTrigger;
    public SharedIntRef? health;
    /// <summary>Shown when it has gone off (the flames and smoke of the wreck); optional.</summary>
    public SceneObject? burningObject;

    private bool _spent;

    public bool IsSpent => _spent;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        explosionTrigger ??= GetComponentInChildren<ExplosionTrigger>(includeInactive: true);
        health?.ChangeEvent?.Register(this, OnHealthChange);
    }

    private void OnHealthChange(int value)
    {
        if (value > 0 || _spent || !enabled) return;
        _spent = true;
        enabled = false;
        if (burningObject.Alive()) burningObject!.SetActive(true);
        if (explosionTrigger.Alive()) explosionTrigger!.Explosion();
    }
}
