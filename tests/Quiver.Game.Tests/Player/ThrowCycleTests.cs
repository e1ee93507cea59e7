/*
 * Plays the archer's shooting cycle through real pointer input and compares what it reports, in
 * order, with the expected list. ArcherRig supplies the world, the shared flags and a log of their
 * changes; Take and Poses hand over what was logged since the last call and empty it, so a call
 * whose result is dropped clears the log for the next check. BeginStep puts a step in play and
 * starts the cycle, after which Press, Hold and Lift act as the finger and FinishArrow ends the
 * flight. The order of entries is part of the contract: swapping two of them in the archer fails
 * these tests.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Player;
using static Quiver.Game.Tests.Player.ArcherRig;

namespace Quiver.Game.Tests.Player;

/// <summary>The draw-aim-release cycle, read as the ordered log of what the archer told the board.</summary>
public class ThrowCycleTests
{
    /// <summary>
    /// Length of one step at 60 frames a second, used to build the timing tolerances below.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Follows one whole pass, from the touch to the next wait for a touch, and is the reference
    /// for the normal order of events. The other tests vary it by lifting early, having no arrows,
    /// cancelling or restarting.
    /// </summary>
    [Fact]
    public void A_press_held_past_the_draw_dragged_and_lifted_releases_one_arrow_through_near_and_hit_cameras()
    {
        using var rig = new ArcherRig();
        rig.BeginStep();
        Assert.True(rig.farCamera.enabled);
        rig.Take();
        rig.Poses();

        rig.Press(Centre);
        // The draw takes the first second, so about 0.2 s of this is already aiming.
        rig.Hold(Centre, 1.2f);
        // Ten frames of 4 by 2 units end at an offset of (40, 20), the point where the finger is
        // lifted further down.
        for (int i = 1; i <= 10; i++) { rig.host.Pointer(Centre + new Vector2(i * 4, i * 2), true); rig.host.Step(); }
        Assert.NotNull(rig.player.ArrowDummy);
        // Kept now because ArrowDummy is null once the arrow is released.
        var dummyParent = rig.player.ArrowDummy!.transform.parent;
        // the arrow in the bow is a copy of the bow's own arrow, shown even though the bow's is hidden
        Assert.True(rig.player.ArrowDummy.activeInHierarchy);
        Assert.NotNull(rig.player.ArrowDummy.transform.Find("Shaft")!.gameObject.GetComponent<MeshRenderer>());
        rig.Lift(Centre + new Vector2(40, 20));
        rig.host.Step();

        // Aim ends before holding, and holding before the throw, so a listener to the throw finds
        // both flags off. The releaseEvent comes in a later frame than the throw, hence the extra
        // step before this check.
        Assert.Equal(new[]
        {
            "isIdle off", "holding on", "camera NearCamera",
            "aimMode on",
            "aimMode off", "holding off", "throw Arrow", "camera HitCamera",
            "releaseEvent",
        }, rig.Take());
        Assert.Equal(new[] { "hold", "release" }, rig.Poses());
        Assert.Equal("ArrowPoint", dummyParent!.name);
        Assert.Null(rig.player.ArrowDummy);

        // aimed from the end of the draw until the lift: 0.2 s of holding and 10 frames of drag, give or take a frame
        var held = Assert.Single(rig.Design(Quiver.Game.Player.Player.HoldReleaseEvent));
        // The aim lasts 0.2 s plus 10 frames, about 0.37 s; the bounds work out to roughly 0.33 s
        // and 0.42 s.
        Assert.InRange(held.Value, 0.2f + 10 * Frame - 2 * Frame, 0.2f + 11 * Frame + 2 * Frame);
        Assert.Equal(1, rig.services.Analytics.Events.Count(e => e.Name == Quiver.Game.Player.Player.HoldReleaseEvent));

        // the hit camera sits two units ahead of the near camera, looking the same way
        var near = rig.nearCamera.transform;
        Assert.True(Vector3.Distance(near.position + near.forward * 2f, rig.hitCamera.transform.position) < 1e-3f);
        Assert.False(rig.nearCamera.enabled);

        // the arrow finishes; 0.25 s later the hit camera goes and a fresh pass waits for a touch
        rig.FinishArrow();
        Assert.Null(rig.nearCamera.follow);
        // Read at 0.2 s and again at 0.3 s, on either side of the 0.25 s delay.
        rig.host.StepSeconds(0.2f);
        Assert.True(rig.hitCamera.enabled);
        rig.host.StepSeconds(0.1f);
        Assert.False(rig.hitCamera.enabled);
        rig.host.Step(2);
        Assert.Equal(new[] { "isIdle on" }, rig.Take());
        Assert.Equal(new[] { "idle" }, rig.Poses());
        // canAim is on from the moment a step is set until its throw cycle starts; a later pass of
        // the same cycle does not turn it on again.
        Assert.False(rig.canAim.Value);
    }

    /// <summary>
    /// An early lift neither cancels nor shortens the draw. The archer remembers it, finishes the
    /// second, and turns aim on and off again before it throws.
    /// </summary>
    [Fact]
    public void A_finger_lifted_during_the_draw_still_draws_a_full_second_and_then_releases_at_once()
    {
        using var rig = new ArcherRig();
        rig.BeginStep();
        rig.Take();
        rig.Press(Centre);
        double pressedAt = rig.host.World.Clock.Time;
        rig.host.StepSeconds(0.3f);
        rig.Lift(Centre);
        Assert.True(rig.holding.Value);
        Assert.False(rig.aimMode.Value);

        // Gives up after 120 frames, two seconds, which is twice the draw. Contains only looks at
        // the log, so the entries are still there for Take.
        Assert.True(rig.host.StepUntil(() => rig.log.Contains("throw Arrow"), 120));
        Assert.Equal(new[]
        {
            "isIdle off", "holding on", "camera NearCamera",
            "aimMode on", "aimMode off", "holding off", "throw Arrow", "camera HitCamera",
        }, rig.Take());
        // One second of draw plus at most two frames, so 1.0 to about 1.033 s after the press,
        // however early the finger was lifted.
        Assert.InRange(rig.host.World.Clock.Time - pressedAt, 1.0 - 1e-4, 1.0 + 2 * Frame + 1e-4);
        var held = Assert.Single(rig.Design(Quiver.Game.Player.Player.HoldReleaseEvent));
        // The hold is measured from the end of the draw, not from the press, so here it is at most
        // one frame and not a second.
        Assert.InRange(held.Value, 0f, Frame + 1e-4f);
    }

    /// <summary>
    /// With nothing to shoot the touch still sets holding, then undoes it at once: no camera
    /// change, no hold pose, and isAlive goes off. The touch is cleared although the finger is
    /// still down, and the cycle does not wait for another.
    /// </summary>
    [Fact]
    public void A_touch_with_no_arrows_left_holds_then_resets_and_the_cycle_is_over()
    {
        using var rig = new ArcherRig(arrows: 0);
        rig.BeginStep();
        rig.Take();
        rig.Press(Centre);
        Assert.Equal(new[] { "isIdle off", "holding on", "isAlive off", "holding off", "isIdle on" }, rig.Take());
        Assert.DoesNotContain("hold", rig.Poses());
        Assert.False(rig.input.IsTouch);

        rig.Lift(Centre);
        rig.Press(Centre);
        // Longer than a full draw, so a cycle that was still running would have logged aiming by
        // now.
        rig.host.StepSeconds(1.5f);
        rig.Lift(Centre);
        rig.host.Step(5);
        Assert.Empty(rig.Take());
        Assert.Empty(rig.Design(Quiver.Game.Player.Player.HoldReleaseEvent));
    }

    /// <summary>
    /// Guards the reuse of the arrow shown in the bow: a copy built per draw would pile up under
    /// the arrow point.
    /// </summary>
    [Fact]
    public void Every_draw_shows_the_one_arrow_copy_on_the_bow_and_a_shot_builds_no_other()
    {
        using var rig = new ArcherRig(arrows: 5);
        rig.BeginStep();
        var copies = new List<SceneObject>();
        SceneObject? arrowPoint = null;
        for (int shot = 0; shot < 3; shot++)
        {
            rig.Press(Centre);
            rig.Hold(Centre, 1.2f);
            // Read while the bow is drawn, since the property is null again after the release.
            var dummy = rig.player.ArrowDummy;
            Assert.NotNull(dummy);
            Assert.True(dummy!.activeInHierarchy);
            Assert.Equal(Vector3.Zero, dummy.transform.localPosition);
            copies.Add(dummy);
            arrowPoint = dummy.transform.parent!.gameObject;
            rig.Lift(Centre);
            rig.host.Step();
            Assert.Null(rig.player.ArrowDummy);
            Assert.False(dummy.activeSelf);   // hidden at the release, kept for the next draw
            rig.FinishArrow();
            // Outlasts the 0.25 s of the hit camera, so the next pass is waiting before the next
            // press.
            rig.host.StepSeconds(0.5f);
        }
        // Three references were collected, one a shot; they must come down to a single object, and
        // the arrow point must have no other child.
        Assert.Single(copies.Distinct());
        Assert.Single(arrowPoint!.transform.Children);
    }

    /// <summary>
    /// One arrow for each of the budget is made in advance and kept inactive, so a throw only takes
    /// one from the spares: 3 before the shot, 2 after it, and still 3 in the scene in total.
    /// </summary>
    [Fact]
    public void The_levels_arrows_are_made_with_it_hidden_and_a_release_shows_one_rather_than_building_it()
    {
        using var rig = new ArcherRig(arrows: 3);
        rig.BeginStep();
        rig.host.Step();
        var world = rig.host.World;
        Assert.Equal(3, rig.player.SpareArrowCount);
        // The plain search skips inactive objects and finds nothing; the same search with inactive
        // ones included finds the three.
        Assert.Empty(world.Scenes.FindObjectsOfType<Arrow>());
        var made = world.Scenes.FindObjectsOfType<Arrow>(includeInactive: true);
        Assert.Equal(3, made.Count);

        SceneObject? thrown = null;
        rig.throwEvent.Register(o => thrown = o as SceneObject);
        rig.Press(Centre);
        rig.Hold(Centre, 1.2f);
        rig.Lift(Centre);
        rig.host.Step();

        Assert.NotNull(thrown);
        // The thrown arrow has to be one of those found before the shot, not merely equal in
        // number.
        Assert.Contains(thrown!.GetComponent<Arrow>(), made);
        Assert.True(thrown.activeInHierarchy);
        Assert.Equal(2, rig.player.SpareArrowCount);
        Assert.Equal(3, world.Scenes.FindObjectsOfType<Arrow>(includeInactive: true).Count);
        // it was dressed as the bow's arrow while the level loaded, and wears that one copy only
        var dress = Assert.Single(thrown.transform.Children);
        Assert.NotNull(dress.Find("Shaft"));
    }

    /// <summary>
    /// Cancelling gives the arrow back: the budget stays at 3 and nothing counts as spent. The same
    /// finger cannot start another draw; only a lift and a new press do.
    /// </summary>
    [Fact]
    public void Dragging_the_held_finger_onto_the_cancel_control_cancels_once_and_a_fresh_pass_waits_for_the_next_touch()
    {
        using var rig = new ArcherRig(arrows: 3);
        rig.BeginStep();
        rig.Press(Centre);
        rig.Hold(Centre, 1.1f);
        Assert.True(rig.aimMode.Value);
        Assert.NotNull(rig.player.ArrowDummy);
        rig.Take();
        rig.Poses();

        // Moves in eight equal parts from the centre to the control, one a frame, so the pointer
        // arrives by dragging and not by a fresh touch.
        for (int i = 1; i <= 8; i++) { rig.host.Pointer(Vector2.Lerp(Centre, CancelPoint, i / 8f), true); rig.host.Step(); }
        rig.host.Step(10); // the finger rests on the control: the control is hidden and cancels nothing more

        // A cancel reports isIdle first and then switches aim and holding off, unlike a release,
        // where aim goes off first and idle returns much later.
        Assert.Equal(new[] { "isIdle on", "aimMode off", "holding off" }, rig.Take());
        // The idle pose is asked for twice in a cancel; a change that merges the two calls has to
        // change this list as well.
        Assert.Equal(new[] { "idle", "idle" }, rig.Poses());
        Assert.Single(rig.Design(CancelAimController.HoldCancelEvent));
        Assert.Null(rig.player.ArrowDummy);
        Assert.False(rig.nearCamera.enabled);
        Assert.Equal(3, rig.remainingArrowCount.Value);
        Assert.Equal(0, rig.player.ArrowSpentCount);

        rig.Lift(CancelPoint);
        rig.Press(Centre);
        Assert.Equal(new[] { "isIdle off", "holding on", "camera NearCamera" }, rig.Take());
    }

    /// <summary>
    /// The control is shown by its group's alpha, and blocksRaycasts decides whether it takes the
    /// pointer. Both must be off outside a draw, or an unseen control would catch the finger.
    /// </summary>
    [Fact]
    public void The_cancel_control_shows_and_catches_the_pointer_only_while_holding()
    {
        using var rig = new ArcherRig();
        var group = rig.cancel.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksRaycasts);
        rig.BeginStep();
        rig.Press(Centre);
        Assert.Equal(1f, group.alpha);
        Assert.True(group.blocksRaycasts);
        rig.Hold(Centre, 1.1f);
        rig.Lift(Centre);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void Arrows_spent_count_against_the_budget_at_level_creation()
    {
        // Subscribed here because the rig has no level rules of its own to lower the budget.
        using var rig = new ArcherRig(arrows: 5);
        // the level rules take one arrow from the budget per throw
        rig.throwEvent.Register(() => rig.remainingArrowCount.Subtract(1));
        rig.BeginStep();
        for (int shot = 0; shot < 3; shot++)
        {
            rig.Press(Centre);
            rig.Hold(Centre, 1.1f);
            rig.Lift(Centre);
            rig.FinishArrow();
            rig.host.StepSeconds(0.4f);
        }
        // Three throws take the budget from 5 to 2, so three are spent.
        Assert.Equal(3, rig.player.ArrowSpentCount);
        Assert.Equal(3, rig.Take().Count(l => l == "throw Arrow"));

        rig.levelCreateEvent.Raise(1);
        // Creating a level takes a new starting point: the count is 0 again although the remaining
        // arrows were not filled up.
        Assert.Equal(0, rig.player.ArrowSpentCount);
    }

    /// <summary>
    /// A restart must not let a finger that never left the screen begin a shot in the reloaded
    /// level. The touch is cleared and stays cleared until a lift and a new press.
    /// </summary>
    [Fact]
    public void A_restart_while_the_finger_is_held_clears_the_touch_until_the_finger_is_lifted_and_put_down_again()
    {
        using var rig = new ArcherRig();
        rig.BeginStep();
        rig.Press(Centre);
        rig.Hold(Centre, 1.1f);
        rig.Take();

        rig.levelRestartEvent.Raise();
        Assert.Equal(new[] { "aimMode off", "isAlive off", "holding off", "isIdle on" }, rig.Take());
        Assert.Equal("idle", rig.Poses().Last());
        Assert.False(rig.input.IsTouch);
        Assert.Null(rig.player.ArrowDummy);

        // the reloaded level starts a new step while the finger is still down
        rig.levelCreateEvent.Raise(0);
        rig.BeginStep();
        // Half a second longer than a draw, with the old finger still down, so an accepted touch
        // would show up in the log.
        rig.Hold(Centre, 1.5f);
        Assert.DoesNotContain("holding on", rig.Take());
        Assert.Empty(rig.Design(Quiver.Game.Player.Player.HoldReleaseEvent));

        rig.Lift(Centre);
        rig.Press(Centre);
        Assert.Contains("holding on", rig.Take());
    }

    /// <summary>
    /// Two waits start when the arrow finishes, and they differ: the hit camera leaves by the real
    /// clock, while the next pass waits until isBulletTime is off, however long that takes.
    /// </summary>
    [Fact]
    public void The_next_draw_waits_for_bullet_time_while_the_hit_camera_leaves_on_real_time()
    {
        using var rig = new ArcherRig();
        rig.BeginStep();
        rig.Press(Centre);
        rig.Hold(Centre, 1.1f);
        rig.Lift(Centre);
        rig.isBulletTime.SetValue(true);
        rig.host.World.Clock.TimeScale = 0.2f;
        rig.FinishArrow();
        // 0.27 real seconds are only about 0.054 s of game time at a scale of 0.2, so a camera
        // timed on the game clock would still be on.
        rig.host.StepSeconds(0.27f);
        Assert.False(rig.hitCamera.enabled);
        rig.Take();

        rig.host.StepSeconds(1f);
        Assert.False(rig.isIdle.Value);
        Assert.Empty(rig.Take());

        rig.isBulletTime.SetValue(false);
        rig.host.World.Clock.TimeScale = 1f;
        rig.host.Step(2);
        Assert.Equal(new[] { "isIdle on" }, rig.Take());
    }

    /// <summary>
    /// Covers two ways of ending a cycle from outside, a new step and the end of the level. After
    /// either one, time and touches must not bring the old draw to its aim.
    /// </summary>
    [Fact]
    public void A_new_step_ends_the_running_cycle_and_a_level_end_resets_the_archer()
    {
        using var rig = new ArcherRig();
        rig.BeginStep();
        rig.Press(Centre);
        rig.host.StepSeconds(0.5f);
        rig.player.SetCurrentLevelStep(rig.step);
        Assert.True(rig.canAim.Value);
        Assert.True(rig.farCamera.enabled);
        // With the 0.5 s before it this makes 1.5 s since the press, past the point where the
        // dropped draw would have started aiming.
        rig.host.StepSeconds(1f);
        Assert.False(rig.aimMode.Value);

        // SetCurrentLevelStep ended the cycle, so it is started again for the level end to have
        // one to stop.
        rig.player.StartThrowProgress();
        rig.levelEndEvent.Raise();
        Assert.False(rig.isAlive.Value);
        Assert.True(rig.isIdle.Value);
        rig.Press(Centre);
        rig.host.StepSeconds(1.2f);
        Assert.False(rig.aimMode.Value);
    }

    /// <summary>
    /// Runs once within the one second draw and once after it, since aimMode is off in the first
    /// case and on in the second. Both must end with the near camera off, the arrow gone from the
    /// bow and nothing thrown.
    /// </summary>
    [Theory]
    [InlineData(0.5f)] // drawing
    [InlineData(1.2f)] // aiming
    public void A_new_step_while_the_bow_is_drawn_ends_the_draw_as_a_cancel_does(float heldFor)
    {
        using var rig = new ArcherRig();
        rig.BeginStep();
        rig.Press(Centre);
        rig.host.StepSeconds(heldFor);
        Assert.True(rig.holding.Value);

        // the step's runners left while the finger was still down
        rig.player.SetCurrentLevelStep(rig.step);
        Assert.False(rig.aimMode.Value);
        Assert.False(rig.holding.Value);
        Assert.False(rig.nearCamera.enabled);
        Assert.Null(rig.player.ArrowDummy);
        Assert.False(rig.input.IsTouch);
        Assert.DoesNotContain(rig.Take(), l => l.StartsWith("throw"));

        // the new step's first draw begins afresh on a new touch
        rig.player.StartThrowProgress();
        // The finger from the old step is still down; it must not count for the new one even after
        // 1.5 s.
        rig.Hold(Centre, 1.5f);
        Assert.False(rig.holding.Value);
        rig.Lift(Centre);
        rig.Press(Centre);
        rig.host.StepSeconds(0.5f);
        Assert.True(rig.holding.Value);
        // Half a second into the new draw: holding again, but the second needed for aiming starts
        // from this touch, not the earlier one.
        Assert.False(rig.aimMode.Value);
    }

    [Fact]
    public void The_cycle_ends_quietly_when_the_mission_is_not_in_play()
    {
        using var rig = new ArcherRig();
        // The step is set and the cycle started by hand, without BeginStep, so the mission is not
        // in play. The press must then log nothing and leave the archer idle.
        rig.player.SetCurrentLevelStep(rig.step);
        rig.player.StartThrowProgress();
        rig.Take();
        rig.Press(Centre);
        rig.host.StepSeconds(1.2f);
        Assert.Empty(rig.Take());
        Assert.True(rig.isIdle.Value);
    }

    [Fact]
    public void Each_pass_turns_the_archer_to_the_step_focus()
    {
        using var rig = new ArcherRig();
        rig.focus.position = new Vector3(10, 1.5f, 10);
        rig.BeginStep();
        var toFocus = Vector3.Normalize(rig.focus.position - rig.player.transform.position);
        // A dot product above 0.9999 leaves less than one degree between the two directions.
        Assert.True(Vector3.Dot(rig.player.transform.forward, toFocus) > 0.9999f);
    }

    [Fact]
    public void In_the_menu_the_archer_stands_on_its_stand_point()
    {
        using var rig = new ArcherRig();
        var stand = new SceneObject("Stand").transform;
        stand.position = new Vector3(3, 0, -2);
        stand.rotation = MathQ.Euler(0, 150, 0);
        rig.player.playerUpgradeStandPoint = stand;
        rig.player.SetMenuPosition();
        Assert.Equal(stand.position, rig.player.transform.position);
        Assert.True(MathQ.Angle(stand.rotation, rig.player.transform.rotation) < 0.01f);
    }

    /// <summary>
    /// BeginStep has already started the cycle. A second one running beside it would answer the
    /// same touch and log another throw; the count of one shows that there is a single cycle, and
    /// it must still be running afterwards.
    /// </summary>
    [Fact]
    public void Starting_the_cycle_twice_still_releases_one_arrow_a_touch()
    {
        using var rig = new ArcherRig();
        rig.BeginStep();
        rig.player.StartThrowProgress();
        rig.Take();
        rig.Press(Centre);
        rig.Hold(Centre, 1.1f);
        rig.Lift(Centre);
        Assert.Single(rig.Take(), l => l == "throw Arrow");
        Assert.True(rig.player.IsThrowCycleRunning);
    }
}
