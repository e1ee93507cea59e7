using System.Numerics;

namespace Quiver.Engine;

/// <summary>How an active ragdoll's body is moved.</summary>
public enum PuppetMode
{
    /// <summary>Simulated bones pulled toward the animation: hits push it and can knock it over.</summary>
    Active,
    /// <summary>Bones follow the animation exactly; nothing pushes them.</summary>
    Kinematic,
    /// <summary>Nothing holds the bones: a plain ragdoll.</summary>
    Disabled,
}

public enum PuppetState { Alive, Dead }

public enum BalanceState { Balanced, Fallen, GettingUp }

/// <summary>
/// A physics-driven body on a humanoid rig that follows the animation and can be knocked over.
/// Each bone is pulled toward its animated pose: position by <see cref="pinWeight"/>, turning by
/// <see cref="muscleWeight"/>. A hit lowers the pin weight and pushes the bone; when the pin falls
/// below <see cref="loseBalanceBelow"/> the body loses its balance and falls, after
/// <see cref="recoveryTime"/> it regains it and gets up over <see cref="getUpTime"/>; each of the
/// three is announced. Dead, it goes limp and announces nothing more.
/// </summary>
public sealed class ActiveRagdoll : Component
{
    public PuppetMode mode = PuppetMode.Active;
    public PuppetState state = PuppetState.Alive;
    /// <summary>0 to 1: how strongly bones are held where the animation puts them.</summary>
    public float pinWeight = 1f;
    /// <summary>0 to 1: how strongly bones turn to the animated pose (0 is limp).</summary>
    public float muscleWeight = 1f;
    /// <summary>Pin weight lost per unit of a hit's unpin amount.</summary>
    public float unpinPerHit = 0.06f;
    public float loseBalanceBelow = 0.5f;
    /// <summary>Pin weight won back each second while standing.</summary>
    public float pinRegainPerSecond = 0.6f;
    public float recoveryTime = 2f;
    public float getUpTime = 1.2f;

    /// <summary>The body fell over (pin below the threshold).</summary>
    public event Action? LostBalance;
    /// <summary>The body lay long enough and starts to get up.</summary>
    public event Action? RegainedBalance;
    /// <summary>The body stands again and follows the animation fully.</summary>
    public event Action? GotUp;

    private HumanoidRig? _rig;
    private BalanceState _balance;
    private float _timer;
    private readonly Vector3[] _targetPos = new Vector3[HumanBones.Count];
    private readonly Quaternion[] _targetRot = new Quaternion[HumanBones.Count];
    private const float MaxPullSpeed = 25f;

    public BalanceState balance => _balance;
    public HumanoidRig? rig => _rig;

    /// <summary>The active ragdoll a bone body belongs to, if any.</summary>
    public static ActiveRagdoll? Of(RigidBody? body)
    {
        if (body is null || !body) return null;
        var r = body.GetComponentInParent<ActiveRagdoll>();
        return r is not null && r.FindRig()?.BoneOf(body) is not null ? r : null;
    }

    protected internal override void OnCreated()
    {
        FindRig();
        ApplyMode();
    }

    // the rig may be built after this component came alive (a body built by content)
    private HumanoidRig? FindRig() => _rig ??= GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(includeInactive: true);

    /// <summary>
    /// A blow to one bone: the pin weight drops by unpin × <see cref="unpinPerHit"/> and the bone is
    /// pushed with the force at the point. A dead body is only pushed.
    /// </summary>
    public void Hit(RigidBody bone, float unpin, Vector3 force, Vector3 point)
    {
        if (FindRig()?.BoneOf(bone) is null) return;
        if (state == PuppetState.Alive && _balance != BalanceState.Fallen && float.IsFinite(unpin) && unpin > 0f)
        {
            pinWeight = MathF.Max(0f, pinWeight - unpin * unpinPerHit);
            CheckBalance();
        }
        if (!bone.isKinematic) bone.AddForceAtPosition(force, point);
    }

