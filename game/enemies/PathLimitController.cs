using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// A step's hold on the helicopter: when the step begins the helicopter flies at
/// <see cref="pathMaxSpeed"/>, and across the stretch from <see cref="startDistance"/> to
/// <see cref="endDistance"/> of its path the speed falls with the distance flown, to 0 at the
/// end, so it comes to a halt where the archer is to shoot. When the step ends the helicopter
/// flies on at <see cref="pathMaxSpeed"/>.
/// </summary>
public sealed class PathLimitController : Component
{
    /// <summary>Where along the flight path the slowing starts, in units.</summary>
    public float startDistance;
    /// <summary>Where along the flight path the helicopter stands still, in units.</summary>
    public float endDistance;
    [Required]
    public HelicopterMovement? helicopterMovement;
    /// <summary>Units per second up to the stretch.</summary>
    public float pathMaxSpeed = 6f;
    /// <summary>The speed it writes; the board's own when not set.</summary>
    public SharedFloat? helicopterSpeed;

    private LevelStep? _step;

    private SharedFloat? SpeedSignal => helicopterSpeed ?? GlobalBinder.Instance?.helicopterSpeed;

    protected override void OnCreated()
    {
        // subscribed at once: nothing of the step's beginning may be missed
        _step = GetComponent<LevelStep>();
        if (_step is not null)
        {
            _step.OnBegin += OnStepBegin;
            _step.OnEnd += OnStepEnd;
        }
        enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (_step is null) return;
        _step.OnBegin -= OnStepBegin;
        _step.OnEnd -= OnStepEnd;
    }

    private void OnStepBegin()
    {
        SpeedSignal?.SetValue(pathMaxSpeed);
        enabled = true;
    }

    private void OnStepEnd()
    {
        SpeedSignal?.SetValue(pathMaxSpeed);
        enabled = false;
    }

    protected override void OnFrame()
    {
        if (helicopterMovement is null || !helicopterMovement) return;
        float speed = SpeedAt(helicopterMovement.pathProgress);
        if (!float.IsNaN(speed)) SpeedSignal?.SetValue(speed);
    }

    /// <summary>
    /// The speed at a distance along the path: NaN (leave it as it is) before the stretch, 0 from
    /// its end on, and in between falling in step with the distance. A stretch that ends where it
    /// starts, or before, is a stop at its start.
    /// </summary>
    public float SpeedAt(float progress)
    {
        if (progress < startDistance) return float.NaN;
        if (progress >= endDistance) return 0f;
        return pathMaxSpeed * (1f - (progress - startDistance) / (endDistance - startDistance));
    }
}
