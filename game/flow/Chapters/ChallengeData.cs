namespace Quiver.Game.Flow;

/// <summary>A mission's two challenges; each one met earns a star.</summary>
public sealed class ChallengeData
{
    public ChallengeInfo challenge1 = new();
    public ChallengeInfo challenge2 = new();
}
