using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// Walks an enemy through its route once its step begins: a wait at the start, a wait at each
/// point, round again when it loops. The alarm, the enemy's death or the level's end stops it
/// for good.
/// </summary>
public sealed class EnemyPatrol : Component
{
    public bool isLoop;
    /// <summary>Game seconds to wait after the step begins.</summary>
    public float beginDelay;
    /// <summary>Game seconds to wait at each point.</summary>
    public float crossWaitingDuration;
    [Required]
    public PointContainer? pointContainer;
    public SharedIntRef? health;
    /// <summary>Raised when a patrol that does not loop has visited its last point.</summary>
    public UiEvent onPatrolEnd = new();

    private LevelStep? _levelStep;
    private IMoveable? _move;
    private Sequence? _patrol;
    private bool _stopped;
    private PatrolRoute? _route;

    public bool IsPatrolling => _patrol is { IsRunning: true };

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        _move = GetComponent<IMoveable>();
        _levelStep = GetComponentInParent<LevelStep>();
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
            health.ChangeEvent?.Register(this, OnHealthChange);
        if (_levelStep is not null) _levelStep.OnBegin += OnStepBegin;
        var binder = GlobalBinder.Instance;
        // replayed: a soldier that wakes after the alarm went off does not start patrolling
        binder?.alarm?.ChangeEvent.RegisterWithReplay(this, OnAlarmChange);
        binder?.levelEndEvent?.Register(this, Stop);
    }

    protected override void OnDestroyed()
    {
        if (_levelStep is not null) _levelStep.OnBegin -= OnStepBegin;
    }

    private void OnStepBegin()
    {
        if (_stopped || IsPatrolling) return;
        _patrol = StartSequence(Patrol());
    }

    private IEnumerator Patrol()
    {
        yield return (_route ??= new PatrolRoute(this)).Walk(_move, pointContainer, isLoop, beginDelay, crossWaitingDuration);
        _patrol = null;
        onPatrolEnd.Invoke();
    }

    private void OnAlarmChange(bool on)
    {
        if (!on) return;
        // the mover keeps its current route until the soldier decides what to do
        StopPatrolSequence();
    }

    private void OnHealthChange(int value)
    {
        if (value <= 0) Stop();
    }

    /// <summary>Stops the mover and the patrol; a stopped patrol does not start again.</summary>
    public void Stop()
    {
        _move?.Stop();
        StopPatrolSequence();
    }

    private void StopPatrolSequence()
    {
        _stopped = true;
        StopSequence(_patrol);
        _patrol = null;
    }
}
