using Quiver.Engine;
using Quiver.Game.Enemies;

namespace Quiver.Game.Flow;

/// <summary>A pack of charges on a soldier's back: shot, it goes off once and is left charred.</summary>
public sealed class ExplosiveBackpack : Component
{
    public MeshRenderer? bagRenderer;
    public SharedIntRef? health;

    private ExplosionTrigger? _explosionTrigger;
    private bool _spent;

    public bool IsSpent => _spent;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        _explosionTrigger = GetComponentInChildren<ExplosionTrigger>(includeInactive: true);
        health?.ChangeEvent?.Register(this, OnHealthChange);
    }

    private void OnHealthChange(int value)
    {
        if (value > 0 || _spent || !enabled) return;
        _spent = true;
        enabled = false;
        if (bagRenderer.Alive()) bagRenderer!.material.color = new Color(0, 0, 0, 1);
        if (_explosionTrigger.Alive()) _explosionTrigger!.Explosion();
    }
}
