using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Quiver.Engine;
using P = Quiver.Engine.Physics;
using JWorld = Jitter2.World;

namespace Quiver.Engine.Tests.Physics;

/// <summary>
/// Casts are worked out in closed form; here they are held against the physics library's own
/// general sweep on the same shape, over many random shapes, poses and casts.
/// </summary>
public class CastAccuracyTests
{
    public enum Shape { Box, Sphere, Capsule }

    [Theory]
    [InlineData(Shape.Box, 0f)]
    [InlineData(Shape.Box, 0.2f)]
    [InlineData(Shape.Sphere, 0f)]
    [InlineData(Shape.Sphere, 0.25f)]
    [InlineData(Shape.Capsule, 0f)]
    [InlineData(Shape.Capsule, 0.1f)]
    public void Closed_form_casts_agree_with_the_library_sweep(Shape kind, float radius)
    {
        var rnd = new Random(17 + (int)kind * 7 + (int)(radius * 100));
        int hits = 0, agreed = 0;
        for (int n = 0; n < 150; n++)
        {
            using var h = PhysicsScene.Host();
            var o = new SceneObject("Shape");
            o.transform.position = new Vector3(R(rnd, 3), R(rnd, 3), R(rnd, 3));
            o.transform.rotation = Quaternion.Normalize(new Quaternion(R(rnd, 1), R(rnd, 1), R(rnd, 1), R(rnd, 1) + 0.01f));
            Collider c = kind switch
            {
                Shape.Box => new BoxCollider { size = new Vector3(0.2f + (float)rnd.NextDouble() * 2, 0.2f + (float)rnd.NextDouble() * 2, 0.2f + (float)rnd.NextDouble() * 2) },
                Shape.Sphere => new SphereCollider { radius = 0.1f + (float)rnd.NextDouble() },
                _ => new CapsuleCollider { radius = 0.1f + (float)rnd.NextDouble() * 0.5f, height = 1.2f + (float)rnd.NextDouble() * 2, direction = rnd.Next(3) },
            };
            c.center = new Vector3(R(rnd, 0.3f), R(rnd, 0.3f), R(rnd, 0.3f));
            o.AddComponent(c);

            // aim from a point well outside at a spot near the shape
            var target = o.transform.TransformPoint(c.center) + new Vector3(R(rnd, 1.2f), R(rnd, 1.2f), R(rnd, 1.2f));
            var from = target + Vector3.Normalize(new Vector3(R(rnd, 1), R(rnd, 1), R(rnd, 1)) + new Vector3(1e-3f)) * 8f;
            var dir = Vector3.Normalize(target - from);

            bool ours = radius == 0f ? P.Raycast(from, dir, out var hit, 20f) : P.SphereCast(from, radius, dir, out hit, 20f);
            bool theirs = LibrarySweep(c, from, dir, radius, out float t);
            if (ours && theirs)
            {
                hits++;
                Assert.True(MathF.Abs(hit.distance - t) < 2e-3f, $"case {n}: distance {hit.distance} against {t}");
                // the reported point lies on the surface the sphere touched, and the normal points back at the caster
                var centreAtHit = from + dir * hit.distance;
                Assert.True(MathF.Abs(Vector3.Distance(centreAtHit, hit.point) - radius) < 2e-3f, $"case {n}: point {hit.point} is not {radius} from the sphere");
                Assert.True(Vector3.Dot(hit.normal, dir) < 1e-3f, $"case {n}: normal {hit.normal} faces away");
                agreed++;
            }
            else if (ours != theirs)
            {
                // only a graze may go either way: a hair wider or narrower settles it
                bool wider = LibrarySweep(c, from, dir, radius + 3e-3f, out _);
                bool narrower = radius > 3e-3f ? LibrarySweep(c, from, dir, radius - 3e-3f, out _) : false;
                Assert.True(ours ? wider : !narrower, $"case {n}: ours {ours}, library {theirs}");
            }
            else agreed++;
        }
        Assert.True(hits > 20, $"only {hits} hits: the cases do not test much");
        Assert.True(agreed > 140);
    }

    private static float R(Random r, float scale) => ((float)r.NextDouble() * 2f - 1f) * scale;

    /// <summary>The same shape alone in a bare library world, swept by the library itself.</summary>
    private static bool LibrarySweep(Collider c, Vector3 from, Vector3 dir, float radius, out float t)
    {
        using var w = new JWorld();
        var shape = c._shape!;
        var body = w.CreateRigidBody();
        var copy = new Jitter2.Collision.Shapes.TransformedShape(shape.OriginalShape, shape.Translation, shape.Transformation);
        body.AddShape(copy);
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        body.Position = shape.RigidBody!.Position;
        body.Orientation = shape.RigidBody.Orientation;
        var o = from.ToJ();
        var d = dir.ToJ();
        bool hit;
        JVector normal;
        if (radius <= 0f) hit = w.DynamicTree.RayCast(o, d, 20f, null, null, out _, out normal, out t);
        else hit = w.DynamicTree.SweepCastSphere(radius, in o, in d, 20f, null, null, out _, out _, out _, out normal, out t);
        // the library reports a cast that starts inside at 0; ours does not report it at all
        return hit && t > 0f;
    }
}
