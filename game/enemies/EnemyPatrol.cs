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
    private bool _warned;
    // made once: a patrol walks for the whole level and should not allocate at every point
    private Wait? _untilRouted, _untilArrived, _atPoint, _atStart;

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
        var mover = _move;
        if (mover is not null)
        {
            // a point where the enemy already stands has nothing left to compute
            _untilRouted ??= Wait.Until(() => mover.RemainingDistance > 0f || mover.Complete);
            _untilArrived ??= Wait.Until(() => mover.Complete);
        }
        _atPoint ??= Wait.Seconds(crossWaitingDuration);
        _atStart ??= Wait.Seconds(beginDelay);
        yield return _atStart;
        var points = pointContainer?.List;
        while (true)
        {
            yield return null;
            if (points is not null && _move is not null)
            {
                foreach (var point in points)
                {
                    if (point is null || !point.gameObject.Alive()) continue;
                    if (!_move.Move(point.position))
                    {
                        // a point off the walkable ground is passed over rather than waited on for ever
                        if (!_warned) Log.Warning($"{gameObject.Path}: patrol point {point.gameObject.Path} cannot be reached");
                        _warned = true;
                        continue;
                    }
                    yield return _untilRouted;
                    yield return _untilArrived;
                    yield return _atPoint;
                }
            }
            if (!isLoop) break;
        }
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
