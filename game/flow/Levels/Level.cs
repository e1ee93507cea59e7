using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// The root of a level scene (tagged "Level"): its steps, the camera shown once it is won,
/// and where the player stands when it is created.
/// </summary>
public sealed class Level : Component
{
    [Required]
    public StepController? stepController;
    public VirtualCamera? endCamera;
    [Required]
    public Transform? playerSpawnPoint;

    /// <summary>Raised each time a step starts; the rule controllers listen.</summary>
    public event Action<LevelStep>? onStepStarted;

    public const int CameraPriority = 100;

    /// <summary>Called by the chapter manager right after the level scene becomes active.</summary>
    public void Init()
    {
        if (endCamera)
        {
            endCamera!.priority = CameraPriority;
            endCamera.enabled = false;
        }
        GlobalBinder.Instance?.killedHostageCount?.SetValue(0);
        stepController?.ResetSteps(this);
    }

    /// <summary>No step is left: the end camera takes over and the level is won.</summary>
    public void Finish()
    {
        if (endCamera) endCamera!.enabled = true;
        GlobalBinder.Instance?.levelCompletedEvent?.Raise();
    }

    internal void NotifyStepStarted(LevelStep step) => onStepStarted?.Invoke(step);
}
