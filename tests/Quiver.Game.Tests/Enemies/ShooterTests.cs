using System.Numerics;
using Quiver.Game.Enemies;
using AIState = Quiver.Game.Enemies.SoldierController.AIState;

namespace Quiver.Game.Tests.Enemies;

/// <summary>
/// A soldier's shooter: the first shot half a second after it begins, the alarm half a second
/// after that, then automatic fire from cover after a short random pause.
/// </summary>
public class ShooterTests
{
    [Fact]
    public void The_first_shot_comes_half_a_second_in_and_the_alarm_half_a_second_later()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(0, 0, 10), shooter: true);
        var alarmAt = -1.0;
        rig.alarm.ChangeEvent.Register(on => { if (on && alarmAt < 0) alarmAt = rig.host.World.Clock.Time - rig.beganAt; });
        rig.Begin();
        // warning at 0.75, first shot state at 2.75
        rig.host.StepUntil(() => g.soldier.State == AIState.FirstShoot);
        double entered = rig.host.World.Clock.Time - rig.beganAt;
        rig.host.StepUntil(() => rig.host.World.Clock.Time - rig.beganAt >= entered + 0.45);
        Assert.Equal(0, g.weapon!.ShotCount);
        rig.host.StepUntil(() => rig.host.World.Clock.Time - rig.beganAt >= entered + 0.55);
        Assert.Equal(1, g.weapon.ShotCount);
        Assert.False(rig.alarm.Value);
        rig.host.StepUntil(() => rig.alarm.Value, 120);
        Assert.InRange(alarmAt - entered, 0.98, 1.05);
        // the alarm sends it to cover at once (it has none): it shoots from where it stands
        Assert.Equal(AIState.Shooting, g.soldier.State);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Shooting_switches_automatic_fire_on_between_three_tenths_and_a_second_and_seven_tenths_in(int seed)
    {
        using var rig = new SoldierRig();
        rig.host.World.Random.Reseed(seed);
        var g = rig.Soldier("Sentry", new Vector3(30, 0, 10), shooter: true);
        rig.Begin();
        rig.alarm.SetValue(true);
        double entered = rig.host.World.Clock.Time;
        Assert.Equal(AIState.Shooting, g.soldier.State);
        rig.host.StepUntil(() => g.weapon!.autoFire, 200);
        double on = rig.host.World.Clock.Time - entered;
        Assert.InRange(on, 0.3 - 1.0 / 60, 1.7 + 2.0 / 60);
        // it faces the archer across the ground while it shoots
        rig.host.StepSeconds(0.5f);
        var forward = g.root.transform.forward;
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(-30, 0, -10))) > 0.999f, $"forward {forward}");
        Assert.True(MathF.Abs(forward.Y) < 1e-4f);
    }

    [Fact]
    public void Killed_during_its_first_shot_it_neither_fires_nor_raises_the_alarm_and_falls()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(0, 0, 10), shooter: true);
        rig.Begin();
        rig.host.StepUntil(() => g.soldier.State == AIState.FirstShoot);
        rig.host.StepSeconds(0.3f);
        g.Kill();
        rig.host.StepSeconds(3f);
        Assert.Equal(0, g.weapon!.ShotCount);
        Assert.False(rig.alarm.Value);
        Assert.False(g.weapon.enabled);
        Assert.True(g.soldier.IsDead);
    }

    [Fact]
    public void A_soldier_killed_before_its_step_begins_never_looks_never_shows_its_mark_and_never_shoots()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(0, 0, 10), shooter: true);
        rig.host.Step();
        g.Kill();
        rig.Begin();
        rig.host.StepSeconds(6f);
        Assert.Empty(g.states);
        Assert.False(g.effect.IsShown);
        Assert.Equal(0, g.weapon!.ShotCount);
        Assert.False(rig.alarm.Value);
    }

    [Fact]
    public void The_alarm_raised_by_one_sends_the_others_of_the_step_to_cover_and_they_shoot()
    {
        using var rig = new SoldierRig();
        var spotter = rig.Soldier("Spotter", new Vector3(0, 0, 10), shooter: true);
        // looking away from the archer, it never sees it: only the alarm moves it
        var other = rig.Soldier("Other", new Vector3(6, 0, 12), yawDegrees: 0, cover: new Vector3(6, 0, 14), shooter: true);
        rig.Begin();
        // alarm at 3.75, two metres to cover, then up to 1.9 s before automatic fire
        rig.host.StepSeconds(7f);
        Assert.True(rig.alarm.Value);
        Assert.Equal(AIState.Shooting, other.soldier.State);
        Assert.DoesNotContain(other.states, s => s.state is AIState.Warning or AIState.FirstShoot);
        Assert.True(Vector3.Distance(other.root.transform.position, new Vector3(6, 0, 14)) < 0.1f);
        Assert.True(other.weapon!.autoFire);
        Assert.True(spotter.weapon!.autoFire);
    }
}
