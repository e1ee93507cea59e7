/*
 * Checks the humanoid rig from three sides: how its bones, colliders, bodies and joints are wired,
 * how it stands still, and how it follows an animator. Tests get a host and a rig from RigScene,
 * step the host so that poses and physics settle, then compare bone transforms with what sphere
 * casts hit. The rig is kinematic here, so the bones go where they are put.
 */
using System.Numerics;
using Quiver.Engine;
using P = Quiver.Engine.Physics;

namespace Quiver.Engine.Tests.Animation;

public class RigTests
{
    [Fact]
    public void The_rig_is_a_tree_of_named_bones_each_with_its_hit_zone_body_and_joint()
    {
        using var h = RigScene.Host();
        var (root, rig) = RigScene.Rig(prefix: "Soldier_");
        foreach (HumanBone b in Enum.GetValues<HumanBone>())
        {
            var bone = rig.GetBone(b);
            Assert.NotNull(bone);
            Assert.Equal("Soldier_" + b, bone!.name);
            Assert.Equal("Target", bone.gameObject.tag);
            Assert.NotNull(bone.gameObject.GetComponent<Collider>());
            var body = rig.GetBody(b)!;
            Assert.True(body.isKinematic);
            Assert.Equal(b, rig.BoneOf(body));
            var parent = HumanBones.Parent(b);
            var joint = bone.gameObject.GetComponent<CharacterJoint>();
            // The one bone without a parent has nothing to hang from, so it must carry no joint.
            // Other joints must connect to the body of the same bone that is the transform parent,
            // or the physics tree and the transform tree would disagree.
            if (parent is null) Assert.Null(joint);
            else
            {
                Assert.Same(rig.GetBone(parent.Value), bone.parent);
                Assert.Same(rig.GetBody(parent.Value), joint!.connectedBody);
            }
        }
        Assert.EndsWith("head", rig.GetBone(HumanBone.Head)!.name, StringComparison.OrdinalIgnoreCase);
        // The "head" ending must be unique as well as present, so that a search by name ending
        // finds one bone whatever the prefix.
        Assert.Single(Enum.GetValues<HumanBone>(), b => rig.GetBone(b)!.name.EndsWith("head", StringComparison.OrdinalIgnoreCase));
        h.Step();
        Assert.InRange(rig.GetBone(HumanBone.Head)!.position.Y, 1.5f, 1.7f);
        // the soles stand on the ground
        var foot = rig.GetBone(HumanBone.LeftFoot)!.GetComponentInChildrenOrSelf<BoxCollider>()!;
        Assert.InRange(foot.bounds.min.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Bones_of_one_rig_never_push_each_other_but_casts_see_each_hit_zone()
    {
        using var h = RigScene.Host();
        RigScene.Ground();
        var (root, rig) = RigScene.Rig(at: new Vector3(0, 0, 5));
        h.Step(5);
        // The cast starts at z = 0 and runs along +Z to the rig at z = 5. The height alone picks
        // the zone: 1.72 meets the head, 1.25 the chest.
        Assert.True(P.SphereCast(new Vector3(0, 1.72f, 0), 0.03f, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(rig.GetBone(HumanBone.Head)!.gameObject, hit.gameObject);
        Assert.Same(rig.GetBody(HumanBone.Head), hit.rigidbody);
        Assert.True(P.SphereCast(new Vector3(0, 1.25f, 0), 0.03f, Vector3.UnitZ, out hit, 20f));
        Assert.Same(rig.GetBone(HumanBone.Chest)!.gameObject, hit.gameObject);
        // standing still, nothing moved: the overlapping bones of one body did not shove each other
        Assert.Equal(0f, rig.GetBone(HumanBone.LeftUpperArm)!.localPosition.Y - rig.RestLocalPosition(HumanBone.LeftUpperArm).Y, 5);
    }

    [Fact]
    public void While_alive_the_bones_follow_the_animation_and_casts_find_them_where_it_put_them()
    {
        using var h = RigScene.Host();
        var (root, rig) = RigScene.Rig("soldier", at: new Vector3(0, 0, 5));
        var anim = root.GetComponent<Animator>()!;
        h.Step(3);
        var handIdle = rig.GetBone(HumanBone.LeftHand)!.position;
        anim.SetTrigger("aiming_idle");
        // 30 frames of 0.02 s give the animator 0.6 s to reach the aim before the hand is
        // measured.
        h.Step(30);
        var handAim = rig.GetBone(HumanBone.LeftHand)!.position;
        Assert.True(handAim.Y > handIdle.Y + 0.1f, $"aim raises the hand: {handIdle} -> {handAim}");
        Assert.True(rig.IsKinematic);
        // the forearm held out in the aim is where a cast finds it
        var forearm = rig.GetBone(HumanBone.LeftLowerArm)!;
        // The point is taken in the forearm's own space, 0.13 down its local Y, so it follows the
        // animated pose. The cast then drops from y = 5 and must meet the forearm first, with
        // nothing of the rig above it.
        var mid = forearm.TransformPoint(new Vector3(0, -0.13f, 0));
        Assert.True(P.SphereCast(new Vector3(mid.X, 5f, mid.Z), 0.02f, -Vector3.UnitY, out var hit, 20f));
        Assert.Same(forearm.gameObject, hit.gameObject);
    }
}

internal static class TransformTestExtensions
{
    public static T? GetComponentInChildrenOrSelf<T>(this Transform t) where T : class => t.gameObject.GetComponentInChildren<T>();
}
