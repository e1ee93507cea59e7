using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;

namespace Quiver.Game.Flow;

/// <summary>
/// A trap: shot to 0 health, its arm swings free and hurls its barrels down on whoever stands
/// below. It springs once; later hits on the spent trap throw nothing and pay nothing.
/// </summary>
public sealed class TrapTrigger : Component
{
    /// <summary>The trap's moving part.</summary>
    public RigidBody? selfRigidbody;
    /// <summary>Force along the moving part's forward direction.</summary>
    public float speed;
    public float barrelFlyForce;
    public Vector3 flyForceDirection = Vector3.UnitZ;
    public SharedIntRef? health;
    /// <summary>The board's trapEvent (the Trap challenge and the reward count it).</summary>
    public Signal? trapEvent;
    public List<RigidBody> barrelRigidbodies = new();

    public event Action? onTrapTrigger;

    private bool _sprung;

    public bool IsSprung => _sprung;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame() => health?.ChangeEvent?.Register(this, OnHealthChange);

    private void OnHealthChange(int value)
    {
        if (value > 0 || _sprung) return;
        _sprung = true;
        if (selfRigidbody.Alive())
        {
            selfRigidbody!.isKinematic = false;
            selfRigidbody.AddForce(selfRigidbody.transform.forward * speed);
        }
        foreach (var b in barrelRigidbodies)
        {
            if (!b.Alive()) continue;
            b.isKinematic = false;
            b.AddForce(flyForceDirection * barrelFlyForce);
        }
        trapEvent?.Raise();
        onTrapTrigger?.Invoke();
    }
}
