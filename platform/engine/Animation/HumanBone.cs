/*
 * Fixes the numbering of the humanoid rig's bones and answers simple questions about it. A bone's
 * enum value doubles as an array index: PoseClip sizes its rotation and mask arrays by
 * HumanBones.Count and indexes them by bone, so the enum, the count, the parent map and the limb
 * ranges have to change together.
 */
namespace Quiver.Engine;

/// <summary>The bones of the humanoid rig, parents before children.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

public static class HumanBones
{
    /// <summary>
    /// One past the last enum value, RightFoot = 16; a bone at or beyond it is skipped when a clip
    /// compiles.
    /// </summary>
    public const int Count = 17;

    /// <summary>The bone each one hangs from; the hips hang from the rig's root.</summary>
    public static HumanBone? Parent(HumanBone b) => b switch
    {
        HumanBone.Hips => null,
        HumanBone.Spine => HumanBone.Hips,
        HumanBone.Chest => HumanBone.Spine,
        HumanBone.Neck => HumanBone.Chest,
        HumanBone.Head => HumanBone.Neck,
        HumanBone.LeftUpperArm or HumanBone.RightUpperArm => HumanBone.Chest,
        HumanBone.LeftLowerArm => HumanBone.LeftUpperArm,
        HumanBone.LeftHand => HumanBone.LeftLowerArm,
        HumanBone.RightLowerArm => HumanBone.RightUpperArm,
        HumanBone.RightHand => HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => HumanBone.Hips,
        HumanBone.LeftLowerLeg => HumanBone.LeftUpperLeg,
        HumanBone.LeftFoot => HumanBone.LeftLowerLeg,
        HumanBone.RightLowerLeg => HumanBone.RightUpperLeg,
        HumanBone.RightFoot => HumanBone.RightLowerLeg,
        _ => null,
    };

    /// <summary>
    /// A range test over values 11 to 16, so the leg bones must stay contiguous.
    /// </summary>
    public static bool IsLeg(HumanBone b) => b is >= HumanBone.LeftUpperLeg and <= HumanBone.RightFoot;
    public static bool IsArm(HumanBone b) => b is >= HumanBone.LeftUpperArm and <= HumanBone.RightHand;

    /// <summary>
    /// On failure bone comes out as Hips, the zero value, so test the result first.
    /// </summary>
    public static bool TryParse(string name, out HumanBone bone) => Enum.TryParse(name, ignoreCase: true, out bone);
}
