using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Sound;

namespace Quiver.Game.Flow;

/// <summary>
/// One blast: every target in the sphere takes <see cref="damage"/> once, walls in it break,
/// loose bodies and dead men's ragdolls are thrown, and time slows for a moment. The player is
/// never touched, and with <see cref="useLimit"/> only what lies inside the box counts (a blast
/// behind a wall stays behind it).
/// </summary>
public sealed class ExplosionTrigger : Component
{
    public Transform? explosionPoint;
    public ParticleSystem? explosionParticle;
    public bool hasVibration = true;
    public float force = 800f;
    public float radius = 4f;
    public int damage = 2;
    [SoundName] public string soundKey = SoundNames.Explosion;
    /// <summary>Clip the sphere to a box that turns with this object.</summary>
    public bool useLimit;
    /// <summary>The box's centre in this object's own axes.</summary>
    public Vector3 limitCenter;
    public Vector3 limitSize = Vector3.One;
    /// <summary>The board's signal; the binder's when not set.</summary>
    public Signal? explosionEvent;
    /// <summary>Real seconds time runs slow after the blast; the board's levelCompleteDelay when not set.</summary>
    public SharedFloat? levelCompleteDelay;

    /// <summary>Told first, on each blast.</summary>
    public event Action? OnExplosion;

    public const float SlowScale = 0.2f;
    public const float UpwardsModifier = 3f;
    public const float RagdollUnpin = 10f;

    private readonly HashSet<DamageReceiver> _damagedReceivers = new();

    public int ExplosionCount { get; private set; }

    protected override void OnCreated()
    {
        // the thing that blows up is not hurt by its own blast: a burning fuel tank would
        // otherwise pay out damage to itself
        var own = GetComponentInParent<DamageReceiver>();
        if (own is not null) _damagedReceivers.Add(own);
    }

    public void Explosion()
    {
        ExplosionCount++;
        OnExplosion?.Invoke();
        (explosionEvent ?? GlobalBinder.Instance?.explosionEvent)?.Raise();
        if (explosionParticle.Alive()) explosionParticle!.Play();

        var centre = explosionPoint is not null && explosionPoint.gameObject.Alive() ? explosionPoint.position : transform.position;
        // a list of its own: a barrel set off below runs its blast inside this one
        var found = new List<Collider>();
        Physics.OverlapSphere(centre, MathF.Max(0f, radius), found, Physics.AllLayers, QueryTriggers.Ignore);
        HashSet<DestructibleController>? broken = null;
        foreach (var c in found)
        {
            if (!c.Alive()) continue;
            var obj = c.gameObject;
            if (obj.CompareTag("Player")) continue;
            if (useLimit && !InsideLimit(c.transform.position)) continue;

            if (obj.CompareTag("Destructible"))
            {
                var d = obj.GetComponentInParent<DestructibleController>();
                // a wall of several colliders breaks once per blast
                if (d is not null && (broken ??= new()).Add(d)) d.Destruct(force, centre, radius, UpwardsModifier);
                continue;
            }

            DamageReceiver? receiver = null;
            if (obj.CompareTag("Target"))
            {
                receiver = obj.GetComponentInParent<DamageReceiver>();
                if (receiver is not null && _damagedReceivers.Add(receiver)) receiver.Hit(damage);
            }

            if (!c.Alive()) continue;
            var body = obj.GetComponent<RigidBody>();
            if (body is null || !body.Alive()) continue;
            Push(body, c, centre, receiver ?? obj.GetComponentInParent<DamageReceiver>());
        }

        SoundManager.PlaySoundEffect(soundKey);
        if (hasVibration) Services.Haptics.HeavyImpact();
        float delay = (levelCompleteDelay ?? GlobalBinder.Instance?.levelCompleteDelay)?.Value ?? 0f;
        // the claim is the time service's, so the moment ends even when this barrel is long gone
        if (delay > 0f) TimeManager.Slow(SlowScale, realSeconds: delay);
    }

    private void Push(RigidBody body, Collider c, Vector3 centre, DamageReceiver? receiver)
    {
        var rig = body.GetComponentInParent<HumanoidRig>();
        if (rig is not null && rig.BoneOf(body) is not null)
        {
            // a living man's bones belong to his brain: thrown about he would fall while still shooting
            if (receiver is not null && receiver.Health > 0) return;
            var offset = c.transform.position - centre;
            float len = offset.Length();
            var dir = len > 0.00001f ? offset / len : Vector3.Zero;
            var ragdoll = ActiveRagdoll.Of(body);
            if (ragdoll is not null) { ragdoll.Hit(body, RagdollUnpin, dir * force, c.transform.position); return; }
        }
        body.isKinematic = false;
        body.AddExplosionForce(force, centre, radius, UpwardsModifier);
    }

    /// <summary>Whether a point lies in the limit box, faces included.</summary>
    public bool InsideLimit(Vector3 point)
    {
        var local = Vector3.Transform(point - transform.position, Quaternion.Inverse(transform.rotation)) - limitCenter;
        var half = limitSize * 0.5f;
        return MathF.Abs(local.X) <= half.X + 1e-5f && MathF.Abs(local.Y) <= half.Y + 1e-5f && MathF.Abs(local.Z) <= half.Z + 1e-5f;
    }
}
