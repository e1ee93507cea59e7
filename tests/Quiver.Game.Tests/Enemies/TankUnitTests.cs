using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Enemies;

/// <summary>A tank unit in the soldiers' rig: its helmet, its falls and its death, on the manual clock.</summary>
public class TankUnitTests
{
    private sealed class TankRig : IDisposable
    {
        public readonly SoldierRig rig = new();
        public readonly Guard guard;
        public readonly TankUnitController tank;
        public readonly ActiveRagdoll puppet;
        public readonly SceneObject icon;
        public readonly Outline outline;
        public readonly List<double> alarms = new();

        public TankRig(int health)
        {
            guard = rig.Soldier("Tank", new Vector3(0, 0, 12), shooter: true);
            // the plain soldier's shooter makes way for the heavy unit's
            SceneObject.Destroy(guard.swat!);
            rig.host.Step();
            guard.health.Value = health;
            outline = guard.root.AddComponent<Outline>();
            icon = new SceneObject("HelmetIcon");
            icon.transform.SetParent(guard.root.transform, false);
            puppet = guard.root.AddComponent<ActiveRagdoll>();
            tank = guard.root.AddComponent<TankUnitController>();
            tank.health = SharedIntRef.Of(guard.health);
            tank.helmetIcon = icon;
            rig.alarm.ChangeEvent.Register((bool on) => { if (on) alarms.Add(rig.host.World.Clock.UnscaledTime); });
            rig.host.Step();
            rig.Begin();
        }

        public void Dispose() => rig.Dispose();
    }

    // starting health, the hits, whether the helmet is still on and whether the unit is dead
    [Theory]
    [InlineData(3, new[] { 1 }, true, false)]          // a knock, the helmet holds
    [InlineData(2, new[] { 1 }, false, false)]         // the helmet goes
    [InlineData(2, new[] { 2 }, true, true)]           // past the helmet in one blow: no helmet reaction
    [InlineData(3, new[] { 3 }, true, true)]           // the strongest bow from full health
    [InlineData(2, new[] { 5 }, true, true)]           // far below nothing: dead, not standing
    [InlineData(2, new[] { 1, 1 }, false, true)]       // helmet, then the end
    public void TheHelmetTakesTheBlowThatLeavesOnePointAndAnyBlowToNothingOrBelowKills(int health, int[] hits, bool helmet, bool dead)
    {
        using var t = new TankRig(health);
        foreach (var h in hits) t.guard.receiver.Hit(h);
        Assert.Equal(helmet, t.tank.HasHelmet);
        Assert.Equal(helmet && !dead, t.icon.activeSelf);
        Assert.Equal(dead, t.tank.IsDead);
        Assert.Equal(dead ? PuppetState.Dead : PuppetState.Alive, t.puppet.state);
        if (dead) Assert.Equal(0f, t.puppet.muscleWeight);
    }

    [Fact]
    public void LosingTheHelmetTurnsTheOutlineRedAndRaisesTheAlarmHalfARealSecondLaterEvenInBulletTime()
    {
        using var t = new TankRig(2);
        t.rig.host.World.Clock.TimeScale = 0.2f;
        double at = t.rig.host.World.Clock.UnscaledTime;
        t.guard.receiver.Hit(1);
        Assert.Equal(TankUnitController.LostHelmet, t.outline.color);
        t.rig.host.StepSeconds(0.45f);
        Assert.Empty(t.alarms);
        t.rig.host.StepSeconds(0.1f);
        var raised = Assert.Single(t.alarms);
        Assert.InRange(raised - at, 0.49, 0.53);
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("step over")]
    public void TheHelmetsAlarmDiesWithTheUnitAndWithItsStep(string how)
    {
        using var t = new TankRig(2);
        t.guard.receiver.Hit(1);
        t.rig.host.StepSeconds(0.2f);
        if (how == "killed") t.guard.receiver.Hit(1);
        else SetStepClear(t);
        t.rig.host.StepSeconds(1f);
        Assert.Empty(t.alarms);
    }

    private static void SetStepClear(TankRig t)
    {
        // the step's last enemy fell elsewhere: the step is over before the alarm is due
        foreach (var e in t.rig.step.GetComponentsInChildren<Enemy>()) e.Death();
        t.rig.host.Step(2);
    }

    [Fact]
    public void FallenItNeitherWalksNorFiresAndAfterTheMissionItNeverTakesUpItsWeaponAgain()
    {
        using var t = new TankRig(3);
        var weapon = t.guard.weapon!;
        t.tank.OnFall();
        Assert.True(t.tank.IsFallen);
        Assert.False(weapon.enabled);
        Assert.True(t.guard.mover.Pause);
        t.tank.OnRegainBalance();
        Assert.False(t.tank.IsFallen);
        Assert.True(weapon.enabled);
        Assert.False(t.guard.mover.Pause);

        t.tank.OnFall();
        t.rig.levelEndEvent.Raise();
        t.tank.OnRegainBalance();
        Assert.False(weapon.enabled);
        Assert.False(weapon.autoFire);
    }
}
