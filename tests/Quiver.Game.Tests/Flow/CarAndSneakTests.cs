using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Tests.Player;

namespace Quiver.Game.Tests.Flow;

/// <summary>The car that sets off when the archer reaches it, and the step the archer creeps up on.</summary>
public class CarAndSneakTests
{
    /// <summary>The shipped car under a trigger volume; a body of the given tag walks in, out and in again.</summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    public void The_car_drives_off_once_when_the_archer_reaches_its_trigger(string tag, bool drives)
    {
        using var host = new HeadlessHost();
        host.World.RethrowErrors = true;
        var board = new ShippedBoard(host.World, withBinder: false);
        var car = board.content.GetPrefab("car")!.Instantiate(new Vector3(6, 0, 0), Quaternion.Identity);
        var driver = car.GetComponent<Driver>()!;
        var start = car.transform.position;
        var end = driver.destination!.position;
        var volume = new SceneObject("CarTrigger");
        volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(3, 3, 3) });
        volume.AddComponent(new CarTrigger { car = driver });

        var walker = new SceneObject("Walker") { tag = tag };
        walker.transform.position = new Vector3(-10, 0, 0);
        walker.AddComponent(new SphereCollider { radius = 0.3f });
        walker.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        host.Step(2);
        host.FrameTime = host.World.Clock.FixedDeltaTime;
        walker.transform.position = Vector3.Zero;
        host.StepSeconds(driver.duration * 0.5f);
        Assert.Equal(drives, driver.HasStarted);
        if (drives) Assert.InRange(Vector3.Distance(car.transform.position, start), 1f, Vector3.Distance(start, end) - 1f);

        // out and back in halfway: the drive goes on to its end rather than starting over
        walker.transform.position = new Vector3(-10, 0, 0);
        host.Step(2);
        walker.transform.position = Vector3.Zero;
        host.StepSeconds(driver.duration);
        Assert.Equal(drives ? end : start, car.transform.position);
    }

    /// <summary>
    /// How a sneak ends: the archer reaching the step's volume, the step cleared first, the level
    /// ending or restarting, or the step unloaded. Each gives back the run speed and the stance.
    /// </summary>
    [Theory]
    [InlineData("the archer reaches the step")]
    [InlineData("the step ends before the archer gets there")]
    [InlineData("the level ends")]
    [InlineData("the level restarts")]
    [InlineData("the step is unloaded")]
    public void A_sneak_gives_back_the_run_and_the_stance_however_it_ends(string end)
    {
        using var rig = new ArcherRig();
        var player = rig.player;
        player.runSpeed = 6.5f;
        var stepObject = rig.step.gameObject;
        var sneak = (SneakStepController)stepObject.AddComponent(new SneakStepController());
        rig.host.Step(2);
        Assert.Equal(0f, rig.animator.GetLayerWeight(SneakStepController.SneakLayer));

        rig.step.Begin();
        Assert.True(sneak.IsSneaking);
        Assert.Equal(3f, player.runSpeed);
        Assert.Equal(1f, rig.animator.GetLayerWeight(SneakStepController.SneakLayer));
        Assert.Equal("Sneak", rig.animator.GetLayerName(SneakStepController.SneakLayer));

        switch (end)
        {
            case "the archer reaches the step": sneak.OnTriggerEnter(Tagged("Player")); break;
            case "the step ends before the archer gets there": EndStep(rig.step); break;
            case "the level ends": rig.levelEndEvent.Raise(); break;
            case "the level restarts": rig.levelRestartEvent.Raise(); break;
            case "the step is unloaded": SceneObject.Destroy(stepObject); break;
        }
        rig.host.Step(1);
        Assert.False(sneak.IsSneaking);
        Assert.Equal(6.5f, player.runSpeed);
        Assert.Equal(0f, rig.animator.GetLayerWeight(SneakStepController.SneakLayer));

        // anything that would end it again, or a body of another tag, changes nothing now
        player.runSpeed = 7f;
        if (stepObject.Alive()) sneak.OnTriggerEnter(Tagged("Player"));
        rig.levelEndEvent.Raise();
        Assert.Equal(7f, player.runSpeed);
    }

    [Fact]
    public void Only_the_archer_ends_a_sneak()
    {
        using var rig = new ArcherRig();
        var sneak = (SneakStepController)rig.step.gameObject.AddComponent(new SneakStepController());
        rig.host.Step(2);
        rig.step.Begin();
        sneak.OnTriggerEnter(Tagged("Enemy"));
        Assert.True(sneak.IsSneaking);
        Assert.Equal(3f, rig.player.runSpeed);
    }

    private static Collider Tagged(string tag)
    {
        var o = new SceneObject(tag + "Body") { tag = tag };
        return (Collider)o.AddComponent(new SphereCollider { radius = 0.2f });
    }

    /// <summary>Ends a step the way its last kill does: a target registered and killed.</summary>
    private static void EndStep(LevelStep step)
    {
        var o = new SceneObject("Last");
        var enemy = (Enemy)o.AddComponent(new Enemy());
        step.Register(enemy);
        step.TargetDeath(enemy);
    }
}
