using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quiver.Engine;

/// <summary>The physics library's shape for one collider, placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape baseShape, JVector translation, JMatrix transform)
        : base(baseShape, translation, transform) => Owner = owner;
}
