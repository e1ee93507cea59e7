using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using AIState = Quiver.Game.Enemies.SoldierController.AIState;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Enemies;

/// <summary>
/// The shooter of a heavy unit on an active ragdoll. Its helmet takes the first blow: down to
/// one point of health the helmet flies off, its outline turns red and half a real second later
/// it raises the alarm itself. A hit knocks it down; while it lies it neither walks nor fires,
/// and it gets up again. Its first shot and its fire wait until it stands. A blow that takes it
/// to nothing or below kills it at once, helmet or not.
/// </summary>
public sealed class TankUnitController : Component
{
    public ActiveRagdoll? activeRagdoll;
    public SharedIntRef? health;
    /// <summary>What turns to face the archer; the unit's own transform when unset.</summary>
    public Transform? mesh;
    /// <summary>The icon over the unit while it still wears its helmet.</summary>
    public SceneObject? helmetIcon;

    public const float FirstShotTurn = 0.2f;
    public const float FirstShotFire = 0.5f;
    public const float FirstShotAlarm = 0.5f;
    public const float ShootingTurn = 0.2f;
    public const float AutoFireMin = 0.1f;
    public const float AutoFireMax = 1.5f;
    /// <summary>Real seconds from losing the helmet to the alarm.</summary>
    public const float HelmetAlarm = 0.5f;
    public static readonly Color LostHelmet = new(1f, 0f, 0f, 1f);

    private SoldierController? _soldier;
    private IMoveable? _move;
    private Sequence? _firstShot, _shooting;
    private Outline[] _outlines = Array.Empty<Outline>();
    private Subscription? _health, _end, _completed;
    private bool _isFall;
    private bool _dead;
    private bool _helmetOn = true;
    private bool _ended;