    public void Hit(Collider part, float unpin, Vector3 force, Vector3 point)
    {
        if (part.attachedRigidbody is { } b) Hit(b, unpin, force, point);
    }

    private void ApplyMode()
    {
        if (_rig is null) return;
        bool kinematic = state == PuppetState.Alive && mode == PuppetMode.Kinematic;
        // every physics step: walk the bound bodies by index, no enumerator
        _rig.Bind();
        foreach (var b in _rig._bodies)
            if (b is not null && b.isKinematic != kinematic) b.isKinematic = kinematic;
    }

    protected internal override void OnPhysicsStep()
    {
        if (FindRig() is null) return;
        ApplyMode();
        if (state == PuppetState.Dead)
        {
            pinWeight = 0f;
            return;
        }
        if (mode != PuppetMode.Active) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;

        switch (_balance)
        {
            case BalanceState.Balanced:
                pinWeight = MathF.Min(1f, pinWeight + pinRegainPerSecond * dt);
                CheckBalance();
                break;
            case BalanceState.Fallen:
                _timer += dt;
                if (_timer >= recoveryTime) Regain();
                break;
            case BalanceState.GettingUp:
                _timer += dt;
                pinWeight = getUpTime > 0f ? MathF.Min(1f, _timer / getUpTime) : 1f;
                if (pinWeight >= 1f)
                {
                    _balance = BalanceState.Balanced;
                    Announce(GotUp);
                }
                break;
        }
        if (state == PuppetState.Dead || mode != PuppetMode.Active) return;
        Drive(dt);
    }

    private void CheckBalance()
    {
        if (_balance != BalanceState.Balanced || pinWeight >= loseBalanceBelow) return;
        _balance = BalanceState.Fallen;
        _timer = 0f;
        Announce(LostBalance);
    }

    private void Regain()
    {
        // stand up where the body lies, not where it was knocked from
        var hips = _rig!.GetBone(HumanBone.Hips);
        if (hips is not null)
        {
            var p = transform.position;
            var h = hips.position;
            transform.position = new Vector3(h.X, p.Y, h.Z);
        }
        _balance = BalanceState.GettingUp;
        _timer = 0f;
        pinWeight = 0f;
        Announce(RegainedBalance);
    }

    private void Announce(Action? listeners)
    {
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { World.ReportError(this, e); }
            if (state == PuppetState.Dead) return;
        }
    }

    /// <summary>Sets each bone's velocity part of the way toward what reaches its animated pose this step.</summary>
    private void Drive(float dt)
    {
        var rig = _rig!;
        rig.TargetWorldPose(_targetPos, _targetRot);
        float pin = _balance == BalanceState.Fallen ? 0f : Math.Clamp(pinWeight, 0f, 1f);
        float muscle = Math.Clamp(muscleWeight, 0f, 1f) * (_balance == BalanceState.Fallen ? 0.15f : MathF.Max(pin, 0.3f));
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var body = rig._bodies[i];
            if (body is null || body.isKinematic || !body.isActiveAndEnabled) continue;
            var t = body.transform;
            var rot = t.rotation;
            var com = t.position + Vector3.Transform(body._com, rot);
            var targetCom = _targetPos[i] + Vector3.Transform(body._com, _targetRot[i]);
            if (pin > 0f)
            {
                var want = (targetCom - com) / dt;
                float len = want.Length();
                if (len > MaxPullSpeed) want *= MaxPullSpeed / len;
                body.velocity = Vector3.Lerp(body.velocity, want, pin);
            }
            if (muscle > 0f)
            {
                var dq = Quaternion.Normalize(_targetRot[i] * Quaternion.Inverse(rot));
                if (dq.W < 0f) dq = Quaternion.Negate(dq);
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                var turn = s > 1e-5f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f))) / dt : Vector3.Zero;
                body.angularVelocity = Vector3.Lerp(body.angularVelocity, turn, muscle);
            }
        }
    }
}
