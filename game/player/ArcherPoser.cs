using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>
/// Poses the archer's figure of primitives by trigger: each trigger turns the joints its pose
/// names toward their angles over a short blend. Triggers without a pose are remembered and
/// change nothing.
/// </summary>
public sealed class ArcherPoser : Component, IArcherAnimator
{
    public List<ArcherPose> poses = new();
    /// <summary>Seconds to blend into a new pose; 0 snaps.</summary>
    public float blendSeconds = 0.15f;
    /// <summary>The pose taken on the first frame.</summary>
    public string startPose = "idle";

    private readonly List<string> _triggers = new();
    private readonly List<(Transform joint, Quaternion from, Quaternion to)> _blend = new();
    private float _blendTime;

    /// <summary>Every trigger set so far, oldest first.</summary>
    public IReadOnlyList<string> Triggers => _triggers;
    public string CurrentPose { get; private set; } = "";

    protected override void OnFirstFrame()
    {
        if (string.IsNullOrEmpty(CurrentPose) && Find(startPose) is { } pose) Enter(pose, snap: true);
    }

    public void SetTrigger(string trigger)
    {
        _triggers.Add(trigger);
        if (Find(trigger) is { } pose) Enter(pose, snap: false);
    }

    private ArcherPose? Find(string name)
    {
        foreach (var p in poses) if (p.name == name) return p;
        return null;
    }

    private void Enter(ArcherPose pose, bool snap)
    {
        CurrentPose = pose.name;
        _blend.Clear();
        foreach (var j in pose.joints)
        {
            if (j.joint is null || j.joint.gameObject.IsDestroyed) continue;
            var to = MathQ.Euler(j.angles);
            if (snap || blendSeconds <= 0f) j.joint.localRotation = to;
            else _blend.Add((j.joint, j.joint.localRotation, to));
        }
        _blendTime = 0f;
    }

    protected override void OnLateFrame()
    {
        if (_blend.Count == 0) return;
        _blendTime += Time.deltaTime;
        float t = Math.Clamp(_blendTime / blendSeconds, 0f, 1f);
        foreach (var (joint, from, to) in _blend)
            if (!joint.gameObject.IsDestroyed) joint.localRotation = Quaternion.Slerp(from, to, t);
        if (t >= 1f) _blend.Clear();
    }
}