    public bool IsFallen => _isFall;
    public bool IsDead => _dead;
    public bool HasHelmet => _helmetOn;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        _soldier = GetComponent<SoldierController>();
        if (_soldier is not null) _soldier.OnStateChange += OnStateChange;
        _move = GetComponent<IMoveable>();
        activeRagdoll ??= GetComponent<ActiveRagdoll>() ?? GetComponentInChildren<ActiveRagdoll>();
        if (activeRagdoll is not null)
        {
            activeRagdoll.mode = PuppetMode.Active;
            activeRagdoll.LostBalance += OnFall;
            activeRagdoll.RegainedBalance += OnRegainBalance;
            activeRagdoll.GotUp += OnGetUp;
        }
        _outlines = GetComponentsInChildren<Outline>(includeInactive: true);
        helmetIcon?.SetActive(true);
        _soldier?.animator?.Play("Movement");
        var binder = GlobalBinder.Instance;
        // once the mission is over the unit never takes up its weapon again
        _end = binder?.levelEndEvent?.Register(this, OnMissionOver);
        _completed = binder?.levelCompletedEvent?.Register(this, OnMissionOver);
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
        {
            _health = health.ChangeEvent?.Register(this, OnHealthChange);
            if (health.Value <= 0) Die();
            else if (health.Value == 1) LoseHelmet();
        }
    }

    protected override void OnDestroyed()
    {
        if (_soldier is not null) _soldier.OnStateChange -= OnStateChange;
        if (activeRagdoll is not null)
        {
            activeRagdoll.LostBalance -= OnFall;
            activeRagdoll.RegainedBalance -= OnRegainBalance;
            activeRagdoll.GotUp -= OnGetUp;
        }
        _health?.Unregister();
        _end?.Unregister();
        _completed?.Unregister();
    }

    private void OnMissionOver()
    {
        _ended = true;
        if (_soldier?.fireController is { } weapon) weapon.autoFire = false;
    }

    private void OnStateChange(AIState state)
    {
        if (_dead) return;
        if (state == AIState.FirstShoot) { StopSequence(_firstShot); _firstShot = StartSequence(FirstShot()); }
        else if (state == AIState.Shooting) { StopSequence(_shooting); _shooting = StartSequence(Shooting()); }
    }

    private IEnumerator FirstShot()
    {
        var animator = _soldier?.animator;
        animator?.SetFloat("firing", 1f);
        animator?.SetTrigger("first_shoot");
        yield return null;
        while (_isFall) yield return null;
        TurnToArcher(FirstShotTurn);
        yield return Wait.Seconds(FirstShotFire);
        // knocked down in the meantime: the shot waits until it stands
        while (_isFall) yield return null;
        if (!_ended) _soldier?.fireController?.FireWeapon();
        yield return Wait.Seconds(FirstShotAlarm);
        if (!_ended) GlobalBinder.Instance?.alarm?.SetValue(true);
        _firstShot = null;
    }

    private IEnumerator Shooting()
    {
        _soldier?.animator?.SetFloat("firing", 1f);
        yield return null;
        while (_isFall) yield return null;
        TurnToArcher(ShootingTurn);
        yield return Wait.Seconds(World.Random.Range(AutoFireMin, AutoFireMax));
        while (_isFall) yield return null;
        if (!_ended && _soldier?.fireController is { } weapon) weapon.autoFire = true;
        _shooting = null;
    }

    protected override void OnFrame()
    {
        if (_dead || _isFall || _soldier is not { State: AIState.Shooting }) return;
        var t = mesh ?? transform;
        if (Tween.IsTweening(t)) return;
        if (Archer.Instance is { } archer) t.rotation = SoldierController.YawTowards(t, archer.transform.position);
    }

    protected override void OnLateFrame()
    {
        // the icon always shows its face to the view
        if (helmetIcon is null || !helmetIcon.activeSelf) return;
        var cam = CameraBrain.Of(World).MainPose.position;
        var t = helmetIcon.transform;
        var dir = t.position - cam;
        if (dir.LengthSquared() > 1e-8f) t.rotation = MathQ.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    private void TurnToArcher(float seconds)
    {
        if (Archer.Instance is not { } archer) return;
        var t = mesh ?? transform;
        t.KillTweens();
        t.RotateTo(SoldierController.YawTowards(t, archer.transform.position), seconds);
    }

    /// <summary>Knocked over: no fire and no steps until it stands again.</summary>
    public void OnFall()
    {
        if (_dead) return;
        _isFall = true;
        if (_soldier?.fireController is { } weapon) weapon.enabled = false;
        if (_move is not null) _move.Pause = true;
    }

    public void OnRegainBalance()
    {
        if (_dead) return;
        _isFall = false;
        if (_move is not null) _move.Pause = false;
        if (_ended) return;
        if (_soldier?.fireController is { } weapon) weapon.enabled = true;
        if (_soldier is { State: AIState.Shooting }) TurnToArcher(ShootingTurn);
    }

    public void OnGetUp()
    {
        if (_dead || _ended) return;
        if (_soldier is { State: AIState.Shooting }) TurnToArcher(ShootingTurn);
    }

    private void OnHealthChange(int value)
    {
        // a blow past the helmet kills outright: the unit never stands at nothing or below
        if (value <= 0) Die();
        else if (value == 1) LoseHelmet();
    }

    private void LoseHelmet()
    {
        if (!_helmetOn || _dead) return;
        _helmetOn = false;
        helmetIcon?.SetActive(false);
        foreach (var o in _outlines) if (o) o.color = LostHelmet;
        ThrowHelmet();
        Delay.Call(HelmetAlarm, RaiseAlarm, this, realTime: true);
    }

    /// <summary>The helmet's delayed alarm: only a living unit of the step in play raises it.</summary>
    private void RaiseAlarm()
    {
        if (_dead || _ended) return;
        var step = _soldier?.LevelStep ?? GetComponentInParent<LevelStep>();
        if (step is not null && step.State != LevelStep.StepState.Active) return;
        GlobalBinder.Instance?.alarm?.SetValue(true);
    }

    /// <summary>The helmet's pieces leave the head and spin away, so a player sees the first blow land.</summary>
    private void ThrowHelmet()
    {
        var rig = GetComponent<SoldierModel>()?.Rig;
        var head = rig?.GetBone(HumanBone.Head);
        if (head is null) return;
        var back = -(mesh ?? transform).forward;
        foreach (var name in HelmetParts)
        {
            var part = head.Find(name);
            if (part is null) continue;
            part.SetParent(null, worldPositionStays: true);
            var o = part.gameObject;
            var from = part.position;
            var to = from + back * 1.2f + new Vector3(0f, 1.4f, 0f);
            part.MoveTo(to, 0.35f).SetEase(Ease.OutQuad).SetLink(o);
            part.RotateTo(part.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -2.4f), 0.7f).SetLink(o);
            Delay.Call(0.35f, () =>
            {
                if (o) part.MoveTo(new Vector3(to.X + back.X * 0.8f, 0.1f, to.Z + back.Z * 0.8f), 0.45f).SetEase(Ease.InQuad).SetLink(o);
            }, o);
            Delay.Call(3f, () => { if (o) SceneObject.Destroy(o); });
        }
    }

    private static readonly string[] HelmetParts = { "Helmet", "HelmetRim" };

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        helmetIcon?.SetActive(false);
        StopSequence(_firstShot);
        StopSequence(_shooting);
        _firstShot = _shooting = null;
        _isFall = false;
        if (activeRagdoll is not null)
        {
            activeRagdoll.state = PuppetState.Dead;
            activeRagdoll.muscleWeight = 0f;
        }
    }
}
