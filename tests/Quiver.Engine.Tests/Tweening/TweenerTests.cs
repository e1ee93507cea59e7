/*
 * Pins down how single tweens behave over time: landing, delays, loops, pausing, restarting, time
 * scales and errors. Nearly all the tests run on a TweenTestKit whose frames last 0.02 s, so a 0.1
 * s tween takes exactly five steps and expected values can be worked out by hand. Tweens drive
 * local variables through getter and setter lambdas or move a SceneObject, and nothing advances
 * until the kit steps. Callback order is checked through the kit's journal, whose entries read
 * label@frame.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Tweening;

public class TweenerTests
{
    [Fact]
    public void A_tween_lands_on_its_end_value_on_the_frame_its_duration_runs_out()
    {
        using var k = new TweenTestKit();
        float v = 0;
        // Linear over five frames, so each step adds 10 * 0.02 / 0.1 = 2: the value is 2 after one
        // frame and 8 after four.
        var t = Tween.To(null, () => v, x => v = x, 10f, 0.1f).SetEase(Ease.Linear);
        k.Step();
        Assert.Equal(2f, v, 4);
        k.Step(3);
        Assert.Equal(8f, v, 4);
        Assert.True(t.IsActive);
        k.Step();
        // Compared without tolerance, unlike the values on the way: the last frame must give the
        // end value itself, not a sum of rounded steps.
        Assert.Equal(10f, v);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_time_from_that_frame_like_a_wait()
    {
        using var k = new TweenTestKit();
        k.Step(3);
        var o = new SceneObject("o");
        var g = o.AddComponent<Gauge>();
        // Three frames have gone by, so the end is due at frame 8; a tween that counted from the
        // start of the world would finish too early.
        int madeAt = k.Frame;
        var t = Tween.To(g, () => g.value, x => g.value = x, 1f, 0.1f).OnComplete(k.Note("done"));
        k.Step(5);
        Assert.Equal(new[] { $"done@{madeAt + 5}" }, k.Journal);
    }

    [Fact]
    public void Callbacks_run_in_order_and_the_start_value_is_read_when_the_delay_has_passed()
    {
        using var k = new TweenTestKit();
        float v = 0;
        int updates = 0;
        var t = Tween.To(null, () => v, x => v = x, 10f, 0.1f)
            .SetDelay(0.1f)
            .OnStart(k.Note("start"))
            .OnUpdate(() => updates++)
            .OnStepComplete(k.Note("step"))
            .OnComplete(k.Note("complete"))
            .OnKill(k.Note("kill"));
        // Two frames before the change and three after make up the 0.1 s delay, so the start falls
        // on frame 5 and reads 5, not the 0 that v held when the tween was made.
        k.Step(2);
        v = 5; // changed during the delay: the tween goes from here
        k.Step(3);
        Assert.Equal(new[] { "start@5" }, k.Journal);
        Assert.Equal(5f, t.StartValue);
        k.Step(5);
        Assert.Equal(new[] { "start@5", "step@10", "complete@10", "kill@10" }, k.Journal);
        Assert.Equal(10f, v);
        // Updates come in frames 5 to 10, which makes six; the delay frames bring none.
        Assert.Equal(6, updates); // one at the start, one per frame after
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("o");
        o.transform.position = new Vector3(1, 2, 3);
        // SetRelative turns the end value into an offset from the start: (1, 2, 3) + (0, 10, 0) =
        // (1, 12, 3).
        o.transform.MoveTo(new Vector3(0, 10, 0), 0.1f).SetRelative();
        k.Step(5);
        Assert.Equal(new Vector3(1, 12, 3), o.transform.position);

        // From() jumps to the given value at once and plays back to the current one
        o.transform.localScale = Vector3.One;
        o.transform.ScaleTo(2f, 0.1f).From();
        // Checked before any step, because From must write the value at the call; otherwise the
        // old scale would show for a frame.
        Assert.Equal(new Vector3(2), o.transform.localScale);
        k.Step(5);
        Assert.Equal(Vector3.One, o.transform.localScale);

        // From(value): scale set to 1.1 and tweened back to 1
        o.transform.ScaleTo(1f, 0.2f).From(new Vector3(1.1f)).SetEase(Ease.OutBack);
        Assert.Equal(new Vector3(1.1f), o.transform.localScale);
        k.Step(10);
        // OutBack overshoots its end on the way, so this also shows that the overshoot is gone by
        // the last frame.
        Assert.Equal(Vector3.One, o.transform.localScale);
    }

    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_0_while_real_time_ones_run()
    {
        using var k = new TweenTestKit();
        float game = 0, real = 0;
        var g = Tween.To(null, () => game, x => game = x, 1f, 0.1f).SetEase(Ease.Linear);
        var r = Tween.To(null, () => real, x => real = x, 1f, 0.1f).SetEase(Ease.Linear).SetRealTime();
        k.Step(2);
        Assert.Equal(0.4f, game, 4);
        // Both tweens stand at 0.4 here. Three more frames finish the real-time one, while the
        // game-time one gets no time at all.
        Time.timeScale = 0;
        k.Step(3);
        Assert.Equal(0.4f, game, 4);
        Assert.Equal(1f, real);
        Assert.False(r.IsActive);
        Assert.True(g.IsActive);
        Time.timeScale = 0.5f;
        // At half speed a frame is worth 0.01 s, so the 0.06 s still to run takes six frames.
        k.Step(6);
        Assert.Equal(1f, game);
        Assert.False(g.IsActive);
    }

    [Fact]
    public void Real_time_delay_and_per_tween_time_scale()
    {
        using var k = new TweenTestKit();
        Time.timeScale = 0;
        float v = 0;
        Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear).SetDelay(0.1f).SetRealTime().OnComplete(k.Note("real"));
        Time.timeScale = 1;
        float w = 0;
        Tween.To(null, () => w, x => w = x, 1f, 0.1f).SetEase(Ease.Linear).SetTimeScale(2f).OnComplete(k.Note("fast"));
        Time.timeScale = 0;
        // Ten frames cover the 0.1 s delay and the 0.1 s run of the real-time tween; the other
        // one, on game time, stays at its start meanwhile.
        k.Step(10);
        Assert.Equal(new[] { "real@10" }, k.Journal);
        Time.timeScale = 1;
        // With its own scale of 2 each frame counts 0.04 s, so 0.1 s needs 2.5 frames and the end
        // comes on the third, frame 13.
        k.Step(3);
        Assert.Equal(new[] { "real@10", "fast@13" }, k.Journal);
    }

    /// <summary>
    /// Yoyo ends at the start value after an even number of loops and at the end value after an odd
    /// one. Incremental adds the span of 1 on each pass, so three loops reach 3.
    /// </summary>
    public static TheoryData<int, LoopType, float, int> LoopCases => new()
    {
        // loops, type, value at the end, step completions
        { 3, LoopType.Restart, 1f, 3 },
        { 2, LoopType.Yoyo, 0f, 2 },
        { 3, LoopType.Yoyo, 1f, 3 },
        { 3, LoopType.Incremental, 3f, 3 },
        { 1, LoopType.Yoyo, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_end_where_their_type_says(int loops, LoopType type, float end, int steps)
    {
        using var k = new TweenTestKit();
        float v = 0;
        int stepCount = 0, completions = 0;
        var t = Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => stepCount++).OnComplete(() => completions++);
        // Stops one frame short of the end, at frame 14 for three loops, so that the next step
        // alone must complete the tween.
        k.Step(5 * loops - 1);
        Assert.True(t.IsActive);
        k.Step();
        Assert.False(t.IsActive);
        Assert.Equal(end, v, 5);
        Assert.Equal(steps, stepCount);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_plays_the_ease_backwards_on_the_way_back()
    {
        using var k = new TweenTestKit();
        float v = 0;
        Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetEase(Ease.InQuad).SetLoops(-1, LoopType.Yoyo);
        k.Step(1);
        float forward = v; // InQuad(0.2)
        // Frame 9 is 0.08 s into the way back, which mirrors 0.02 s of the way out: both give 0.2
        // squared, 0.04. An ease applied afresh to the return would give another value.
        k.Step(8);
        Assert.Equal(forward, v, 4); // 0.02 s before the end of the way back: the same point
        k.Step(1);
        Assert.Equal(0f, v, 5);
        k.Step(5);
        Assert.Equal(1f, v, 5);
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void Incremental_rotation_loops_carry_on_turning()
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("o");
        o.transform.LocalRotateTo(new Vector3(0, 90, 0), 0.1f).SetLoops(3, LoopType.Incremental);
        k.Step(15);
        // Measured as an angle, since a quaternion and its negation are the same rotation and
        // comparing components could fail on a correct result.
        Assert.True(MathQ.Angle(MathQ.Euler(0, 270, 0), o.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void A_long_frame_crosses_several_loop_ends_with_one_step_callback_each()
    {
        // One frame of 0.25 s holds two whole loops of 0.1 s and 0.05 s of a third, hence two step
        // callbacks and a value of 0.5.
        using var k = new TweenTestKit(frameTime: 0.25f);
        float v = 0;
        int steps = 0;
        Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);
        k.Step();
        Assert.Equal(2, steps);
        Assert.Equal(0.5f, v, 4);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_it()
    {
        using var k = new TweenTestKit();
        float v = 0;
        var t = Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear);
        k.Step(2);
        t.Pause();
        // Ten frames would be enough to finish twice over, so a value still at 0.4 proves that
        // paused time is not caught up later.
        k.Step(10);
        Assert.Equal(0.4f, v, 4);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        Assert.Equal(0.4f, t.ElapsedPercentage(), 4);
        Assert.Equal(0.04f, t.Elapsed(), 4);
        t.Play();
        k.Step(3);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_value_and_plays_again()
    {
        using var k = new TweenTestKit();
        float v = 0;
        var t = Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1);
        k.Step(3);
        t.Restart();
        // No step lies between Restart and this check: the start value is written back by the call
        // itself.
        Assert.Equal(0f, v);
        k.Step(1);
        Assert.Equal(0.2f, v, 4);
    }

    [Fact]
    public void Value_tweens_hand_each_value_to_their_callback()
    {
        using var k = new TweenTestKit();
        var seen = new List<int>();
        // The callback first hears 20, after one frame; the start value 0 is not handed over.
        Tween.Value(0, 100, 0.1f, seen.Add).SetEase(Ease.Linear);
        // Starts at -1, outside the tween's range, so a weight above 0 can only come from the
        // callback.
        float weight = -1;
        Tween.Value(0f, 1f, 0.1f, w => weight = w);
        k.Step();
        Assert.Equal(new[] { 20 }, seen);
        Assert.True(weight > 0);
        k.Step(4);
        Assert.Equal(new[] { 20, 40, 60, 80, 100 }, seen);
        Assert.Equal(1f, weight);
    }

    [Fact]
    public void Colours_vectors_and_rotations_reach_their_end_values()
    {
        using var k = new TweenTestKit();
        var c = Color.White;
        var v2 = Vector2.Zero;
        var q = Quaternion.Identity;
        Tween.To(null, () => c, x => c = x, new Color(1, 0, 0, 0.5f), 0.1f);
        Tween.To(null, () => v2, x => v2 = x, new Vector2(3, -4), 0.1f).SetEase(Ease.OutBack);
        var end = MathQ.Euler(10, 200, 30);
        Tween.To(null, () => q, x => q = x, end, 0.1f);
        k.Step(2);
        Assert.InRange(c.g, 0.01f, 0.99f);
        k.Step(3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), c);
        Assert.Equal(new Vector2(3, -4), v2);
        // Exact equality again: the rotation must finish on the given quaternion rather than on an
        // interpolated neighbour.
        Assert.Equal(end, q);
    }

    [Fact]
    public void Turn_towards_ends_facing_the_point()
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("head");
        o.transform.position = new Vector3(0, 1, 0);
        // The point lies at the object's own height, so the direction to it is pure +X; 0.5 s is
        // 25 frames.
        o.transform.TurnTowards(new Vector3(5, 1, 0), 0.5f).SetEase(Ease.Linear);
        k.Step(25);
        Assert.True(Vector3.Distance(Vector3.UnitX, o.transform.forward) < 1e-4f);
    }

    [Fact]
    public void A_throwing_setter_is_reported_and_the_tween_dropped()
    {
        using var k = new TweenTestKit();
        // The kit rethrows errors by default, which would end the test at the first one; switched
        // off, the world counts them instead.
        k.World.RethrowErrors = false;
        int calls = 0;
        float ok = 0;
        Tween.To(null, () => 0f, _ => { calls++; throw new InvalidOperationException("bad setter"); }, 1f, 0.1f);
        Tween.To(null, () => ok, x => ok = x, 1f, 0.1f);
        k.Step(10);
        // One call in ten frames shows the tween was dropped after its first throw, while the
        // healthy one beside it still reaches 1.
        Assert.Equal(1, calls);
        Assert.Equal(1, k.World.ErrorCount);
        Assert.Equal(1f, ok);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_tween_carries_on()
    {
        using var k = new TweenTestKit();
        k.World.RethrowErrors = false;
        float v = 0;
        Tween.To(null, () => v, x => v = x, 1f, 0.1f).OnStart(() => throw new InvalidOperationException("bad callback")).OnComplete(k.Note("done"));
        k.Step(5);
        Assert.Equal(1, k.World.ErrorCount);
        // A failing callback costs the tween nothing: it still ends on frame 5, where a failing
        // setter would have dropped it.
        Assert.Equal(new[] { "done@5" }, k.Journal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tween_of_no_duration_jumps_to_its_end_in_the_frame_it_was_made(float duration)
    {
        using var k = new TweenTestKit();
        float v = 0;
        // Endless loops are asked for on purpose: with no duration a loop would never use up any
        // time, so the tween must complete once and leave the active list.
        Tween.To(null, () => v, x => v = x, 3f, duration).SetLoops(-1).OnComplete(k.Note("done"));
        k.Step();
        Assert.Equal(3f, v);
        Assert.Equal(new[] { "done@1" }, k.Journal);
        Assert.Equal(0, Tween.ActiveCount);
    }
}
