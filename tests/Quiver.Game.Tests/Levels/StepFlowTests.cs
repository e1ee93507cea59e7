/*
 * Checks how a level passes from step to step: when a step counts as clear, what holds it back,
 * and what it switches on and off around itself. Each test builds a LevelRig, begins the first
 * step with GoNextPoint, kills enemies and reads the state. Clearing is deferred, so a frame has
 * to run between a death and the check of its effect; ClearStep does both. The remaining tests
 * follow what a step borrows while it runs: the far camera offset, the outlines, the alarm and its
 * own camera.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Levels;

public class StepFlowTests
{
    [Fact]
    public void StepsRunInOrderAndTheLastTargetOfTheLastStepWinsTheLevelInOnePass()
    {
        using var rig = new LevelRig(2, 1);
        var started = new List<LevelStep>();
        // Collects the steps in the order they begin. The comparison at the end of the test
        // therefore also catches a step begun twice.
        rig.level.onStepStarted += started.Add;
        Assert.False(rig.level.endCamera!.enabled);
        Assert.Equal(Level.CameraPriority, rig.level.endCamera.priority);

        rig.steps.GoNextPoint();
        Assert.Same(rig.Step(0), rig.steps.current);
        Assert.Equal(LevelStep.StepState.Active, rig.Step(0).State);
        Assert.False(rig.steps.IsLastStep());

        rig.Enemy(0, 0).Death();
        // Without this frame the next check would prove nothing, as even a wrong advance would
        // still be waiting to run.
        rig.host.Step();
        Assert.Same(rig.Step(0), rig.steps.current); // one of two still stands

        rig.ClearStep(0);
        Assert.Equal(LevelStep.StepState.Clear, rig.Step(0).State);
        Assert.Same(rig.Step(1), rig.steps.current);
        Assert.True(rig.steps.IsLastStep());

        // what the level looks like at the moment it is won
        bool? endCameraOn = null, lastStepClear = null, stepCameraOff = null;
        // Reads the level from inside the signal, because a look afterwards could not tell whether
        // these changes came before or after the win. The values start as null, so the checks
        // below also fail if the handler never ran.
        rig.levelCompletedEvent.Register(() =>
        {
            endCameraOn = rig.level.endCamera.enabled;
            lastStepClear = rig.Step(1).State == LevelStep.StepState.Clear;
            stepCameraOff = !rig.Step(1).virtualCamera!.enabled;
        });
        rig.Enemy(1, 0).Death();
        Assert.Equal(0, rig.completions); // deferred until the death handler has returned
        rig.host.Step();
        Assert.Equal(1, rig.completions);
        Assert.True(endCameraOn);
        Assert.True(lastStepClear);
        Assert.True(stepCameraOff);
        Assert.True(rig.steps.IsLastStep());
        Assert.Equal([rig.Step(0), rig.Step(1)], started);

        // a stray call after the end does not win the level twice
        rig.steps.GoNextPoint();
        Assert.Equal(1, rig.completions);
    }

    /// <summary>
    /// All the targets are dead, yet the step stays active as long as the count of killed hostages
    /// is not zero.
    /// </summary>
    [Fact]
    public void AKilledHostageHoldsTheStep()
    {
        using var rig = new LevelRig(1, 1);
        rig.steps.GoNextPoint();
        rig.killedHostageCount.Value = 1;
        rig.ClearStep(0);
        Assert.Same(rig.Step(0), rig.steps.current);
        Assert.Equal(LevelStep.StepState.Active, rig.Step(0).State);
        Assert.Equal(0, rig.completions);
    }

    [Fact]
    public void LevelInitForgetsHostagesOfAnEarlierTry()
    {
        using var rig = new LevelRig(1);
        // The rig has already run Init once, so the second call plays the part of a new try at the
        // same level.
        rig.killedHostageCount.Value = 2;
        rig.level.Init();
        Assert.Equal(0, rig.killedHostageCount.Value);
    }

    /// <summary>
    /// Follows a level of 2, 1 and 1 enemies through deaths that come twice or too early. A step
    /// may end only once, and only when it is running and its own targets are gone.
    /// </summary>
    [Fact]
    public void ASecondDeathMessageOrADeathInAStepNotYetBegunNeverAdvancesTheSteps()
    {
        using var rig = new LevelRig(2, 1, 1);
        rig.steps.GoNextPoint();

        // the same soldier reported dead twice: one of two is still standing
        rig.Enemy(0, 0).Death();
        rig.Enemy(0, 0).Death();
        rig.host.Step();
        Assert.Same(rig.Step(0), rig.steps.current);
        // Two targets less one dead soldier leaves one; the repeated message must not take the
        // other away.
        Assert.Single(rig.Step(0).Targets);

        // a blast from step 0 kills the only soldier of step 1: step 0 goes on
        rig.Enemy(1, 0).Death();
        rig.host.Step();
        Assert.Same(rig.Step(0), rig.steps.current);
        // Step 1 has lost its only target but has not begun, so it neither clears nor moves the
        // level on.
        Assert.Equal(LevelStep.StepState.Waiting, rig.Step(1).State);

        // the last soldier of step 0 reported dead twice in one frame: step 0 ends once
        int step0Ends = 0;
        // Subscribed before the double death, so a second end in the same frame would be counted
        // too.
        rig.Step(0).OnEnd += () => step0Ends++;
        rig.Enemy(0, 1).Death();
        rig.Enemy(0, 1).Death();
        rig.host.Step();
        Assert.Equal(1, step0Ends);

        // that began step 1, which has nobody left and passes straight on
        rig.host.Step();
        // Step 1 needed a further frame because its clearing is deferred as well, counted from the
        // moment it began.
        Assert.Equal(LevelStep.StepState.Clear, rig.Step(1).State);
        Assert.Same(rig.Step(2), rig.steps.current);
        Assert.Equal(0, rig.completions);

        rig.ClearStep(2);
        Assert.Equal(1, rig.completions);
    }

    /// <summary>
    /// Differs from a step whose enemies all died before it began: that one passes straight on,
    /// while one that never had any stays active.
    /// </summary>
    [Fact]
    public void AStepThatNeverHadEnemiesIsNotClearedByItself()
    {
        using var rig = new LevelRig(0);
        rig.steps.GoNextPoint();
        rig.host.Step(3);
        Assert.Equal(LevelStep.StepState.Active, rig.Step(0).State);
        Assert.Equal(0, rig.completions);
    }

    [Fact]
    public void TheFocusIsTheFirstEnemyUnlessSet()
    {
        using var rig = new LevelRig(2);
        // The rig never sets focusObject, so this value was filled in by the step itself, before
        // the step has begun.
        Assert.Same(rig.Enemy(0, 0).transform, rig.Step(0).focusObject);
    }

    [Fact]
    public void AStepsFarCameraOffsetHoldsWhileItRunsAndTheOldOneComesBack()
    {
        var custom = new Vector3(1f, 4f, -9f);
        // A zero offset means the step has none of its own and leaves the camera as it finds it.
        using var rig = new LevelRig([1, 1, 1], [Vector3.Zero, custom, Vector3.Zero]);
        rig.steps.GoNextPoint();
        Assert.Equal(LevelRig.BaseFarOffset, rig.farCamera.followOffset);

        // something else moved the camera before the custom step: that is what comes back
        var moved = new Vector3(0f, 3f, -6f);
        // Changed while step 0 runs. The value to restore must be taken when the custom step
        // begins; one remembered from the start of the level would bring back (0, 2, -5).
        rig.farCamera.followOffset = moved;
        rig.ClearStep(0);
        Assert.Equal(custom, rig.farCamera.followOffset);
        rig.ClearStep(1);
        Assert.Equal(moved, rig.farCamera.followOffset);
        rig.ClearStep(2);
        Assert.Equal(moved, rig.farCamera.followOffset);
    }

    /// <summary>
    /// Here the step never reaches its normal end, so the offset has to be given back as the level
    /// is destroyed.
    /// </summary>
    [Fact]
    public void ALevelLeftMidStepGivesTheFarCameraItsOwnOffsetBack()
    {
        var custom = new Vector3(1f, 4f, -9f);
        using var rig = new LevelRig([1, 1], [custom, Vector3.Zero]);
        rig.steps.GoNextPoint();
        Assert.Equal(custom, rig.farCamera.followOffset);

        // failed, restarted or left for the menu: the level goes with its step still running
        SceneObject.Destroy(rig.level.gameObject);
        rig.host.Step();
        Assert.Equal(LevelRig.BaseFarOffset, rig.farCamera.followOffset);
    }

    [Fact]
    public void OutlinesShowOnlyWhileTheirStepIsActiveAndTheAlarmIsClearedAtBothEnds()
    {
        using var rig = new LevelRig(1, 1);
        Outline OutlineOf(int step) => rig.Enemy(step, 0).GetComponent<Outline>()!;
        Assert.False(OutlineOf(0).enabled);
        Assert.False(OutlineOf(1).enabled);

        rig.alarm.Value = true;
        rig.steps.GoNextPoint();
        Assert.False(rig.alarm.Value);
        Assert.True(OutlineOf(0).enabled);
        Assert.False(OutlineOf(1).enabled);

        rig.alarm.Value = true;
        int ends = 0;
        // The check inside the handler shows that the alarm is already off when OnEnd is raised.
        // The counter proves that the handler ran.
        rig.Step(0).OnEnd += () => { ends++; Assert.False(rig.alarm.Value); };
        rig.ClearStep(0);
        Assert.Equal(1, ends);
        Assert.False(OutlineOf(0).enabled);
        Assert.True(OutlineOf(1).enabled);
    }

    [Fact]
    public void TheStepCameraFollowsThePlayerInAndOutOfTheStepVolume()
    {
        using var rig = new LevelRig(1, 1);
        var step = rig.Step(0);
        var cam = step.virtualCamera!;
        Assert.False(cam.enabled);
        Assert.Equal(Level.CameraPriority, cam.priority);
        var volume = step.gameObject.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // Reaches 2 to each side of the step's position, so a walker at x 20 is outside and one at
        // the origin is inside.
        volume.size = new Vector3(4f, 4f, 4f);

        // a player and a crate walk through the volume; only the player counts
        SceneObject Walker(string tag)
        {
            var o = new SceneObject(tag) { tag = tag };
            o.transform.position = new Vector3(20f, 0f, 0f);
            o.AddComponent<SphereCollider>();
            // Kinematic, so that gravity does not move the walker and only the test's own position
            // changes carry it in and out.
            o.AddComponent<RigidBody>().isKinematic = true;
            return o;
        }
        var player = Walker("Player");
        var crate = Walker("Untagged");
        rig.steps.GoNextPoint();
        // A few frames are given after each move, since the volume notices a walker only as the
        // simulation runs.
        rig.host.Step(3);

        crate.transform.position = Vector3.Zero;
        rig.host.Step(3);
        Assert.False(cam.enabled);

        player.transform.position = Vector3.Zero;
        rig.host.Step(3);
        Assert.True(cam.enabled);
        player.transform.position = new Vector3(20f, 0f, 0f);
        rig.host.Step(3);
        Assert.False(cam.enabled); // targets remain, the camera still goes
        player.transform.position = Vector3.Zero;
        rig.host.Step(3);
        Assert.True(cam.enabled);

        rig.ClearStep(0);
        // The player is still inside the volume: the camera goes off because the step is clear and
        // not because anyone left.
        Assert.False(cam.enabled);
        player.transform.position = new Vector3(20f, 0f, 0f);
        rig.host.Step(3);
        player.transform.position = Vector3.Zero;
        rig.host.Step(3);
        Assert.False(cam.enabled); // nobody left to frame
    }
}
