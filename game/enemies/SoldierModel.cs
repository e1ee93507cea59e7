using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// The soldier's body: a humanoid rig whose bones are the hit zones (tagged "Target", each with
/// a <see cref="HitZone"/> as <see cref="hitZones"/> sets it), dressed in primitives: olive
/// uniform, helmet, boots and a rifle in the hands. Built under the soldier when it comes
/// alive, so every copy has its own bones.
/// </summary>
public sealed class SoldierModel : Component
{
    public Color uniformColor = Color.Hex("#6b7a3a");
    public Color trouserColor = Color.Hex("#4f5a2a");
    public Color helmetColor = Color.Hex("#4c5a2c");
    public Color skinColor = Color.Hex("#d9a77c");
    public Color bootColor = Color.Hex("#2b2620");
    public Color rifleColor = Color.Hex("#2e2f31");
    public string bonePrefix = BonePrefix;
    /// <summary>The layer of the hit zones.</summary>
    public string boneLayer = "HitZone";
    public bool withRifle = true;
    /// <summary>Hostages go bareheaded, so no one mistakes one for a soldier.</summary>
    public bool withHelmet = true;
    /// <summary>The animator controller of the soldier's body (a data asset of the content).</summary>
    public AnimatorController? animator;
    /// <summary>Bones that take hits differently; every other bone takes a shot as dealt and is no head.</summary>
    public List<BoneHitZone> hitZones = new() { new BoneHitZone { bone = HumanBone.Head, isHead = true } };
    /// <summary>What the bones' colliders are made of.</summary>
    public SurfaceKind surface = SurfaceKind.Flesh;

    public const string BonePrefix = "Soldier_";
    public const string TargetTag = "Target";

    private HumanoidRig? _rig;
    private Animator? _animator;
    private NavMeshMover? _mover;
    private SceneObject? _muzzle;

    public HumanoidRig? Rig => _rig;
    /// <summary>The tip of the rifle's barrel, where its shots start; none without a rifle.</summary>
    public SceneObject? Muzzle => _muzzle;

    protected override void OnFirstFrame()
    {
        // walking or standing follows how fast the mover goes
        _animator = GetComponentInChildren<Animator>();
        _mover = GetComponent<NavMeshMover>();
        _mover?.onSpeedChange.AddListener(OnSpeedChange);
    }

    protected override void OnDestroyed() => _mover?.onSpeedChange.RemoveListener(OnSpeedChange);

    private void OnSpeedChange(float speed)
    {
        if (_animator is not null && _animator.enabled) _animator.SetFloat("move_blend", speed);
    }

    protected override void OnCreated()
    {
        if (GetComponentInChildren<HumanoidRig>(includeInactive: true) is { } existing) { _rig = existing; return; }
        int layer = World.Layers.NameToLayer(boneLayer);
        if (layer < 0)
        {
            Log.Warning($"{gameObject.Path}: no layer named \"{boneLayer}\"; the soldier's hit zones go on the default layer");
            layer = 0;
        }
        // the rig hangs under the soldier, which the navigation agent moves as a whole
        var body = HumanoidRig.Build(new HumanoidRigOptions
        {
            name = "Body",
            bonePrefix = bonePrefix,
            boneTag = TargetTag,
            boneLayer = layer,
            animator = animator,
        }, World);
        _rig = body.GetComponent<HumanoidRig>()!;
        // zones and surfaces go on before the bones come alive, so no shot finds a bare bone
        MarkZones(_rig);
        body.Attach(null, transform);
        // dressed once the bones are alive, so each renderer comes alive in its colour
        Dress(_rig);
    }

