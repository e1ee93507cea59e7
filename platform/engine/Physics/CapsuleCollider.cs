/*
 * Describes a capsule to the physics library. Scaled turns radius, height and direction into final
 * dimensions, and both CreateShape and Volume go through it, so shape and volume agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quiver.Engine;

/// <summary>
/// A capsule around <see cref="Collider.center"/>: <see cref="height"/> is the whole length,
/// caps included, along the local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal void Scaled(Vector3 scale, out float r, out float cylinder)
    {
        var a = Vector3.Abs(scale);
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        // The round section can't become an ellipse, so the larger crosswise scale wins. With the
        // default fields and scale (1,3,2), r is 0.5 * 2 = 1 and cylinder is 2 * 3 - 2 = 4.
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        r = MathF.Max(MathF.Abs(radius) * across, PhysicsWorld.MinimumSize);
        // Height includes both caps. When they use it all up, the straight part is 0 and the shape
        // is a sphere of radius r, which may be longer than the height asked for.
        cylinder = MathF.Max(MathF.Abs(height) * along - 2f * r, 0f);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        Scaled(scale, out float r, out float cyl);
        // the library's capsule lies along Y
        axisRotation = Math.Clamp(direction, 0, 2) switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new CapsuleShape(r, cyl);
    }

    internal override float Volume(Vector3 scale)
    {
        Scaled(scale, out float r, out float cyl);
        return MathF.PI * r * r * cyl + 4f / 3f * MathF.PI * r * r * r;
    }

    internal override ShapeSignature Signature(Vector3 scale) => new(new Vector3(radius, height, direction), center, scale, 0, isTrigger);
}
