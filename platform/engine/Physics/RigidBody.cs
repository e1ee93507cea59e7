using System.Numerics;
using Jitter2.LinearMath;

namespace Quiver.Engine;

/// <summary>
/// Makes its object a simulated body. The solid colliders on the object and on children
/// without a body of their own are its shape. Dynamic bodies move their transform after each
/// physics step; kinematic bodies follow their transform and push without being pushed.
/// The settings are plain fields (content binds them) and take effect at the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    /// <summary>Linear drag: the fraction of speed lost is about drag × step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Kept for the renderer; the simulation itself writes poses at each physics step.</summary>
    public bool interpolate;
    /// <summary>Grip against other surfaces, 0 (ice) to 1 and above.</summary>
    public float friction = PhysicsWorld.DefaultFriction;
    /// <summary>Below this speed (units and radians per second) for a second, a body may sleep.</summary>
    public float sleepThreshold = 0.3f;
    /// <summary>How long a body must stay below the sleep threshold before it sleeps, in seconds.</summary>
    public float sleepDelay = 1f;

    internal Jitter2.Dynamics.RigidBody? _jb;
    internal PhysicsNode? _node;
    internal readonly List<Collider> _colliders = new(2);
    internal Vector3 _com;
    internal bool _registered;
    internal bool _writing;
    internal int _id;
    internal int _index = -1;
    internal int _depth;
    internal Vector3 _force, _impulse, _torque, _angularImpulse, _angularVelocityChange;
    internal bool _pending;
    internal float _appliedMass = float.NaN, _appliedDrag = float.NaN, _appliedAngularDrag = float.NaN, _appliedStep;
    internal bool _appliedKinematic, _appliedGravity, _settingsKnown;
    internal float _appliedSleep = float.NaN, _appliedFriction = float.NaN, _appliedSleepDelay = float.NaN;
    internal JVector _writtenPosition;
    internal JQuaternion _writtenRotation;

    protected internal sealed override void OnEnabled() => PhysicsWorld.Of(World).Add(this);
    protected internal sealed override void OnDisabled() => PhysicsWorld.Of(World).Remove(this);

    private bool Live => _registered && _jb is not null;
    private bool IsDynamicNow => Live && !isKinematic;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 velocity
    {
        get => Live ? _jb!.Velocity.ToV() : Vector3.Zero;
        set
        {
            if (!Live || !float.IsFinite(value.X + value.Y + value.Z)) return;
            _jb!.Velocity = value.ToJ();
            _jb.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Live ? _jb!.AngularVelocity.ToV() : Vector3.Zero;
        set
        {
            if (!Live || !float.IsFinite(value.X + value.Y + value.Z)) return;
            _jb!.AngularVelocity = value.ToJ();
            _jb.SetActivationState(true);
        }
    }

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    /// <summary>Where pushes without a point act and where the explosion falloff is measured from.</summary>
    public Vector3 worldCenterOfMass => transform.position + Vector3.Transform(_com, transform.rotation);

    /// <summary>A resting body sleeps until something wakes it.</summary>
    public bool IsSleeping() => Live && !_jb!.IsActive;
    public void WakeUp() { if (Live) _jb!.SetActivationState(true); }
    public void Sleep() { if (Live) _jb!.SetActivationState(false); }

    /// <summary>Pushes the body at its centre of mass; applied at the next physics step. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _impulse += force * MathF.Max(mass, 1e-4f); break;
            case ForceMode.Acceleration: _force += force * MathF.Max(mass, 1e-4f); break;
        }
        MarkPending();
    }

    /// <summary>Pushes at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force) || !float.IsFinite(position.X + position.Y + position.Z)) return;
        AddForce(force, mode);
        var turn = Vector3.Cross(position - worldCenterOfMass, force);
        if (mode is ForceMode.VelocityChange or ForceMode.Acceleration) turn *= MathF.Max(mass, 1e-4f);
        if (mode is ForceMode.Force or ForceMode.Acceleration) _torque += turn;
        else _angularImpulse += turn;
    }

    /// <summary>Turns the body; VelocityChange and Acceleration are read as angular velocity (radians per second).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
            case ForceMode.Acceleration: _angularVelocityChange += torque * PhysicsWorld.Of(World).LastStep; break;
        }
        MarkPending();
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: the push is <paramref name="force"/> × (1 − d / radius),
    /// where d is the distance from the centre to the body's centre of mass, and nothing beyond the
    /// radius (a radius of 0 or less means no falloff). It points from a spot
    /// <paramref name="upwardsModifier"/> units below the centre toward the body, so a positive
    /// modifier lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier)) return;
        var target = worldCenterOfMass;
        float d = Vector3.Distance(target, center);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (d > radius) return;
            falloff = 1f - d / radius;
        }
        var from = center - Vector3.UnitY * upwardsModifier;
        var dir = target - from;
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    private bool Accepts(Vector3 v) => IsDynamicNow && float.IsFinite(v.X + v.Y + v.Z);

    private void MarkPending()
    {
        if (_pending) return;
        _pending = true;
        PhysicsWorld.Of(World).QueuePending(this);
    }

    /// <summary>The pushes gathered since the last step, for tests and tools.</summary>
    internal Vector3 PendingImpulse(float step) => _impulse + _force * step;
}
