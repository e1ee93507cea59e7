using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// Drives an armored vehicle round its route from the moment its step begins, at its agent's
/// own speed. Nothing but its death stops it: not the alarm, not the end of the level.
/// </summary>
public sealed class ArmoredVehicleMover : Component, IMoveable
{
    public bool isLoop;
    /// <summary>Game seconds to wait after the step begins.</summary>
    public float beginDelay;
    /// <summary>Game seconds to wait at each point.</summary>
    public float crossWaitingDuration;
    [Required]
    public PointContainer? pointContainer;
    public SharedIntRef? health;
    /// <summary>Raised when a route that does not loop has been driven to its end.</summary>
    public UiEvent onPatrolEnd = new();

    private NavMeshAgent? _agent;
    private bool _agentSought;
    private LevelStep? _levelStep;
    private Sequence? _route;
    private PatrolRoute? _walk;
    private bool _stopped;
    private float _currentSpeed;

    /// <summary>Stored only: a vehicle always drives at its agent's own speed.</summary>
    public float Speed { get => _currentSpeed; set => _currentSpeed = value; }
    /// <summary>Stored only: a vehicle cannot be held up.</summary>
    public bool Pause { get; set; }
    public float RemainingDistance => Agent?.remainingDistance ?? 0f;
    public bool Complete => RemainingDistance <= (Agent?.stoppingDistance ?? 0f) + NavMeshMover.ArrivalTolerance;
    public bool IsDriving => _route is { IsRunning: true };

    public NavMeshAgent? Agent
    {
        get
        {
            // the step may begin before this vehicle's first frame: look the agent up when first asked
            if (!_agentSought)
            {
                _agentSought = true;
                _agent = GetComponent<NavMeshAgent>() ?? GetComponentInChildren<NavMeshAgent>(includeInactive: true);
                if (_agent is null) Log.Warning($"{gameObject.Path}: an armored vehicle without a NavMeshAgent on or below it cannot drive");
                else _currentSpeed = _agent.speed;
            }
            return _agent;
        }
    }

    protected override void OnCreated()
    {
        HealthCell.Bind(this, health);
        _levelStep = GetComponentInParent<LevelStep>();
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
            health.ChangeEvent?.Register(this, OnHealthChange);
        if (_levelStep is not null) _levelStep.OnBegin += OnStepBegin;
    }

    protected override void OnFirstFrame()
    {
        var agent = Agent;
        // parked until its route starts
        if (agent is not null && !IsDriving) agent.enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (_levelStep is not null) _levelStep.OnBegin -= OnStepBegin;
    }

    private void OnStepBegin()
    {
        if (_stopped || IsDriving) return;
        if (health is not null && health.Value <= 0) return;
        _route = StartSequence(Drive());
    }

    private IEnumerator Drive()
    {
        yield return (_walk ??= new PatrolRoute(this)).Walk(this, pointContainer, isLoop, beginDelay, crossWaitingDuration);
        _route = null;
        onPatrolEnd.Invoke();
    }

    public bool Move(Vector3 position)
    {
        var agent = Agent;
        if (agent is null) return false;
        agent.enabled = true;
        return agent.SetDestination(position);
    }

    /// <summary>Stops the route for good and parks the vehicle where it is.</summary>
    public void Stop()
    {
        _stopped = true;
        StopSequence(_route);
        _route = null;
        if (Agent is { } agent) agent.enabled = false;
    }

    private void OnHealthChange(int value)
    {
        if (value <= 0) Stop();
    }
}
