/*
 * Tests two small scene helpers in worlds built by hand rather than loaded from content: a point
 * that drops itself onto the ground, and a hint that turns with the archer. The first is driven by
 * a direct call to Snap, the second by stepping frames and raising the signal for a won mission.
 * Expected positions follow from the box sizes given in the tests.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Tests.Player;

public class SmallAidsTests
{
    /// <summary>
    /// Centres a box collider on the given point. Refresh comes last so that the collider takes up
    /// the size and trigger flag just set.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        c.Refresh();
        return o;
    }

    /// <summary>A snap point lands on the first solid surface below it, through trigger volumes, from up to ten units under it; with nothing below it stays.</summary>
    [Theory]
    [InlineData(3f, true, 0.5f)]     // above the ground
    [InlineData(-5f, true, 0.5f)]    // sunk under it: cast from ten units above
    [InlineData(3f, false, 3f)]      // over a hole: left where it is
    public void ASnapPointDropsOntoTheGroundBelowIt(float height, bool overGround, float expected)
    {
        using var host = new HeadlessHost();
        host.World.RethrowErrors = true;
        // The box is 1 high and centred at 0, so its top lies at 0.5, the height expected. Moved
        // to x = 50 it spans 45 to 55 and misses the point at x = 1.
        Box("Ground", new Vector3(overGround ? 0 : 50, 0, 0), new Vector3(10, 1, 10));
        // Lies between the point and the ground, from 1.5 to 2.5 in height; a cast that stopped at
        // triggers would end at 2.5.
        Box("Volume", new Vector3(0, 2, 0), new Vector3(3, 1, 3), trigger: true);
        var point = new SceneObject("Point");
        point.transform.position = new Vector3(1, height, 1);
        var snap = point.AddComponent<SnapPoint>();
        host.Step();
        Physics.SyncTransforms();
        Assert.Equal(overGround, snap.Snap());
        Assert.Equal(new Vector3(1, expected, 1), point.transform.position);
    }

    [Fact]
    public void AHintFacesTheArcherUprightAndGoesWhenTheMissionIsWon()
    {
        using var host = new HeadlessHost();
        host.World.RethrowErrors = true;
        var won = new Signal { name = "levelCompletedEvent" };
        var archer = new SceneObject("Archer").AddComponent<Archer>();
        var marker = new SceneObject("Hint");
        marker.transform.position = new Vector3(0, 3, 10);
        var display = new SceneObject("Display");
        display.transform.SetParent(marker.transform, false);
        var hint = marker.AddComponent<TargetTutorial>();
        hint.canvas = display.transform;
        hint.levelCompletedEvent = won;
        host.Step(2);

        foreach (var at in new[] { new Vector3(0, 0, 0), new Vector3(8, 0, 10), new Vector3(-5, 1, 20) })
        {
            archer.transform.position = at;
            host.Step();
            // Taken from the archer to the display, so the display's forward must point away from
            // the archer. Height is dropped because the hint only turns about the upright axis.
            var away = display.transform.position - at;
            away.Y = 0;
            Assert.True(Vector3.Dot(display.transform.forward, Vector3.Normalize(away)) > 0.999f, $"faces an archer at {at}");
            Assert.True(MathF.Abs(display.transform.forward.Y) < 1e-4f, "stays upright");
        }

        won.Raise();
        // No frame is stepped after the signal: the marker goes inactive within the raise itself.
        Assert.False(marker.activeSelf);
    }
}
