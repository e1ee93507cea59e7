using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// Plays the archer on its own, with no mission around it: the stage's step begins and the
/// throw cycle runs shot after shot, so the archer can be tried and looked at in a scene of
/// its own (the archer gallery), or under fire from the soldiers of the fire gallery.
/// </summary>
public sealed class ArcherStage : Component
{
    public Player? player;
    /// <summary>The step the archer shoots in; its focus object is what the archer faces.</summary>
    public LevelStep? step;
    public SharedBool? isPlaying;
    public IntSignal? levelCreateEvent;
    public SharedInt? remainingArrowCount;
    /// <summary>Arrows for the stage; the budget is topped up after every release.</summary>
    public int arrows = 99;
    /// <summary>Raised at the start when set: the stage's weapons may then hit the archer.</summary>
    public SharedBool? alarm;

    protected override void OnFirstFrame()
    {
        if (player is null || step is null)
        {
            Log.Error($"{this}: a stage needs its player and its step");
            return;
        }
        remainingArrowCount?.SetValue(arrows);
        levelCreateEvent?.Raise(0);
        isPlaying?.SetValue(true);
        player.SetCurrentLevelStep(step);
        player.StartThrowProgress();
        alarm?.SetValue(true);
    }

    protected override void OnFrame()
    {
        if (remainingArrowCount is not null && remainingArrowCount.Value < arrows) remainingArrowCount.SetValue(arrows);
    }
}
