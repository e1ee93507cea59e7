using System.Globalization;
using System.Numerics;
using Quiver.Game.Enemies;
using AIState = Quiver.Game.Enemies.SoldierController.AIState;

namespace Quiver.Game.Tests.Enemies;

/// <summary>
/// What a soldier does and when, in game seconds from its step's begin: it looks every quarter
/// second, warns half a second after it sees the archer and shoots two seconds later, walks to a
/// fallen comrade and looks down for three seconds, and drops everything for cover at the alarm.
/// </summary>
public class SoldierStateTests
{
    /// <summary>An event the case makes happen at a game time after the step began.</summary>
    public sealed record Act(float at, string what);

    public static TheoryData<string, string> Timelines => new()
    {
        // sees the archer at the first look (0.25), warns 0.5 s later, shoots 2 s after that
        { "sees the archer", "Warning@0.75 FirstShoot@2.75" },
        { "sees the archer and a fallen comrade in the same look", "Warning@0.75 FirstShoot@2.75" },
        { "the alarm goes up during the warning, no cover", "Warning@0.75 Shooting@1.50" },
        // the alarm at 0.5 cancels the warning still pending; 3 m to cover at 4 m/s
        { "the alarm goes up before the warning, cover 3 m away", "Shooting@1.27" },
        // walks 4.5 m at 4 m/s from 0.5, arrives about 1.63, looks down 3 s
        { "a fallen comrade in view", "GoToCheck@0.25 FirstShoot@4.63" },
        { "a fallen comrade whose way is refused", "GoToCheck@0.25 FirstShoot@3.50" },
        { "a wall breaks behind an unaware soldier", "Warning@1.50 FirstShoot@3.50" },
        { "a wall breaks while the soldier warns", "Warning@0.75 FirstShoot@2.75" },
        { "the archer behind a wall", "" },
        { "killed before the step begins", "" },
        { "killed while it warns", "Warning@0.75" },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void A_soldier_goes_through_its_states_on_time(string scenario, string expected)
    {
        using var rig = new SoldierRig();
        var acts = new List<Act>();
        Guard sentry;
        switch (scenario)
        {
            case "sees the archer":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10));
                break;
            case "sees the archer and a fallen comrade in the same look":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10));
                var beside = rig.Soldier("Beside", new Vector3(3, 0, 10), yawDegrees: 90);
                acts.Add(new Act(0.1f, "kill Beside"));
                break;
            case "the alarm goes up during the warning, no cover":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10));
                acts.Add(new Act(1.5f, "alarm"));
                break;
            case "the alarm goes up before the warning, cover 3 m away":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10), cover: new Vector3(3, 0, 10));
                acts.Add(new Act(0.5f, "alarm"));
                break;
            case "a fallen comrade in view":
                // faces +x: the archer, off to its right at 90 degrees, is out of its cone
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10), yawDegrees: 90);
                rig.Soldier("Comrade", new Vector3(5, 0, 10), yawDegrees: 90);
                acts.Add(new Act(0.1f, "kill Comrade"));
                break;
            case "a fallen comrade whose way is refused":
                // the test mover refuses anything beyond x = 100
                sentry = rig.Soldier("Sentry", new Vector3(99, 0, 10), yawDegrees: 90);
                rig.Soldier("Comrade", new Vector3(104, 0, 10), yawDegrees: 90);
                acts.Add(new Act(0.1f, "kill Comrade"));
                break;
            case "a wall breaks behind an unaware soldier":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10), yawDegrees: 0);
                acts.Add(new Act(1.0f, "wall"));
                break;
            case "a wall breaks while the soldier warns":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10));
                acts.Add(new Act(1.0f, "wall"));
                break;
            case "the archer behind a wall":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10));
                rig.Wall(new Vector3(0, 1.5f, 5), new Vector3(4, 3, 0.4f));
                break;
            case "killed before the step begins":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10));
                rig.host.Step();
                sentry.Kill();
                break;
            case "killed while it warns":
                sentry = rig.Soldier("Sentry", new Vector3(0, 0, 10));
                acts.Add(new Act(1.5f, "kill Sentry"));
                break;
            default: throw new ArgumentException(scenario);
        }
        rig.Begin();
        foreach (var act in acts)
        {
            rig.host.StepUntil(() => rig.host.World.Clock.Time - rig.beganAt >= act.at - 1e-4);
            if (act.what == "alarm") rig.alarm.SetValue(true);
            else if (act.what == "wall") rig.wallBroke.Raise();
            else rig.guards.Single(g => g.root.name == act.what["kill ".Length..]).Kill();
        }
        rig.host.StepUntil(() => rig.host.World.Clock.Time - rig.beganAt >= 8.0);

        AssertTimeline(expected, sentry);
    }

    /// <summary>Each expected change happened, in order, within three frames of its time.</summary>
    private static void AssertTimeline(string expected, Guard g)
    {
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => (state: Enum.Parse<AIState>(e[..e.IndexOf('@')]), at: double.Parse(e[(e.IndexOf('@') + 1)..], CultureInfo.InvariantCulture)))
            .ToList();
        string actual = SoldierRig.Timeline(g);
        Assert.True(want.Count == g.states.Count, $"expected \"{expected}\", got \"{actual}\"");
        for (int i = 0; i < want.Count; i++)
        {
            Assert.True(want[i].state == g.states[i].state && Math.Abs(want[i].at - g.states[i].at) <= 3.0 / 60.0,
                $"expected \"{expected}\", got \"{actual}\"");
        }
    }

    [Fact]
    public void A_soldier_turns_to_the_archer_about_the_vertical_axis_only()
    {
        using var rig = new SoldierRig();
        // on a tower, off to one side: the turn toward the archer below must not tip it forward
        var lookout = rig.Soldier("Lookout", new Vector3(4, 5, 10), yawDegrees: 200, hearDistance: 20);
        rig.Begin();
        rig.host.StepSeconds(2f);
        Assert.Equal(AIState.Warning, lookout.soldier.State);
        var forward = lookout.root.transform.forward;
        Assert.True(MathF.Abs(forward.Y) < 1e-4f, $"forward {forward}");
        var up = lookout.root.transform.up;
        Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-4f, $"up {up}");
        // and it does face the archer across the ground
        var flat = Vector3.Normalize(new Vector3(-4, 0, -10));
        Assert.True(Vector3.Dot(forward, flat) > 0.999f, $"forward {forward}");
    }

    [Fact]
    public void Setting_the_state_it_already_has_tells_nobody_and_listeners_read_the_old_state()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(50, 0, 10));
        var heard = new List<string>();
        g.soldier.OnStateChange += s => heard.Add($"{g.soldier.State}->{s}");
        g.soldier.State = AIState.Stable;
        g.soldier.State = AIState.Warning;
        g.soldier.State = AIState.Warning;
        Assert.Equal(["Stable->Warning"], heard);
    }

    [Fact]
    public void A_surviving_soldier_of_an_earlier_step_still_goes_for_cover_at_a_later_alarm()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Survivor", new Vector3(50, 0, 10), cover: new Vector3(52, 0, 10));
        rig.Begin();
        rig.host.StepSeconds(1f);
        // the step ends (the alarm is cleared), a later one raises it again
        rig.alarm.SetValue(false);
        rig.host.StepSeconds(1f);
        rig.alarm.SetValue(true);
        rig.host.StepSeconds(2f);
        Assert.Equal(AIState.Shooting, g.soldier.State);
        Assert.True(Vector3.Distance(g.root.transform.position, new Vector3(52, 0, 10)) < 0.1f);
    }

    [Fact]
    public void A_dead_soldier_stops_its_mover_and_loses_its_eyes_and_its_brain()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(0, 0, 10));
        rig.Begin();
        rig.host.StepSeconds(1f);
        g.Kill();
        rig.host.Step();
        Assert.True(g.soldier.IsDead);
        Assert.Contains("stop", g.mover.calls);
        Assert.False(g.view.viewPoint!.enabled);
        Assert.Null(g.root.GetComponent<SoldierAIController>());
        rig.alarm.SetValue(true);
        rig.host.StepSeconds(3f);
        Assert.Equal(AIState.Warning, g.soldier.State);
    }
}
