using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// How an armored vehicle burns and blows up: flames from a third of its health down, and at
/// nothing an explosion that throws its top off. It blows up once: blasts that reach the wreck
/// afterwards, its own or a neighbour's, change nothing.
/// </summary>
public sealed class VehicleBlaster : Component
{
    /// <summary>Flames shown when it is badly damaged, with any smoke below them.</summary>
    public ParticleSystem? flameParticle;
    [Required]
    public ExplosionTrigger? explosionTrigger;
    /// <summary>The turret or roof the explosion throws off.</summary>
    public SceneObject? topObject;
    public SharedIntRef? health;
    public float stage2ExplosionForce = 900f;
    /// <summary>Shown when it blows up: the fireball, smoke and debris of the blast; optional.</summary>
    public SceneObject? explosionObject;
    /// <summary>How far the wreck's paint goes to soot when it blows up, 0 (not at all) to 1.</summary>
    public float wreckShade;

    public static readonly Color Soot = new(0.13f, 0.12f, 0.11f, 1f);

    /// <summary>The push on the top comes from this far along the world's +X of it, so the top flies off to one side.</summary>
    public static readonly Vector3 TopPushOffset = new(2f, 0f, 0f);
    public const float TopPushRadius = 10f;
    public const float TopUpwardsModifier = 3f;

    private int _baseHealth;
    private bool _exploded;
    private Subscription? _health;

    public bool HasExploded => _exploded;
    public int BaseHealth => _baseHealth;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        _baseHealth = health?.Value ?? 0;
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
            _health = health.ChangeEvent?.Register(this, OnHealthChange);
    }

    private void OnHealthChange(int value)
    {
        if (_exploded) return;
        if (value <= 0)
        {
            Explode();
            return;
        }
        // a third counted exactly: 10 burns from 3, not from 3.33 rounded up
        if (value <= _baseHealth / 3f) Burn();
    }

    private void Burn()
    {
        if (!flameParticle.Alive()) return;
        // the flames' own smoke and embers below them go up with them
        foreach (var p in flameParticle!.GetComponentsInChildren<ParticleSystem>(includeInactive: false)) p.Play();
    }

    /// <summary>Blows the vehicle up and throws its top; a second call does nothing.</summary>
    public void Explode()
    {
        if (_exploded) return;
        // marked before the blast goes off: the blast may reach this vehicle again and must find it done
        _exploded = true;
        _health?.Unregister();
        _health = null;
        if (explosionObject.Alive()) explosionObject!.SetActive(true);
        if (explosionTrigger.Alive()) explosionTrigger!.Explosion();
        Char();
        ThrowTop();
    }

    // a wreck should read as one at a glance, not as a vehicle that merely stopped
    private void Char()
    {
        float t = Math.Clamp(float.IsFinite(wreckShade) ? wreckShade : 0f, 0f, 1f);
        if (t <= 0f) return;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.material;
            m.color = Color.Lerp(m.color, Soot, t);
            m.emission = Color.Black;
        }
    }

    private void ThrowTop()
    {
        if (!topObject.Alive()) return;
        var top = topObject!;
        var body = top.GetComponent<RigidBody>() ?? top.AddComponent<RigidBody>();
        body.mass = 1f;
        body.drag = 1.5f;
        body.angularDrag = 1.5f;
        body.isKinematic = false;
        body.useGravity = true;
        body.interpolate = true;
        body.AddExplosionForce(stage2ExplosionForce, top.transform.position + TopPushOffset, TopPushRadius, TopUpwardsModifier);
    }
}
