using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Quiver.Engine;

/// <summary>
/// The physics library compiles its contact and joint solvers in full the first time they run,
/// tens of milliseconds of work: the first soldier to fall would freeze that frame of play. A
/// small throwaway simulation of the same kinds of shapes and joints, run once per process when
/// the first physics world is made (while the game loads), takes that cost out of play.
/// </summary>
internal static class PhysicsWarmup
{
    private static int _done;

    public static void Once()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        try { Run(); }
        catch (Exception e) { Log.Warning($"physics warm-up failed, the first contacts in play may stall: {e.Message}"); }
    }

    private static void Run()
    {
        var w = new JWorld { SolveMode = SolveMode.Deterministic };
        try
        {
            var floor = w.CreateRigidBody();
            floor.AddShape(Shape(new BoxShape(new JVector(20f, 1f, 20f))), MassInertiaUpdateMode.Preserve);
            floor.MotionType = MotionType.Static;
            floor.Position = new JVector(0f, -0.5f, 0f);

            // a short limb chain of the shapes the rigs are made of, jointed as ragdolls are, dropped on the floor and on a loose box
            RigidBodyShape[] shapes = [new CapsuleShape(0.12f, 0.4f), new BoxShape(new JVector(0.35f, 0.5f, 0.25f)), new SphereShape(0.12f), new CapsuleShape(0.08f, 0.3f)];
            JBody? previous = null;
            for (int i = 0; i < shapes.Length; i++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(Shape(shapes[i]));
                b.Position = new JVector(0.05f * i, 0.6f + 0.45f * i, 0.02f * i);
                b.Friction = PhysicsWorld.DefaultFriction;
                if (previous is not null)
                {
                    var anchor = new JVector(0.05f * i, 0.38f + 0.45f * i, 0.02f * i);
                    w.CreateConstraint<BallSocket>(previous, b).Initialize(anchor);
                    w.CreateConstraint<ConeLimit>(previous, b).Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 40f));
                    w.CreateConstraint<TwistAngle>(previous, b).Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-20f, 20f));
                }
                previous = b;
            }
            var loose = w.CreateRigidBody();
            loose.AddShape(Shape(new BoxShape(0.3f)));
            loose.Position = new JVector(0.4f, 0.2f, 0f);
            loose.Velocity = new JVector(-1f, 0f, 0f);

            for (int step = 0; step < 90; step++)
            {
                w.SubstepCount = 1 + step % 2;
                w.Step(1f / 60f, multiThread: false);
            }
        }
        finally { w.Dispose(); }
    }

    private static ColliderShape Shape(RigidBodyShape s) =>
        new(null!, s, JVector.Zero, JMatrix.Identity) { Margin = PhysicsWorld.StaticMargin };
}
