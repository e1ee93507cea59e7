using System.Numerics;

namespace Quiver.Engine;

/// <summary>How to build a humanoid rig.</summary>
public sealed class HumanoidRigOptions
{
    public string name = "Humanoid";
    /// <summary>Put before each bone's name ("Soldier_" gives "Soldier_Head").</summary>
    public string bonePrefix = "";
    public RigProportions proportions = new();
    /// <summary>Tag and layer of every bone (their colliders are the hit zones).</summary>
    public string boneTag = "Untagged";
    public int boneLayer;
    /// <summary>The animator controller an <see cref="Animator"/> added to the root plays; no animator when null.</summary>
    public AnimatorController? animator;
}

/// <summary>
/// The skeleton of a character: a plain tree of named bone objects under the root, each with
/// the collider that is its hit zone, a rigid body and (but the hips) a joint to its parent.
/// Alive, the bodies are kinematic and the bones take the poses the animator sets; dead
/// (<see cref="GoLimp"/>, or any body made non-kinematic), they fall as a ragdoll.
/// Renderers are added to the bones by whoever builds the character's look.
/// </summary>
public sealed class HumanoidRig : Component
{
    private static int _nextGroup;

    internal readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    internal readonly RigidBody?[] _bodies = new RigidBody?[HumanBones.Count];
    internal readonly Vector3[] _restPosition = new Vector3[HumanBones.Count];
    internal readonly Quaternion[] _restRotation = new Quaternion[HumanBones.Count];
    private readonly Quaternion[] _applied = new Quaternion[HumanBones.Count];
    private Vector3 _appliedHipsOffset = new(float.NaN);
    private bool _bound;

    /// <summary>Set by the builder; content-made rigs find their bones by name under the root.</summary>
    public string bonePrefix = "";

    /// <summary>The pose the animation asks for: local rotations per bone and an offset of the hips.</summary>
    internal readonly Quaternion[] _targetLocal = new Quaternion[HumanBones.Count];
    internal Vector3 _targetHipsOffset;

    /// <summary>Bones held by something else (an active ragdoll) are not posed directly.</summary>
    internal bool _posesClaimed;

    public HumanoidRig()
    {
        for (int i = 0; i < HumanBones.Count; i++) { _restRotation[i] = Quaternion.Identity; _targetLocal[i] = Quaternion.Identity; }
    }

    protected internal override void OnCreated() => Bind();

