using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Player;

/// <summary>
/// A released arrow: flies straight at constant speed toward what the camera was aimed at,
/// spinning, and looks ahead each frame with a thin sphere cast. What it meets decides the
/// rest: a target takes damage (as its hit zone says, a headshot on a head zone) and may be
/// pierced on to a living one behind it; a penetrable wall breaks and the arrow flies on;
/// anything else stops it. What the struck collider is made of chooses the sound and the
/// blood or dust. It sticks into what stopped it; one that meets nothing expires past a
/// third of its range.
/// </summary>
public sealed class Arrow : Component
{
    public SharedBool? isArrowOnAir;
    /// <summary>Units per second.</summary>
    [Required]
    public SharedFloat? speed;
    /// <summary>Spin around the arrow's long axis, degrees per second.</summary>
    public float rotateSpeed = 720f;
    public float hitForce = 1000f;
    /// <summary>Layers the arrow's casts see.</summary>
    public int raycastLayer = Physics.DefaultRaycastLayers;
    public SceneObject? trail;
    public SceneObject? speedLine;
    public SharedBool? isBulletTime;
    /// <summary>The arrow's range in units.</summary>
    public SharedFloat? arrowDistance;
    [Required]
    public ObjectSignal? hitEvent;
    public Signal? throwFinishEvent;
    public Signal? headshotEvent;
    public Signal? piercingShotEvent;
    /// <summary>Raised last, in the frame the arrow lands, with where and on what.</summary>
    public ArrowImpactSignal? impactEvent;
    [Required]
    public SharedInt? damage;
    public SharedInt? arrowUseCount;

    public const string TargetTag = "Target";
    public const string DestructibleTag = "Destructible";
    public const string TerrainTag = "Terrain";
    public const float DestructibleForce = 500f;
    public const float PiercingScanLength = 3f;
    public const float ExpiredLifetime = 0.5f;
    public const float RagdollUnpin = 10f;
    public const int BloodParticles = 10;

    private Vector3 _direction;
    private float _radius = 0.03f;
    private Vector3 _throwPosition;
    private bool _flying;
    private bool _observingBulletTime;
    private bool _finished;
    // one scratch list for every arrow of the thread: each arrow is new, and a list of its own
    // would be made at its first hit; casts fill it and empty it before anything else runs
    [ThreadStatic] private static List<PhysicsHit>? _hits;
    [ThreadStatic] private static NearestFirst? _nearestFirst;
    // targets and walls already dealt with: a piercing arrow passes through them, it does not hit them twice
    private readonly List<DamageReceiver> _resolvedReceivers = new(2);
    private readonly List<IDestructible> _resolvedDestructibles = new(1);

    public Vector3 Direction => _direction;
    public bool IsFlying => _flying;
    public bool IsFinished => _finished;
    public float Radius => _radius;

    private float Speed => speed?.Value ?? 0f;
    /// <summary>Panes and bodies an arrow may pass through in one frame before it looks again the next.</summary>
    private const int MaxPassesPerFrame = 4;
    private float Range => arrowDistance?.Value ?? 0f;
    private bool BulletTime => isBulletTime?.Value ?? false;

    /// <summary>Starts the flight, wearing a copy of <paramref name="model"/> (the arrow on the bow) as its body.</summary>
    public void Throw(SceneObject? model)
    {
        BeginThrow();
        Wear(model);
        Launch(CameraAimPoint());
    }

    /// <summary>Starts the flight with a body made from a prefab.</summary>
    public void Throw(Prefab? model)
    {
        BeginThrow();
        Wear(model);
        Launch(CameraAimPoint());
    }

    /// <summary>A scripted shot: flies at <paramref name="aimPoint"/> rather than where the camera looks.</summary>
    public void ThrowAt(Vector3 aimPoint, SceneObject? model)
    {
        BeginThrow();
        Wear(model);
        Launch(aimPoint);
    }

