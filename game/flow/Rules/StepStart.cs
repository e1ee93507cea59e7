using Quiver.Engine;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Flow;

/// <summary>How an archer on foot takes up a step: run to the step's point, then start drawing.</summary>
public static class StepStart
{
    /// <summary>Unscaled seconds between a step's start and the archer setting off.</summary>
    public const float ReactionDelay = 0.2f;

    public static void RunTo(Archer? player, LevelStep step)
    {
        if (player is null || !step) return;
        player.SetCurrentLevelStep(step);
        player.SetRunState();
        var runner = step.GetComponent<MovementPointController>();
        if (runner is null)
        {
            // a step without a run begins where the archer stands
            player.StartThrowProgress();
            return;
        }
        runner.Run(player.transform, player.runSpeed, () => { if (player) player.StartThrowProgress(); });
    }
}
