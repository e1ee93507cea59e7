using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>A pack of charges on a soldier's back: shot, it goes off once and is left charred.</summary>
public sealed class ExplosiveBackpack : OneShotExplosive
{
    public MeshRenderer? bagRenderer;

    private ExplosionTrigger? _explosionTrigger;

    protected override void OnFirstFrame()
    {
        _explosionTrigger = GetComponentInChildren<ExplosionTrigger>(includeInactive: true);
        base.OnFirstFrame();
    }

    protected override void GoOff()
    {
        if (bagRenderer.Alive()) bagRenderer!.material.color = new Color(0, 0, 0, 1);
        if (_explosionTrigger.Alive()) _explosionTrigger!.Explosion();
    }
}
