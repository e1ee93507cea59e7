/*
 * Builds a physics box, its volume and its change signature from the local size and the scale
 * passed in.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quiver.Engine;

/// <summary>A box of the given size (in the object's local units) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        // Abs comes first, so a mirrored scale of -2 on size 1 gives 2 instead of being raised to
        // the minimum.
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(PhysicsWorld.MinimumSize));
        return new BoxShape(s.ToJ());
    }

    internal override float Volume(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        // The floor keeps a flat box from having zero volume.
        return MathF.Max(s.X * s.Y * s.Z, 1e-6f);
    }

    internal override ShapeSignature Signature(Vector3 scale) => new(size, center, scale, 0, isTrigger);
}
