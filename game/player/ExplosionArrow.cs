using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Player;

/// <summary>
/// Makes an arrow explosive: its fuse burns while it flies, and the first thing it meets sets
/// off one blast where the arrow stopped. Struck into the ground it also leaves a ground burst.
/// It belongs on the body a bow gives its flying arrows: on the bow itself it would go off in
/// the archer's hands.
/// </summary>
public sealed class ExplosionArrow : Component
{
    /// <summary>The fireball; systems under it play with it.</summary>
    public ParticleSystem? explosion;
    /// <summary>Played, pointing down, only when the arrow struck ground.</summary>
    public ParticleSystem? decay;
    /// <summary>The burning fuse, shown only in flight.</summary>
    public TrailRenderer? trailRenderer;
    [Required]
    public ObjectSignal? hitEvent;
    [Required]
    public ObjectSignal? throwEvent;
    [Required]
    public ExplosionTrigger? explosionTrigger;

    private Arrow? _arrow;
    private Subscription? _hits;
    private bool _armed;
    private bool _exploded;

    public bool HasExploded => _exploded;
    public bool IsArmed => _armed;

    protected override void OnCreated()
    {
        // only the arrow it rides on counts: one stuck in a wall must not light its fuse again
        // whenever the next arrow leaves the bow
        _arrow = GetComponentInParent<Arrow>();
        ShowTrail(false);
        _hits = hitEvent?.Register(this, OnHit);
        throwEvent?.Register(this, OnThrow);
    }

    private void OnThrow(SceneObject? thrown)
    {
        // only its own arrow's release arms it: a head left on a bow never goes off in the hands
        if (_exploded || _arrow is null || thrown != _arrow.gameObject) return;
        _armed = true;
        ShowTrail(true);
    }

    private void OnHit(SceneObject? hit)
    {
        // not yet released: whatever the signal says happened to another arrow
        if (!_armed || _exploded) return;
        ShowTrail(false);
        if (hit is null) return;

        _exploded = true;
        _armed = false;
        _hits?.Unregister();
        _hits = null;
        SoundManager.PlaySoundEffect(SoundNames.HitExplosion);
        PlayWithChildren(explosion);
        if (explosionTrigger.Alive()) explosionTrigger!.Explosion();
        if (IsGround(hit) && decay.Alive())
        {
            decay!.transform.rotation = MathQ.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            decay.Play();
        }
    }

    /// <summary>Ground by its tag or by what its collider is made of.</summary>
    public static bool IsGround(SceneObject hit)
    {
        if (hit.CompareTag(Arrow.TerrainTag)) return true;
        var c = hit.GetComponent<Collider>();
        return c is not null && c.surface == SurfaceKind.Ground;
    }

    private static void PlayWithChildren(ParticleSystem? system)
    {
        if (!system.Alive()) return;
        system!.Play();
        foreach (var child in system.GetComponentsInChildren<ParticleSystem>())
            if (child != system) child.Play();
    }

    private void ShowTrail(bool on)
    {
        if (!trailRenderer.Alive()) return;
        trailRenderer!.gameObject.SetActive(on);
    }
}