    private void MarkZones(HumanoidRig rig)
    {
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = rig.GetBone((HumanBone)i);
            if (bone is null) continue;
            var zone = bone.gameObject.AddComponent<HitZone>();
            var set = hitZones?.FindLast(z => z is not null && z.bone == (HumanBone)i);
            if (set is not null)
            {
                zone.damageMultiplier = set.damageMultiplier;
                zone.isHead = set.isHead;
            }
            foreach (var c in bone.gameObject.GetComponents<Collider>()) c.surface = surface;
        }
    }

    private void Dress(HumanoidRig rig)
    {
        var p = new RigProportions();
        Part(rig, HumanBone.Hips, PrimitiveShape.Box, new Vector3(p.hipsWidth, 0.2f, p.torsoDepth * 0.9f), new Vector3(0, 0.04f, 0), trouserColor);
        Part(rig, HumanBone.Spine, PrimitiveShape.Box, new Vector3(p.hipsWidth * 0.95f, p.spineLength, p.torsoDepth * 0.85f), new Vector3(0, p.spineLength * 0.5f, 0), uniformColor);
        Part(rig, HumanBone.Chest, PrimitiveShape.Box, new Vector3(p.chestWidth, p.chestLength, p.torsoDepth), new Vector3(0, p.chestLength * 0.5f, 0), uniformColor);
        // a darker belt and webbing read well from the bow
        Part(rig, HumanBone.Hips, PrimitiveShape.Box, new Vector3(p.hipsWidth + 0.02f, 0.05f, p.torsoDepth * 0.95f), new Vector3(0, 0.13f, 0), bootColor, "Belt");
        Part(rig, HumanBone.Neck, PrimitiveShape.Cylinder, new Vector3(0.09f, p.neckLength + 0.04f, 0.09f), new Vector3(0, p.neckLength * 0.5f, 0), skinColor);
        Part(rig, HumanBone.Head, PrimitiveShape.Sphere, new Vector3(p.headRadius * 2f), new Vector3(0, p.headRadius, 0.01f), skinColor);
        if (withHelmet) Part(rig, HumanBone.Head, PrimitiveShape.Sphere, new Vector3(p.headRadius * 2.35f, p.headRadius * 1.5f, p.headRadius * 2.45f), new Vector3(0, p.headRadius * 1.45f, 0), helmetColor, "Helmet");
        if (withHelmet) Part(rig, HumanBone.Head, PrimitiveShape.Cylinder, new Vector3(p.headRadius * 2.6f, 0.025f, p.headRadius * 2.7f), new Vector3(0, p.headRadius * 1.15f, 0.01f), helmetColor, "HelmetRim");
        foreach (var side in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand), (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand) })
        {
            Part(rig, side.Item1, PrimitiveShape.Capsule, new Vector3(p.armRadius * 2.2f, p.upperArmLength + 0.06f, p.armRadius * 2.2f), new Vector3(0, -p.upperArmLength * 0.5f, 0), uniformColor);
            Part(rig, side.Item2, PrimitiveShape.Capsule, new Vector3(p.armRadius * 2f, p.lowerArmLength + 0.04f, p.armRadius * 2f), new Vector3(0, -p.lowerArmLength * 0.5f, 0), uniformColor);
            Part(rig, side.Item3, PrimitiveShape.Box, new Vector3(0.06f, p.handLength, 0.09f), new Vector3(0, -p.handLength * 0.5f, 0), skinColor);
        }
        foreach (var side in new[] { (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot) })
        {
            Part(rig, side.Item1, PrimitiveShape.Capsule, new Vector3(p.legRadius * 2.2f, p.upperLegLength + 0.06f, p.legRadius * 2.2f), new Vector3(0, -p.upperLegLength * 0.5f, 0), trouserColor);
            Part(rig, side.Item2, PrimitiveShape.Capsule, new Vector3(p.legRadius * 2f, p.lowerLegLength + 0.04f, p.legRadius * 2f), new Vector3(0, -p.lowerLegLength * 0.5f, 0), trouserColor);
            Part(rig, side.Item3, PrimitiveShape.Box, new Vector3(0.11f, p.footHeight + 0.02f, p.footLength), new Vector3(0, -p.footHeight * 0.5f, p.footLength * 0.3f), bootColor);
        }
        if (withRifle) Rifle(rig, p);
    }

    /// <summary>A rifle held in the right hand, pointing forward along the forearm.</summary>
    private void Rifle(HumanoidRig rig, RigProportions p)
    {
        var hand = rig.GetBone(HumanBone.RightHand);
        if (hand is null) return;
        var rifle = SceneObject.CreateDetached("Rifle", World);
        rifle.layer = hand.gameObject.layer;
        rifle.transform.localPosition = new Vector3(0, -p.handLength * 0.6f, 0.05f);
        rifle.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        rifle.Attach(null, hand);
        Visual(rifle, PrimitiveShape.Box, new Vector3(0.05f, 0.08f, 0.75f), new Vector3(0, 0, 0.15f), rifleColor, "Body");
        Visual(rifle, PrimitiveShape.Cylinder, new Vector3(0.025f, 0.3f, 0.025f), new Vector3(0, 0.01f, 0.65f), rifleColor, "Barrel", Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        Visual(rifle, PrimitiveShape.Box, new Vector3(0.045f, 0.16f, 0.05f), new Vector3(0, -0.1f, 0.2f), rifleColor, "Magazine");
        Visual(rifle, PrimitiveShape.Box, new Vector3(0.05f, 0.12f, 0.2f), new Vector3(0, -0.03f, -0.28f), Color.Hex("#5a4632"), "Stock");
        var muzzle = SceneObject.CreateDetached("Muzzle", World);
        muzzle.transform.localPosition = new Vector3(0, 0.01f, 0.82f);
        muzzle.Attach(null, rifle.transform);
        _muzzle = muzzle;
    }

    private static void Part(HumanoidRig rig, HumanBone bone, PrimitiveShape shape, Vector3 size, Vector3 center, Color color, string? name = null)
    {
        var t = rig.GetBone(bone);
        if (t is null) return;
        Visual(t.gameObject, shape, size, center, color, name ?? bone + "Look");
    }

    /// <summary>A renderer on a child of its own: the bone keeps only its hit zone.</summary>
    private static void Visual(SceneObject parent, PrimitiveShape shape, Vector3 size, Vector3 center, Color color, string name, Quaternion? rotation = null)
    {
        // made apart and then hung on: the renderer takes its colour when it comes alive
        var o = SceneObject.CreateDetached(name, parent.World);
        o.layer = parent.layer;
        o.transform.localPosition = center;
        if (rotation is { } r) o.transform.localRotation = r;
        var m = o.AddComponent<MeshRenderer>();
        m.shape = shape;
        m.size = size;
        m.color = color;
        o.Attach(null, parent.transform);
    }
}
