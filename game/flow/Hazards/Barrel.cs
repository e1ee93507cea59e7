using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// An explosive barrel: when its health runs out it blows up once and is gone, leaving its
/// fireball behind. A short fuse lets a chain of barrels go off one after another rather than
/// all in the same instant.
/// </summary>
public sealed class Barrel : OneShotExplosive
{
    /// <summary>The fireball, inactive until used; it is moved out so that it outlives the barrel.</summary>
    public SceneObject? explosionObject;
    public ExplosionTrigger? explosionTrigger;
    /// <summary>Game seconds between the killing blow and the blast.</summary>
    public float fuseTime;

    protected override void OnFirstFrame()
    {
        explosionTrigger ??= GetComponentInChildren<ExplosionTrigger>(includeInactive: true);
        base.OnFirstFrame();
    }

    protected override void GoOff()
    {
        if (fuseTime > 0f) Delay.Call(fuseTime, Blow, this);
        else Blow();
    }

    private void Blow()
    {
        if (explosionObject.Alive())
        {
            explosionObject!.transform.SetParent(transform.parent, worldPositionStays: true);
            explosionObject.SetActive(true);
        }
        if (explosionTrigger.Alive()) explosionTrigger!.Explosion();
        Destroy(gameObject);
    }
}
