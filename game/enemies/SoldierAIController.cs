using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Enemies;

/// <summary>
/// What a soldier notices and what it does about it. From its step's begin it looks every
/// <see cref="checkInterval"/> seconds: seeing the archer it warns, aims and two seconds later
/// fires its first shot; seeing a fallen comrade of its step it walks over, looks down and then
/// fires; a broken wall warns it too. When the alarm goes up it drops all of that, runs to its
/// cover and shoots from there. A soldier that dies, even before its step begins, does none of it.
/// </summary>
public sealed class SoldierAIController : Component
{
    public SharedIntRef? health;
    [Required] public ViewController? viewController;
    [Required] public SoldierController? soldierController;
    /// <summary>Game seconds between two looks.</summary>
    public float checkInterval = 0.25f;
    public Animator? animator;
    /// <summary>Where it runs when the alarm starts; none to stand and shoot where it is.</summary>
    public Transform? coverPoint;
    /// <summary>Walking speed to a body and running speed to cover.</summary>
    public float speed = 3f;
    [Required] public DetectionEffect? detectionEffect;

    public const float WarningDelay = 0.5f;
    public const float WarningTurn = 0.5f;
    public const float WarningFill = 2f;
    public const float WarningHold = 2f;
    public const float CheckDelay = 0.25f;
    public const float CheckFill = 2.8f;
    public const float CheckStopShort = 0.5f;
    public const float LookDownSeconds = 3f;

    private Transform? _checkTarget;
    private LevelStep? _currentStep;
    private IMoveable? _movement;
    private readonly List<Enemy> _otherTargets = new();
    private bool _listening;
    private bool _dead;

    public IReadOnlyList<Enemy> OtherTargets => _otherTargets;
    public Transform? CheckTarget => _checkTarget;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        _movement = GetComponent<IMoveable>();
        _currentStep = GetComponentInParent<LevelStep>();
        animator ??= GetComponentInChildren<Animator>();
        if (_currentStep is not null) _currentStep.OnBegin += OnStepBegin;
        if (soldierController is not null) soldierController.OnStateChange += OnStateChange;
        // watched from the first frame: one killed before its step begins must never wake
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
        {
            health.ChangeEvent?.Register(this, OnHealthChange);
            if (health.Value <= 0) Die();
        }
    }

    protected override void OnDestroyed()
    {
        if (_currentStep is not null) _currentStep.OnBegin -= OnStepBegin;
        if (soldierController is not null) soldierController.OnStateChange -= OnStateChange;
    }

    private SoldierController.AIState State => soldierController?.State ?? SoldierController.AIState.Stable;

    private void SetState(SoldierController.AIState state)
    {
        if (soldierController is not null) soldierController.State = state;
    }

    private void OnStepBegin()
    {
        if (_dead) return;
        _otherTargets.Clear();
        if (_currentStep is not null)
            foreach (var t in _currentStep.Targets)
                if (t is not null && t.gameObject != gameObject) _otherTargets.Add(t);
        if (!_listening)
        {
            // a survivor of an earlier step still hears later alarms and broken walls
            _listening = true;
            var binder = GlobalBinder.Instance;
            binder?.alarm?.ChangeEvent.Register(this, OnAlarmChange);
            binder?.wallBroke?.Register(this, OnWallBroke);
        }
        if (State == SoldierController.AIState.Stable) StartSequence(DetectionLoop());
    }

    private IEnumerator DetectionLoop()
    {
        var receiver = Archer.Instance?.GetComponent<ViewReceiver>();
        var interval = Wait.Seconds(MathF.Max(0f, checkInterval));
        yield return interval;
        while (State == SoldierController.AIState.Stable)
        {
            if (receiver is null || !receiver) receiver = Archer.Instance?.GetComponent<ViewReceiver>();
            if (receiver is not null && viewController is not null && viewController.CheckVisibility(receiver.HeadPoint))
            {
                yield return StartSequence(SetWarningState());
                yield break;
            }
            foreach (var other in _otherTargets)
            {
                if (other is null || !other) continue;
                var cell = other.health;
                if (cell is null || cell.Value > 0) continue;
                var seen = other.GetComponent<ViewReceiver>();
                if (seen is null) continue;
                if (viewController is not null && viewController.CheckVisibility(seen.HeadPoint))
                {
                    _checkTarget = seen.BodyPoint;
                    SetState(SoldierController.AIState.GoToCheck);
                    break;
                }
            }
            yield return interval;
        }
    }

    private IEnumerator SetWarningState()
    {
        yield return Wait.Seconds(WarningDelay);
        if (State != SoldierController.AIState.Stable) yield break;
        SetState(SoldierController.AIState.Warning);
        animator?.SetTrigger("aiming_idle");
        _movement?.Stop();
        if (Archer.Instance is { } archer) transform.RotateTo(SoldierController.YawTowards(transform, archer.transform.position), WarningTurn);
        detectionEffect?.Show(WarningFill);
        yield return Wait.Seconds(WarningHold);
        SetState(SoldierController.AIState.FirstShoot);
    }

    private void OnWallBroke()
    {
        if (_dead) return;
        StartSequence(SetWarningState());
    }

    private void OnStateChange(SoldierController.AIState state)
    {
        if (state == SoldierController.AIState.GoToCheck && !_dead) StartSequence(GoToCheckProgress());
    }

    private IEnumerator GoToCheckProgress()
    {
        yield return Wait.Seconds(CheckDelay);
        detectionEffect?.Show(CheckFill);
        if (_movement is not null && _checkTarget is not null && _checkTarget.gameObject.Alive())
        {
            _movement.Speed = speed;
            var target = _checkTarget.position;
            var from = transform.position;
            var to = target - from;
            var destination = to.LengthSquared() > 1e-10f ? target - CheckStopShort * Vector3.Normalize(to) : target;
            if (_movement.Move(destination))
            {
                yield return null;
                var mover = _movement;
                yield return Wait.Until(() => mover.Complete);
            }
        }
        animator?.SetTrigger("look_down");
        yield return Wait.Seconds(LookDownSeconds);
        SetState(SoldierController.AIState.FirstShoot);
    }

    private void OnAlarmChange(bool on)
    {
        if (!on || _dead) return;
        StopAllSequences();
        StartSequence(MoveToCover());
    }

    private IEnumerator MoveToCover()
    {
        if (_movement is not null)
        {
            _movement.Speed = speed;
            if (coverPoint is not null && coverPoint.gameObject.Alive() && _movement.Move(coverPoint.position))
            {
                yield return null;
                var mover = _movement;
                yield return Wait.Until(() => mover.Complete);
            }
            _movement.Stop();
        }
        SetState(SoldierController.AIState.Shooting);
    }

    private void OnHealthChange(int value)
    {
        if (value <= 0) Die();
    }

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        StopAllSequences();
        _movement?.Stop();
        Destroy(this);
    }
}
