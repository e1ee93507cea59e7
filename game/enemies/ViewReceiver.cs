using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// What enemies look for on a body: its head, which must be seen, and the point a soldier walks
/// to when it checks a fallen comrade. A body built at run time (a soldier's rig) leaves the
/// fields unset and the rig's head and hips stand in, so the points fall with the ragdoll.
/// </summary>
public sealed class ViewReceiver : Component
{
    public Transform? headPoint;
    public Transform? bodyPoint;

    /// <summary>The point tested for sight; the rig's head when none was set.</summary>
    public Transform? HeadPoint => Point(headPoint, HumanBone.Head);
    /// <summary>The point a soldier walks to; the rig's hips when none was set.</summary>
    public Transform? BodyPoint => Point(bodyPoint, HumanBone.Hips);

    private HumanoidRig? _rig;

    private Transform? Point(Transform? set, HumanBone bone)
    {
        if (set is not null && set.gameObject.Alive()) return set;
        if (_rig is null || !_rig) _rig = GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(includeInactive: true);
        return _rig?.GetBone(bone) ?? transform;
    }
}
