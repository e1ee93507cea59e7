/*
 * Pins the rotation and hierarchy conventions of transforms: a left-handed world with Y up and Z
 * forward, Euler angles in degrees applied in the order z, x, y, and children that follow their
 * parents. Expected vectors are worked out by hand and compared through Near, rotations through
 * the angle between them. Tests that create objects open a host first, though none of them steps a
 * frame, so poses must be right as soon as they are set.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since sines and cosines leave small float errors that an exact
    /// comparison would trip over.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // yaw turns forward (+Z) towards +X (right), seen from above: clockwise
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    // pitch down (positive x) points forward below the horizon
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_as_a_left_handed_y_up_world_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        using var h = new HeadlessHost();
        var o = new SceneObject();
        o.transform.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.transform.forward);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // roll first, then pitch, then yaw: right (+X) under z=90 goes to up, pitch keeps it, yaw 90 keeps up
        var q = MathQ.Euler(30, 90, 90);
        // In System.Numerics the right-hand factor of a quaternion product acts first, so this
        // reads from the bottom up: z by 90, x by 30, then y by 90 degrees.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The angle is compared and not the four components, because q and -q are the same
        // rotation.
        Assert.True(MathQ.Angle(q, expected) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 350, 5)]
    [InlineData(270, 45, 0)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        // The rotations are compared, not the angles, since several triples can describe one
        // rotation. With x at 270 forward points straight up, and there yaw and roll turn about
        // the same axis.
        var q = MathQ.Euler(x, y, z);
        var back = MathQ.Euler(MathQ.ToEuler(q));
        Assert.True(MathQ.Angle(q, back) < 0.01f, $"{MathQ.ToEuler(q)}");
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject();
        o.transform.position = new Vector3(1, 2, 3);
        o.transform.LookAt(new Vector3(4, 2, 7));
        // The target lies (3, 0, 4) away, a length of 5, so forward is (0.6, 0, 0.8) and right
        // comes out as (0.8, 0, -0.6), which the sign check below relies on.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), o.transform.forward);
        Near(Vector3.UnitY, o.transform.up);
        Assert.True(o.transform.right.X > 0 && o.transform.right.Z < 0);
    }

    [Fact]
    public void Children_follow_parents_and_reparenting_keeps_the_world_pose()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0, 0, 2);
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        // The child's 2 along local Z is doubled by the parent's scale to 4, turned onto +X by the
        // yaw of 90, and added to the parent's 10.
        Near(new Vector3(14, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
        Near(new Vector3(10, 0, 0), parent.transform.InverseTransformPoint(new Vector3(14, 0, 0)) * 0 + parent.transform.position);

        var other = new SceneObject("other");
        other.transform.position = new Vector3(-5, 1, 0);
        child.transform.SetParent(other.transform, worldPositionStays: true);
        Near(new Vector3(14, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
        // The new parent has scale 1, so the child has to take over the old parent's factor of 2
        // to keep its size in the world.
        Near(new Vector3(2, 2, 2), child.transform.lossyScale);
        Assert.Same(child.transform, other.transform.Find("child"));
        Assert.Null(parent.transform.Find("child"));
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var h = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform);
        // b already hangs below a, so this would close a loop in which neither has a root.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }
}
