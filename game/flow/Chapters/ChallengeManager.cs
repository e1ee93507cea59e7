/*
 * Compares shared counters, which this component reads and resets but never increments, with a
 * challenge's goal. The verdict comes from the live values, so check challenges before calling the
 * reset.
 */
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>Tells whether a mission's challenge was met by the counts of the mission just played.</summary>
public sealed class ChallengeManager : Component
{
    public SharedInt? headshotCount;
    public SharedInt? piercingShotCount;
    public SharedInt? explosionShotCount;
    public SharedInt? trapCount;
    public SharedInt? usedArrowCount;
    public SharedInt? killCount;

    public bool CheckChallengeStatus(ChallengeInfo challengeInfo)
    {
        if (challengeInfo is null) return false;
        int goal = challengeInfo.goal;
        // Arrow is a ceiling, the others are floors: with goal 5, five arrows used pass and six
        // fail, while five headshots pass and four fail. An unknown type is never met.
        return challengeInfo.challengeType switch
        {
            ChallengeType.Headshot => Count(headshotCount) >= goal,
            ChallengeType.PiercingShot => Count(piercingShotCount) >= goal,
            ChallengeType.Explosion => Count(explosionShotCount) >= goal,
            ChallengeType.Trap => Count(trapCount) >= goal,
            ChallengeType.Arrow => goal >= Count(usedArrowCount),
            ChallengeType.KillAllEnemies => Count(killCount) >= goal,
            _ => false,
        };
    }

    /// <summary>Back to the initial counts, silently.</summary>
    public void ResetCompareValues()
    {
        headshotCount?.Reset();
        piercingShotCount?.Reset();
        explosionShotCount?.Reset();
        trapCount?.Reset();
        usedArrowCount?.Reset();
        killCount?.Reset();
    }

    /// <summary>
    /// An unwired counter reads as 0, which fails a floor goal of 1 or more but meets an arrow goal
    /// of 0 or more.
    /// </summary>
    private static int Count(SharedInt? counter) => counter?.Value ?? 0;
}
