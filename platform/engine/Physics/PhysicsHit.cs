using System.Numerics;

namespace Quiver.Engine;

/// <summary>What a ray or sphere cast met.</summary>
public struct PhysicsHit
{
    /// <summary>The contact point on the collider's surface.</summary>
    public Vector3 point;
    /// <summary>The surface normal there, pointing back toward the caster.</summary>
    public Vector3 normal;
    /// <summary>How far the ray or the sphere travelled before it touched.</summary>
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly SceneObject gameObject => collider.gameObject;
    /// <summary>The rigid body the collider belongs to (on its object or a parent), if any.</summary>
    public readonly RigidBody? rigidbody => collider.attachedRigidbody;

    public override readonly string ToString() => $"hit {collider?.name} at {point} ({distance:0.###})";
}
