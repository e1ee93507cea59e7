/*
 * Exercises the aim from finger to rotation: edge turning, sway after focus runs out, pitch and
 * yaw limits, and the target look-up that sets isAimOnTarget. Most tests start from Aiming, which
 * builds an ArcherRig, starts a step, presses and waits for aimMode; they then move the pointer,
 * step frames and read AimOffset, Drift or the player's rotation. The second test class covers the
 * input below that, where a pointer relay feeds DefaultInputProvider.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Player;
using static Quiver.Game.Tests.Player.ArcherRig;

namespace Quiver.Game.Tests.Player;

/// <summary>Marks a test target as a hostage.</summary>
internal sealed class TestHostage : Component, IHostage;

/// <summary>
/// Throughout these tests a positive pitch looks down and a positive yaw turns right, while pointer
/// y grows upward. Moving the finger down the screen therefore raises the pitch.
/// </summary>
public class AimTests
{
    /// <summary>
    /// Must equal the host's default frame time: the tests divide by aimSpeed * Frame to turn an
    /// aim change in degrees back into finger pixels.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A rig on a 1440x2960 screen (a 200-pixel edge margin), aiming with the finger at a point.</summary>
    private static ArcherRig Aiming(Vector2 finger, float focusSeconds = 100f, float stability = 1f, float spread = 0.5f, int seed = 7)
    {
        // With a 200-pixel margin the edge zones are x below 200 or above 1240, and y below 200 or
        // above 2760.
        var rig = new ArcherRig(width: 1440, height: 2960);
        // Seeded before the step begins, so two rigs with the same seed sway along the same path
        // and can be compared.
        rig.host.World.Random.Reseed(seed);
        // The default of 100 seconds outlasts the finger-turn tests, which keeps the sway out of
        // their numbers.
        rig.focusFactor.SetValue(focusSeconds);
        rig.stabilityFactor.SetValue(stability);
        rig.focusPercent.SetValue(spread);
        rig.BeginStep();
        rig.Press(finger);
        // Pressing only starts the draw. Aim measurements make sense once aimMode is on, so a draw
        // that never gets there fails here.
        Assert.True(rig.host.StepUntil(() => rig.aimMode.Value, 90));
        return rig;
    }

    // pitch and yaw of the aim in pixels a frame, for a finger resting at a point
    [Theory]
    [InlineData(720, 1480, 0, 0)]          // the middle: a still finger turns nothing
    [InlineData(50, 1480, 0, -10)]         // left margin: keeps turning left, 10 pixels' worth a frame
    [InlineData(1400, 1480, 0, 10)]        // right margin
    [InlineData(720, 50, 10, 0)]           // bottom margin: the aim keeps going down
    [InlineData(720, 2900, -10, 0)]        // top margin: up
    [InlineData(50, 50, 7.0711, -7.0711)]  // a corner: the 10-pixel step shared by both axes
    [InlineData(199, 1480, 0, -1)]         // one pixel inside the margin: only what lies past it
    public void A_finger_resting_in_an_edge_zone_keeps_turning_the_aim_toward_that_edge(float x, float y, float pitch, float yaw)
    {
        // The turn is the depth past the margin line, capped at 10 pixels. At x = 50 the depth is
        // 150, so 10 is used; at x = 199 it is 1, so 1 is used. In the corner 10 is split as 10 /
        // √2 = 7.0711 on each axis.
        using var rig = Aiming(new Vector2(x, y));
        rig.host.Step(3);
        var before = rig.aim.AimOffset;
        // Exactly one frame lies between the two readings, so the difference is the turn per
        // frame.
        rig.host.Step();
        // With the rig's aimSpeed of 2, one pixel is worth 2 / 60 of a degree, and the capped
        // 10-pixel step about 0.33 degrees.
        var step = (rig.aim.AimOffset - before) / (rig.aim.aimSpeed * Frame);
        Assert.Equal(pitch, step.X, 3);
        Assert.Equal(yaw, step.Y, 3);
    }

    [Fact]
    public void A_move_away_from_the_edges_turns_by_its_whole_length()
    {
        using var rig = Aiming(new Vector2(720, 1480));
        rig.host.Step(2);
        var before = rig.aim.AimOffset;
        // 300 pixels right and 100 down in a single frame, staying clear of the margins. The
        // 10-pixel cap belongs to edge turning, so the whole move must come through.
        rig.host.Pointer(new Vector2(1020, 1380), true);
        rig.host.Step();
        var step = (rig.aim.AimOffset - before) / (rig.aim.aimSpeed * Frame);
        Assert.Equal(100f, step.X, 3);  // finger down 100 pixels: the aim pitches down
        Assert.Equal(300f, step.Y, 3);  // finger right 300 pixels: the aim turns right
    }

    [Fact]
    public void A_still_finger_during_the_steady_phase_leaves_the_aim_on_its_start_rotation()
    {
        using var rig = Aiming(new Vector2(720, 1480), focusSeconds: 2f);
        var start = rig.player.transform.localRotation;
        // Stays inside the 2 seconds of focus, where no drift may be added.
        rig.host.StepSeconds(1.5f);
        Assert.True(MathQ.Angle(start, rig.player.transform.localRotation) < 0.01f);
        Assert.Equal(Vector3.Zero, rig.aim.Drift);
    }

    [Fact]
    public void Focus_holds_for_the_focus_time_then_one_soft_pulse_and_the_drift_begins()
    {
        using var rig = Aiming(new Vector2(720, 1480), focusSeconds: 2f);
        // Ends just short of the 2-second focus time, so a focus that runs out early is caught.
        rig.host.StepSeconds(1.95f);
        Assert.True(rig.isFocus.Value);
        Assert.Equal(Vector3.Zero, rig.aim.Drift);
        Assert.Empty(rig.services.Haptics.Pulses);

        // Carries the total to 2.95 seconds. The run goes on well after focus ends to show that
        // the pulse is given once and not repeated every frame.
        rig.host.StepSeconds(1f);
        Assert.False(rig.isFocus.Value);
        Assert.NotEqual(Vector3.Zero, rig.aim.Drift);
        Assert.Equal(new[] { HapticPulse.Soft }, rig.services.Haptics.Pulses);
        Assert.True(MathQ.Angle(Quaternion.Identity, rig.player.transform.localRotation) > 0.01f || rig.aim.AimOffset != Vector3.Zero);
    }

    [Theory]
    [InlineData(1f, 4f, 4f)]   // four times the stability, a quarter of the drift
    [InlineData(2f, 0.5f, 0.25f)]
    public void The_drift_shrinks_in_proportion_to_the_stability(float stabilityA, float stabilityB, float ratioBtoA)
    {
        // Each call builds a fresh rig with the same default seed, so the two drifts differ by the
        // stability alone.
        Vector3 Drift(float stability)
        {
            using var rig = Aiming(new Vector2(720, 1480), focusSeconds: 0.1f, stability: stability);
            rig.host.StepSeconds(1f);
            return rig.aim.Drift;
        }
        var a = Drift(stabilityA);
        var b = Drift(stabilityB);
        // Makes sure there is a real drift to measure before the ratio is taken; near zero the
        // ratio would mean little.
        Assert.True(a.Length() > 1f);
        // Drift is inverse to stability, so A's drift over B's equals B's stability over A's: from
        // 1 to 4 the ratio is 4, from 2 to 0.5 it is 0.25.
        Assert.Equal(ratioBtoA, a.Length() / b.Length(), 3);
        // Stability scales the length only; the direction of the sway stays the same.
        Assert.True(Vector3.Distance(Vector3.Normalize(a), Vector3.Normalize(b)) < 1e-4f);
    }

    [Fact]
    public void A_tight_crosshair_still_drifts_by_a_fifth()
    {
        Vector3 Drift(float spread)
        {
            using var rig = Aiming(new Vector2(720, 1480), focusSeconds: 0.1f, spread: spread);
            rig.host.StepSeconds(0.5f);
            return rig.aim.Drift;
        }
        // The spread acts with a floor of 0.2: 0.01 drifts exactly as 0.2 does, and 0.4, above the
        // floor, drifts twice as far.
        var nearZero = Drift(0.01f);
        Assert.True(nearZero.Length() > 0f);
        Assert.True(Vector3.Distance(nearZero, Drift(0.2f)) < 1e-4f);
        Assert.True(Vector3.Distance(nearZero * 2f, Drift(0.4f)) < 1e-3f);
    }

    // a minute of holding, focus long gone: the view stays upright, never rolls and stops at its limits
    [Theory]
    [InlineData(720, 1480)]   // the middle: only the sway moves the aim
    [InlineData(50, 1480)]    // left edge
    [InlineData(1400, 1480)]  // right edge
    [InlineData(720, 50)]     // bottom edge: the aim went into the ground and over
    [InlineData(720, 2900)]   // top edge
    [InlineData(50, 50)]      // a corner
    [InlineData(1400, 2900)]
    public void A_minute_of_holding_anywhere_never_flips_rolls_or_passes_the_pitch_limit(float x, float y)
    {
        // Focus is gone after 0.2 seconds and the spread is at 1, so nearly the whole minute runs
        // with sway on top of any edge turn.
        using var rig = Aiming(new Vector2(x, y), focusSeconds: 0.2f, spread: 1f);
        float limit = rig.aim.pitchLimit;
        // The height of a unit forward vector is the sine of its pitch, so the limit is compared
        // as a sine. The small addition absorbs rounding.
        float maxSin = MathF.Sin(limit * MathQ.Deg2Rad) + 1e-3f;
        float widest = 0f;
        // 3600 frames at 60 a second. The checks run in every frame because a flip could right
        // itself before the end.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            rig.host.Step();
            var t = rig.player.transform;
            // Without roll, up.Y is the cosine of the pitch, and it would go negative if the
            // archer tipped over.
            Assert.True(t.up.Y > 0.3f, $"frame {frame}: the archer is upright (up {t.up})");
            Assert.True(MathF.Abs(t.right.Y) < 1e-3f, $"frame {frame}: no roll (right {t.right})");
            Assert.True(MathF.Abs(t.forward.Y) <= maxSin, $"frame {frame}: within the pitch limit (forward {t.forward})");
            // The view is checked apart from the archer, because the camera's pose comes from its
            // own follow and look-at points.
            var cam = MainCamera.pose;
            Assert.True(cam.up.Y > 0.3f && MathF.Abs(cam.right.Y) < 1e-2f, $"frame {frame}: the view is upright and level (up {cam.up}, right {cam.right})");
            Assert.True(rig.aim.Drift.Length() <= rig.aim.SwayRadius + 1e-3f, $"frame {frame}: the sway stays in its circle");
            widest = MathF.Max(widest, rig.aim.Drift.Length());
        }
        Assert.True(rig.aimMode.Value, "still aiming after a minute");
        // Guards the other side of the circle check: a sway stuck at zero would pass that one.
        Assert.True(widest > rig.aim.SwayRadius * 0.5f, "the sway still wanders its circle");
        // Below y = 200 the finger rests in the bottom zone and above 2760 in the top zone, so a
        // minute of turning must end at the limit. Elsewhere only sway moves the pitch, and it
        // just has to stay inside.
        if (y < 200) Assert.Equal(limit, PitchOf(rig), 1);        // held at the bottom: stopped at the limit, looking down
        else if (y > 2760) Assert.Equal(-limit, PitchOf(rig), 1);
        else Assert.InRange(MathF.Abs(PitchOf(rig)), 0f, limit);
    }

    [Fact]
    public void Held_mid_screen_the_sway_keeps_the_aim_close_to_where_the_finger_put_it()
    {
        using var rig = Aiming(new Vector2(720, 1480), focusSeconds: 0.2f, spread: 1f);
        var start = rig.player.transform.forward;
        float widest = 0f;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            rig.host.Step();
            // Compares forward directions, so pitch and yaw count together as one angle from the
            // starting aim.
            widest = MathF.Max(widest, MathQ.Angle(start, rig.player.transform.forward));
        }
        // the circle's radius in pixels, turned into degrees as the finger's travel is
        float bound = rig.aim.SwayRadius * rig.aim.aimSpeed * Frame * 1.5f + 0.1f;
        // The bound allows half as much again as the radius in degrees, plus a tenth of a degree.
        Assert.True(widest < bound, $"the aim wandered {widest:0.00} degrees (bound {bound:0.00})");
        Assert.True(widest > 0.05f, "it does sway");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void A_steadier_bow_sways_within_a_smaller_circle(float stability)
    {
        using var rig = Aiming(new Vector2(720, 1480), focusSeconds: 0.1f, stability: stability, spread: 1f);
        // The radius is a share of the screen height, divided by stability: at stability 4 the
        // circle is a quarter as wide.
        Assert.Equal(2960f * rig.aim.swayRadiusPerHeight / stability, rig.aim.SwayRadius, 3);
        rig.host.StepSeconds(30f);
        Assert.InRange(rig.aim.Drift.Length(), 0f, rig.aim.SwayRadius + 1e-3f);
    }

    [Fact]
    public void The_edge_turn_stops_at_the_steps_yaw_limit_and_a_finger_moved_back_turns_at_once()
    {
        // Built by hand instead of through Aiming, because the yaw limit has to be set before
        // BeginStep hands the step to the player.
        var rig = new ArcherRig(width: 1440, height: 2960);
        using (rig)
        {
            rig.focusFactor.SetValue(100f);
            rig.step.aimYawLimit = 30f;
            rig.BeginStep();
            // Read before the press: the yaw limit is measured from the heading at which the step
            // starts.
            float heading = YawOf(rig), pitch = PitchOf(rig);
            rig.Press(new Vector2(1400, 1480));
            Assert.True(rig.host.StepUntil(() => rig.aimMode.Value, 90));
            // The edge turns about 0.33 degrees a frame, or 20 a second, so 30 degrees are reached
            // in 1.5 seconds. The remaining time pushes against the limit.
            rig.host.StepSeconds(20f);
            // The difference is wrapped because yaw may pass 360: from 350 to 20 is -330
            // unwrapped, but 30 once wrapped.
            Assert.Equal(30f, MathQ.Wrap180(YawOf(rig) - heading), 1);
            Assert.Equal(pitch, PitchOf(rig), 2);

            // off the edge and a little back: the aim comes away from the limit that frame, no wind-up to undo
            rig.host.Pointer(new Vector2(720, 1480), true);
            rig.host.Step();
            rig.host.Pointer(new Vector2(620, 1480), true);
            // The last 100 pixels to the left alone are worth 3.3 degrees, enough to fall below
            // 29. Had the aim stored up 20 seconds of pushing, it would still sit at 30.
            rig.host.StepSeconds(0.5f);
            Assert.True(MathQ.Wrap180(YawOf(rig) - heading) < 29f);

            // the other way, the same limit
            rig.host.Pointer(new Vector2(30, 1480), true);
            // From one limit to the other is at most 60 degrees, 3 seconds at the edge rate, so 30
            // seconds again includes a long push against the stop.
            rig.host.StepSeconds(30f);
            Assert.Equal(-30f, MathQ.Wrap180(YawOf(rig) - heading), 1);
        }
    }

    [Fact]
    public void A_draw_that_starts_tipped_is_aimed_level_and_upright()
    {
        using var rig = new ArcherRig(width: 1440, height: 2960);
        rig.focusFactor.SetValue(100f);
        // a focus high above: the archer starts the draw looking up at it
        rig.focus.position = new Vector3(8f, 12f, 10f);
        rig.BeginStep();
        // A finger in the right margin keeps the yaw turning, which is what could bring roll in
        // when the archer is already pitched.
        rig.Press(new Vector2(1400, 1480));
        Assert.True(rig.host.StepUntil(() => rig.aimMode.Value, 90));
        for (int frame = 0; frame < 600; frame++)
        {
            // With no roll the right axis stays horizontal, whatever the pitch and yaw.
            rig.host.Step();
            Assert.True(MathF.Abs(rig.player.transform.right.Y) < 1e-3f, $"frame {frame}: turning sideways from a pitched start adds no roll");
        }
    }

    /// <summary>
    /// Wrapped so that looking up reads as negative: an angle of 350 becomes -10 and can be
    /// compared with the limits.
    /// </summary>
    private static float PitchOf(ArcherRig rig) => MathQ.Wrap180(rig.player.transform.localEulerAngles.X);
    /// <summary>
    /// Left unwrapped; callers wrap the difference between two headings instead.
    /// </summary>
    private static float YawOf(ArcherRig rig) => rig.player.transform.localEulerAngles.Y;

    [Fact]
    public void The_target_look_up_runs_four_times_a_second_and_a_wall_in_front_answers_no()
    {
        using var rig = Aiming(new Vector2(720, 1480));
        rig.host.Step();
        // Taken after a step with the aim at rest, so the boxes below can be placed on the line of
        // sight.
        var cam = MainCamera.pose;
        var ahead = cam.position + cam.forward * 15f;
        var enemy = Box("Soldier", ahead, "Target");
        // The tag alone is not enough: a target also needs a receiver, as the crate at the end of
        // this test shows.
        enemy.AddComponent<DamageReceiver>();

        // Look-ups are 15 frames apart, so a wait of 20 includes one wherever the cycle stands.
        Assert.True(rig.host.StepUntil(() => rig.isAimOnTarget.Value, 20));
        // onto a wall: the wall is hit first, the arrow would stop in it, so no red at the next look
        var wall = Box("Wall", cam.position + cam.forward * 8f, "Untagged");
        Assert.True(rig.host.StepUntil(() => !rig.isAimOnTarget.Value, 16));
        // 0.6 seconds span at least two look-ups, so the flag must stay off and not flicker back.
        rig.host.StepSeconds(0.6f);
        Assert.False(rig.isAimOnTarget.Value);
        SceneObject.Destroy(wall);
        Assert.True(rig.host.StepUntil(() => rig.isAimOnTarget.Value, 16));

        // a hostage in front reads as no target
        var hostage = enemy.AddComponent<TestHostage>();
        Assert.True(rig.host.StepUntil(() => !rig.isAimOnTarget.Value, 20));

        // back on a soldier, then onto nothing at all
        SceneObject.Destroy(hostage);
        // Only the hostage component was removed, so the same box counts as a soldier again.
        Assert.True(rig.host.StepUntil(() => rig.isAimOnTarget.Value, 20));
        enemy.transform.position += new Vector3(0, 50, 0);
        Assert.True(rig.host.StepUntil(() => !rig.isAimOnTarget.Value, 20));

        // a "Target" collider with no receiver above it has nothing to hurt: no red
        var bare = Box("Crate", ahead, "Target");
        // Switched on by hand because it is already off: only a look-up that finds no target can
        // clear it.
        rig.isAimOnTarget.SetValue(true);
        rig.host.StepSeconds(0.6f);
        Assert.False(rig.isAimOnTarget.Value);
        SceneObject.Destroy(bare);
    }

    [Fact]
    public void Looking_up_targets_is_limited_by_the_repeater()
    {
        using var host = new HeadlessHost();
        var repeater = new Repeater();
        var results = new List<bool>();
        // The gate is asked once a frame. At 60 frames a second 0.25 seconds are 15 frames, so 31
        // calls cover indexes 0 to 30 and three openings.
        for (int i = 0; i < 31; i++)
        {
            results.Add(repeater.Set(0.25f));
            host.Step();
        }
        // the first call, then one every 15 frames of 1/60 s
        Assert.Equal(new[] { 0, 15, 30 }, results.Select((r, i) => (r, i)).Where(p => p.r).Select(p => p.i));

        // Half speed shows that the interval runs on game time.
        host.World.Clock.TimeScale = 0.5f;
        var slow = new Repeater();
        Assert.True(slow.Set(0.25f));
        host.Step(16);
        Assert.False(slow.Set(0.25f)); // 16 real frames are only 0.133 s of game time
        // 30 frames in all: 30 / 60 * 0.5 = 0.25 seconds of game time, just enough to open again.
        host.Step(14);
        Assert.True(slow.Set(0.25f));
    }

    [Fact]
    public void Ending_the_aim_clears_the_target_flag()
    {
        using var rig = Aiming(new Vector2(720, 1480));
        // Set by hand, since nothing stands in view. Lifting the finger has to clear it at once,
        // without waiting for a look-up.
        rig.isAimOnTarget.SetValue(true);
        rig.Lift(new Vector2(720, 1480));
        Assert.False(rig.isAimOnTarget.Value);
    }

    /// <summary>
    /// The tag is given at construction, and the box is thin along z, the way the camera looks at
    /// the start of these tests.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at, string tag)
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = at;
        o.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.5f);
        return o;
    }
}

/// <summary>
/// Covers how presses reach the provider: through the relay it wires itself, past controls lying
/// above the touch area, and with no relay at all.
/// </summary>
public class InputProviderTests
{
    [Fact]
    public void The_relay_is_rewired_to_drive_the_touch_state_alone()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        var area = new SceneObject("TouchArea");
        area.transform.SetParent(canvas.transform, false);
        RectTransform.Of(area).Stretch();
        area.AddComponent<Image>();
        var relay = area.AddComponent<PointerEventRelay>();
        // Counts calls to a handler placed on the relay before the provider takes over. It must
        // stay at zero.
        int stale = 0;
        relay.On(PointerEventType.PointerDown, _ => stale++);
        var provider = new SceneObject("Player").AddComponent<DefaultInputProvider>();
        provider.eventTrigger = relay;
        // Gives the provider a frame to start and wire the relay before its entries are checked.
        host.Step();

        Assert.Equal(new[] { PointerEventType.PointerUp, PointerEventType.PointerDown }, relay.entries.Select(e => e.eventType));
        host.Pointer(300, 200, true);
        host.Step();
        Assert.True(provider.IsTouch);
        Assert.Equal(0, stale);
        Assert.Equal(new Vector3(300, 200, 0), provider.MousePosition);
        // Reading the position does not use it up: two reads in one frame agree.
        Assert.Equal(provider.MousePosition, provider.MousePosition);
        host.Pointer(320, 260, true);
        host.Step();
        Assert.Equal(new Vector3(320, 260, 0), provider.MousePosition);
        host.Pointer(320, 260, false);
        host.Step();
        Assert.False(provider.IsTouch);
    }

    [Fact]
    public void A_press_taken_by_a_button_above_the_touch_area_starts_no_draw()
    {
        using var rig = new ArcherRig();
        rig.BeginStep();
        int clicks = 0;
        rig.hudButton.onClick.AddListener(() => clicks++);
        // Throws away what starting the step logged, so the check below sees only what the press
        // caused.
        rig.Take();
        rig.Press(ButtonPoint);
        // Holds long enough for a draw to start if the touch area had received the press.
        rig.host.StepSeconds(1.2f);
        rig.Lift(ButtonPoint);
        Assert.False(rig.input.IsTouch);
        // An empty log means that none of the watched flags, cameras or throw signals changed.
        Assert.Empty(rig.Take());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_missing_relay_is_reported_and_nothing_breaks()
    {
        using var host = new HeadlessHost();
        // Opened before the provider exists, so a report made while it starts is captured too.
        using var log = new LogCapture();
        var provider = new SceneObject("Player").AddComponent<DefaultInputProvider>();
        host.Step(3);
        Assert.False(provider.IsTouch);
        Assert.Contains(log.Lines, l => l.Contains("eventTrigger"));
    }
}
