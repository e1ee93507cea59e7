using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// Runs the player through a step's points to its shooting position, turning smoothly toward
/// each, and reports the arrival. It does work only while a run is under way.
/// </summary>
public sealed class MovementPointController : Component
{
    [Required]
    public PointContainer? pointContainer;

    /// <summary>How quickly the runner turns toward where it runs (per second).</summary>
    public const float TurnRate = 10f;

    private int _pointIndex;
    private Transform? _targetPoint;
    private Transform? _player;
    private float _runSpeed;
    private Action? _onArrived;

    public bool IsRunning => enabled && _player is not null;

    protected override void OnCreated()
    {
        enabled = false;
        // the runner sleeps until a step needs it, so it listens from the start
        GlobalBinder.Instance?.levelEndEvent?.Register(this, OnLevelEnd);
    }

    private void OnLevelEnd() => enabled = false;

    public void Run(Transform playerTransform, float runSpeed, Action? onArrived)
    {
        _player = playerTransform;
        _runSpeed = runSpeed;
        _pointIndex = 0;
        _onArrived = onArrived;
        var points = pointContainer?.List;
        if (points is null || points.Count == 0)
        {
            // nowhere to run: the player is already where it shoots from
            enabled = false;
            onArrived?.Invoke();
            return;
        }
        enabled = true;
        _targetPoint = points[0];
        playerTransform.LookAt(_targetPoint.position);
    }

    protected override void OnFrame()
    {
        var player = _player;
        var points = pointContainer?.List;
        if (player is null || _targetPoint is null || points is null) { enabled = false; return; }
        float step = Time.deltaTime * _runSpeed;
        if (Vector3.Distance(player.position, _targetPoint.position) < step)
        {
            _pointIndex++;
            if (_pointIndex >= points.Count)
            {
                enabled = false;
                var arrived = _onArrived;
                _onArrived = null;
                arrived?.Invoke();
                return;
            }
            _targetPoint = points[_pointIndex];
        }
        var to = _targetPoint.position - player.position;
        float distance = to.Length();
        var u = distance > 0.00001f ? to / distance : Vector3.Zero;
        player.position += u * step;
        var old = player.forward;
        var turned = old + (u - old) * Math.Clamp(Time.deltaTime * TurnRate, 0f, 1f);
        if (turned.LengthSquared() > 1e-8f) player.forward = turned;
    }
}
