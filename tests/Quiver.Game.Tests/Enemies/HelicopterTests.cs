/*
 * Flies a helicopter along a fixture level and checks how its speed, its path progress and the
 * level's steps act on each other. The rig loads the level over the shipped board and initialises
 * it, but begins no step: a test calls NextStep to begin one and start the flight, or GoNextPoint
 * alone to study the limit on a helicopter that stands still. Speed is a shared value on the
 * board, which a step sets at its begin and its limit lowers as progress crosses the stretch.
 * Killing a step's targets ends it and lets the next begin.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Enemies;

/// <summary>
/// The helicopter test level (Fixtures/heli_level.json) over the shipped board, on the
/// headless host's manual clock: a straight flight of 100 units at a height of 10, a first
/// step that stops the helicopter across 10 to 20 units from a speed of 5, a second across
/// 40 to 50 from a speed of 8.
/// </summary>
internal sealed class HeliRig : IDisposable
{
    public const string Scene = "helifixtures:heli_level.json";
    public readonly HeadlessHost host = new();
    public readonly ShippedBoard board;
    public readonly SharedFloat speed;
    public readonly Level level;
    public readonly HelicopterMovement helicopter;
    public readonly Transform seat;
    public readonly LevelStep step1, step2;
    public readonly PathLimitController limit1, limit2;
    public int completions;

    public HeliRig(float leftoverSpeed = 0f)
    {
        host.World.RethrowErrors = true;
        board = new ShippedBoard(host.World);
        speed = board.Float("helicopterSpeed");
        // Set before the level loads, as if an earlier flight had left its speed on the board.
        speed.SetValue(leftoverSpeed);
        // Registered before Init, so that no completion can go uncounted.
        board.Asset<Signal>("levelCompletedEvent").Register(() => completions++);
        var folder = Path.Combine(Path.GetDirectoryName(board.content.Root)!, "tests", "Quiver.Game.Tests", "Enemies", "Fixtures");
        // The name given here is the prefix in Scene, before the colon; the two must stay the
        // same.
        board.content.AddSceneRoot("helifixtures", folder);
        var op = host.World.Scenes.LoadSceneAsync(Scene);
        // Loading runs over several steps, so the host is stepped until it is done, with a bound
        // that makes a stuck load fail instead of hang.
        Assert.True(host.StepUntil(() => op.IsDone, 300), "the helicopter level loads");
        Assert.False(op.Failed, op.Error);
        host.Step();
        var root = host.World.Scenes.GetSceneByPath(Scene)!.Roots.Single(r => r.name == "Level");
        level = root.GetComponent<Level>()!;
        helicopter = root.GetComponentInChildren<HelicopterMovement>()!;
        seat = level.playerSpawnPoint!;
        var steps = level.stepController!.paths;
        (step1, step2) = (steps[0], steps[1]);
        (limit1, limit2) = (step1.GetComponent<PathLimitController>()!, step2.GetComponent<PathLimitController>()!);
        level.Init();
    }

    /// <summary>The next step begins and the helicopter is started, as the helicopter rules do.</summary>
    public void NextStep()
    {
        // The step comes first because it sets the speed, 5 for the first one, that the started
        // helicopter flies at.
        level.stepController!.GoNextPoint();
        helicopter.StartMove();
    }

    public void Kill(LevelStep step)
    {
        // Loops over a copy, so a death that takes its enemy out of Targets can't upset the loop.
        foreach (var e in step.Targets.ToArray()) e.Death();
        host.Step();
    }

    public Vector3 Position => helicopter.transform.position;

    public void Dispose() => host.Dispose();
}

public class HelicopterTests
{
    /// <summary>
    /// Tolerance for positions, in units, and for the difference between two unit direction
    /// vectors.
    /// </summary>
    private const float Near = 1e-3f;

    [Fact]
    public void BeforeItIsStartedTheHelicopterSitsAtTheStartOfItsPathFacingAlongItAndGoesNowhere()
    {
        using var rig = new HeliRig(leftoverSpeed: 7f);
        rig.host.StepSeconds(2f);
        Assert.False(rig.helicopter.IsMoving);
        Assert.Equal(0f, rig.helicopter.pathProgress);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 0), rig.Position) < Near, $"at {rig.Position}");
        Assert.True(Vector3.Distance(Vector3.UnitZ, rig.helicopter.transform.forward) < Near, $"facing {rig.helicopter.transform.forward}");
        // the seat is carried with it
        Assert.True(Vector3.Distance(rig.helicopter.transform.TransformPoint(new Vector3(0.6f, 0.2f, 0.4f)), rig.seat.position) < Near);
    }

    /// <summary>
    /// Across the stretch the speed is 5 times the share still to fly: at 12.5, 7.5 of the 10 units
    /// remain, so 5 * 0.75 = 3.75. Both ends are covered, 10 with the full speed and 20 with none,
    /// and 35 shows that it stays at zero beyond and doesn't turn negative.
    /// </summary>
    [Theory]
    // where the helicopter is on the path, the speed the first step's limit leaves (5 at its begin)
    [InlineData(0f, 5f)]
    [InlineData(9.9f, 5f)]
    [InlineData(10f, 5f)]
    [InlineData(12.5f, 3.75f)]
    [InlineData(15f, 2.5f)]
    [InlineData(19f, 0.5f)]
    [InlineData(20f, 0f)]
    [InlineData(35f, 0f)]
    public void AStepsLimitFallsInStepWithTheDistanceFlownAcrossItsStretch(float progress, float expected)
    {
        using var rig = new HeliRig();
        rig.level.stepController!.GoNextPoint();
        Assert.Equal(5f, rig.speed.Value);
        // not started: the helicopter stays where it is put and only the limit acts
        rig.helicopter.pathProgress = progress;
        rig.host.Step();
        Assert.Equal(expected, rig.speed.Value, 4);
    }

    [Fact]
    public void BeforeItsStretchALimitLeavesTheSpeedAsItWasAndAStretchOfNoLengthIsAStop()
    {
        using var rig = new HeliRig();
        rig.level.stepController!.GoNextPoint();
        // Neither the step's 5 nor zero, so a limit that wrote anything before its stretch would
        // show.
        rig.speed.SetValue(3f);
        rig.host.Step(5);
        Assert.Equal(3f, rig.speed.Value);

        // With start and end equal the share would be 0 / 0; the expected result is a plain stop
        // at that point.
        rig.limit1.endDistance = rig.limit1.startDistance = 10f;
        rig.helicopter.pathProgress = 10f;
        rig.host.Step();
        Assert.Equal(0f, rig.speed.Value);
        rig.limit1.endDistance = 5f; // backwards: stopped from its start on, never a division by nothing
        rig.host.Step();
        Assert.Equal(0f, rig.speed.Value);
    }

    [Fact]
    public void TheHelicopterSlowsToAHaltAtTheStepsStopHoversThereAndFliesOnWhenTheStepIsDone()
    {
        using var rig = new HeliRig();
        rig.NextStep();
        rig.host.StepSeconds(1f);
        // up to the stretch at full speed, along the path
        Assert.Equal(5f, rig.helicopter.pathProgress, 1);
        Assert.True(Vector3.Distance(new Vector3(0, 10, rig.helicopter.pathProgress), rig.Position) < 0.1f, $"at {rig.Position}");

        // Speed falls with the distance left, so the helicopter nears 20 ever more slowly without
        // reaching it. It enters the stretch after 2 seconds; in the 13 that remain the last 10
        // units shrink to a few hundredths, hence a range ending at 20 and not an exact value.
        rig.host.StepSeconds(14f);
        float stopped = rig.helicopter.pathProgress;
        Assert.InRange(stopped, 19.5f, 20f);
        Assert.True(rig.speed.Value < 0.1f, $"speed {rig.speed.Value}");
        var hover = rig.Position;
        rig.host.StepSeconds(5f);
        Assert.True(Vector3.Distance(hover, rig.Position) < 0.1f, "it hovers where it stopped");

        rig.Kill(rig.step1);
        Assert.Same(rig.step2, rig.level.stepController!.current);
        Assert.Equal(8f, rig.speed.Value);
        rig.host.StepSeconds(1f);
        // One second at the second step's 8, measured from where it hovered, since its own stretch
        // only starts at 40.
        Assert.InRange(rig.helicopter.pathProgress - stopped, 7.5f, 8.5f);

        // About 1.5 seconds bring it from 28 to 40, and the rest is spent slowing towards 50.
        rig.host.StepSeconds(15f);
        Assert.InRange(rig.helicopter.pathProgress, 49.5f, 50f);
        Assert.True(Vector3.Distance(new Vector3(0, 10, rig.helicopter.pathProgress), rig.Position) < 0.1f, $"at {rig.Position}");
    }

    [Fact]
    public void AfterTheLastStepTheHelicopterFliesOnToTheEndOfItsPathAndStaysThere()
    {
        using var rig = new HeliRig();
        rig.NextStep();
        rig.host.StepSeconds(10f);
        rig.Kill(rig.step1);
        rig.host.StepSeconds(10f);
        rig.Kill(rig.step2);
        Assert.Equal(1, rig.completions);
        // With the last step done no limit holds the speed down, and it is back at that step's 8.
        Assert.Equal(8f, rig.speed.Value);

        // From just under 50, 10 seconds at 8 add 80, so progress runs to about 130, well past the
        // path's 100 units.
        rig.host.StepSeconds(10f);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 100), rig.Position) < Near, $"at {rig.Position}");
        Assert.True(Vector3.Distance(Vector3.UnitZ, rig.helicopter.transform.forward) < Near);
        float progress = rig.helicopter.pathProgress;
        Assert.True(progress > 100f);
        rig.host.StepSeconds(1f);
        // the count runs on while the speed is up; the helicopter stays at the end
        Assert.Equal(progress + 8f, rig.helicopter.pathProgress, 1);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 100), rig.Position) < Near);
    }

    [Fact]
    public void SlowMotionSlowsTheFlightAndAFreezeStopsIt()
    {
        using var rig = new HeliRig();
        rig.NextStep();
        rig.host.World.Clock.TimeScale = 0.2f;
        rig.host.StepSeconds(1f);
        // One second stepped at a time scale of 0.2 is 0.2 seconds of game time, and at speed 5
        // that makes 1 unit.
        Assert.Equal(1f, rig.helicopter.pathProgress, 1);
        rig.host.World.Clock.TimeScale = 0f;
        float before = rig.helicopter.pathProgress;
        rig.host.StepSeconds(1f);
        // Compared exactly: the speed is still 5, but no game time passes, so nothing at all may
        // be added.
        Assert.Equal(before, rig.helicopter.pathProgress);
    }
}
