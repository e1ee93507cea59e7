/*
 * Checks how damage travels from a receiver through a shared health cell to the enemy's death, the
 * kill count and the step's target list. Most cases build a target in a ShotRig, run a frame, hit
 * the receiver and compare health, log or counters. Health is referenced in two ways: PerObject
 * gives each target a cell of its own made from a template, while Of uses the given cell itself.
 * Targets built by hand get their references and children before Attach, since binding happens on
 * creation.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Tests.Arrows;

namespace Quiver.Game.Tests.Enemies;

/// <summary>A component deeper in a target that reads the target's health.</summary>
internal sealed class HealthReader : Component
{
    public SharedIntRef? health;
    /// <summary>
    /// Binding needs health to be assigned already, so the reader must be added to a detached
    /// object and given its reference before the attach. Afterwards health reads the target's cell
    /// instead of the template.
    /// </summary>
    protected override void OnCreated() => HealthCell.Bind(this, health);
}

/// <summary>Health cells, damage and the one death of an enemy.</summary>
public class TargetTests
{
    /// <summary>
    /// The first hit takes health from 1 to 0 and logs the change before the kill. The second takes
    /// it to -1 and logs only the change, because the enemy is already dead.
    /// </summary>
    [Fact]
    public void TwoHitsOnATargetWithOneHealthKillItOnceAndTheSecondStillLowersItsHealth()
    {
        using var rig = new ShotRig();
        var s = rig.Soldier("Guard", new Vector3(0, 0, 10));
        var other = rig.Soldier("Other", new Vector3(3, 0, 10));
        rig.host.Step();
        // Drops what the setup logged, so the exact list below holds only the effects of the two
        // hits.
        rig.log.Clear();
        s.receiver.Hit(1);
        s.receiver.Hit(1);
        Assert.Equal(["health Guard 0", "kill 1", "health Guard -1"], rig.log.entries);
        Assert.True(s.enemy.IsDead);
        Assert.Equal([other.enemy], rig.step.Targets);
    }

    [Fact]
    public void AHitOfNothingChangesNothingAndTellsNobody()
    {
        using var rig = new ShotRig();
        var s = rig.Soldier("Guard", new Vector3(0, 0, 10), health: 2);
        rig.log.Clear();
        s.receiver.Hit(0);
        Assert.Empty(rig.log.entries);
        Assert.Equal(2, s.Health);
    }

    /// <summary>
    /// Three components, one of them on a child, refer to the same template in each of two targets.
    /// A hit of 2 on A must show as 1 throughout A while B stays at 3.
    /// </summary>
    [Fact]
    public void EveryComponentOfATargetSharesOneCellAndEachTargetHasItsOwn()
    {
        using var rig = new ShotRig();
        var template = new SharedInt { name = "soldierHealth", initialValue = 3 };
        SceneObject Build(string name)
        {
            var root = SceneObject.CreateDetached(name);
            root.AddComponent<DamageReceiver>().health = SharedIntRef.PerObject(template);
            root.AddComponent<Enemy>().health = SharedIntRef.PerObject(template);
            var deep = SceneObject.CreateDetached("Bar");
            // The child is parented before the root attaches, so that its reader finds the target
            // it belongs to when it binds.
            deep.transform.SetParentWhileBuilding(root.transform);
            deep.AddComponent<HealthReader>().health = SharedIntRef.PerObject(template);
            root.Attach();
            return root;
        }
        var a = Build("A");
        var b = Build("B");
        rig.host.Step();

        a.GetComponent<DamageReceiver>()!.Hit(2);
        Assert.Equal(1, a.GetComponent<Enemy>()!.health!.Value);
        Assert.Equal(1, a.GetComponentInChildren<HealthReader>()!.health!.Value);
        Assert.Equal(3, b.GetComponent<DamageReceiver>()!.Health);
        Assert.Equal(3, b.GetComponentInChildren<HealthReader>()!.health!.Value);
        Assert.Equal(3, template.Value); // the template itself is never written
    }

    /// <summary>
    /// Here the enemy and the counter sit on the root and the receiver on a child, so the shared
    /// cell has to be found across levels. The hit of 2 empties it, and the enemy above dies and
    /// counts as one kill.
    /// </summary>
    [Fact]
    public void AnEnemyAboveItsReceiverSharesTheReceiversCellAndDies()
    {
        using var rig = new ShotRig();
        var template = new SharedInt { name = "soldierHealth", initialValue = 2 };
        var root = SceneObject.CreateDetached("Runner");
        root.transform.SetParentWhileBuilding(rig.step.transform);
        var enemy = root.AddComponent<Enemy>();
        enemy.health = SharedIntRef.PerObject(template);
        var counter = root.AddComponent<TotalDamageCounter>();
        counter.health = SharedIntRef.PerObject(template);
        var body = SceneObject.CreateDetached("Body");
        body.transform.SetParentWhileBuilding(root.transform);
        var receiver = body.AddComponent<DamageReceiver>();
        receiver.health = SharedIntRef.PerObject(template);
        root.Attach();
        rig.host.Step();

        receiver.Hit(2);
        Assert.Equal(0, enemy.health!.Value);
        Assert.True(enemy.IsDead);
        Assert.Equal(1, rig.killCount.Value);
    }

    /// <summary>
    /// Completing the path takes the runner off the target list and deactivates its object, yet the
    /// kill count stays 0, so leaving is not treated as a death.
    /// </summary>
    [Fact]
    public void AnEnemyLeavingByItsBonusPathLeavesTheStepWithoutAKill()
    {
        using var rig = new ShotRig();
        var runner = rig.Soldier("Runner", new Vector3(0, 0, 10));
        var stays = rig.Soldier("Stays", new Vector3(3, 0, 10));
        var path = runner.root.AddComponent<EnemyBonusPathController>();
        rig.host.Step();
        path.OnPathCompleted();
        Assert.Equal([stays.enemy], rig.step.Targets);
        Assert.Equal(0, rig.killCount.Value);
        Assert.False(runner.root.activeSelf);
    }

    /// <summary>
    /// From 1, the first hit gives -2147483646. The second would give -4294967293, which an int
    /// cannot hold, so health must stop at int.MinValue instead of wrapping to a positive value.
    /// The kill is still counted once.
    /// </summary>
    [Fact]
    public void AHugeHitOnAnAlreadyLowHealthDoesNotWrapAround()
    {
        using var rig = new ShotRig();
        var s = rig.Soldier("Guard", new Vector3(0, 0, 10));
        rig.host.Step();
        s.receiver.Hit(int.MaxValue);
        s.receiver.Hit(int.MaxValue);
        Assert.Equal(int.MinValue, s.Health);
        Assert.Equal(1, rig.killCount.Value);
    }

    /// <summary>
    /// The bar is a separate object attached under a target that is already live, and must still
    /// bind to that target's cell. One hit takes 4 to 3, so the fill is 3 / 4 = 0.75.
    /// </summary>
    [Fact]
    public void AHealthBarOverATargetFollowsThatTargetsHealth()
    {
        using var rig = new ShotRig();
        var s = rig.Soldier("Guard", new Vector3(0, 0, 10), health: 4);
        var template = s.receiver.health!.variable!;
        var barObj = SceneObject.CreateDetached("HealthBar");
        var bar = barObj.AddComponent<Quiver.Game.Meta.HealthBar>();
        bar.health = SharedIntRef.PerObject(template);
        var front = SceneObject.CreateDetached("Front");
        front.transform.SetParentWhileBuilding(barObj.transform);
        bar.frontScrollbar = front.AddComponent<Quiver.Engine.UI.Image>();
        barObj.Attach(null, s.root.transform);
        rig.host.Step();
        s.receiver.Hit(1);
        Assert.Equal(0.75f, bar.frontScrollbar.fill, 3);
    }

    /// <summary>
    /// With Of, the hits write to playerHealth itself, unlike the per-object template, which keeps
    /// its value.
    /// </summary>
    [Fact]
    public void ThePlayersReceiverLowersTheSharedPlayerHealthWithItsHistory()
    {
        using var rig = new ShotRig();
        var playerHealth = new SharedInt { name = "playerHealth", initialValue = 3 };
        var archer = new SceneObject("Archer") { tag = "Player" };
        var receiver = archer.AddComponent<DamageReceiver>();
        receiver.health = SharedIntRef.Of(playerHealth);
        rig.host.Step();
        var changes = new List<(int now, int before)>();
        // Registered after the first frame, so the list holds just the two hits, each as the new
        // value followed by the old: 3 to 2, then 2 to 1.
        playerHealth.ChangeWithHistoryEvent.Register(c => changes.Add((c.value, c.previous)));
        receiver.Hit(1);
        receiver.Hit(1);
        Assert.Equal([(2, 3), (1, 2)], changes);
        Assert.Equal(1, playerHealth.Value);
    }
}
