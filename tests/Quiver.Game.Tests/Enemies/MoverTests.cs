/*
 * Drives NavMeshMover on a real level, both directly through Move, Pause and Stop and through the
 * patrol that a LevelStep starts. Walker loads the level and finds the soldier, and each test then
 * steps the host and reads the position, the agent and the reported speed. The agent is disabled
 * until the first move and again after a stop or a death. Routes run along x between about -4 and
 * 4 at z = 24.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Tests.Arrows;

namespace Quiver.Game.Tests.Enemies;

/// <summary>The patrolling soldier of the test level's second step, walking on the level's walkable ground.</summary>
public class MoverTests
{
    /// <summary>
    /// The caller takes over the rig and must dispose it, which the tests do by binding it to a
    /// using variable straight after unpacking the tuple.
    /// </summary>
    private static (ShotRig rig, SceneObject walker, NavMeshMover mover) Walker()
    {
        var rig = ShotRig.OnTestLevel();
        var walker = rig.Find("Steps/Step2/Walker");
        return (rig, walker, walker.GetComponent<NavMeshMover>()!);
    }

    [Fact]
    public void TheWalkerPatrolsBetweenItsPointsOnceItsStepBeginsAndItsWalkShows()
    {
        var (rig, walker, mover) = Walker();
        using var _ = rig;
        var speeds = new List<float>();
        mover.onSpeedChange.AddListener(speeds.Add);
        rig.host.StepSeconds(1f);
        Assert.Equal(-4f, walker.transform.position.X, 2);
        Assert.False(mover.Agent!.enabled); // the agent sleeps until the first move

        rig.Find("Steps/Step2").GetComponent<LevelStep>()!.Begin();
        // The second argument caps the number of frames, so a walker that gets stuck fails the
        // test instead of hanging it. Stopping at 3.7 leaves room for an arrival slightly short of
        // the point at 4.
        Assert.True(rig.host.StepUntil(() => walker.transform.position.X > 3.7f, 60 * 10), "it reaches the east point");
        Assert.True(speeds.Max() > 1f);
        var animator = walker.GetComponentInChildren<Animator>()!;
        // The walker may already have arrived when this is sampled, and a blend of zero is then
        // right, so either state passes.
        Assert.True(animator.GetFloat("move_blend") > 0f || mover.Complete);
        Assert.True(rig.host.StepUntil(() => walker.transform.position.X < -3.7f, 60 * 12), "and walks back west");
        Assert.InRange(walker.transform.position.Z, 23.5f, 24.5f);
    }

    [Fact]
    public void APausedMoverKeepsItsRouteAtASpeedOfNothingAndGoesOnWhenReleased()
    {
        var (rig, walker, mover) = Walker();
        using var _ = rig;
        rig.host.Step();
        Assert.True(mover.Move(new Vector3(4, 0, 24)));
        // The walker starts near x = -4, so the straight route to x = 4 is about 8 units long.
        Assert.True(mover.RemainingDistance > 7f);
        rig.host.StepSeconds(1f);
        mover.Pause = true;
        rig.host.StepSeconds(1.5f); // long enough to brake to a stop
        // Position and distance are sampled after the braking time; taken at the moment of the
        // pause, they would still change while the walker slows down.
        var held = walker.transform.position;
        float remaining = mover.RemainingDistance;
        rig.host.StepSeconds(1f);
        Assert.True(Vector3.Distance(held, walker.transform.position) < 0.01f);
        Assert.Equal(remaining, mover.RemainingDistance, 2);
        mover.Pause = false;
        Assert.True(rig.host.StepUntil(() => mover.Complete, 60 * 10));
        Assert.InRange(walker.transform.position.X, 3.6f, 4.1f);
    }

    [Fact]
    public void AStoppedMoverForgetsItsRouteAndReportsNoSpeed()
    {
        var (rig, walker, mover) = Walker();
        using var _ = rig;
        rig.host.Step();
        // The start value of -1 cannot be mistaken for a reported speed of zero. No frame is
        // stepped between Stop and the checks, so Stop itself must report the zero and disable the
        // agent.
        float last = -1f;
        mover.onSpeedChange.AddListener(v => last = v);
        mover.Move(new Vector3(4, 0, 24));
        rig.host.StepSeconds(1f);
        mover.Stop();
        Assert.Equal(0f, last);
        Assert.False(mover.Agent!.enabled);
        Assert.Equal(0f, mover.RemainingDistance);
        Assert.False(mover.Move(new Vector3(500, 0, 24))); // off the walkable ground
    }

    [Fact]
    public void AShotDownWalkerStopsAndFalls()
    {
        var (rig, walker, mover) = Walker();
        using var _ = rig;
        rig.Find("Steps/Step2").GetComponent<LevelStep>()!.Begin();
        rig.host.StepSeconds(2f);
        walker.GetComponent<DamageReceiver>()!.Hit(1);
        // These checks follow the hit without a frame between, so the death must stop the agent
        // and the patrol within the Hit call.
        Assert.False(mover.Agent!.enabled);
        Assert.False(walker.GetComponent<EnemyPatrol>()!.IsPatrolling);
        Assert.True(walker.GetComponent<SoldierController>()!.HasFallen);
        var at = walker.transform.position;
        rig.host.StepSeconds(2f);
        // The comparison is exact: two seconds after the fall the root must not have drifted at
        // all.
        Assert.Equal(at, walker.transform.position);
    }
}
