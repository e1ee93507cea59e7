using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// Shows some shots in slow motion from a camera that rides with the arrow: a shot whose line
/// runs through two soldiers, a long shot at a soldier far away, and the mission's final kill.
/// The choice is made from the line at the release, before the arrow reaches anything. Slow
/// motion is a claim on the time service, so a blast during it, or the death panel, each keep
/// their own say over time.
/// </summary>
public sealed class BulletTimeEffect : Component
{
    public VirtualCamera? bulletTimeCamera;
    public SharedBool? isBulletTime;
    public SharedBool? bulletTimeEnable;
    /// <summary>Real seconds of slow motion after the arrow's hit.</summary>
    public SharedFloat? effectDuration;
    public SharedFloat? arrowDistance;
    public float longDistanceKillLimit = 30f;
    public IntSignal? levelCreateEvent;
    public int raycastLayer = Physics.DefaultRaycastLayers;
    public ObjectSignal? throwEvent;
    public ObjectSignal? hitEvent;
    public SharedFloat? arrowSpeedFactor;
    public SharedFloatConstant? arrowSpeedLimitWorst;
    public SharedFloatConstant? arrowSpeedLimitBest;

    public const float SlowScale = 0.2f;
    public const float CastRadius = 0.03f;

    private SceneObject? _arrowObject;
    private Sequence? _hitCheck;
    private TimeManager.Claim? _claim;
    private readonly List<PhysicsHit> _hits = new();

    public bool IsOn => isBulletTime?.Value ?? false;

    protected override void OnFirstFrame()
    {
        bulletTimeEnable?.SetValue(true);
        levelCreateEvent?.Register(this, Done);
        throwEvent?.Register(this, OnThrow);
        hitEvent?.Register(this, OnHit);
        // the shot is over in a moment of slow time: a blend at a fifth of the pace would still be
        // on its way when the arrow lands, so the view cuts straight to the arrow
        if (bulletTimeCamera.Alive())
            CameraBrain.Of(World).customBlends.Add(new CameraBlendOverride(CameraBlendOverride.Any, bulletTimeCamera!.gameObject.name, CameraBlend.Cut));
    }

    private Vector3 _sortOrigin;
    private Comparison<PhysicsHit>? _nearestFirst;

    /// <summary>What the line of flight from <paramref name="origin"/> meets, as the three flags of the decision.</summary>
    public (bool soldier, bool two, bool longShot) Decide(Vector3 origin, Vector3 forward, out SoldierController? seen)
    {
        seen = null;
        _hits.Clear();
        Physics.SphereCastAll(origin, CastRadius, forward, _hits, Range, raycastLayer, QueryTriggers.Ignore);
        // nearest first, through a kept delegate: a closure over the origin would be made at every shot
        _sortOrigin = origin;
        _hits.Sort(_nearestFirst ??= (a, b) => Vector3.DistanceSquared(_sortOrigin, a.point).CompareTo(Vector3.DistanceSquared(_sortOrigin, b.point)));
        SoldierController? previous = null;
        foreach (var h in _hits)
        {
            if (!h.collider.gameObject.CompareTag("Target")) break;
            var soldier = h.collider.gameObject.GetComponentInParent<SoldierController>();
            if (soldier is null) break;
            // a body already down is no one to show a shot through
            if (soldier.IsDead) continue;
            if (Vector3.Distance(origin, h.point) >= longDistanceKillLimit) { seen = soldier; return (true, false, true); }
            if (previous is not null && !ReferenceEquals(previous, soldier)) { seen = soldier; return (true, true, false); }
            previous = soldier;
        }
        seen = previous;
        return (previous is not null, false, false);
    }

    private float Range => arrowDistance?.Value is > 0f and var d ? d : 100f;

    private void OnThrow(SceneObject? arrow)
    {
        if (bulletTimeEnable is { Value: false } || arrow is null || !arrow.Alive()) return;
        _arrowObject = arrow;
        var (soldier, two, longShot) = Decide(arrow.transform.position, arrow.transform.forward, out var seen);
        bool wanted = two || longShot;
        if (!wanted && soldier && IsFinalKill(seen)) wanted = true;
        isBulletTime?.SetValue(wanted);
        if (!wanted) return;

        if (bulletTimeCamera.Alive())
        {
            bulletTimeCamera!.follow = arrow.transform;
            bulletTimeCamera.lookAt = arrow.transform;
            float damping = Damping();
            bulletTimeCamera.positionDamping = new Vector3(damping, damping, damping);
            bulletTimeCamera.enabled = true;
        }
        _claim?.Release();
        _claim = TimeManager.Slow(SlowScale, TimeManager.DefaultFixedDeltaTime * 0.5f);
        if (_hitCheck is not null) StopSequence(_hitCheck);
        _hitCheck = StartSequence(HitCheck());
    }

    // the last step's one living target, and the soldier on the line is that target
    private static bool IsFinalKill(SoldierController? seen)
    {
        var steps = ChapterManager.Instance?.CurrentLevel?.stepController;
        if (seen is null || steps is null || !steps.IsLastStep() || steps.current is null) return false;
        Enemy? living = null;
        foreach (var t in steps.current.Targets)
        {
            if (!t.Alive() || t.IsDead) continue;
            if (living is not null) return false;
            living = t;
        }
        return living is not null && seen.gameObject.GetComponentInParent<Enemy>() == living;
    }

    /// <summary>The tighter the follow the faster the bow's arrow: 0.05 at the best speed, 1 at the worst.</summary>
    public float Damping()
    {
        float best = arrowSpeedLimitBest?.Value ?? 0f, worst = arrowSpeedLimitWorst?.Value ?? 0f;
        float t = worst == best ? 0f : Math.Clamp(((arrowSpeedFactor?.Value ?? best) - best) / (worst - best), 0f, 1f);
        return 0.05f + 0.95f * t;
    }

    private IEnumerator HitCheck()
    {
        while (IsOn)
        {
            yield return Wait.Seconds(0.1f);
            if (!_arrowObject.Alive()) break;
            var t = _arrowObject!.transform;
            if (!Physics.SphereCast(t.position, CastRadius, t.forward, out var hit, Range, raycastLayer, QueryTriggers.Ignore)) break;
            if (!hit.collider.gameObject.CompareTag("Target")) break;
        }
        yield return Wait.Seconds(0.2f);
        Done();
    }

    private void OnHit(SceneObject? hit)
    {
        if (bulletTimeEnable is { Value: false } || !IsOn) return;
        if (_hitCheck is not null) { StopSequence(_hitCheck); _hitCheck = null; }
        if (bulletTimeCamera.Alive()) bulletTimeCamera!.enabled = false;
        if (hit is null) { Done(); return; }
        float after = effectDuration?.Value ?? 0f;
        // not owned: the end of slow motion must come even if this component goes first
        Delay.Call(after, Done, null, realTime: true);
    }

    public void Done()
    {
        if (!IsOn) return;
        if (bulletTimeCamera.Alive()) bulletTimeCamera!.enabled = false;
        isBulletTime?.SetValue(false);
        _claim?.Release();
        _claim = null;
    }

    protected override void OnDestroyed()
    {
        _claim?.Release();
        _claim = null;
    }
}
