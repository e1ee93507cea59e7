using System.Globalization;

namespace Quiver.Game.Flow;

/// <summary>One challenge of a mission: what is counted and the goal.</summary>
public sealed class ChallengeInfo
{
    public ChallengeType challengeType;
    public int goal;

    /// <summary>The line the lobby and the result screen show; empty for a type the game does not know.</summary>
    public string GetChallengeText() => challengeType switch
    {
        ChallengeType.Headshot => goal < 2 ? "HEADSHOT THE ENEMY" : string.Format(CultureInfo.InvariantCulture, "HEADSHOT {0} ENEMIES", goal),
        ChallengeType.PiercingShot => "MAKE A PIERCING SHOT",
        ChallengeType.Explosion => "CREATE AN EXPLOSION",
        ChallengeType.Trap => "ACTIVATE A TRAP",
        ChallengeType.Arrow => string.Format(CultureInfo.InvariantCulture, "USE {0} ARROWS OR LESS", goal),
        ChallengeType.KillAllEnemies => "KILL ALL ENEMIES",
        _ => "",
    };
}
