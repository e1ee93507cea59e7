using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>A fuel tank: it stays where it stands, burnt out, after blowing up once.</summary>
public sealed class FuelTank : OneShotExplosive
{
    public ExplosionTrigger? explosionTrigger;
    /// <summary>Shown when it has gone off (the flames and smoke of the wreck); optional.</summary>
    public SceneObject? burningObject;

    protected override void OnFirstFrame()
    {
        explosionTrigger ??= GetComponentInChildren<ExplosionTrigger>(includeInactive: true);
        base.OnFirstFrame();
    }

    protected override void GoOff()
    {
        if (burningObject.Alive()) burningObject!.SetActive(true);
        if (explosionTrigger.Alive()) explosionTrigger!.Explosion();
    }
}
