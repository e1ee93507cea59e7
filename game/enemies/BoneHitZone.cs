using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>How one bone of a built rig takes a hit: the settings of the <see cref="HitZone"/> put on it.</summary>
public sealed class BoneHitZone
{
    public HumanBone bone;
    public float damageMultiplier = 1f;
    public bool isHead;
}
