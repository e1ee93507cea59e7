using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Tests.Enemies;

/// <summary>A soldier dies in the middle of play: his death (health cell, brain, eyes, outline, warning mark, tweens) makes no garbage.</summary>
public class DeathAllocationTests
{
    [Fact]
    public void A_soldier_dies_without_allocating_once_one_has_died_before_him()
    {
        using var rig = new SoldierRig();
        var first = rig.Soldier("First", new Vector3(-4, 0, 10), ownCell: true);
        var second = rig.Soldier("Second", new Vector3(0, 0, 10), ownCell: true);
        var third = rig.Soldier("Third", new Vector3(4, 0, 10), ownCell: true);
        // one left standing: the step's end after the last death is not what this measures
        rig.Soldier("Last", new Vector3(8, 0, 10), ownCell: true);
        rig.Begin();
        rig.host.StepSeconds(1f);
        // sequences of others running, which every kill by target walks past
        Tween.Sequence(rig.archer.transform).Append(rig.archer.transform.MoveTo(Vector3.One, 5f)).AppendInterval(1f);
        Tween.Sequence(rig.archer).AppendInterval(5f).Append(rig.archer.transform.ScaleTo(2f, 1f));
        rig.host.Step();
        first.Kill();
        rig.host.Step();

        foreach (var g in new[] { second, third })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Kill();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(g.soldier.IsDead);
            Assert.False(g.view.viewPoint!.enabled);
            Assert.Equal(0, bytes);
            rig.host.Step();
            Assert.Null(g.root.GetComponent<Quiver.Game.Enemies.SoldierAIController>());
        }
    }
}
