using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// The helicopter the archer rides in a helicopter mission. Once started it flies along its
/// path at the board's helicopter speed, which the steps' path limits set and ramp down, so it
/// holds still only while that speed is 0. Progress counts game time: slow motion slows the
/// flight and the death panel's freeze stops it. Past the end of the path it stays at the end.
/// </summary>
public sealed class HelicopterMovement : Component
{
    [Required]
    public CurvePath? flightPath;
    /// <summary>Units flown along the path.</summary>
    public float pathProgress;
    /// <summary>The speed along the path; the board's own when not set.</summary>
    public SharedFloat? helicopterSpeed;

    private bool _isMove;

    public bool IsMoving => _isMove;

    /// <summary>The speed the helicopter flies at now, in units per second.</summary>
    public float Speed => Math.Max(SpeedSignal?.Value ?? 0f, 0f);

    private SharedFloat? SpeedSignal => helicopterSpeed ?? GlobalBinder.Instance?.helicopterSpeed;

    public void StartMove() => _isMove = true;

    protected override void OnFirstFrame()
    {
        // where it will start from, so the first step's start does not jump it along the path
        PlaceOnPath();
    }

    protected override void OnFrame()
    {
        if (!_isMove) return;
        PlaceOnPath();
        float speed = Speed;
        if (float.IsFinite(speed)) pathProgress += speed * Time.deltaTime;
    }

    private void PlaceOnPath()
    {
        if (flightPath is null || !flightPath) return;
        var point = flightPath.EvaluatePosition(pathProgress, PathEnd.Stop);
        var direction = flightPath.EvaluateDirection(pathProgress, PathEnd.Stop);
        transform.position = point;
        if (direction.LengthSquared() > 1e-8f) transform.rotation = MathQ.LookRotation(direction, Vector3.UnitY);
    }
}
