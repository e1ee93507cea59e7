/*
 * Checks that the shared damage total rises by what each hit takes from a target's health. The
 * nested Rig takes the total from the shipped board, and its Target method builds objects whose
 * receiver and counter refer to one health cell, so the counter can follow hits through that cell.
 * These tests step the host once before the first hit. The last test leaves the Rig aside and
 * loads a real mission to see the total drive the goal bar.
 */
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Chapter1;

public class TotalDamageCounterTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ShippedBoard board = new();
        public readonly SharedInt total;
        public readonly SharedInt template = new() { name = "bonusHealth", initialValue = 10 };

        public Rig()
        {
            total = board.Int("totalDamageCount");
            host.World.RethrowErrors = true;
        }

        /// <summary>A target whose receiver and counter share the target's own health cell.</summary>
        public DamageReceiver Target(string name)
        {
            // Built detached so that both components hold their health reference before Attach.
            var o = SceneObject.CreateDetached(name);
            var receiver = o.AddComponent<DamageReceiver>();
            receiver.health = SharedIntRef.PerObject(template);
            o.AddComponent<TotalDamageCounter>().health = SharedIntRef.PerObject(template);
            o.Attach();
            return receiver;
        }

        public void Dispose() => host.Dispose();
    }

    [Theory]
    [InlineData(new[] { 3 }, 3)]              // 10 to 7 adds 3
    [InlineData(new[] { 4, 4, 4, 4 }, 16)]    // hits on a target already down still count
    [InlineData(new[] { 0, 2 }, 2)]           // a hit of nothing adds nothing
    public void EveryHitAddsWhatItTook(int[] hits, int expected)
    {
        using var rig = new Rig();
        var target = rig.Target("Runner");
        rig.host.Step();
        foreach (var h in hits) target.Hit(h);
        Assert.Equal(expected, rig.total.Value);
    }

    [Fact]
    public void TwoTargetsCountTheirOwnCellsIntoOneTotal()
    {
        using var rig = new Rig();
        var a = rig.Target("A");
        var b = rig.Target("B");
        rig.host.Step();
        a.Hit(6);
        b.Hit(1);
        a.Hit(6);
        // A falls from 10 to 4 to -2, which is 12, and B from 10 to 9, which is 1; damage past
        // zero counts in full.
        Assert.Equal(13, rig.total.Value);
        Assert.Equal(-2, a.Health);
        Assert.Equal(9, b.Health);
    }

    [Fact]
    public void HealthGivenBackTakesNothingFromTheTotal()
    {
        using var rig = new Rig();
        var target = rig.Target("Runner");
        rig.host.Step();
        target.Hit(5);
        target.health!.SetValue(10);
        // Health went from 10 to 5 and back to 10, so this hit adds 2 to the 5 already counted;
        // taking the healing off would leave only 2.
        target.Hit(2);
        Assert.Equal(7, rig.total.Value);
    }

    [Fact]
    public void ADestroyedTargetNoLongerCounts()
    {
        using var rig = new Rig();
        var target = rig.Target("Runner");
        rig.host.Step();
        // Fetched while the target still exists, because the later write goes through the cell
        // alone; a counter still listening would add 9 for the fall from 10 to 1.
        var cell = target.health!.Target!;
        SceneObject.Destroy(target.gameObject);
        rig.host.Step();
        cell.SetValue(1);
        Assert.Equal(0, rig.total.Value);
    }
    [Fact]
    public void TheAmbushShowsItsDamageGoalOnScreenAndTheBarFillsToIt()
    {
        using var rig = new Quiver.Game.Tests.Chapters.MainSceneRig();
        var world = rig.host.World;
        Assert.True(rig.host.StepUntil(() => world.Scenes.SceneCount >= 1 && ChapterManager.Instance is not null, 120));
        var op = world.Scenes.LoadSceneAsync("scenes/levels/chapter1/c1_08_ambush.json");
        Assert.True(rig.host.StepUntil(() => op.IsDone, 120));
        Assert.False(op.Failed, op.Error);
        rig.host.Step();

        var rules = world.Scenes.FindObjectOfType<BonusLevelController>()!;
        var view = world.Scenes.FindObjectOfType<DamageTargetView>();
        Assert.NotNull(view);
        Assert.Same(rules.damageTarget, view!.target);
        Assert.Same(GlobalBinder.Instance!.totalDamageCount, view.totalDamageCount);
        Assert.True(view.gameObject.activeInHierarchy);
        Assert.True(view.GetComponentInParent<Quiver.Engine.UI.Canvas>()!.IsShown());

        // The goal is written straight into the total, without a hit, and the seconds after it
        // give the bar time to fill.
        view.totalDamageCount!.Value = rules.damageTarget!.value;
        rig.host.StepSeconds(3f);
        Assert.Equal(1f, view.scrollbar!.size, 3);
        Assert.True(view.completedText!.gameObject.activeSelf);
    }
}
