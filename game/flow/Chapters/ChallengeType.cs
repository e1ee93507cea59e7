namespace Quiver.Game.Flow;

/// <summary>What a mission's challenge counts; stored as its number in content.</summary>
public enum ChallengeType
{
    Headshot = 0,
    PiercingShot = 1,
    Explosion = 2,
    Trap = 3,
    Arrow = 4,
    KillAllEnemies = 5,
}
