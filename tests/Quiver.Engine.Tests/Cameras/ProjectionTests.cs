/*
 * Checks the mapping between world points and screen pixels, first on CameraPose values built by
 * hand and then through MainCamera in a running host. Screen points carry pixels in X and Y and
 * the depth along the view axis in Z. Y grows upwards, so on a 720 high screen the top edge is y =
 * 720.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Cameras;

public class ProjectionTests
{
    [Theory]
    [InlineData(3f, 0f, 10f, true, false)]   // right of the view
    [InlineData(-3f, 0f, 10f, false, false)] // left
    [InlineData(0f, 3f, 10f, false, true)]   // above
    public void Points_land_on_the_side_of_the_screen_they_are_on_in_the_world(float x, float y, float z, bool right, bool top)
    {
        var pose = new CameraPose(Vector3.Zero, Quaternion.Identity, 60f);
        var s = pose.WorldToScreenPoint(new Vector3(x, y, z), 1280, 720);
        Assert.Equal(10f, s.Z, 4);
        // A coordinate of 0 lies on the centre line, neither left nor right, so that axis is
        // skipped.
        if (x != 0) Assert.Equal(right, s.X > 640);
        if (y != 0) Assert.Equal(top, s.Y > 360);
    }

    [Fact]
    public void Centre_of_screen_is_the_forward_axis_and_the_top_edge_is_half_the_field_of_view()
    {
        var pose = new CameraPose(new Vector3(1, 2, 3), MathQ.Euler(10, 30, 0), 60f);
        var c = pose.ScreenPointToRay(new Vector2(640, 360), 1280, 720);
        Assert.True(Vector3.Distance(pose.forward, c.direction) < 1e-5f);
        var top = pose.ScreenPointToRay(new Vector2(640, 720), 1280, 720);
        // The field of view is vertical: 60 degrees from bottom to top puts the top edge 30 from
        // the centre.
        Assert.Equal(30f, MathQ.Angle(pose.forward, top.direction), 2);
    }

    [Theory]
    [InlineData(100f, 100f, 5f)]
    [InlineData(1200f, 50f, 20f)]
    [InlineData(640f, 700f, 1f)]
    public void Screen_to_world_and_back_round_trips(float x, float y, float depth)
    {
        // The pose is moved, pitched, turned and rolled, so a mistake in any one axis would break
        // the round trip.
        var pose = new CameraPose(new Vector3(-4, 1, 7), MathQ.Euler(-15, 200, 5), 50f);
        var world = pose.ScreenToWorldPoint(new Vector3(x, y, depth), 1280, 720);
        var back = pose.WorldToScreenPoint(world, 1280, 720);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void Main_camera_projection_uses_the_screen_size()
    {
        using var h = new HeadlessHost(width: 800, height: 600);
        var o = new SceneObject("cam");
        o.AddComponent<VirtualCamera>();
        h.Step();
        var s = MainCamera.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(400f, s.X, 3);
        Assert.Equal(300f, s.Y, 3);
        Assert.True(MainCamera.IsOnScreen(new Vector3(0, 0, 5)));
        // This point lies on the view axis but behind the camera, so its X and Y alone could pass
        // as the screen centre. The depth has to rule it out.
        Assert.False(MainCamera.IsOnScreen(new Vector3(0, 0, -5)));
    }
}
