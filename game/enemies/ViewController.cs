using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// An enemy's eyes. A point is seen when it is within sight, and either close enough to be heard
/// or inside the view cone with a clear line to the eye: a sphere swept from the point toward
/// the eye must meet this eye before anything else on the mask, another enemy's eye included.
/// </summary>
public sealed class ViewController : Component
{
    /// <summary>The eye: a solid collider tagged "ViewObject"; its transform gives where it is and where it looks.</summary>
    [Required] public Collider? viewPoint;
    /// <summary>What the line of sight can meet: the eyes' layer and everything that blocks sight.</summary>
    public int raycastMask;
    /// <summary>Half the cone's opening, in degrees, measured in 3D.</summary>
    public float viewAngle = 60f;
    public float viewDistance = 40f;
    /// <summary>Within this distance the target is noticed whatever is in the way.</summary>
    public float hearDistance = 3f;
    /// <summary>Hang the eye on the head of the body's rig, so it looks where the head does.</summary>
    public bool mountOnHead = true;

    public const string ViewObjectTag = "ViewObject";
    public const float SweepRadius = 0.2f;
    /// <summary>How far past the view distance the sweep runs, so it always reaches the eye.</summary>
    public const float SweepOvershoot = 5f;

    protected override void OnFirstFrame()
    {
        if (!mountOnHead || viewPoint is null) return;
        var rig = GetComponentInChildren<HumanoidRig>(includeInactive: true);
        var head = rig?.GetBone(HumanBone.Head);
        if (head is not null && viewPoint.transform.parent != head) viewPoint.transform.SetParent(head, worldPositionStays: true);
    }

    public bool CheckVisibility(Transform? target) => target is not null && CheckVisibility(target.position);

    public bool CheckVisibility(Vector3 target)
    {
        if (viewPoint is null || !viewPoint || !viewPoint.enabled) return false;
        var eye = viewPoint.transform;
        var e = eye.position;
        var to = target - e;
        float d = to.Length();
        if (!(d <= viewDistance)) return false;
        if (d <= hearDistance) return true;
        var u = d <= 0.00001f ? Vector3.Zero : to / d;
        if (AngleDegrees(eye.forward, u) > viewAngle) return false;
        if (!Physics.SphereCast(target, SweepRadius, -u, out var hit, viewDistance + SweepOvershoot, raycastMask, QueryTriggers.Ignore)) return false;
        return hit.collider == viewPoint && hit.collider.CompareTag(ViewObjectTag);
    }

    /// <summary>The angle between two directions in degrees; 0 when either has no length.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
