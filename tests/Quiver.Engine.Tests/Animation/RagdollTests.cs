/*
 * Simulates humanoid rigs on a headless physics host, first as plain ragdolls that go limp and
 * fall, then as active ragdolls that follow their animation, lose balance, get up or die. Tests
 * let the rig stand for a few steps, trigger the fall or hit, step simulated seconds and then
 * check bone heights, joints and events. Limits are loose where physics decides the outcome and
 * exact where repeatability or event order is the point.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Animation;

public class RagdollTests
{
    /// <summary>
    /// Compares each bone with the point on its parent where it sits at rest, and allows 0.06 of
    /// drift. Bones without a parent are skipped, as they have no joint to hold.
    /// </summary>
    private static void AssertJointsHold(HumanoidRig rig)
    {
        foreach (HumanBone b in Enum.GetValues<HumanBone>())
        {
            if (HumanBones.Parent(b) is not { } parent) continue;
            var child = rig.GetBone(b)!;
            var socket = rig.GetBone(parent)!.TransformPoint(rig.RestLocalPosition(b));
            Assert.True(Vector3.Distance(child.position, socket) < 0.06f, $"{b} came off its joint by {Vector3.Distance(child.position, socket):0.000}");
        }
    }

    [Fact]
    public void A_dead_rig_falls_and_comes_to_rest_on_the_ground_in_a_few_seconds()
    {
        using var h = RigScene.Host();
        RigScene.Ground();
        var (root, rig) = RigScene.Rig("soldier", facing: MathQ.Euler(0, 30, 0));
        h.Step(10);
        // With the animator off, only physics can move the bones; the next test covers the case
        // where it stays on.
        root.GetComponent<Animator>()!.enabled = false;
        rig.GoLimp();
        h.StepSeconds(5f);
        var settled = RigScene.Snapshot(rig);
        h.StepSeconds(1f);
        var later = RigScene.Snapshot(rig);

        Assert.True(rig.GetBone(HumanBone.Hips)!.position.Y < 0.5f, $"hips still at {rig.GetBone(HumanBone.Hips)!.position.Y}");
        // A snapshot holds seven floats per bone, the first three being its position, so i / 7
        // gives the bone: i = 14 is bone 2. Only positions are compared here, not the other four
        // values.
        for (int i = 0; i < settled.Length; i += 7)
        {
            float moved = new Vector3(later[i] - settled[i], later[i + 1] - settled[i + 1], later[i + 2] - settled[i + 2]).Length();
            Assert.True(moved < 0.02f, $"{(HumanBone)(i / 7)} still moving: {moved:0.000} in the last second");
        }
        foreach (var body in rig.Bodies)
        {
            Assert.False(body.isKinematic);
            Assert.True(body.transform.position.Y > -0.05f, $"{body.name} sank to {body.transform.position.Y}");
        }
        AssertJointsHold(rig);
    }

    [Fact]
    public void The_bones_fall_even_when_the_animator_is_left_running()
    {
        using var h = RigScene.Host();
        RigScene.Ground();
        var (_, rig) = RigScene.Rig("soldier");
        h.Step(5);
        rig.GoLimp();
        h.StepSeconds(3f);
        Assert.True(rig.GetBone(HumanBone.Head)!.position.Y < 0.6f);
    }

    [Fact]
    public void A_push_throws_the_falling_body_and_what_is_stuck_in_it_goes_along()
    {
        using var h = RigScene.Host();
        RigScene.Ground();
        var (_, rig) = RigScene.Rig("soldier");
        h.Step(5);
        var chest = rig.GetBone(HumanBone.Chest)!;
        var arrow = new SceneObject("Arrow");
        arrow.transform.position = chest.position + new Vector3(0, 0.1f, -0.1f);
        // Keeping the world position leaves the arrow where it was placed, and its local offset is
        // read only afterwards, since that offset is what must stay unchanged through the fall.
        arrow.transform.SetParent(chest, worldPositionStays: true);
        var stuckAt = arrow.transform.localPosition;

        rig.GoLimp();
        // The push comes after GoLimp, once the bodies have been released to physics.
        rig.Push(HumanBone.Chest, new Vector3(0, 0, 6000f), chest.position);
        h.StepSeconds(3f);
        Assert.True(rig.GetBone(HumanBone.Hips)!.position.Z > 0.4f, $"hips at {rig.GetBone(HumanBone.Hips)!.position}");
        Assert.Same(chest, arrow.transform.parent);
        Assert.Equal(stuckAt, arrow.transform.localPosition);
        Assert.True(Vector3.Distance(arrow.transform.position, chest.TransformPoint(stuckAt)) < 1e-4f);
    }

    /// <summary>
    /// Runs one complete fall in a fresh host and returns both rigs' final poses. Two soldiers
    /// stand close together, about 0.72 apart, so that contact between them can be part of what
    /// must repeat.
    /// </summary>
    private static float[] Fall(int seed)
    {
        using var h = new HeadlessHost(seed: seed, frameTime: 1f / 60f);
        RigScene.Ground();
        var (_, rig) = RigScene.Rig("soldier", at: new Vector3(1, 0, 2), facing: MathQ.Euler(0, 75, 0));
        var (_, other) = RigScene.Rig("soldier", at: new Vector3(1.6f, 0, 2.4f));
        h.Step(20);
        rig.GoLimp();
        other.GoLimp();
        rig.Push(HumanBone.Head, new Vector3(900f, 0, 300f), rig.GetBone(HumanBone.Head)!.position);
        h.Step(150);
        return RigScene.Snapshot(rig).Concat(RigScene.Snapshot(other)).ToArray();
    }

    [Fact]
    public void The_same_fall_twice_gives_bit_identical_bone_poses()
    {
        var a = Fall(7);
        var b = Fall(7);
        Assert.Equal(a.Length, b.Length);
        // Compares bits and not values, because == would accept 0 and -0 as equal and would reject
        // two identical NaNs.
        for (int i = 0; i < a.Length; i++)
            Assert.True(BitConverter.SingleToInt32Bits(a[i]) == BitConverter.SingleToInt32Bits(b[i]), $"value {i} differs: {a[i]} vs {b[i]}");
    }
}

public class ActiveRagdollTests
{
    /// <summary>
    /// Builds a standing soldier with an active ragdoll and subscribes to its three events before
    /// the first step, so the list holds them in the order raised. The caller disposes of the host.
    /// </summary>
    private static (HeadlessHost h, SceneObject root, HumanoidRig rig, ActiveRagdoll puppet, List<string> events) Unit()
    {
        var h = RigScene.Host();
        RigScene.Ground();
        var (root, rig) = RigScene.Rig("soldier", at: new Vector3(0, 0, 0));
        var puppet = root.AddComponent<ActiveRagdoll>();
        puppet.mode = PuppetMode.Active;
        var events = new List<string>();
        puppet.LostBalance += () => events.Add("lost balance");
        puppet.RegainedBalance += () => events.Add("regained balance");
        puppet.GotUp += () => events.Add("got up");
        h.Step(2);
        return (h, root, rig, puppet, events);
    }

    [Fact]
    public void Left_alone_the_active_body_stands_and_follows_its_animation()
    {
        var (h, root, rig, puppet, events) = Unit();
        using var _h = h;
        float hipsRest = rig.GetBone(HumanBone.Hips)!.position.Y;
        h.StepSeconds(3f);
        Assert.False(rig.IsKinematic);
        // The rig is under physics and not kinematic, so staying within 0.05 of its rest height
        // shows that it is actively held up.
        Assert.InRange(rig.GetBone(HumanBone.Hips)!.position.Y, hipsRest - 0.05f, hipsRest + 0.05f);
        Assert.InRange(rig.GetBone(HumanBone.Head)!.position.Y, 1.55f, 1.75f);
        Assert.Empty(events);
        // it walks where its root goes
        root.transform.position = new Vector3(0.5f, 0, 0);
        h.StepSeconds(1f);
        // The root jumped by 0.5 in one go, and the hips must have been drawn to within 0.1 of it
        // after a second.
        Assert.InRange(rig.GetBone(HumanBone.Hips)!.position.X, 0.4f, 0.6f);
    }

    [Fact]
    public void A_hard_hit_knocks_it_over_then_it_regains_balance_and_gets_up_in_that_order()
    {
        var (h, root, rig, puppet, events) = Unit();
        using var _h = h;
        var chest = rig.GetBody(HumanBone.Chest)!;
        puppet.Hit(chest, 10f, new Vector3(0, 0, 1500f), chest.transform.position);
        // No step has run since the hit, so the event and the fallen state must come from the Hit
        // call itself.
        Assert.Equal(new[] { "lost balance" }, events);
        Assert.Equal(BalanceState.Fallen, puppet.balance);
        h.StepSeconds(1.5f);
        Assert.True(rig.GetBone(HumanBone.Head)!.position.Y < 1.0f, $"head at {rig.GetBone(HumanBone.Head)!.position.Y}");
        Assert.Single(events);

        // Waits for the puppet's own recovery and get-up times plus half a second, so changing
        // those settings does not break the test.
        h.StepSeconds(puppet.recoveryTime + puppet.getUpTime + 0.5f);
        Assert.Equal(new[] { "lost balance", "regained balance", "got up" }, events);
        Assert.Equal(BalanceState.Balanced, puppet.balance);
        h.StepSeconds(1f);
        Assert.InRange(rig.GetBone(HumanBone.Head)!.position.Y, 1.5f, 1.75f);
    }

    [Fact]
    public void A_light_hit_only_staggers_and_the_pin_comes_back()
    {
        var (h, _, rig, puppet, events) = Unit();
        using var _h = h;
        var arm = rig.GetBody(HumanBone.LeftUpperArm)!;
        puppet.Hit(arm, 3f, new Vector3(200f, 0, 0), arm.transform.position);
        // The hit takes its strength times unpinPerHit off a full pin of 1. This is read before
        // any step, as the pin climbs back with time.
        Assert.Equal(1f - 3f * puppet.unpinPerHit, puppet.pinWeight, 4);
        h.StepSeconds(2f);
        Assert.Equal(1f, puppet.pinWeight);
        Assert.Empty(events);
    }

    [Fact]
    public void Dead_it_goes_limp_and_raises_nothing_more()
    {
        var (h, _, rig, puppet, events) = Unit();
        using var _h = h;
        var chest = rig.GetBody(HumanBone.Chest)!;
        puppet.Hit(chest, 10f, new Vector3(0, 0, 800f), chest.transform.position);
        puppet.state = PuppetState.Dead;
        puppet.muscleWeight = 0f;
        // Long enough for a living puppet to have regained balance and stood up, so the missing
        // events are due to its death.
        h.StepSeconds(puppet.recoveryTime + puppet.getUpTime + 1f);
        Assert.Equal(new[] { "lost balance" }, events);
        Assert.True(rig.GetBone(HumanBone.Head)!.position.Y < 0.6f);
        // A zero push still counts as a hit of strength 10, yet a dead puppet raises no second
        // event.
        puppet.Hit(chest, 10f, Vector3.Zero, chest.transform.position);
        Assert.Single(events);

        // a unit shot dead while standing falls without a word
        var (h2, _, rig2, puppet2, events2) = Unit();
        using var _h2 = h2;
        // The muscle weight is left alone here, so the Dead state by itself must be enough to drop
        // the body.
        puppet2.state = PuppetState.Dead;
        h2.StepSeconds(3f);
        Assert.Empty(events2);
        Assert.True(rig2.GetBone(HumanBone.Head)!.position.Y < 0.6f);
    }

    [Fact]
    public void A_puppet_made_before_its_body_finds_the_rig_once_content_builds_it()
    {
        using var h = RigScene.Host();
        RigScene.Ground();
        var o = new SceneObject("Tank");
        // The puppet is added while the object has no rig, so it has to pick one up later, after
        // the body component has built it.
        var puppet = o.AddComponent<ActiveRagdoll>();
        o.AddComponent(new HumanoidBody { animatorController = ShippedAnimators.Soldier });
        h.StepSeconds(1f);
        var rig = o.GetComponent<HumanoidRig>()!;
        Assert.False(rig.IsKinematic);
        Assert.Same(puppet, ActiveRagdoll.Of(rig.GetBody(HumanBone.Head)));
        Assert.InRange(rig.GetBone(HumanBone.Head)!.position.Y, 1.5f, 1.75f);
    }

    [Fact]
    public void A_bone_body_leads_back_to_its_active_ragdoll()
    {
        var (h, root, rig, puppet, _) = Unit();
        using var _h = h;
        Assert.Same(puppet, ActiveRagdoll.Of(rig.GetBody(HumanBone.LeftFoot)));
        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>();
        // A body outside any puppet and a null body both give null, so callers can pass whatever
        // was hit without checking first.
        Assert.Null(ActiveRagdoll.Of(crate.AddComponent<RigidBody>()));
        Assert.Null(ActiveRagdoll.Of(null));
    }
}
