using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// Drives a car in a straight line to its destination at an even speed once its trigger is
/// reached. It sets off once: the archer stepping back into the trigger does not start the
/// drive over from wherever the car has got to.
/// </summary>
public sealed class Driver : Component
{
    [Required]
    public Transform? destination;
    /// <summary>Game seconds the drive takes; 0 or less puts the car there at once.</summary>
    public float duration = 3f;

    private bool _started;

    public bool HasStarted => _started;

    public void Move()
    {
        if (_started) return;
        if (destination is null || !destination.gameObject.Alive())
        {
            Log.Warning($"{gameObject.Path}: a driver without a destination stays where it is");
            return;
        }
        _started = true;
        var to = destination.position;
        if (!(duration > 0f))
        {
            transform.position = to;
            return;
        }
        transform.MoveTo(to, duration).SetEase(Ease.Linear).SetLink(gameObject);
    }
}
