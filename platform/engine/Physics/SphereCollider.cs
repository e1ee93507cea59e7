/*
 * Builds a physics sphere and its volume from a radius and a scale, both through ScaledRadius so
 * that the two agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quiver.Engine;

/// <summary>A sphere around <see cref="Collider.center"/>; scale stretches it by its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal float ScaledRadius(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        // Signs are dropped, so radius 0.5 at scale (1, -3, 2) gives 1.5; a zero radius or scale
        // still yields MinimumSize.
        return MathF.Max(MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), PhysicsWorld.MinimumSize);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        // A sphere is the same about every axis, so it needs no turn.
        axisRotation = Quaternion.Identity;
        return new SphereShape(ScaledRadius(scale));
    }

    internal override float Volume(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override ShapeSignature Signature(Vector3 scale) => new(new Vector3(radius, 0, 0), center, scale, 0, isTrigger);
}
