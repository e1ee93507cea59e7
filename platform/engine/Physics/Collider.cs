using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quiver.Engine;

/// <summary>
/// A solid shape or a trigger volume on a scene object. A solid collider belongs to the
/// nearest rigid body on its object or above it and moves with it; without one it is
/// static and follows its own transform. Its object's tag, name and layer are what
/// queries and events report.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;
    /// <summary>What the shape is made of; chooses the sound and effect of a hit on it.</summary>
    public SurfaceKind surface;

    internal ColliderShape? _shape;
    internal Jitter2.Dynamics.RigidBody? _ownBody;   // static colliders and triggers stand alone
    internal RigidBody? _attached;
    internal PhysicsNode? _node;
    internal int _id;
    internal int _index = -1;
    internal int _ignoreGroup;
    internal ShapeSignature _signature;
    internal bool _registered;
    internal Vector3 _relPosition;                   // pose in the owning body's frame
    internal Quaternion _relRotation = Quaternion.Identity;

    /// <summary>The rigid body this collider belongs to (on its object or a parent), if any.</summary>
    public RigidBody? attachedRigidbody => _registered ? _attached : FindBody();

    /// <summary>
    /// Colliders that share a non-zero group never push each other (the bones of one rig).
    /// Queries and triggers still see them.
    /// </summary>
    public int ignoreGroup
    {
        get => _ignoreGroup;
        set
        {
            if (_ignoreGroup == value) return;
            _ignoreGroup = value;
            if (_registered) PhysicsWorld.Of(World).OnColliderChanged(this);
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            if (_registered) PhysicsWorld.Of(World).SyncNow();
            if (_shape is null) return new Bounds(transform.TransformPoint(center), Vector3.Zero);
            _shape.Tight(out var b);
            return Bounds.FromMinMax(b.Min.ToV(), b.Max.ToV());
        }
    }

    protected internal sealed override void OnEnabled() => PhysicsWorld.Of(World).Add(this);
    protected internal sealed override void OnDisabled() => PhysicsWorld.Of(World).Remove(this);

    /// <summary>Call after changing the shape's size, centre or trigger flag while it is live.</summary>
    public void Refresh()
    {
        if (_registered) PhysicsWorld.Of(World).OnColliderChanged(this);
    }

    internal RigidBody? FindBody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<RigidBody>();
            if (rb is not null && rb._registered) return rb;
        }
        return null;
    }

    /// <summary>The shape at unit scale factors applied, centred on the origin of its own frame.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation);
    internal abstract float Volume(Vector3 scale);
    internal abstract ShapeSignature Signature(Vector3 scale);
}

/// <summary>What a collider's shape was built from; a change means the shape is rebuilt.</summary>
internal record struct ShapeSignature(Vector3 A, Vector3 B, Vector3 Scale, float C, bool Trigger);