    /// <summary>A scripted shot wearing a body made from a prefab.</summary>
    public void ThrowAt(Vector3 aimPoint, Prefab? model)
    {
        BeginThrow();
        Wear(model);
        Launch(aimPoint);
    }

    private void Wear(SceneObject? model)
    {
        // dressed in advance, as the bow's arrow still is: nothing to make now
        if (_dressedAs is not null && ReferenceEquals(_dressedAs, model) && _dress.Alive()) return;
        if (_dress.Alive()) Destroy(_dress);
        _dress = null;
        _dressedAs = null;
        if (model.Alive()) ArrowModel.CopyUnder(model!, transform);
    }

    private SceneObject? _dressedAs, _dress;

    /// <summary>
    /// Puts on a copy of <paramref name="model"/> before the throw (while the level loads): a throw
    /// wearing the same model then makes nothing, and one wearing another changes it.
    /// </summary>
    public void Dress(SceneObject? model)
    {
        if (!model.Alive()) return;
        _dress = ArrowModel.CopyUnder(model!, transform);
        _dressedAs = model;
    }

    private void Wear(Prefab? model)
    {
        if (model is null) return;
        var body = model.Instantiate(transform);
        body.transform.localPosition = default;
        body.transform.localRotation = Quaternion.Identity;
        body.SetActive(true);
    }

    private void BeginThrow()
    {
        isArrowOnAir?.SetValue(true);
        if (isBulletTime is not null && !_observingBulletTime)
        {
            isBulletTime.ChangeEvent.Register(this, OnBulletTimeChange);
            _observingBulletTime = true;
        }
    }

    /// <summary>What the main camera's centre looks at within range, else the point half the range ahead of it.</summary>
    private Vector3 CameraAimPoint()
    {
        float range = Range;
        var camPos = MainCamera.position;
        var camForward = MainCamera.forward;
        return Physics.SphereCast(camPos, _radius, camForward, out var hit, range, raycastLayer, QueryTriggers.Ignore)
            ? hit.point
            : camPos + camForward * (range * 0.5f);
    }

    private void Launch(Vector3 aim)
    {
        _flying = true;
        _finished = false;
        if (trail) trail!.SetActive(true);
        if (transform.parent is not null) transform.SetParent(null, worldPositionStays: true);
        arrowUseCount?.Add(1);
        _throwPosition = transform.position;

        var toAim = aim - transform.position;
        // an aim point on the arrow itself gives no direction: it keeps the way it points
        _direction = toAim.Length() > 0.00001f ? Vector3.Normalize(toAim) : SafeForward();
        Face();
        SoundManager.PlaySoundEffect(BulletTime ? SoundNames.ReleaseBulletTime : SoundNames.ReleaseExplosive);
    }

    private Vector3 SafeForward()
    {
        var f = transform.forward;
        return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private void OnBulletTimeChange()
    {
        if (speedLine) speedLine!.SetActive(BulletTime && _flying);
    }

    protected override void OnFrame()
    {
        if (!_flying) return;
        float dt = Time.deltaTime;
        float spd = Speed;
        transform.rotation = transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dt * rotateSpeed * MathF.PI / 180f);
        transform.position += _direction * (dt * spd);

        var start = transform.position - _direction;
        if (LookAhead(start, Range + 1f, out var h))
        {
            if (Vector3.Distance(h.point, start) >= spd * dt + 1.5f) return;
            for (int pass = 0; pass < MaxPassesPerFrame; pass++)
            {
                Resolve(h);
                isArrowOnAir?.SetValue(false);
                // through a pane or a pierced body the arrow stands where it passed, and the next step
                // looks back only a metre from where it lands: what waits within that step is met now
                if (!_flying || !LookAhead(start, Range + 1f, out h) || Vector3.Dot(h.point - transform.position, _direction) >= spd * dt) break;
            }
            return;
        }
        if (Vector3.Distance(transform.position, _throwPosition) > Range / 3f)
        {
            Expire();
            isArrowOnAir?.SetValue(false);
        }
    }

