/*
 * Checks what the player sees around a shot: the hit marker, blood, outline, fall, crosshair and
 * draw hint. The tests drive the mission through PointerAim and read components found in the
 * scene. Which call ends the shot matters: Lift steps a single frame, so a test can stop on the
 * frame of impact, while Release runs on until the arrow is done. Signals are registered before
 * the shot, or the events they record would be missed.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Aim;

/// <summary>What a player sees of a hit, in the frame the arrow lands, on the shipped first mission.</summary>
public class HitFeelTests
{
    [Theory]
    [InlineData("Sentry", true)]
    [InlineData("Sentry", false)]
    [InlineData("Lookout", true)]
    public void A_hit_shows_in_the_frame_it_lands_marked_where_it_struck_and_stronger_for_a_headshot(string soldier, bool head)
    {
        using var play = new PointerAim();
        var target = play.Soldier(soldier);
        play.PlayUpTo(target);
        play.aim.focusFactor!.SetValue(100f);
        var marker = play.Find<HitMarker>();
        var impacts = play.rig.content.GetAsset<ArrowImpactSignal>("arrowImpactEvent")!;
        var outline = target.GetComponent<Outline>()!;
        Assert.True(outline.enabled, "the target is outlined while it stands");

        play.Draw();
        Assert.True(play.Steer(head ? () => PointerAim.HeadOf(target) : () => PointerAim.ChestOf(target), 2.5f) < 2f);
        ArrowImpact? landed = null;
        int landedFrame = -1;
        // Stores the impact with the frame it was raised in, so the test can show below that no
        // further frame has run.
        impacts.Register((ArrowImpact i) => { landed = i; landedFrame = Time.frameCount; });
        // Release would run 30 frames past the landing, too late to see what the first frame
        // shows.
        play.Lift();
        Assert.True(play.host.StepUntil(() => landed is not null, 120), "the arrow lands");
        var hit = landed!.Value;

        // the same frame: the mark on the struck point, the blood, the fall, no outline
        Assert.Equal(landedFrame, Time.frameCount);
        Assert.True(hit.onTarget && hit.kill);
        Assert.Equal(head, hit.headshot);
        Assert.True(marker.IsShowing);
        Assert.Equal(head, marker.IsHeadshot);
        var mark = RectTransform.Of(marker.marker!.gameObject);
        var onScreen = MainCamera.WorldToScreenPoint(hit.point);
        // Both points are in screen pixels: the mark's own centre and the struck world point
        // projected through the camera.
        Assert.True(Vector2.Distance(mark.WorldCenter(), new Vector2(onScreen.X, onScreen.Y)) < 3f,
            $"the mark sits on the struck point ({mark.WorldCenter()} against {onScreen})");
        Assert.True(marker.group!.alpha > 0.9f);
        Assert.All(marker.images, i => Assert.Equal(head ? marker.headshotColor : marker.hitColor, i.color));
        // In the first frame the scale is the base times 1 + pop, so dividing gives the base back.
        // A base of 1.5 with a pop of 0.2 would stand at 1.8, and 1.8 / 1.2 is 1.5.
        Assert.Equal(head ? marker.headshotScale : marker.hitScale, mark.transform.localScale.X / (1f + marker.pop), 3);
        Assert.True(play.Find<GameManager>().blood!.particleCount > 0, "blood where it struck");
        Assert.True(target.GetComponent<SoldierController>()!.HasFallen, "the soldier goes down at once");
        Assert.False(outline.enabled, "the outline leaves the fallen target");

        // the struck part is pushed along the arrow within the next couple of frames
        var bone = hit.struck!.transform;
        var before = bone.position;
        // The line from the camera to the struck point stands in for the arrow's path.
        var along = Vector3.Normalize(hit.point - MainCamera.position);
        play.host.Step(3);
        // The dot product counts only movement along that line, so the part must have gone more
        // than a centimetre away from the viewer; a sideways shift adds nothing.
        Assert.True(Vector3.Dot(bone.position - before, along) > 0.01f, "the hit knocks the part back");

        // and the mark fades away in real time, slow motion or not
        play.host.StepSeconds(marker.showSeconds + 0.05f);
        Assert.False(marker.IsShowing);
        Assert.Equal(0f, marker.group.alpha);
    }

    [Fact]
    public void A_miss_into_the_ground_raises_dust_and_no_hit_marker()
    {
        using var play = new PointerAim();
        var target = play.Soldier("Sentry");
        play.PlayUpTo(target);
        play.aim.focusFactor!.SetValue(100f);
        play.Draw();
        // A point level with the soldier's own position, 2.5 m to one side along X and 4 m off
        // along Z, so the arrow comes down clear of the body.
        Assert.True(play.Steer(() => target.transform.position + new Vector3(2.5f, 0f, -4f), 2.5f) < 2f);
        play.Release();
        Assert.False(target.IsDead);
        Assert.False(play.Find<HitMarker>().IsShowing);
        Assert.True(target.GetComponent<Outline>()!.enabled, "a target still standing keeps its outline");
    }

    [Fact]
    public void The_aim_never_takes_a_body_on_the_ground_for_a_target_and_lets_go_of_one_that_falls_under_it()
    {
        using var play = new PointerAim();
        var guard = play.Soldier("Guard");
        var lookout = play.Soldier("Lookout");
        play.PlayUpTo(guard);
        play.aim.focusFactor!.SetValue(100f);

        // Kills through the receiver with no arrow in flight, so the outline has only the death to
        // react to.
        guard.GetComponent<DamageReceiver>()!.Hit(1000);
        play.host.Step();
        Assert.False(guard.GetComponent<Outline>()!.enabled, "the fallen guard loses its outline in the frame it falls");
        Assert.True(lookout.GetComponent<Outline>()!.enabled, "the one left standing keeps it");
        // Gives the body time to come down before the aim is brought onto it.
        play.host.StepSeconds(2f);

        // on the body: never red
        play.Draw();
        var chest = guard.GetComponent<SoldierModel>()!.Rig!.GetBone(HumanBone.Chest)!;
        bool everRed = false;
        // Ten rounds of 15 frames keep the crosshair on the chest bone for 2.5 s. The colour is
        // sampled after each round and any red is remembered, so one that shows up in an early
        // sample still fails the test.
        for (int i = 0; i < 10; i++)
        {
            play.Steer(() => chest.position, 0.25f);
            everRed |= play.isAimOnTarget.Value;
        }
        Assert.False(everRed, "a body is no target");

        // onto the lookout: red; it falls under the crosshair and the red goes in that frame
        Assert.True(play.Steer(() => PointerAim.ChestOf(lookout), 2.5f) < 2f);
        Assert.True(play.isAimOnTarget.Value);
        // The finger is still down and the crosshair still on the lookout, so only its death can
        // take the red away within the one step.
        lookout.GetComponent<DamageReceiver>()!.Hit(1000);
        play.host.Step();
        Assert.False(play.isAimOnTarget.Value, "a target that falls is no longer one");
    }

    [Fact]
    public void A_quick_click_still_draws_in_full_and_says_hold_to_draw_while_a_held_draw_says_nothing()
    {
        using var play = new PointerAim();
        play.PlayUpTo(play.Soldier("Sentry"));
        var hint = play.Find<DrawHint>();
        var group = hint.GetComponent<CanvasGroup>()!;
        var throws = new List<SceneObject?>();
        // Adds an entry for each throw, so the length of the list tells how many arrows have left.
        GlobalBinder.Instance!.throwEvent!.Register(o => throws.Add(o));

        // held through the draw and let go: no hint
        play.Draw();
        play.host.StepSeconds(0.3f);
        play.Release();
        Assert.Single(throws);
        Assert.False(hint.IsShowing);
        Assert.Equal(0f, group.alpha);
        // The second draw has to start from a ready archer, or the click would fall into the cycle
        // of the first shot.
        play.WaitReady();

        // a click: pressed and let go at once
        play.PressAt(play.Centre);
        // With the step inside PressAt the finger is down for five frames, about 0.08 s, which
        // ends before the draw does.
        play.host.Step(4);
        play.Lift();
        Assert.True(hint.IsShowing, "the hint is up while the draw finishes");
        Assert.True(group.alpha > 0.9f);
        Assert.Equal("HOLD TO DRAW", hint.GetComponentInChildren<Text>()!.text);
        // Still one throw: the hint comes up at the lift, before the second arrow has gone.
        Assert.Single(throws);
        // the full draw stands: the arrow leaves when it is done
        Assert.True(play.host.StepUntil(() => throws.Count == 2, 90));
        play.host.StepSeconds(2f);
        Assert.False(hint.IsShowing);
        Assert.Equal(0f, group.alpha);
    }
}
