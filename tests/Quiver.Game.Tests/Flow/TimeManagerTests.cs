/*
 * Checks how requests to slow, freeze or pause the game combine into the clock's time scale and
 * physics step. Many cases are short scripts of words that a switch turns into TimeManager calls.
 * TimeManagerTests compares the state its operations lead to without letting time pass, while
 * TimeClaimTests also steps the clock and asserts inside the script, so that timed claims can run
 * out. TimeManager is called statically but acts on the current world, so each test opens a host
 * first.
 */
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

public class TimeManagerTests
{
    /// <summary>
    /// Operations from the free state, written as "slow" (explosion: 0.2), "bullet" (0.2 with
    /// half the step), "const0"/"const0.5" (the death panel), "reset"; then the time scale,
    /// fixed step and whether a constant scale holds.
    /// </summary>
    [Theory]
    [InlineData("", 1f, 0.02f, false)]
    [InlineData("slow", 0.2f, 0.02f, false)]
    [InlineData("bullet", 0.2f, 0.01f, false)]
    [InlineData("bullet reset", 1f, 0.02f, false)]
    [InlineData("const0", 0f, 0.02f, true)]
    [InlineData("const0 slow", 0f, 0.02f, true)]
    [InlineData("const0 bullet", 0f, 0.02f, true)]
    [InlineData("const0 const0.5", 0f, 0.02f, true)]
    [InlineData("bullet const0", 0f, 0.01f, true)]
    [InlineData("bullet const0 reset", 1f, 0.02f, false)]
    [InlineData("const0 reset slow", 0.2f, 0.02f, false)]
    [InlineData("const0 reset const0.5", 0.5f, 0.02f, true)]
    public void Operations_lead_to_the_expected_state(string ops, float scale, float step, bool fixedScale)
    {
        using var host = new HeadlessHost();
        // Set before the first TimeManager call, because that call captures the clock's values as
        // the defaults. "bullet" then gives 0.02 * 0.5 = 0.01, and "reset" goes back to 0.02.
        host.World.Clock.FixedDeltaTime = 0.02f;
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "slow": TimeManager.SetTimeScale(0.2f); break;
                case "bullet": TimeManager.SetTimeScale(0.2f, TimeManager.DefaultFixedDeltaTime * 0.5f); break;
                case "reset": TimeManager.ResetTime(); break;
                // Cuts off the word "const" and parses the rest, so "const0.5" gives 0.5. The
                // invariant culture keeps the dot a decimal point on every machine.
                default: TimeManager.SetConstTimeScale(float.Parse(op["const".Length..], System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        Assert.Equal(scale, host.World.Clock.TimeScale, 5);
        Assert.Equal(step, host.World.Clock.FixedDeltaTime, 5);
        // A constant scale holds against later operations until a reset: "const0 const0.5" stays
        // at 0, while "const0 reset const0.5" ends at 0.5.
        Assert.Equal(fixedScale, TimeManager.IsTimeScaleFixed);
    }

    /// <summary>The pause screen's stop among the other operations: "pause", "unpause", then as above.</summary>
    [Theory]
    [InlineData("pause", 0f, 0.02f, false)]
    [InlineData("pause unpause", 1f, 0.02f, false)]
    [InlineData("bullet pause unpause", 0.2f, 0.01f, false)]
    [InlineData("pause slow", 0f, 0.02f, false)]
    [InlineData("pause slow unpause", 0.2f, 0.02f, false)]
    [InlineData("slow pause reset unpause", 1f, 0.02f, false)]
    [InlineData("pause const0 unpause", 0f, 0.02f, true)]
    [InlineData("const0 pause unpause", 0f, 0.02f, true)]
    [InlineData("pause const0 reset", 0f, 0.02f, false)]
    [InlineData("pause const0 reset unpause", 1f, 0.02f, false)]
    [InlineData("pause pause unpause", 1f, 0.02f, false)]
    public void A_pause_stops_time_until_it_ends_and_the_death_freeze_outranks_it(string ops, float scale, float step, bool fixedScale)
    {
        using var host = new HeadlessHost();
        host.World.Clock.FixedDeltaTime = 0.02f;
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                // The pause is a switch, not a counter: "pause pause unpause" is back at 1. It
                // also does not count as a constant scale, so the flag stays false while the scale
                // is 0.
                case "pause": TimeManager.SetPaused(true); break;
                case "unpause": TimeManager.SetPaused(false); break;
                // Under a pause the slowing is remembered, not shown: the scale is 0 until
                // "unpause" brings out the 0.2.
                case "slow": TimeManager.SetTimeScale(0.2f); break;
                case "bullet": TimeManager.SetTimeScale(0.2f, TimeManager.DefaultFixedDeltaTime * 0.5f); break;
                // A reset drops slowing and freeze but not the pause. "pause const0 reset" is
                // still at 0, now with the flag false, and only "unpause" brings it to 1.
                case "reset": TimeManager.ResetTime(); break;
                default: TimeManager.SetConstTimeScale(float.Parse(op["const".Length..], System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        Assert.Equal(scale, host.World.Clock.TimeScale, 5);
        Assert.Equal(step, host.World.Clock.FixedDeltaTime, 5);
        Assert.Equal(fixedScale, TimeManager.IsTimeScaleFixed);
    }

    [Fact]
    public void Defaults_are_captured_at_first_use_before_any_change()
    {
        using var host = new HeadlessHost();
        var clock = host.World.Clock;
        // Uncommon values, so that defaults read from the clock can be told from fixed ones.
        clock.TimeScale = 0.75f;
        clock.FixedDeltaTime = 0.025f;
        // The first use of the service: it must capture 0.75 and 0.025 before it sets the scale to
        // 0.
        TimeManager.SetConstTimeScale(0f);
        clock.FixedDeltaTime = 0.05f; // changed behind the service's back
        TimeManager.ResetTime();
        Assert.Equal(0.75f, clock.TimeScale);
        // The step returns to the captured 0.025, not to the 0.05 written directly to the clock in
        // between.
        Assert.Equal(0.025f, clock.FixedDeltaTime, 5);
        Assert.Equal(0.75f, TimeManager.DefaultTimeScale);
    }

    [Fact]
    public void Worlds_side_by_side_keep_their_own_state()
    {
        using var a = new HeadlessHost();
        TimeManager.SetConstTimeScale(0f);
        // Opening a second host makes its world the current one, so the slowing below goes to b
        // and is not held back by the freeze in a.
        using var b = new HeadlessHost();
        TimeManager.SetTimeScale(0.2f);
        Assert.Equal(0.2f, b.World.Clock.TimeScale);
        a.World.MakeCurrent();
        // Read after switching back to a, so this is a's own freeze, untouched by what happened in
        // b.
        Assert.True(TimeManager.IsTimeScaleFixed);
        Assert.Equal(0f, a.World.Clock.TimeScale);
    }
}

public class TimeClaimTests
{
    /// <summary>
    /// A script in real time: "blast" (an explosion: 0.2 for one real second), "bullet" (0.2 with
    /// half the step, until "done"), "dead" (the death panel's freeze), "reset" (the panel goes),
    /// "pause"/"unpause"; "@t" steps the clock on to t real seconds; "=x" asserts the scale,
    /// "~x" the physics step.
    /// </summary>
    [Theory]
    [InlineData("explosion during bullet time", "bullet @0.2 blast =0.2 ~0.01 @1.4 =0.2 ~0.01 done =1 ~0.02")]
    [InlineData("bullet time ends inside an explosion", "blast @0.1 bullet ~0.01 @0.5 done =0.2 ~0.02 @1.2 =1")]
    [InlineData("explosion ends inside bullet time", "blast @0.5 bullet @1.2 =0.2 ~0.01 done =1 ~0.02")]
    [InlineData("a chain: each blast has its own end", "blast @0.6 blast @1.1 =0.2 @1.7 =1")]
    [InlineData("death panel during both", "blast bullet @0.3 dead =0 @1.5 =0 done =0 reset =1 ~0.02")]
    [InlineData("death panel during both, bullet time first", "bullet @0.2 blast dead =0 reset =1 @1.5 =1")]
    [InlineData("claims made while dead are dropped with the freeze", "dead blast bullet =0 reset =1 ~0.02 @1.5 =1")]
    [InlineData("a blast ending under the pause", "blast pause =0 @1.2 =0 unpause =1")]
    [InlineData("the pause keeps bullet time for after", "bullet pause =0 blast unpause =0.2 ~0.01 @1.2 =0.2 done =1")]
    [InlineData("the death freeze over a pause", "bullet pause dead unpause =0 reset =1")]
    public void The_scale_is_the_slowest_live_claim(string name, string script)
    {
        // The name only labels the case in the test report.
        _ = name;
        // Each step is 0.05 real seconds, so the times used in the scripts fall on whole frames.
        using var host = new HeadlessHost(frameTime: 0.05f);
        host.World.Clock.FixedDeltaTime = 0.02f;
        // Holds only the latest bullet-time claim, for "done" to release.
        TimeManager.Claim? bullet = null;
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            switch (op[0])
            {
                case '@':
                    host.StepUntil(() => host.World.Clock.UnscaledTime >= float.Parse(op[1..], inv) - 1e-4);
                    break;
                case '=':
                    // A script holds several checks, so the message names the failing one and the
                    // time it was made.
                    Assert.True(Math.Abs(float.Parse(op[1..], inv) - host.World.Clock.TimeScale) < 1e-5,
                        $"{op} at {host.World.Clock.UnscaledTime:0.00}s: scale {host.World.Clock.TimeScale}");
                    break;
                case '~':
                    Assert.True(Math.Abs(float.Parse(op[1..], inv) - host.World.Clock.FixedDeltaTime) < 1e-5,
                        $"{op} at {host.World.Clock.UnscaledTime:0.00}s: step {host.World.Clock.FixedDeltaTime}");
                    break;
                default:
                    switch (op)
                    {
                        // Ends by itself after one real second, each blast separately: blasts at 0
                        // and 0.6 end at 1 and 1.6, so the scale is still 0.2 at 1.1 and back to 1
                        // at 1.7.
                        case "blast": TimeManager.Slow(0.2f, realSeconds: 1f); break;
                        // Stays until released and brings its own step of 0.01. That step holds
                        // beside a blast of equal scale whichever came first, and goes back to
                        // 0.02 on release even if the blast is still running.
                        case "bullet": bullet = TimeManager.Slow(0.2f, TimeManager.DefaultFixedDeltaTime * 0.5f); break;
                        case "done": bullet?.Release(); break;
                        case "dead": TimeManager.SetConstTimeScale(0f); break;
                        // Drops the freeze together with the claims made before or during it, so a
                        // blast still within its second does not slow time again.
                        case "reset": TimeManager.ResetTime(); break;
                        case "pause": TimeManager.SetPaused(true); break;
                        case "unpause": TimeManager.SetPaused(false); break;
                        // A misspelt word stops the test instead of being skipped.
                        default: throw new ArgumentException(op);
                    }
                    break;
            }
        }
    }

    [Fact]
    public void Releasing_a_claim_twice_or_after_reset_changes_nothing()
    {
        using var host = new HeadlessHost();
        var a = TimeManager.Slow(0.5f);
        var b = TimeManager.Slow(0.2f);
        b.Release();
        // The second release must not take the claim of a with it: the scale stays at 0.5.
        b.Release();
        Assert.Equal(0.5f, host.World.Clock.TimeScale);
        TimeManager.ResetTime();
        var c = TimeManager.Slow(0.3f);
        // The reset has already dropped a, so releasing it now must leave the newer claim c and
        // its 0.3 alone.
        a.Release();
        Assert.Equal(0.3f, host.World.Clock.TimeScale);
        Assert.True(c.IsLive);
        Assert.False(a.IsLive);
    }
}
