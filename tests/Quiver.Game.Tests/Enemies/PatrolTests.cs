/*
 * Tests EnemyPatrol against a scripted mover instead of real navigation, so that timing and order
 * can be checked exactly. PatrolRig builds a step holding a route and a guard, and beginning the
 * step starts the patrol, which sends the guard's FakeMover from point to point. The mover logs
 * its Move and Stop calls, and the tests compare that log, the position and the count of patrol
 * ends. Alarm, level end and health are shared values or signals that a test changes to interrupt
 * the walk.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Enemies;

/// <summary>A mover that walks straight at its speed; it refuses points beyond x = 100.</summary>
internal sealed class FakeMover : Component, IMoveable
{
    /// <summary>
    /// Entries read "move 4 0 at 1.02" or "stop"; the tests cut them apart at " at", so a change of
    /// format has to be made there too.
    /// </summary>
    public readonly List<string> calls = new();
    private Vector3? _destination;
    public float Speed { get; set; } = 4f;
    public bool Pause { get; set; }
    /// <summary>
    /// Without a destination the distance is zero, so Complete is also true before the first move
    /// and after Stop.
    /// </summary>
    public float RemainingDistance => _destination is { } d ? Vector3.Distance(transform.position, d) : 0f;
    public bool Complete => RemainingDistance <= 0.05f;

    public bool Move(Vector3 position)
    {
        // The call is logged before the point is judged, so refused points show up in the log as
        // well.
        calls.Add($"move {position.X:0} {position.Z:0} at {Time.time:0.00}");
        // A refusal leaves the previous destination in force.
        if (position.X > 100) return false;
        _destination = position;
        return true;
    }

    public void Stop()
    {
        calls.Add("stop");
        _destination = null;
    }

    protected override void OnFrame()
    {
        if (_destination is not { } d || Pause) return;
        var to = d - transform.position;
        float step = Speed * Time.deltaTime;
        // The last step lands exactly on the point instead of overshooting it. At speed 4 and 60
        // frames a second a step is about 0.067 units, so anything nearer than that snaps. The
        // same test keeps a zero vector away from Normalize, which would give NaN.
        transform.position = to.Length() <= step ? d : transform.position + Vector3.Normalize(to) * step;
    }
}

internal sealed class PatrolRig : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly ShippedBoard board = new();
    public readonly SharedBool alarm;
    public readonly Signal levelEndEvent;
    public readonly SharedInt health = new() { name = "health", initialValue = 1 };
    public readonly LevelStep step;
    public readonly EnemyPatrol patrol;
    public readonly FakeMover mover;
    public int patrolEnds;

    /// <summary>
    /// The defaults give a route walked once with no waits. The constructor steps one frame, so
    /// components are running when a test begins the step.
    /// </summary>
    public PatrolRig(Vector3[] points, bool loop = false, float beginDelay = 0f, float wait = 0f)
    {
        alarm = board.Bool("alarm");
        levelEndEvent = board.Asset<Signal>("levelEndEvent");
        host.World.RethrowErrors = true;

        var stepObj = SceneObject.CreateDetached("Step");
        step = stepObj.AddComponent<LevelStep>();
        var route = SceneObject.CreateDetached("Route");
        route.transform.SetParentWhileBuilding(stepObj.transform);
        var container = route.AddComponent<PointContainer>();
        // Points become children in array order, and that is the order in which the tests expect
        // them to be walked.
        for (int i = 0; i < points.Length; i++)
        {
            var p = SceneObject.CreateDetached($"P{i}");
            p.transform.localPosition = points[i];
            p.transform.SetParentWhileBuilding(route.transform);
        }
        var guard = SceneObject.CreateDetached("Guard");
        guard.transform.SetParentWhileBuilding(stepObj.transform);
        mover = guard.AddComponent<FakeMover>();
        patrol = guard.AddComponent<EnemyPatrol>();
        patrol.pointContainer = container;
        patrol.isLoop = loop;
        patrol.beginDelay = beginDelay;
        patrol.crossWaitingDuration = wait;
        patrol.health = SharedIntRef.Of(health);
        patrol.onPatrolEnd.AddListener(() => patrolEnds++);
        // The whole tree is attached in one go after the patrol's fields are filled, so it never
        // starts without its route or health.
        stepObj.Attach();
        host.Step();
    }

    /// <summary>
    /// Drops the stops and the times, leaving for example "move 4 0", so that routes can be
    /// compared without depending on frame timing.
    /// </summary>
    public List<string> Moves => mover.calls.Where(c => c.StartsWith("move")).Select(c => c[..c.IndexOf(" at", StringComparison.Ordinal)]).ToList();

    public void Dispose() => host.Dispose();
}

/// <summary>Patrols walk their routes from their step's begin until something stops them for good.</summary>
public class PatrolTests
{
    /// <summary>
    /// The guard starts at the origin, so the first three legs are 4 units, or one second each. A
    /// looping route returns from (0, 4) to (4, 0) by the diagonal of about 5.7 units, or 1.4 s.
    /// </summary>
    private static readonly Vector3[] Square = [new(4, 0, 0), new(4, 0, 4), new(0, 0, 4)];

    [Fact]
    public void NothingMovesBeforeTheStepBegins()
    {
        using var rig = new PatrolRig(Square);
        rig.host.StepSeconds(2f);
        Assert.Empty(rig.mover.calls);
    }

    [Fact]
    public void ALoopingRouteIsWalkedAgainInOrder()
    {
        using var rig = new PatrolRig(Square, loop: true);
        rig.step.Begin();
        // The sixth move is due after five legs, about 5.4 s, so nine seconds cover two full
        // rounds.
        rig.host.StepSeconds(9f);
        Assert.Equal(["move 4 0", "move 4 4", "move 0 4", "move 4 0", "move 4 4", "move 0 4"], rig.Moves.Take(6));
        Assert.Equal(0, rig.patrolEnds);
        Assert.True(rig.patrol.IsPatrolling);
    }

    [Fact]
    public void TheRouteWaitsAtTheStartAndAtEachPointAndARouteThatDoesNotLoopEndsOnce()
    {
        using var rig = new PatrolRig([new(4, 0, 0), new(4, 0, 4)], beginDelay: 1f, wait: 0.5f);
        rig.step.Begin();
        // The log holds absolute clock times, so the time of the begin is subtracted to get times
        // relative to it.
        var started = rig.host.World.Clock.Time;
        rig.host.StepSeconds(10f);
        var times = rig.mover.calls.Select(c => float.Parse(c[(c.IndexOf("at ", StringComparison.Ordinal) + 3)..], System.Globalization.CultureInfo.InvariantCulture) - started).ToList();
        Assert.Equal(2, times.Count);
        // the begin delay and one frame; then a second's walk of 4 units and the half-second wait
        Assert.InRange(times[0], 1f, 1f + 2f / 60f + 1e-3f);
        Assert.InRange(times[1] - times[0], 1.5f, 1.5f + 3f / 60f + 1e-3f);
        Assert.Equal(1, rig.patrolEnds);
        Assert.False(rig.patrol.IsPatrolling);
    }

    [Fact]
    public void AnAlarmStopsThePatrolButLeavesTheMoverOnItsRouteAndTheStepsNextBeginDoesNotRestartIt()
    {
        using var rig = new PatrolRig(Square, loop: true);
        rig.step.Begin();
        rig.host.StepSeconds(0.5f);
        rig.alarm.Value = true;
        var position = rig.mover.transform.position;
        rig.host.StepSeconds(3f);
        Assert.Equal(["move 4 0"], rig.Moves);
        Assert.DoesNotContain("stop", rig.mover.calls);
        Assert.NotEqual(position, rig.mover.transform.position); // still walking to where it was going
        // Lowering the alarm and beginning the step again must add no move, which shows that the
        // alarm ends the patrol for good rather than pausing it.
        rig.alarm.Value = false;
        rig.step.Begin();
        rig.host.StepSeconds(3f);
        Assert.Single(rig.Moves);
    }

    [Theory]
    [InlineData("level end")]
    [InlineData("death")]
    [InlineData("stop")]
    public void TheLevelsEndTheEnemysDeathOrAStopHaltTheMoverAndThePatrol(string how)
    {
        using var rig = new PatrolRig(Square, loop: true);
        rig.step.Begin();
        // Half a second is 2 units into the first leg of 4, so the halt comes between points,
        // where a mover left running would be seen to move.
        rig.host.StepSeconds(0.5f);
        switch (how)
        {
            case "level end": rig.levelEndEvent.Raise(); break;
            case "death": rig.health.Value = 0; break;
            default: rig.patrol.Stop(); break;
        }
        var position = rig.mover.transform.position;
        rig.host.StepSeconds(3f);
        // The list must match completely, so a second stop call or a later move would fail it too.
        Assert.Equal(["move 4 0", "stop"], rig.mover.calls.Select(c => c.StartsWith("move") ? c[..c.IndexOf(" at", StringComparison.Ordinal)] : c));
        Assert.Equal(position, rig.mover.transform.position);
        Assert.False(rig.patrol.IsPatrolling);
    }

    [Fact]
    public void AnEmptyRouteEndsOneFrameAfterTheBeginDelay()
    {
        using var rig = new PatrolRig([], beginDelay: 0.5f);
        rig.step.Begin();
        var t0 = rig.host.World.Clock.Time;
        // The limit of 120 frames is two seconds, well beyond the half-second delay.
        Assert.True(rig.host.StepUntil(() => rig.patrolEnds == 1, 120));
        Assert.InRange(rig.host.World.Clock.Time - t0, 0.5f, 0.5f + 2f / 60f + 1e-3f);
    }

    [Fact]
    public void APointThatCannotBeReachedOrWhereTheEnemyStandsDoesNotHoldTheRouteUp()
    {
        // the first point is where the guard stands, the second off the walkable ground
        using var rig = new PatrolRig([new(0, 0, 0), new(500, 0, 0), new(4, 0, 0)]);
        // The first move is complete at once because the distance is zero, and the second is
        // refused by the mover; neither may block the third, which takes one second.
        rig.step.Begin();
        rig.host.StepSeconds(3f);
        Assert.Equal(["move 0 0", "move 500 0", "move 4 0"], rig.Moves);
        Assert.Equal(1, rig.patrolEnds);
    }

    [Fact]
    public void ABonusEnemyThatFinishesItsRouteLeavesTheStepThroughThePatrolsEnd()
    {
        using var rig = new PatrolRig([new(2, 0, 0)]);
        var guard = rig.patrol.gameObject;
        var enemy = guard.AddComponent<Enemy>();
        var bonus = guard.AddComponent<EnemyBonusPathController>();
        // The patrol's end is what triggers the bonus controller, so without this listener the
        // guard would finish its route and stay among the targets.
        rig.patrol.onPatrolEnd.AddListener(bonus.OnPathCompleted);
        // The enemy was added to an object already in the world, and the step gets this frame to
        // take it in as a target.
        rig.host.Step();
        Assert.Equal([enemy], rig.step.Targets);
        rig.step.Begin();
        rig.host.StepSeconds(2f);
        Assert.True(enemy.IsDead);
        Assert.Empty(rig.step.Targets);
        Assert.False(guard.activeSelf);
    }
}