    /// <summary>The nearest hit ahead that the arrow has not already passed through.</summary>
    private bool LookAhead(Vector3 start, float length, out PhysicsHit hit)
    {
        if (!Physics.SphereCast(start, _radius, _direction, out hit, length, raycastLayer, QueryTriggers.Ignore)) return false;
        if (!IsResolved(hit.collider)) return true;
        // only after a piercing hit or a broken wall: look past what was already dealt with
        var hits = _hits ??= new List<PhysicsHit>(8);
        hits.Clear();
        Physics.SphereCastAll(start, _radius, _direction, hits, length, raycastLayer, QueryTriggers.Ignore);
        foreach (var h in hits)
        {
            if (IsResolved(h.collider)) continue;
            hit = h;
            hits.Clear();
            return true;
        }
        hits.Clear();
        return false;
    }

    private bool IsResolved(Collider c)
    {
        if (c.CompareTag(TargetTag))
        {
            var r = c.gameObject.GetComponentInParent<DamageReceiver>();
            return r is not null && _resolvedReceivers.Contains(r);
        }
        if (c.CompareTag(DestructibleTag))
        {
            var d = c.gameObject.GetComponentInParent<IDestructible>();
            return d is not null && _resolvedDestructibles.Contains(d);
        }
        return false;
    }

    private void Resolve(PhysicsHit h)
    {
        // up to the hit point along the arrow's own axis, so it sits in the surface
        var forward = transform.forward;
        if (forward.LengthSquared() >= float.Epsilon)
        {
            var n = Vector3.Normalize(forward);
            transform.position += n * Vector3.Dot(h.point - transform.position, n);
        }

        var collider = h.collider;
        var hitObject = collider.gameObject;
        if (collider.CompareTag(TargetTag))
        {
            ResolveTarget(h);
        }
        else if (collider.CompareTag(DestructibleTag)
                 && hitObject.GetComponentInParent<IDestructible>() is { CanPenetrable: true } wall)
        {
            _resolvedDestructibles.Add(wall);
            wall.Hit(DestructibleForce, _direction, transform.position);
            // the arrow flies on through the broken wall, trail and all, without a sound
            return;
        }
        else
        {
            FinishOn(collider);
            hitEvent?.Raise(hitObject);
            SoundManager.PlaySoundEffect(SurfaceHit.Sound(collider.surface));
            PlaceSurfaceEffect(h);
            impactEvent?.Raise(new ArrowImpact(h.point, h.normal, hitObject, onTarget: false, headshot: false, kill: false));
        }
        if (trail) Destroy(trail);
        trail = null;
        if (speedLine) speedLine!.SetActive(false);
    }

    private void ResolveTarget(PhysicsHit h)
    {
        var collider = h.collider;
        var hitObject = collider.gameObject;
        var receiver = hitObject.GetComponentInParent<DamageReceiver>();
        bool head = false, kill = false;
        if (receiver is not null)
        {
            _resolvedReceivers.Add(receiver);
            int mission = ChapterManager.Instance?.CurrentLevelID ?? 0;
            DesignEvents.SendArrowHit(mission);
            head = HitZone.IsHead(collider);
            if (head) headshotEvent?.Raise();
            // the scan looks behind the target before the damage changes anything
            bool piercing = receiver.canPenetrable && PiercingScan(receiver);
            bool wasAlive = receiver.Health > 0;
            receiver.Hit(HitZone.DamageOn(collider, damage?.Value ?? 0));
            kill = wasAlive && receiver.Health <= 0;
            if (piercing) piercingShotEvent?.Raise();
            else FinishOn(collider);
            PlaceSurfaceEffect(h);
        }
        else
        {
            FinishOn(collider);
        }

        float k = BulletTime ? 1f : 0.5f;
        var force = _direction * (hitForce * k);
        var body = h.rigidbody;
        var ragdoll = ActiveRagdoll.Of(body);
        if (ragdoll is not null) ragdoll.Hit(body!, RagdollUnpin, force, h.point);
        else body?.AddForce(force, ForceMode.Force);
        Face();
        hitEvent?.Raise(hitObject);
        SoundManager.PlaySoundEffect(SurfaceHit.Sound(collider.surface));
        impactEvent?.Raise(new ArrowImpact(h.point, h.normal, hitObject, onTarget: receiver is not null, headshot: head, kill: kill));
    }

