using System.Numerics;

namespace Quiver.Engine;

/// <summary>One point where two colliders touch.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, toward the one receiving the event.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A collision as the receiving side sees it: the other collider, its object and body, where
/// the two touch and how fast they met. Each side of a collision gets its own copy.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        thisCollider = self;
        collider = other;
        this.contacts = contacts;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that was hit (the other side).</summary>
    public Collider collider { get; }
    public Collider thisCollider { get; }
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
    public ContactPoint[] contacts { get; }
    public int contactCount => contacts.Length;
    /// <summary>Velocity of the other side minus this side's, just before they met.</summary>
    public Vector3 relativeVelocity { get; }

    public ContactPoint GetContact(int i) => contacts[i];

    /// <summary>The first contact's normal, or up when the engine reported no contact point.</summary>
    public Vector3 normal => contacts.Length > 0 ? contacts[0].normal : Vector3.UnitY;
}

/// <summary>
/// Components that want trigger-volume contacts. Both sides are told: the trigger's
/// object about the collider that came in, and the collider's object about the trigger.
/// Stay comes once per physics step after the step of the enter; exit also comes when
/// either side is disabled or destroyed.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>
/// Components that want to know when their collider starts touching another solid one. Both
/// sides are told, in the physics step the touch is found.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>
/// Components that want to hear, every physics step after the step of the enter, that their
/// collider still touches another solid one, with the contact points of that step.
/// </summary>
public interface ICollisionStayHandler
{
    void OnCollisionStay(Collision collision);
}

/// <summary>
/// Components that want to know when their collider stops touching another solid one: in the
/// step the two part, or at once when either collider is disabled or its object destroyed (an
/// object on its way out hears nothing more). An exit carries no contact points.
/// </summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}
