/*
 * Checks a car's drive to its destination by stepping a headless world by hand in frames of 0.02
 * seconds. The nested rig puts the car at the origin and the destination 10 units along X, so a
 * test can read progress from X alone. Each test builds its own rig, calls Move in place of the
 * trigger, steps the clock and compares positions.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Tests.Player;

namespace Quiver.Game.Tests.Enemies;

/// <summary>A car's driver, on the manual clock.</summary>
public class DriverTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new(frameTime: 0.02f);
        public readonly Driver driver;
        public readonly SceneObject destination = new("Destination");

        public Rig(float duration)
        {
            // An exception inside a stepped component then reaches the test; the test that
            // destroys the car relies on this.
            host.World.RethrowErrors = true;
            destination.transform.position = new Vector3(10, 0, 0);
            var car = new SceneObject("Car");
            driver = car.AddComponent<Driver>();
            driver.destination = destination.transform;
            driver.duration = duration;
            host.Step();
        }

        public float X => driver.transform.position.X;

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_car_drives_in_a_straight_line_at_an_even_speed_and_stops_at_the_destination()
    {
        using var rig = new Rig(duration: 2f);
        rig.host.StepSeconds(1f);
        Assert.Equal(0f, rig.X); // nothing before the trigger is reached
        rig.driver.Move();
        rig.host.StepSeconds(0.5f);
        // 10 units in 2 seconds is 5 units a second, so half a second gives 2.5; one decimal
        // leaves room for a frame's rounding.
        Assert.Equal(2.5f, rig.X, 1);
        rig.host.StepSeconds(0.5f);
        Assert.Equal(5f, rig.X, 1);
        rig.host.StepSeconds(2f);
        // Stepped two seconds past the arrival, so an exact match also rules out overshoot.
        Assert.Equal(new Vector3(10, 0, 0), rig.driver.transform.position);
    }

    [Fact]
    public void Reaching_the_trigger_again_does_not_start_the_drive_over()
    {
        using var rig = new Rig(duration: 2f);
        rig.driver.Move();
        rig.host.StepSeconds(1f);
        rig.driver.Move();
        rig.host.StepSeconds(1f);
        // started over from 5 it would only be half way to the end by now
        Assert.Equal(10f, rig.X, 2);
    }

    [Fact]
    public void A_drive_of_no_time_arrives_at_once_and_one_without_a_destination_stays_put_and_says_why()
    {
        using (var rig = new Rig(duration: 0f))
        {
            rig.driver.Move();
            // No step lies between Move and this check, so the arrival has to happen inside the
            // call itself.
            Assert.Equal(10f, rig.X);
        }
        using (var rig = new Rig(duration: 2f))
        using (var log = new LogCapture())
        {
            rig.driver.destination = null;
            rig.driver.Move();
            rig.host.StepSeconds(1f);
            Assert.Equal(0f, rig.X);
            // The log line must name both the car and the missing field, so that a level's maker
            // can find the object at fault.
            Assert.Contains(log.Lines, l => l.Contains("Car") && l.Contains("destination"));
        }
    }

    [Fact]
    public void The_drive_ends_with_the_car()
    {
        using var rig = new Rig(duration: 2f);
        rig.driver.Move();
        rig.host.StepSeconds(0.5f);
        SceneObject.Destroy(rig.driver.gameObject);
        rig.host.StepSeconds(2f); // a tween left running on a destroyed car would throw here
        Assert.False(rig.driver.gameObject.Alive());
    }
}
