using System.Collections;
using Quiver.Engine;
using Quiver.Game.Flow;
using AIState = Quiver.Game.Enemies.SoldierController.AIState;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Enemies;

/// <summary>
/// The shooter of an ordinary soldier. Its first shot is aimed: it turns to the archer, fires
/// once and half a second later raises the alarm. Shooting, it faces the archer every frame and
/// after a short random pause lets its weapon fire on its own. At the alarm it crouches. Dead,
/// its bones are let go and the body falls as a ragdoll; one dead before it ever shot never shoots.
/// </summary>
public sealed class SwatController : Component
{
    public SharedIntRef? health;
    public Animator? animator;
    /// <summary>How far down it goes at the alarm, 0 to 1: behind chest-high cover it only half kneels, or it could never see over.</summary>
    public float crouchWeight = 1f;

    public const string CrouchLayer = "Crouch";
    public const float FirstShotTurn = 0.5f;
    public const float FirstShotAlarm = 0.5f;
    public const float ShootingTurn = 0.2f;
    public const float AutoFireMin = 0.1f;
    public const float AutoFireMax = 1.5f;
    public const float CrouchSeconds = 0.5f;

    private SoldierController? _soldier;
    private int _animationLayerIndex = -1;
    private Sequence? _firstShot, _shooting;
    private Subscription? _alarm;
    private bool _dead;

    public bool IsDead => _dead;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        _soldier = GetComponent<SoldierController>();
        animator ??= _soldier?.animator ?? GetComponentInChildren<Animator>();
        _animationLayerIndex = animator?.GetLayerIndex(CrouchLayer) ?? -1;
        if (_soldier is not null)
        {
            // alive, the bones follow the animation and take no push of their own
            foreach (var b in _soldier.Rigidbodies) if (b) b.isKinematic = true;
            _soldier.OnStateChange += OnStateChange;
            if (_soldier.LevelStep is { } step)
            {
                step.OnBegin += OnStepBegin;
                step.OnEnd += OnStepEnd;
            }
        }
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
        {
            health.ChangeEvent?.Register(this, OnHealthChange);
            if (health.Value <= 0) Die();
        }
    }

    protected override void OnDestroyed()
    {
        StopObservingAlarm();
        if (_soldier is null) return;
        _soldier.OnStateChange -= OnStateChange;
        if (_soldier.LevelStep is { } step)
        {
            step.OnBegin -= OnStepBegin;
            step.OnEnd -= OnStepEnd;
        }
    }

    private void OnStepBegin()
    {
        if (_alarm is not null || _dead) return;
        _alarm = GlobalBinder.Instance?.alarm?.ChangeEvent.Register(this, OnAlarmChange);
    }

    private void OnStepEnd() => StopObservingAlarm();

    private void StopObservingAlarm()
    {
        _alarm?.Unregister();
        _alarm = null;
    }

    private void OnAlarmChange(bool on)
    {
        if (!on || _dead || animator is null || _animationLayerIndex < 0) return;
        var a = animator;
        int layer = _animationLayerIndex;
        // once down it stays down
        Tween.Value(a.GetLayerWeight(layer), Math.Clamp(crouchWeight, 0f, 1f), CrouchSeconds, w => { if (a) a.SetLayerWeight(layer, w); }).SetLink(gameObject);
    }

    private void OnStateChange(AIState state)
    {
        if (_dead) return;
        if (state == AIState.FirstShoot) { StopSequence(_firstShot); _firstShot = StartSequence(FirstShot()); }
        else if (state == AIState.Shooting) { StopSequence(_shooting); _shooting = StartSequence(Shooting()); }
    }

    private IEnumerator FirstShot()
    {
        animator?.SetTrigger("shooting");
        TurnToArcher(FirstShotTurn);
        yield return Wait.Seconds(FirstShotTurn);
        _soldier?.fireController?.FireWeapon();
        yield return Wait.Seconds(FirstShotAlarm);
        GlobalBinder.Instance?.alarm?.SetValue(true);
        _firstShot = null;
    }

    private IEnumerator Shooting()
    {
        TurnToArcher(ShootingTurn);
        yield return Wait.Seconds(ShootingTurn);
        animator?.SetTrigger("shooting");
        yield return Wait.Seconds(World.Random.Range(AutoFireMin, AutoFireMax));
        if (_soldier?.fireController is { } weapon) weapon.autoFire = true;
        _shooting = null;
    }

    protected override void OnFrame()
    {
        if (_dead || _soldier is not { State: AIState.Shooting }) return;
        // the turn of the shooting sequence has the first fifth of a second
        if (_shooting is { IsRunning: true } && Tween.IsTweening(transform)) return;
        if (Archer.Instance is { } archer) transform.rotation = SoldierController.YawTowards(transform, archer.transform.position);
    }

    private void TurnToArcher(float seconds)
    {
        if (Archer.Instance is not { } archer) return;
        transform.KillTweens();
        transform.RotateTo(SoldierController.YawTowards(transform, archer.transform.position), seconds);
    }

    private void OnHealthChange(int value)
    {
        if (value <= 0) Die();
    }

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        StopSequence(_firstShot);
        StopSequence(_shooting);
        _firstShot = _shooting = null;
        StopObservingAlarm();
        if (_soldier is not null) foreach (var b in _soldier.Rigidbodies) if (b) b.isKinematic = false;
    }
}
