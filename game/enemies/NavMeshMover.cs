using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// Moves an enemy over the level's walkable area through its navigation agent. The agent is
/// switched on only between a move and the next stop; while paused it keeps its route at
/// speed 0. Each frame it reports how fast it goes (the soldier's walk blend).
/// </summary>
public sealed class NavMeshMover : Component, IMoveable
{
    /// <summary>The current travel speed, every frame the agent moves and 0 when it stops.</summary>
    public UiEvent<float> onSpeedChange = new();

    private NavMeshAgent? _agent;
    private float _currentSpeed;
    private bool _canMove;

    public bool Pause { get; set; }
    public float Speed { get => _currentSpeed; set => _currentSpeed = value; }
    public float RemainingDistance => _agent?.remainingDistance ?? 0f;
    // the agent halts within a hair of its stopping distance; a patrol waiting on an exact match would wait for ever
    public bool Complete => RemainingDistance <= (_agent?.stoppingDistance ?? 0f) + ArrivalTolerance;

    public const float ArrivalTolerance = 0.001f;
    public NavMeshAgent? Agent => _agent;

    protected override void OnFirstFrame()
    {
        _agent = GetComponent<NavMeshAgent>() ?? GetComponentInChildren<NavMeshAgent>(includeInactive: true);
        if (_agent is null) Log.Warning($"{gameObject.Path}: a NavMeshMover without a NavMeshAgent on or below it cannot move");
        GlobalBinder.Instance?.levelEndEvent?.Register(this, OnLevelEnd);
        _canMove = true;
        if (_agent is null) return;
        _currentSpeed = _agent.speed;
        _agent.enabled = false;
    }

    private void OnLevelEnd() => _canMove = false;

    public bool Move(Vector3 position)
    {
        if (_agent is null) return false;
        _agent.enabled = true;
        return _agent.SetDestination(position);
    }

    public void Stop()
    {
        if (_agent is not null) _agent.enabled = false;
        onSpeedChange.Invoke(0f);
    }

    protected override void OnFrame()
    {
        if (_agent is null || !_agent.enabled || !_canMove) return;
        _agent.speed = Pause ? 0f : _currentSpeed;
        onSpeedChange.Invoke(_agent.velocity.Length());
    }
}
