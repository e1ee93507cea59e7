using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// A soldier's state and body: what it is doing (unaware, warning, checking a body, first shot,
/// shooting), who hears of each change, and what happens to the body when it dies: the bones go
/// on the "Killed" layer, the animation, the weapon, the eyes and the outline let go, and the
/// shooter drops the bones as a ragdoll. A soldier never goes back to unaware.
/// </summary>
public sealed class SoldierController : Component
{
    public enum AIState { Stable = 0, Warning = 1, GoToCheck = 2, FirstShoot = 3, Shooting = 4 }

    public Animator? animator;
    /// <summary>The soldier's weapon.</summary>
    public GunfireController? fireController;
    public SharedIntRef? health;
    public string killedLayer = "Killed";

    private AIState _state = AIState.Stable;
    private bool _dead;
    private RigidBody[] _bodies = Array.Empty<RigidBody>();

    /// <summary>Told of every change of state, before it is stored: a listener still reads the old one.</summary>
    public event Action<AIState>? OnStateChange;

    public AIState State
    {
        get => _state;
        set
        {
            if (value == _state) return;
            OnStateChange?.Invoke(value);
            _state = value;
        }
    }

    public RigidBody[] Rigidbodies => _bodies;
    public LevelStep? LevelStep { get; private set; }
    public EnemyPatrol? PatrolController { get; private set; }
    public NavMeshMover? MovementController { get; private set; }
    public bool IsDead => _dead;
    /// <summary>Dead and its bones loose.</summary>
    public bool HasFallen => _dead && Rig is { IsKinematic: false };
    public HumanoidRig? Rig => GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(includeInactive: true);

    protected override void OnCreated()
    {
        HealthCell.Bind(this, health);
        CollectBodies();
        LevelStep = GetComponentInParent<LevelStep>();
    }

    private void CollectBodies()
    {
        var list = new List<RigidBody>();
        foreach (var b in GetComponentsInChildren<RigidBody>()) if (b.enabled) list.Add(b);
        _bodies = list.ToArray();
    }

    protected override void OnFirstFrame()
    {
        // the body may have been built after this component came alive
        if (_bodies.Length == 0) CollectBodies();
        LevelStep ??= GetComponentInParent<LevelStep>();
        animator ??= GetComponentInChildren<Animator>();
        PatrolController = GetComponent<EnemyPatrol>();
        MovementController = GetComponent<NavMeshMover>();
        if (PatrolController is not null) OnStateChange += OnMovementState;
        MovementController?.onSpeedChange.AddListener(SetAnimationSpeed);
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
        {
            health.ChangeEvent?.Register(this, OnHealthChange);
            if (health.Value <= 0) Die();
        }
    }

    protected override void OnDestroyed()
    {
        if (PatrolController is not null) OnStateChange -= OnMovementState;
        MovementController?.onSpeedChange.RemoveListener(SetAnimationSpeed);
    }

    private void OnMovementState(AIState state)
    {
        if (state != AIState.Stable && PatrolController) PatrolController!.Stop();
    }

    /// <summary>Walking or standing follows how fast the mover goes.</summary>
    public void SetAnimationSpeed(float speed)
    {
        if (animator is not null && animator.enabled) animator.SetFloat("move_blend", speed);
    }

    private void OnHealthChange(int value)
    {
        if (value <= 0) Die();
    }

    [ThreadStatic] private static List<Outline>? _outlines;
    [ThreadStatic] private static List<ViewController>? _views;

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        if (!enabled) return;
        enabled = false;
        StopAllSequences();
        gameObject.KillTweens();
        transform.KillTweens();
        int layer = World.Layers.NameToLayer(killedLayer);
        if (layer >= 0) foreach (var b in _bodies) if (b) b.gameObject.layer = layer;
        if (fireController is not null) fireController.enabled = false;
        if (animator is not null) animator.enabled = false;
        var agent = GetComponent<NavMeshAgent>();
        if (agent is not null) agent.enabled = false;
        // gathered into kept lists, so a death in the middle of play makes no arrays; each is taken
        // while in use, so a death that a disabled hook sets off gathers into a list of its own
        var outlines = _outlines ?? new List<Outline>();
        _outlines = null;
        gameObject.CollectInChildren(outlines, includeInactive: true);
        foreach (var o in outlines) o.enabled = false;
        outlines.Clear();
        _outlines = outlines;
        // a dead man's eyes neither see nor stand in anyone's line of sight
        var views = _views ?? new List<ViewController>();
        _views = null;
        gameObject.CollectInChildren(views, includeInactive: true);
        foreach (var v in views)
            if (v.viewPoint is not null) v.viewPoint.enabled = false;
        views.Clear();
        _views = views;
    }

    /// <summary>The turn that faces <paramref name="point"/> about the vertical axis only; soldiers never tip over to aim.</summary>
    public static Quaternion YawTowards(Transform t, Vector3 point)
    {
        var dir = point - t.position;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-8f) return t.rotation;
        return MathQ.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}
