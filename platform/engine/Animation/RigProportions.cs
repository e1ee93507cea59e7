namespace Quiver.Engine;

/// <summary>
/// Sizes of the humanoid rig in units (metres), for a figure facing +Z with arms hanging
/// down. Defaults make an adult of about 1.85. Limb lengths run joint to joint.
/// </summary>
public sealed class RigProportions
{
    public float spineLength = 0.18f;
    public float chestLength = 0.28f;
    public float neckLength = 0.08f;
    public float headRadius = 0.12f;
    public float shoulderHalfWidth = 0.2f;
    public float shoulderDrop = 0.05f;
    public float upperArmLength = 0.3f;
    public float lowerArmLength = 0.26f;
    public float handLength = 0.09f;
    public float armRadius = 0.055f;
    public float hipHalfWidth = 0.1f;
    public float upperLegLength = 0.45f;
    public float lowerLegLength = 0.44f;
    public float legRadius = 0.075f;
    public float footHeight = 0.08f;
    public float footLength = 0.24f;
    public float hipsWidth = 0.32f;
    public float chestWidth = 0.38f;
    public float torsoDepth = 0.22f;
    /// <summary>Total mass shared among the bones.</summary>
    public float mass = 70f;

    /// <summary>Height of the hip joints above the soles.</summary>
    public float HipHeight => upperLegLength + lowerLegLength + footHeight;
    /// <summary>Height of the top of the head above the soles.</summary>
    public float Height => HipHeight + 0.1f + spineLength + chestLength + neckLength + 2f * headRadius;

    /// <summary>Each bone's share of the total mass.</summary>
    public static float MassShare(HumanBone b) => b switch
    {
        HumanBone.Hips => 0.2f,
        HumanBone.Spine => 0.12f,
        HumanBone.Chest => 0.16f,
        HumanBone.Neck => 0.015f,
        HumanBone.Head => 0.07f,
        HumanBone.LeftUpperArm or HumanBone.RightUpperArm => 0.03f,
        HumanBone.LeftLowerArm or HumanBone.RightLowerArm => 0.02f,
        HumanBone.LeftHand or HumanBone.RightHand => 0.0075f,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => 0.1f,
        HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => 0.045f,
        _ => 0.015f,
    };
}
