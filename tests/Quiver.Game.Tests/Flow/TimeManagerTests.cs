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
        host.World.Clock.FixedDeltaTime = 0.02f;
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "slow": TimeManager.SetTimeScale(0.2f); break;
                case "bullet": TimeManager.SetTimeScale(0.2f, TimeManager.DefaultFixedDeltaTime * 0.5f); break;
                case "reset": TimeManager.ResetTime(); break;
                default: TimeManager.SetConstTimeScale(float.Parse(op["const".Length..], System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        Assert.Equal(scale, host.World.Clock.TimeScale, 5);
        Assert.Equal(step, host.World.Clock.FixedDeltaTime, 5);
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
                case "pause": TimeManager.SetPaused(true); break;
                case "unpause": TimeManager.SetPaused(false); break;
                case "slow": TimeManager.SetTimeScale(0.2f); break;
                case "bullet": TimeManager.SetTimeScale(0.2f, TimeManager.DefaultFixedDeltaTime * 0.5f); break;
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
        clock.TimeScale = 0.75f;
        clock.FixedDeltaTime = 0.025f;
        TimeManager.SetConstTimeScale(0f);
        clock.FixedDeltaTime = 0.05f; // changed behind the service's back
        TimeManager.ResetTime();
        Assert.Equal(0.75f, clock.TimeScale);
        Assert.Equal(0.025f, clock.FixedDeltaTime, 5);
        Assert.Equal(0.75f, TimeManager.DefaultTimeScale);
    }

    [Fact]
    public void Worlds_side_by_side_keep_their_own_state()
    {
        using var a = new HeadlessHost();
        TimeManager.SetConstTimeScale(0f);
        using var b = new HeadlessHost();
        TimeManager.SetTimeScale(0.2f);
        Assert.Equal(0.2f, b.World.Clock.TimeScale);
        a.World.MakeCurrent();
        Assert.True(TimeManager.IsTimeScaleFixed);
        Assert.Equal(0f, a.World.Clock.TimeScale);
    }
}
