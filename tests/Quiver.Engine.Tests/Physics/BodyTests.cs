/*
 * Tests rigid bodies through the scene API: explosion falloff, force modes, spin, kinematic
 * switching, bodies added at run time, stopped time and nested bodies. PhysicsScene builds the
 * host, ground and boxes; the tests then push a body, step the host and read velocities or
 * positions. Pushes take effect in the next physics step, so a test has to step before it reads.
 * Force tests start from FloatingCrate, where neither gravity nor contact disturbs the numbers.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Returns a lone crate at the origin that has already been through one step without a push, so
    /// a velocity read after the next step comes from the test's own push. The caller owns the host
    /// and must dispose it.
    /// </summary>
    private static (HeadlessHost h, RigidBody rb) FloatingCrate(float mass = 2f)
    {
        var h = PhysicsScene.Host();
        var crate = PhysicsScene.Box("Crate", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        var rb = PhysicsScene.Dynamic(crate, mass, gravity: false);
        rb.angularDrag = 0f;
        h.Step();
        return (h, rb);
    }

    /// <summary>
    /// The impulse is force times (1 - distance / radius) times one 0.02 s step: at distance 2 of 4
    /// that is 100 * 0.5 * 0.02 = 1. The upward modifier lowers the point the push seems to come
    /// from, so a centre at (-2, 0, 0) with modifier 2 pushes along (2, 2, 0), while the falloff
    /// still uses the true distance of 2.
    /// </summary>
    public static TheoryData<Vector3, float, float, Vector3> Blasts => new()
    {
        // centre (the crate sits at the origin), radius, upward modifier, expected impulse for force 100
        { new Vector3(-2, 0, 0), 4f, 0f, new Vector3(50, 0, 0) * 0.02f },           // halfway: half the force, one step of it
        { new Vector3(-1, 0, 0), 4f, 0f, new Vector3(75, 0, 0) * 0.02f },
        { new Vector3(0, 0, -4), 4f, 0f, Vector3.Zero },                             // on the edge: nothing left
        { new Vector3(0, 0, -5), 4f, 0f, Vector3.Zero },                             // beyond the radius
        { new Vector3(-3, 0, 0), 0f, 0f, new Vector3(100, 0, 0) * 0.02f },          // no radius: no falloff
        { new Vector3(-2, 0, 0), 4f, 2f, Vector3.Normalize(new Vector3(2, 2, 0)) * 50f * 0.02f }, // lifted as if from 2 below
        { new Vector3(0, -1, 0), 2f, 3f, new Vector3(0, 50, 0) * 0.02f },           // from below, still straight up
    };

    [Theory, MemberData(nameof(Blasts))]
    public void Explosion_force_falls_off_with_distance_and_lifts_with_the_modifier(Vector3 center, float radius, float upwards, Vector3 impulse)
    {
        var (h, rb) = FloatingCrate(mass: 2f);
        using var _h = h;
        rb.AddExplosionForce(100f, center, radius, upwards);
        h.Step();
        // Velocity times the mass of 2 gives back the impulse.
        var got = rb.velocity * 2f;
        Assert.True(Vector3.Distance(got, impulse) < 1e-3f, $"impulse {got}, expected {impulse}");
    }

    /// <summary>
    /// For a push of 100 on a mass of 2 and a step of 0.02 s: Force gives 100 / 2 * 0.02 = 1,
    /// Impulse 100 / 2 = 50, VelocityChange 100 whatever the mass, and Acceleration 100 * 0.02 = 2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f)]
    [InlineData(ForceMode.Impulse, 50f)]
    [InlineData(ForceMode.VelocityChange, 100f)]
    [InlineData(ForceMode.Acceleration, 2f)]
    public void Pushes_land_on_the_next_step_in_the_units_of_their_mode(ForceMode mode, float expectedSpeed)
    {
        var (h, rb) = FloatingCrate(mass: 2f);
        using var _h = h;
        rb.AddForce(new Vector3(100, 0, 0), mode);
        // The push is held until the step, so the velocity is still zero here.
        Assert.Equal(0f, rb.velocity.X);
        h.Step();
        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
    }

    [Fact]
    public void A_push_off_centre_also_turns_the_body()
    {
        var (h, rb) = FloatingCrate();
        using var _h = h;
        // A push along Z at 0.25 to the side on X gives a torque about Y; the check takes the
        // absolute value, so it doesn't depend on the sign of the spin. The crate still gains the
        // full 10 / 2 = 5 along Z.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(0.25f, 0, 0), ForceMode.Impulse);
        h.Step();
        Assert.True(MathF.Abs(rb.angularVelocity.Y) > 1f, $"spin {rb.angularVelocity}");
        Assert.Equal(5f, rb.velocity.Z, 3);
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_ignore_pushes_and_can_be_let_go()
    {
        using var h = PhysicsScene.Host();
        PhysicsScene.Ground();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 3, 0));
        var rb = crate.AddComponent<RigidBody>();
        rb.isKinematic = true;
        // Must be dropped and not kept for later: a stored upward push would come out once the
        // body is let go below and spoil the resting height.
        rb.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        h.StepSeconds(0.5f);
        Assert.Equal(3f, crate.transform.position.Y, 4);

        rb.isKinematic = false;
        rb.AddForce(new Vector3(500, 0, 0));
        h.StepSeconds(2f);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
        Assert.True(crate.transform.position.X > 1f, $"pushed to {crate.transform.position}");

        rb.isKinematic = true;
        // While kinematic the body takes its pose from the transform, so the crate can be placed
        // by hand and hangs there without falling.
        crate.transform.position = new Vector3(0, 5, 0);
        h.StepSeconds(0.5f);
        Assert.Equal(5f, crate.transform.position.Y, 4);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_over_the_static_colliders_below_it()
    {
        using var h = PhysicsScene.Host();
        PhysicsScene.Ground();
        var top = new SceneObject("Top");
        top.transform.position = new Vector3(0, 2, 0);
        PhysicsScene.Box("Turret", new Vector3(0, 2, 0), new Vector3(1, 0.5f, 1), parent: top.transform);
        PhysicsScene.Box("Barrel", new Vector3(0, 2, 1), new Vector3(0.2f, 0.2f, 1f), parent: top.transform);
        h.StepSeconds(0.5f);
        // Without a body the two boxes are static, so nothing falls although they hang above the
        // ground.
        Assert.Equal(2f, top.transform.position.Y, 4);

        var rb = top.AddComponent<RigidBody>();
        rb.mass = 1f;
        rb.drag = 1.5f;
        rb.angularDrag = 1.5f;
        // The blast sits 2 to the +X side, so the throw is expected towards -X; the body has had
        // no step of its own yet when the push is given.
        rb.AddExplosionForce(300f, top.transform.position + new Vector3(2, 0, 0), 10f, 3f);
        // The child's collider reports the body on its ancestor straight away, before the next
        // step.
        Assert.Same(rb, top.GetComponentInChildren<BoxCollider>()!.attachedRigidbody);
        h.StepSeconds(3f);
        Assert.True(top.transform.position.X < -0.5f, $"thrown to {top.transform.position}");
        Assert.InRange(top.transform.position.Y, -0.1f, 1.2f);
    }

    [Fact]
    public void No_steps_and_no_motion_while_time_stands_still()
    {
        using var h = PhysicsScene.Host();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 10, 0));
        PhysicsScene.Dynamic(crate);
        h.Step(5);
        // Taken after five frames of falling, so the crate is in motion when time stops and an
        // unchanged height really means that no step was run.
        float y = crate.transform.position.Y;
        int steps = PhysicsWorld.Of(h.World).StepCount;
        h.World.Clock.TimeScale = 0f;
        h.Step(20);
        Assert.Equal(steps, PhysicsWorld.Of(h.World).StepCount);
        Assert.Equal(y, crate.transform.position.Y);
        h.World.Clock.TimeScale = 1f;
        h.World.Clock.FixedDeltaTime = 0.01f;
        h.Step();
        Assert.Equal(0.01f, PhysicsWorld.Of(h.World).LastStep);
        // Halving the fixed step makes one frame hold two physics steps.
        Assert.Equal(steps + 2, PhysicsWorld.Of(h.World).StepCount);
        Assert.True(crate.transform.position.Y < y);
    }

    [Fact]
    public void A_dynamic_child_under_a_dynamic_parent_keeps_its_own_pose()
    {
        using var h = PhysicsScene.Host();
        PhysicsScene.Ground();
        var parent = PhysicsScene.Box("Parent", new Vector3(0, 1, 0));
        PhysicsScene.Dynamic(parent);
        var child = PhysicsScene.Box("Child", new Vector3(3, 4, 0), parent: parent.transform);
        PhysicsScene.Dynamic(child);
        // Three seconds let both come to rest. The child starts higher, so it has further to fall
        // than its parent; were it carried along by the parent's transform, it would not end at
        // the same height with its X still at 3.
        h.StepSeconds(3f);
        Assert.InRange(parent.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(child.transform.position.Y, 0.45f, 0.55f);
        Assert.Equal(3f, child.transform.position.X, 1);
    }
}
