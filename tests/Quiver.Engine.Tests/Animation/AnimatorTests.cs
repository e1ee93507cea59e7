/*
 * Drives animators frame by frame on a headless host and checks state names, recorded calls and
 * bone positions. A small hand-written door controller pins the transition rules, and the shipped
 * soldier controller covers layers, blending and states. Parameters are set between steps and take
 * effect when the host steps, so most checks follow a step. The helpers that return a host leave
 * its disposal to the test.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Steps once so that the animator has run before a test talks to it. The caller owns the host
    /// and must dispose of it; a deconstructed tuple cannot carry a using, hence the second
    /// variable in the tests.
    /// </summary>
    private static (HeadlessHost h, Animator anim, HumanoidRig rig) Soldier()
    {
        var h = RigScene.Host();
        var (root, rig) = RigScene.Rig("soldier");
        h.Step();
        return (h, root.GetComponent<Animator>()!, rig);
    }

    /// <summary>A two-state controller written as data, to pin the rules without the built-in poses.</summary>
    private static AnimatorController Doors()
    {
        // The two clips differ only in the head's yaw, 0 against 90 degrees, so one bone tells
        // which state is being posed.
        var shut = PoseClip.Make("shut", true, new PoseKey { time = 0f, bones = { new BoneAngles(HumanBone.Head, Vector3.Zero) } });
        // Two equal keys half a second apart hold a still pose but give the clip a length, which
        // the exit time of the open state is measured against.
        var open = PoseClip.Make("open", false, new PoseKey { time = 0f, bones = { new BoneAngles(HumanBone.Head, new Vector3(0, 90, 0)) } },
            new PoseKey { time = 0.5f, bones = { new BoneAngles(HumanBone.Head, new Vector3(0, 90, 0)) } });
        // Three ways to move: a knock opens from no named source state, wind above 2 opens from
        // shut, and open returns to shut once played through unless "locked" is true. With a
        // duration of 0 the state switches within one step, so the tests need no allowance for a
        // cross-fade.
        return new AnimatorController
        {
            name = "doors",
            layers =
            {
                new AnimatorLayer
                {
                    defaultState = "shut",
                    states = { new AnimatorState { name = "shut", clip = shut }, new AnimatorState { name = "open", clip = open } },
                    transitions =
                    {
                        new AnimatorTransition { to = "open", duration = 0f, conditions = { new AnimatorCondition("knock") } },
                        new AnimatorTransition { from = "open", to = "shut", duration = 0f, exitTime = 1f, conditions = { new AnimatorCondition("locked", ConditionMode.IfNot) } },
                        new AnimatorTransition { from = "shut", to = "open", duration = 0f, conditions = { new AnimatorCondition("wind", ConditionMode.Greater, 2f) } },
                    },
                },
            },
        };
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_takes_it_and_is_used_up_then()
    {
        using var h = RigScene.Host();
        var (root, rig) = RigScene.Rig();
        var anim = root.AddComponent(new Animator { controller = Doors() }) as Animator;
        h.Step();
        Assert.Equal("shut", anim!.GetCurrentStateName());
        anim.SetTrigger("knock");
        // The trigger is still set here because no step has run; the transition in the next step
        // uses it up.
        Assert.True(anim.IsTriggerSet("knock"));
        h.Step();
        Assert.Equal("open", anim.GetCurrentStateName());
        Assert.False(anim.IsTriggerSet("knock"));
        Assert.Equal(90f, rig.GetBone(HumanBone.Head)!.localEulerAngles.Y, 1);

        // knocking on an open door does not restart it, and the knock is not kept for later
        h.Step(10);
        anim.SetTrigger("knock");
        h.Step();
        Assert.False(anim.IsTriggerSet("knock"));
        // A restart would have put the time back near 0, so a value above 0.4 shows that the clip
        // kept playing through the second knock.
        Assert.True(anim.GetNormalizedTime() > 0.4f);

        // it swings shut once it has played through, unless a bool holds it
        anim.SetBool("locked", true);
        // One second is twice the length of the open clip, so its exit time has passed and only
        // the bool still holds the state.
        h.StepSeconds(1f);
        Assert.Equal("open", anim.GetCurrentStateName());
        anim.SetBool("locked", false);
        h.Step();
        Assert.Equal("shut", anim.GetCurrentStateName());

        // A wind of 1 is below the threshold of 2 and leaves the door shut, while 3 passes it.
        anim.SetFloat("wind", 1f);
        h.Step();
        Assert.Equal("shut", anim.GetCurrentStateName());
        anim.SetFloat("wind", 3f);
        h.Step();
        Assert.Equal("open", anim.GetCurrentStateName());
    }

    [Fact]
    public void The_record_keeps_what_the_animator_was_told()
    {
        var (h, anim, _) = Soldier();
        using var _h = h;
        anim.SetTrigger("aiming_idle");
        anim.SetFloat("move_blend", 2.5f);
        anim.SetFloat("move_blend", 0f);
        anim.SetBool("ShowWeapon", true);
        anim.SetLayerWeight(anim.GetLayerIndex("Crouch"), 0.5f);
        Assert.Equal(1, anim.TriggerCount("aiming_idle"));
        Assert.False(anim.WasTriggered("look_down"));
        // The latest value wins over the earlier 2.5. Bools read back as 1, layer weights are
        // found under the layer's name, and a name that was not used gives null, not 0.
        Assert.Equal(0f, anim.LastValue("move_blend"));
        Assert.Equal(1f, anim.LastValue("ShowWeapon"));
        Assert.Equal(0.5f, anim.LastValue("Crouch"));
        Assert.Null(anim.LastValue("firing"));
        Assert.Equal(new[] { AnimatorCallKind.SetTrigger, AnimatorCallKind.SetFloat, AnimatorCallKind.SetFloat, AnimatorCallKind.SetBool, AnimatorCallKind.SetLayerWeight },
            anim.Calls.Select(c => c.Kind));
        // With the five calls above this makes 305, yet 256 remain and the newest is last, so the
        // record is bounded and must not be used as a full history.
        for (int i = 0; i < 300; i++) anim.SetFloat("move_blend", i);
        Assert.Equal(256, anim.Calls.Count);
        Assert.Equal(299f, anim.Calls[^1].Value);
    }

    [Fact]
    public void Layers_are_found_by_name_and_their_weight_blends_the_crouch_in()
    {
        var (h, anim, rig) = Soldier();
        using var _h = h;
        Assert.Equal(1, anim.GetLayerIndex("Crouch"));
        Assert.Equal(-1, anim.GetLayerIndex("Swim"));
        Assert.Equal(0f, anim.GetLayerWeight(1));
        // Lets the pose settle at weight 0 before the standing height is measured; the two steps
        // after each weight change do the same for the others.
        h.Step(5);
        float standing = rig.GetBone(HumanBone.Head)!.position.Y;
        anim.SetLayerWeight(1, 0.5f);
        h.Step(2);
        float half = rig.GetBone(HumanBone.Head)!.position.Y;
        anim.SetLayerWeight(1, 1f);
        h.Step(2);
        float crouched = rig.GetBone(HumanBone.Head)!.position.Y;
        // Both halves of the drop must exceed 0.1, which rules out a weight that acts as an on-off
        // switch.
        Assert.True(standing - half > 0.1f && half - crouched > 0.1f, $"{standing} {half} {crouched}");
        // Neither an index beyond the soldier's two layers nor a weight that is not a number may
        // throw or alter the crouch weight, which stays at the 1 set before.
        anim.SetLayerWeight(7, 1f);
        anim.SetLayerWeight(1, float.NaN);
        Assert.Equal(1f, anim.GetLayerWeight(1));
    }

    [Fact]
    public void Move_blend_walks_the_legs_faster_and_wider_and_exit_times_return_states()
    {
        var (h, anim, rig) = Soldier();
        using var _h = h;
        // Steps 60 frames and keeps the widest gap between the feet along Z, because a single
        // frame could catch them passing each other. Each call moves the host on, so the order of
        // the calls matters.
        float Stride()
        {
            float widest = 0f;
            for (int i = 0; i < 60; i++)
            {
                h.Step();
                var l = rig.GetBone(HumanBone.LeftFoot)!.position;
                var r = rig.GetBone(HumanBone.RightFoot)!.position;
                widest = MathF.Max(widest, MathF.Abs(l.Z - r.Z));
            }
            return widest;
        }
        float still = Stride();
        // 1.5 and 4 are the walk and run thresholds of the shipped blend, so each stride is
        // measured on a pure entry and not on a mixture.
        anim.SetFloat("move_blend", 1.5f);
        float walk = Stride();
        anim.SetFloat("move_blend", 4f);
        float run = Stride();
        Assert.True(still < 0.05f && walk > 0.3f && run > walk, $"stride {still} {walk} {run}");

        anim.SetFloat("move_blend", 0f);
        anim.SetTrigger("first_shoot");
        h.Step();
        Assert.Equal("first_shoot", anim.GetCurrentStateName());
        // No further trigger is set, so only the exit time can bring the state back to aiming.
        h.StepSeconds(1f);
        Assert.Equal("aiming_idle", anim.GetCurrentStateName());
    }

    [Fact]
    public void Play_jumps_to_a_state_and_a_disabled_or_frozen_animator_holds_the_pose()
    {
        var (h, anim, rig) = Soldier();
        using var _h = h;
        anim.Play("look_down");
        h.Step();
        Assert.Equal("look_down", anim.GetCurrentStateName());
        var head = rig.GetBone(HumanBone.Head)!;
        h.Step(20);
        var pose = head.rotation;
        anim.enabled = false;
        // Asking for another state while disabled must not move the head, even over 20 frames.
        anim.Play("aiming_idle");
        h.Step(20);
        Assert.Equal(pose, head.rotation);

        anim.enabled = true;
        anim.SetFloat("move_blend", 4f);
        h.World.Clock.TimeScale = 0f;
        // Two frames pass before the snapshot so that the new blend value has been taken in; after
        // that nothing may move while time stands still.
        h.Step(2);
        var frozen = RigScene.Snapshot(rig);
        h.Step(10);
        Assert.Equal(frozen, RigScene.Snapshot(rig));
    }

    [Fact]
    public void The_shipped_controllers_load_from_content_sound_and_an_animator_without_one_stands_still()
    {
        foreach (var c in new[] { ShippedAnimators.Soldier, ShippedAnimators.Hostage, ShippedAnimators.Archer })
            Assert.Empty(c.Validate());
        Assert.Equal(new[] { "soldierAnimator", "hostageAnimator" }, new[] { ShippedAnimators.Soldier.name, ShippedAnimators.Hostage.name });
        Assert.Equal(new[] { "Base", "Crouch" }, ShippedAnimators.Soldier.layers.Select(l => l.name));
        Assert.Equal(new[] { "Movement", "idle", "aiming_idle", "shooting", "first_shoot", "look_down", "hit", "dead" },
            ShippedAnimators.Soldier.layers[0].states.Select(s => s.name));
        // Ties the shipped data to the speeds used in the stride test; changing a threshold means
        // revisiting both.
        Assert.Equal(new[] { 0f, 1.5f, 4f }, ShippedAnimators.Soldier.layers[0].states[0].blend!.entries.Select(e => e.threshold));
        Assert.Equal("hands_up", Assert.Single(Assert.Single(ShippedAnimators.Hostage.layers).states).name);

        using var h = RigScene.Host();
        var (root, rig) = RigScene.Rig();
        var anim = root.AddComponent<Animator>();
        var rest = RigScene.Snapshot(rig);
        // There is no controller to take the trigger, so the call must leave the pose at rest and
        // log no error.
        anim.SetTrigger("roar");
        h.Step(10);
        Assert.Equal(rest, RigScene.Snapshot(rig));
        Assert.Equal(0, h.World.ErrorCount);
    }
}