    /// <summary>Whether a living target stands within a short stretch behind the one just hit, with nothing else between.</summary>
    internal bool PiercingScan(DamageReceiver justHit)
    {
        var hits = _hits ??= new List<PhysicsHit>(8);
        hits.Clear();
        var origin = transform.position;
        Physics.SphereCastAll(origin, _radius, _direction, hits, PiercingScanLength, raycastLayer, QueryTriggers.Ignore);
        var order = _nearestFirst ??= new NearestFirst();
        order.origin = origin;
        hits.Sort(order.ByDistance);
        bool result = false;
        foreach (var h in hits)
        {
            if (!h.collider.CompareTag(TargetTag)) break;
            var r = h.collider.gameObject.GetComponentInParent<DamageReceiver>();
            if (r is null || r == justHit || _resolvedReceivers.Contains(r)) continue;
            if (r.Health >= 1) { result = true; break; }
        }
        hits.Clear();
        return result;
    }

    // kept so that sorting a scan makes no closure on every hit; sorted through its kept delegate,
    // as a sort with a comparer object makes a delegate of it each time
    private sealed class NearestFirst
    {
        public Vector3 origin;
        public readonly Comparison<PhysicsHit> ByDistance;
        public NearestFirst() => ByDistance = Compare;
        private int Compare(PhysicsHit a, PhysicsHit b) =>
            Vector3.DistanceSquared(origin, a.point).CompareTo(Vector3.DistanceSquared(origin, b.point));
    }

    private static void PlaceSurfaceEffect(PhysicsHit h)
    {
        if (SurfaceHit.Effect(h.collider.surface) == HitEffect.Blood) PlaceEffect(GameManager.Instance?.blood, h, emit: BloodParticles);
        else PlaceEffect(GameManager.Instance?.dust, h, emit: 0);
    }

    private static void PlaceEffect(ParticleSystem? effect, PhysicsHit h, int emit)
    {
        if (!effect.Alive()) return;
        effect!.transform.position = h.point;
        if (h.normal.LengthSquared() > 1e-8f) effect.transform.forward = h.normal;
        if (emit > 0) effect.Emit(emit);
        else effect.Play();
    }

    /// <summary>Stops the flight in <paramref name="collider"/>; on a moving body the arrow rides along.</summary>
    private void FinishOn(Collider collider)
    {
        _flying = false;
        _finished = true;
        if (collider.attachedRigidbody is not null) transform.SetParent(collider.transform, worldPositionStays: true);
        Face();
        throwFinishEvent?.Raise();
        StopObservingBulletTime();
    }

    private void Expire()
    {
        _flying = false;
        _finished = true;
        hitEvent?.Raise(null);
        throwFinishEvent?.Raise();
        StopObservingBulletTime();
        Delay.Call(ExpiredLifetime, () => Destroy(gameObject), this);
    }

    private void Face()
    {
        if (_direction.LengthSquared() > 1e-12f) transform.forward = _direction;
    }

    private void StopObservingBulletTime()
    {
        if (!_observingBulletTime) return;
        isBulletTime?.ChangeEvent.Unregister(OnBulletTimeChange);
        _observingBulletTime = false;
    }

    protected override void OnDestroyed()
    {
        // gone mid-flight (the level reloaded under it): nothing is on air any more, and the
        // restart button must not wait for an arrow that will never land
        if (_flying)
        {
            _flying = false;
            isArrowOnAir?.SetValue(false);
        }
    }
}
