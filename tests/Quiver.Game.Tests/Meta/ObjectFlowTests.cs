/*
 * Checks ObjectFlow, which bursts copies of a projectile around its own position, flies them to a
 * target and then calls an end action. A nested rig builds a world with a target and a configured
 * flow, and counts the copies the prefab factory makes. The tests start a burst with Flow, step
 * the host by fixed times and read the running state, the copies and the pool. Those times follow
 * from the rig's speeds, so a changed speed means recalculating the steps.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Meta;

namespace Quiver.Game.Tests.Meta;

/// <summary>The burst-and-fly effect on a bare headless world, its copies made from a one-object template.</summary>
public class ObjectFlowTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new(frameTime: 1f / 60f);
        public readonly ObjectFlow flow;
        public readonly Transform target;
        public int made;

        /// <summary>
        /// The flow is built detached and attached last, once its prefab, target and speeds are
        /// set. The factory raises made for a new copy, so a reused one leaves the count alone.
        /// </summary>
        public Rig(int amount = 5, float targetZ = 0f)
        {
            host.World.RethrowErrors = true;
            var targetObject = SceneObject.CreateDetached("Target");
            targetObject.transform.position = new Vector3(400f, 300f, targetZ);
            targetObject.Attach();
            target = targetObject.transform;
            var o = SceneObject.CreateDetached("Flow");
            o.transform.position = new Vector3(100f, 100f, 0f);
            flow = o.AddComponent<ObjectFlow>();
            flow.Projectile = new Prefab("coin", _ => { made++; return SceneObject.CreateDetached("Coin"); });
            flow.ProjectileAmount = amount;
            flow.Target = target;
            flow.MinSpeed = 2f;  // flights of 0.25 to 0.5 s
            flow.MaxSpeed = 4f;
            flow.ExplosionSpeed = 5f; // bursts of 0.2 s
            flow.SpreadRadius = 50f;
            o.Attach();
        }

        /// <summary>
        /// Goes by the flow's children, so copies that have landed and been hidden are still in the
        /// list, unlike in projectiles.
        /// </summary>
        public List<SceneObject> Copies() => Enumerable.Range(0, flow.transform.childCount).Select(i => flow.transform.GetChild(i).gameObject).ToList();

        public void Dispose() => host.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-7f)] // a target drawn nearer than the effect: its copies never come within 0.01 of it
    public void EveryCopyLandsOnTheTargetWhenItsFlightIsOverAndTheBurstEndsOnce(float targetZ)
    {
        using var rig = new Rig(targetZ: targetZ);
        int ends = 0;
        rig.flow.Flow(() => ends++);
        Assert.True(rig.flow.IsRunning);
        Assert.All(rig.Copies(), c => Assert.True(c.activeSelf));

        // after the burst (0.2 s) every copy has left the origin for its own point of the square
        rig.host.StepSeconds(0.2f);
        // With the flow at x 100 and a spread of 50, x must lie between 50 and 150. More than one
        // distinct point rules out copies that move as a single clump.
        var spots = rig.Copies().Select(c => c.transform.position).ToList();
        Assert.All(spots, p => Assert.InRange(p.X, 50f, 150f));
        Assert.True(spots.Distinct().Count() > 1);
        Assert.Equal(0, ends);

        // burst plus the slowest flight, with a frame to spare
        rig.host.StepSeconds(0.5f + 2f / 60f);
        Assert.Equal(1, ends);
        Assert.False(rig.flow.IsRunning);
        Assert.All(rig.Copies(), c => Assert.False(c.activeSelf));
        rig.host.StepSeconds(1f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ATargetThatMovesDuringTheFlightIsFollowedToWhereItIsNow()
    {
        using var rig = new Rig(amount: 3);
        var landed = new List<Vector3>();
        rig.flow.Flow(null);
        // At 0.3 s the burst of 0.2 s is over, while the shortest flight would end at 0.45 s, so
        // the target moves with all three copies in the air.
        rig.host.StepSeconds(0.3f);
        rig.target.position = new Vector3(-200f, 600f, 0f);
        // the frame a copy lands it stands where the target is
        while (rig.flow.IsRunning)
        {
            // A copy leaves projectiles in the step it lands, so comparing the list before and
            // after a step picks out the new arrivals.
            var before = rig.flow.projectiles.ToList();
            rig.host.Step();
            foreach (var c in before.Where(c => !rig.flow.projectiles.Contains(c))) landed.Add(c.transform.position);
        }
        Assert.Equal(3, landed.Count);
        Assert.All(landed, p => Assert.Equal(new Vector2(-200f, 600f), new Vector2(p.X, p.Y)));
    }

    [Fact]
    public void ABurstOfNoCopiesEndsAtOnceAndStopEndsABurstOnce()
    {
        using var rig = new Rig(amount: 0);
        int ends = 0;
        rig.flow.Flow(() => ends++);
        // With no copies the end action runs inside Flow itself, before any step.
        Assert.Equal(1, ends);
        Assert.False(rig.flow.IsRunning);

        rig.flow.ProjectileAmount = 4;
        rig.flow.Flow(() => ends++);
        // Halfway through the 0.2 s burst, so Stop has something to end. The counter goes from 1
        // to 2 inside that call.
        rig.host.StepSeconds(0.1f);
        rig.flow.Stop();
        Assert.Equal(2, ends);
        Assert.All(rig.Copies(), c => Assert.False(c.activeSelf));
        rig.flow.Stop(); // idle: nothing more
        rig.host.StepSeconds(1f);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void ASecondBurstEndsTheFirstOnceAndReusesItsCopies()
    {
        using var rig = new Rig(amount: 5);
        var ends = new List<string>();
        rig.flow.Flow(() => ends.Add("first"));
        rig.host.StepSeconds(0.1f);
        rig.flow.Flow(() => ends.Add("second"));
        // The first action has run inside the second Flow call, with no step in between.
        Assert.Equal(["first"], ends);
        rig.host.StepSeconds(1f);
        Assert.Equal(["first", "second"], ends);

        // five copies made for the first burst, none since; they wait hidden in the pool
        Assert.Equal(5, rig.made);
        Assert.Equal(5, rig.flow.pool!.Count);
        rig.flow.Flow(null);
        rig.host.StepSeconds(1f);
        Assert.Equal(5, rig.made);
        Assert.Equal(5, rig.Copies().Count);
    }

    [Fact]
    public void AnEndActionMayStartTheNextBurst()
    {
        using var rig = new Rig(amount: 2);
        int ends = 0;
        // Three bursts of at most 0.7 s take about 2.1 s, which fits into the 3 s stepped below.
        // For made to stay at 2, the copies must be back in the pool before the end action runs.
        void Again() { if (++ends < 3) rig.flow.Flow(Again); }
        rig.flow.Flow(Again);
        rig.host.StepSeconds(3f);
        Assert.Equal(3, ends);
        Assert.False(rig.flow.IsRunning);
        Assert.Equal(2, rig.made);
    }
}