    /// <summary>Finds the bones by name (prefix + bone name) if the builder did not hand them over.</summary>
    internal void Bind()
    {
        if (_bound) return;
        _bound = true;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = _bones[i] ?? transform.FindDeep(bonePrefix + (HumanBone)i);
            _bones[i] = t;
            if (t is null) continue;
            _bodies[i] ??= t.gameObject.GetComponent<RigidBody>();
            _restPosition[i] = t.localPosition;
            _restRotation[i] = t.localRotation;
            _targetLocal[i] = t.localRotation;
            _applied[i] = t.localRotation;
        }
    }

    public Transform? GetBone(HumanBone bone) { Bind(); return _bones[(int)bone]; }
    public RigidBody? GetBody(HumanBone bone) { Bind(); return _bodies[(int)bone]; }
    public Vector3 RestLocalPosition(HumanBone bone) => _restPosition[(int)bone];

    /// <summary>Which bone a body belongs to, if it is one of this rig's.</summary>
    public HumanBone? BoneOf(RigidBody? body)
    {
        if (body is null) return null;
        Bind();
        for (int i = 0; i < HumanBones.Count; i++) if (_bodies[i] == body) return (HumanBone)i;
        return null;
    }

    /// <summary>Every bone body, parents first.</summary>
    public IEnumerable<RigidBody> Bodies
    {
        get
        {
            Bind();
            foreach (var b in _bodies) if (b is not null) yield return b;
        }
    }

    /// <summary>True while every bone body is kinematic (the animation has the body).</summary>
    public bool IsKinematic
    {
        get
        {
            Bind();
            foreach (var b in _bodies) if (b is not null && !b.isKinematic) return false;
            return true;
        }
    }

    /// <summary>Makes every bone a kinematic body that follows the animation again.</summary>
    public void SetKinematic(bool kinematic)
    {
        Bind();
        foreach (var b in _bodies) if (b is not null) b.isKinematic = kinematic;
    }

    /// <summary>Lets the body fall: every bone becomes a dynamic body held only by its joints.</summary>
    public void GoLimp() => SetKinematic(false);

    /// <summary>Pushes a bone at a point (an arrow, a blast). Only a falling or limp bone moves.</summary>
    public void Push(HumanBone bone, Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force) =>
        GetBody(bone)?.AddForceAtPosition(force, point, mode);

    /// <summary>The animation's pose for this frame; bones with a dynamic body are left to physics.</summary>
    internal void ApplyTargetPose()
    {
        Bind();
        if (_posesClaimed) return;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = _bones[i];
            if (t is null) continue;
            var body = _bodies[i];
            if (body is not null && !body.isKinematic && body.isActiveAndEnabled) continue;
            var q = _targetLocal[i];
            if (q != _applied[i])
            {
                t.localRotation = q;
                _applied[i] = q;
            }
        }
        var hips = _bones[0];
        if (hips is not null && (_bodies[0] is not { isKinematic: false } || !_bodies[0]!.isActiveAndEnabled) && _targetHipsOffset != _appliedHipsOffset)
        {
            hips.localPosition = _restPosition[0] + _targetHipsOffset;
            _appliedHipsOffset = _targetHipsOffset;
        }
    }

    /// <summary>The world pose the animation wants for a bone, walking down from the root.</summary>
    internal void TargetWorldPose(Span<Vector3> positions, Span<Quaternion> rotations)
    {
        var rootPos = transform.position;
        var rootRot = transform.rotation;
        var scale = transform.lossyScale;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var parent = HumanBones.Parent((HumanBone)i);
            var pp = parent is { } p ? positions[(int)p] : rootPos;
            var pr = parent is { } q ? rotations[(int)q] : rootRot;
            var local = _restPosition[i] + (i == 0 ? _targetHipsOffset : Vector3.Zero);
            positions[i] = pp + Vector3.Transform(local * scale, pr);
            rotations[i] = Quaternion.Normalize(pr * _targetLocal[i]);
        }
    }

    // ---------------------------------------------------------------- building

    /// <summary>A template that builds a fresh rig each time it is instantiated.</summary>
    public static Prefab CreatePrefab(HumanoidRigOptions options) => new(options.name, w => Build(options, w));

    /// <summary>Builds a detached rig (root and bones); attach or instantiate it to bring it alive.</summary>
    public static SceneObject Build(HumanoidRigOptions? options = null, World? world = null)
    {
        options ??= new HumanoidRigOptions();
        world ??= World.Current;
        var root = SceneObject.CreateDetached(options.name, world);
        BuildInto(root, options);
        return root;
    }

    /// <summary>
    /// Gives an object the rig: a HumanoidRig and the bones under it. A live object gets live bones
    /// at once; a detached one gets detached bones that come alive with it.
    /// </summary>
    public static HumanoidRig BuildInto(SceneObject root, HumanoidRigOptions? options = null)
    {
        options ??= new HumanoidRigOptions();
        var world = root.World;
        var p = options.proportions;
        bool live = !root._detached;
        var holder = live ? SceneObject.CreateDetached(root.name, world) : root;
        var rig = new HumanoidRig { bonePrefix = options.bonePrefix };
        int group = Interlocked.Increment(ref _nextGroup);
        float hip = p.HipHeight;

        Transform Bone(HumanBone b, Transform parent, Vector3 local)
        {
            var o = SceneObject.CreateDetached(options.bonePrefix + b, world);
            o.tag = options.boneTag;
            o.layer = options.boneLayer;
            o.transform.SetParentRaw(parent);
            o.transform.localPosition = local;
            rig._bones[(int)b] = o.transform;
            var body = new RigidBody { isKinematic = true, mass = MathF.Max(0.2f, p.mass * RigProportions.MassShare(b)), drag = 0.3f, angularDrag = 3f, sleepThreshold = 0.5f, sleepDelay = 0.5f };
            o.AddComponent(body);
            rig._bodies[(int)b] = body;
            return o.transform;
        }

        void Box(Transform t, Vector3 center, Vector3 size)
        {
            var c = new BoxCollider { center = center, size = size };
            c._ignoreGroup = group;
            t.gameObject.AddComponent(c);
        }

        void Capsule(Transform t, float length, float radius)
        {
            var c = new CapsuleCollider { center = new Vector3(0, -length * 0.5f, 0), height = length, radius = radius, direction = 1 };
            c._ignoreGroup = group;
            t.gameObject.AddComponent(c);
        }

        void Joint(Transform t, HumanBone parent, float swing, float twist, Vector3 axis)
        {
            var j = new CharacterJoint { connectedBody = rig._bodies[(int)parent], axis = axis, swingLimit = swing, lowTwistLimit = -twist, highTwistLimit = twist };
            t.gameObject.AddComponent(j);
        }

        var down = -Vector3.UnitY;
        var up = Vector3.UnitY;

        var hips = Bone(HumanBone.Hips, holder.transform, new Vector3(0, hip, 0));
        Box(hips, new Vector3(0, 0.04f, 0), new Vector3(p.hipsWidth, 0.2f, p.torsoDepth * 0.9f));

        var spine = Bone(HumanBone.Spine, hips, new Vector3(0, 0.1f, 0));
        Box(spine, new Vector3(0, p.spineLength * 0.5f, 0), new Vector3(p.hipsWidth * 0.95f, p.spineLength, p.torsoDepth * 0.85f));
        Joint(spine, HumanBone.Hips, 25f, 20f, up);

        var chest = Bone(HumanBone.Chest, spine, new Vector3(0, p.spineLength, 0));
        Box(chest, new Vector3(0, p.chestLength * 0.5f, 0), new Vector3(p.chestWidth, p.chestLength, p.torsoDepth));
        Joint(chest, HumanBone.Spine, 25f, 20f, up);

        var neck = Bone(HumanBone.Neck, chest, new Vector3(0, p.chestLength, 0));
        var neckCollider = new CapsuleCollider { center = new Vector3(0, p.neckLength * 0.5f, 0), height = p.neckLength + 0.08f, radius = 0.045f };
        neckCollider._ignoreGroup = group;
        neck.gameObject.AddComponent(neckCollider);
        Joint(neck, HumanBone.Chest, 35f, 30f, up);

        var head = Bone(HumanBone.Head, neck, new Vector3(0, p.neckLength, 0));
        var skull = new SphereCollider { center = new Vector3(0, p.headRadius, 0.01f), radius = p.headRadius };
        skull._ignoreGroup = group;
        head.gameObject.AddComponent(skull);
        Joint(head, HumanBone.Neck, 40f, 45f, up);

        foreach (int side in new[] { -1, 1 })
        {
            bool left = side < 0;
            var upperArm = Bone(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, chest,
                new Vector3(side * p.shoulderHalfWidth, p.chestLength - p.shoulderDrop, 0));
            Capsule(upperArm, p.upperArmLength, p.armRadius);
            Joint(upperArm, HumanBone.Chest, 100f, 60f, down);
            var lowerArm = Bone(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, upperArm, new Vector3(0, -p.upperArmLength, 0));
            Capsule(lowerArm, p.lowerArmLength, p.armRadius * 0.9f);
            Joint(lowerArm, left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, 90f, 15f, down);
            var hand = Bone(left ? HumanBone.LeftHand : HumanBone.RightHand, lowerArm, new Vector3(0, -p.lowerArmLength, 0));
            Box(hand, new Vector3(0, -p.handLength * 0.5f, 0), new Vector3(0.05f, p.handLength, 0.09f));
            Joint(hand, left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, 45f, 20f, down);

            var upperLeg = Bone(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, new Vector3(side * p.hipHalfWidth, 0, 0));
            Capsule(upperLeg, p.upperLegLength, p.legRadius);
            Joint(upperLeg, HumanBone.Hips, 75f, 20f, down);
            var lowerLeg = Bone(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, upperLeg, new Vector3(0, -p.upperLegLength, 0));
            Capsule(lowerLeg, p.lowerLegLength, p.legRadius * 0.85f);
            Joint(lowerLeg, left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, 80f, 8f, down);
            var foot = Bone(left ? HumanBone.LeftFoot : HumanBone.RightFoot, lowerLeg, new Vector3(0, -p.lowerLegLength, 0));
            Box(foot, new Vector3(0, -p.footHeight * 0.5f, p.footLength * 0.3f), new Vector3(0.1f, p.footHeight, p.footLength));
            Joint(foot, left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, 30f, 10f, down);
        }

        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = rig._bones[i]!;
            rig._restPosition[i] = t.localPosition;
            rig._restRotation[i] = Quaternion.Identity;
            rig._targetLocal[i] = Quaternion.Identity;
            rig._applied[i] = Quaternion.Identity;
        }
        rig._bound = true;

        root.AddComponent(rig);
        // on a live object the bones were built apart; hanging them under it brings them alive
        if (live) hips.gameObject.Attach(null, root.transform);
        if (options.animator is not null && root.GetComponent<Animator>() is null)
            root.AddComponent(new Animator { controller = options.animator });
        return rig;
    }
}
