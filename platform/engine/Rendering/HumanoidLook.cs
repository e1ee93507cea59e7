using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A character made of primitives on the humanoid rig: when created it builds the rig
/// under its object (with an animator playing the given controller) and puts a renderer on each bone in
/// the given colours, so content can place a soldier, a hostage or the archer with one
/// component.
/// </summary>
public sealed class HumanoidLook : Component
{
    /// <summary>The animator controller (a data asset of the content) that moves the character; none when null.</summary>
    public AnimatorController? animator;
    public Color clothColor = Color.Hex("#6b7a3a");
    /// <summary>Trousers; left at clear, a darker shade of the cloth.</summary>
    public Color legColor = Color.Clear;
    public Color skinColor = Color.Hex("#e0b48c");
    public Color bootColor = Color.Hex("#3b2f25");
    public bool helmet;
    public Color helmetColor = Color.Hex("#4a5530");
    /// <summary>Tag and layer of the bones (their colliders are the hit zones).</summary>
    public string boneTag = "Untagged";
    public int boneLayer;

    public HumanoidRig? Rig { get; private set; }

    protected internal override void OnCreated()
    {
        if (Rig is not null) return;
        var options = new HumanoidRigOptions { name = "Rig", animator = animator, boneTag = boneTag, boneLayer = boneLayer };
        var root = HumanoidRig.Build(options, World);
        var rig = root.GetComponent<HumanoidRig>()!;
        Dress(rig, options.proportions);
        root.Attach(null, transform);
        Rig = rig;
    }

    private void Dress(HumanoidRig rig, RigProportions p)
    {
        var legs = legColor.a > 0f ? legColor : new Color(clothColor.r * 0.7f, clothColor.g * 0.7f, clothColor.b * 0.7f);
        void Part(HumanBone b, PrimitiveShape shape, Vector3 center, Vector3 size, Color c)
        {
            var bone = rig.GetBone(b);
            if (bone is null) return;
            var r = new MeshRenderer { shape = shape, center = center, size = size, color = c };
            bone.gameObject.AddComponent(r);
        }
        void Limb(HumanBone b, float length, float radius, Color c) =>
            Part(b, PrimitiveShape.Capsule, new Vector3(0, -length * 0.5f, 0), new Vector3(radius * 2f, length + radius * 2f, radius * 2f), c);

        Part(HumanBone.Hips, PrimitiveShape.Box, new Vector3(0, 0.04f, 0), new Vector3(p.hipsWidth, 0.2f, p.torsoDepth * 0.9f), legs);
        Part(HumanBone.Spine, PrimitiveShape.Box, new Vector3(0, p.spineLength * 0.5f, 0), new Vector3(p.hipsWidth * 0.95f, p.spineLength, p.torsoDepth * 0.85f), clothColor);
        Part(HumanBone.Chest, PrimitiveShape.Capsule, new Vector3(0, p.chestLength * 0.5f, 0), new Vector3(p.chestWidth, p.chestLength + 0.06f, p.torsoDepth), clothColor);
        Part(HumanBone.Neck, PrimitiveShape.Cylinder, new Vector3(0, p.neckLength * 0.5f, 0), new Vector3(0.09f, p.neckLength + 0.04f, 0.09f), skinColor);
        Part(HumanBone.Head, PrimitiveShape.Sphere, new Vector3(0, p.headRadius, 0.01f), new Vector3(p.headRadius * 2f, p.headRadius * 2.15f, p.headRadius * 2f), skinColor);
        if (helmet)
            Part(HumanBone.Head, PrimitiveShape.Sphere, new Vector3(0, p.headRadius * 1.45f, 0.0f), new Vector3(p.headRadius * 2.35f, p.headRadius * 1.5f, p.headRadius * 2.4f), helmetColor);
        foreach (var left in new[] { true, false })
        {
            Limb(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, p.upperArmLength, p.armRadius, clothColor);
            Limb(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, p.lowerArmLength, p.armRadius * 0.9f, clothColor);
            Part(left ? HumanBone.LeftHand : HumanBone.RightHand, PrimitiveShape.Box, new Vector3(0, -p.handLength * 0.5f, 0), new Vector3(0.06f, p.handLength, 0.09f), skinColor);
            Limb(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, p.upperLegLength, p.legRadius, legs);
            Limb(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, p.lowerLegLength, p.legRadius * 0.85f, legs);
            Part(left ? HumanBone.LeftFoot : HumanBone.RightFoot, PrimitiveShape.Box, new Vector3(0, -p.footHeight * 0.5f, p.footLength * 0.3f), new Vector3(0.11f, p.footHeight, p.footLength), bootColor);
        }
    }
}
