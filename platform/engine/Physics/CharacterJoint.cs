using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Quiver.Engine;

/// <summary>
/// Ties this object's rigid body to <see cref="connectedBody"/> at <see cref="anchor"/> like a
/// shoulder or a knee: free to turn within a cone of <see cref="swingLimit"/> degrees around
/// <see cref="axis"/> and to twist between the two twist limits. The limits are measured from
/// the pose the two bodies are in when the joint comes alive. While both bodies are kinematic
/// the joint does nothing.
/// </summary>
public sealed class CharacterJoint : Component
{
    public RigidBody? connectedBody;
    /// <summary>Pivot in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>The limb's long axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitY;
    public float swingLimit = 45f;
    public float lowTwistLimit = -20f;
    public float highTwistLimit = 20f;
    /// <summary>Whether the two jointed bodies may still push each other.</summary>
    public bool enableCollision;

    internal BallSocket? _ball;
    internal ConeLimit? _cone;
    internal TwistAngle? _twist;
    internal bool _registered;
    internal Jitter2.Dynamics.RigidBody? _builtA, _builtB;
    internal Quaternion _restRelative = Quaternion.Identity;
    internal bool _restKnown;

    public bool IsConnected => _ball is not null && _ball.IsValid;

    // the limits count from the pose the joint was made in, whatever pose it is in when it connects
    protected internal sealed override void OnCreated() => CaptureRest();

    internal void CaptureRest()
    {
        if (_restKnown || connectedBody is null) return;
        _restRelative = Quaternion.Normalize(Quaternion.Inverse(connectedBody.transform.rotation) * transform.rotation);
        _restKnown = true;
    }

    protected internal sealed override void OnEnabled() => PhysicsWorld.Of(World).Add(this);
    protected internal sealed override void OnDisabled() => PhysicsWorld.Of(World).Remove(this);
}
