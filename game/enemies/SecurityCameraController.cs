using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Sound;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Enemies;

/// <summary>
/// A security camera on a post. While its step is played its head sweeps from look point to
/// look point and checks five times a second for the archer. Once it has seen the archer it
/// turns to it, its mark fills and the alarm follows after <see cref="detectionDuration"/>,
/// whether or not the archer has hidden since: only shooting it first stops that. Any alarm
/// freezes it where it looks. Shot, it goes dark, is counted and stays dead.
/// </summary>
public sealed class SecurityCameraController : Component
{
    public SharedIntRef? healthReference;
    /// <summary>The lens; it turns red when the camera has seen the archer.</summary>
    public MeshRenderer? eyeMesh;
    public DetectionEffect? detectionEffect;
    [Required] public ViewController? viewController;
    [Required] public Transform? head;
    /// <summary>Marks the camera while its step is played; the camera's renderers hang below it.</summary>
    public Outline? outline;
    /// <summary>Game seconds from the first sight of the archer to the alarm.</summary>
    public float detectionDuration = 1.5f;
    public ParticleSystem? destroyEffect;
    /// <summary>Game seconds the head takes to turn to the next look point.</summary>
    public float patrolDuration = 2f;
    /// <summary>Game seconds the head rests at each look point.</summary>
    public float patrolInterval = 1f;
    public List<Transform> lookPatrolPoints = new();
    public Quiver.Engine.UI.UiEvent onCameraDestroy = new();

    public const float SightInterval = 0.2f;
    public const float TurnToArcher = 0.5f;
    public static readonly Color Seen = new(1f, 0f, 0f, 1f);
    public static readonly Color Dark = new(0f, 0f, 0f, 1f);

    private LevelStep? _currentStep;
    private Sequence? _lookAround, _detect;
    private Subscription? _alarm, _health;
    private bool _destroyed;
    private bool _seen;

    public bool IsBroken => _destroyed;
    /// <summary>It has seen the archer: the alarm is on its way.</summary>
    public bool HasSeen => _seen;
    public bool IsSweeping => _lookAround is { IsRunning: true };
    public bool IsWatching => _detect is { IsRunning: true };

    protected override void OnCreated() => HealthCell.Bind(this, healthReference);

    protected override void OnFirstFrame()
    {
        _currentStep = GetComponentInParent<LevelStep>();
        if (_currentStep is not null)
        {
            _currentStep.OnBegin += OnStepBegin;
            _currentStep.OnEnd += OnStepEnd;
        }
        if (outline is not null) outline.enabled = false;
        if (healthReference is not null && healthReference.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
        {
            _health = healthReference.ChangeEvent?.Register(this, OnHealthChange);
            if (healthReference.Value <= 0) Destroy();
        }
    }

    protected override void OnDestroyed() => Unhook();

    private void Unhook()
    {
        _alarm?.Unregister();
        _alarm = null;
        _health?.Unregister();
        _health = null;
        if (_currentStep is null) return;
        _currentStep.OnBegin -= OnStepBegin;
        _currentStep.OnEnd -= OnStepEnd;
        _currentStep = null;
    }

    private void OnStepBegin()
    {
        if (_destroyed) return;
        if (outline is not null) outline.enabled = true;
        var alarm = GlobalBinder.Instance?.alarm;
        _alarm ??= alarm?.ChangeEvent.Register(this, OnAlarmChange);
        // an alarm already up when the step begins finds the camera frozen from the start
        if (alarm is { Value: true }) return;
        StopSequences();
        _detect = StartSequence(Detect());
        _lookAround = StartSequence(LookAround());
    }

    private void OnStepEnd()
    {
        if (outline is not null) outline.enabled = false;
        StopSequences();
    }

    private void OnAlarmChange(bool on)
    {
        if (!on) return;
        // frozen where it looks, mid-turn if need be
        head?.KillTweens();
        StopSequences();
    }

    private void StopSequences()
    {
        StopSequence(_lookAround);
        StopSequence(_detect);
        _lookAround = _detect = null;
    }

    private IEnumerator LookAround()
    {
        int count = lookPatrolPoints?.Count ?? 0;
        // nothing to look at: it keeps watching where it was put
        if (head is null || count == 0) yield break;
        int index = 0;
        while (true)
        {
            var point = lookPatrolPoints![index];
            if (point is not null && point.gameObject)
                head.RotateTo(LookAt(head.position, point!.position, head.rotation), patrolDuration).SetEase(Ease.Linear).SetLink(gameObject);
            index = (index + 1) % count;
            yield return Wait.Seconds(Math.Max(0f, patrolDuration));
            yield return Wait.Seconds(Math.Max(0f, patrolInterval));
        }
    }

    private IEnumerator Detect()
    {
        var archer = Archer.Instance;
        var receiver = archer?.GetComponent<ViewReceiver>();
        var headPoint = receiver?.HeadPoint;
        if (archer is null || headPoint is null || viewController is null) yield break;
        while (!viewController.CheckVisibility(headPoint.position))
            yield return Wait.Seconds(SightInterval);
        _seen = true;
        StopSequence(_lookAround);
        _lookAround = null;
        if (head is not null)
        {
            head.KillTweens();
            head.RotateTo(LookAt(head.position, archer.transform.position, head.rotation), TurnToArcher).SetLink(gameObject);
        }
        if (eyeMesh is not null) eyeMesh.material.color = Seen;
        detectionEffect?.Show(detectionDuration);
        yield return Wait.Seconds(Math.Max(0f, detectionDuration));
        _detect = null;
        GlobalBinder.Instance?.alarm?.SetValue(true);
    }

    private static Quaternion LookAt(Vector3 from, Vector3 to, Quaternion fallback)
    {
        var d = to - from;
        if (d.LengthSquared() < 1e-8f) return fallback;
        d = Vector3.Normalize(d);
        // straight up or down has no heading of its own: keep a sideways up
        var up = MathF.Abs(d.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return MathQ.LookRotation(d, up);
    }

    private void OnHealthChange(int value)
    {
        if (value <= 0) Destroy();
    }

    private void Destroy()
    {
        // more arrows into a dead camera break nothing more
        if (_destroyed) return;
        _destroyed = true;
        DesignEvents.SendCameraDestroyed(ChapterManager.Instance?.CurrentLevelID ?? 0);
        GlobalBinder.Instance?.destroyedSecurityCameraCount?.Add(1);
        var renderers = outline is not null ? outline.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true) : GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var m in renderers) m.material.color = Dark;
        head?.KillTweens();
        destroyEffect?.Play();
        if (outline is not null) outline.enabled = false;
        StopSequences();
        SoundManager.PlaySoundEffect(SoundNames.CameraDestroy);
        onCameraDestroy.Invoke();
        Unhook();
    }
}
