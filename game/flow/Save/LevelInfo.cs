namespace Quiver.Game.Flow;

/// <summary>
/// One mission reached, in order of play. The three flags are its stars: the mission itself
/// completed, then its first and its second challenge met.
/// </summary>
[Serializable]
public sealed class LevelInfo
{
    public int chapterIndex;
    public int levelIndex;
    public bool isChallenge1Completed;
    public bool isChallenge2Completed;
    public bool isChallenge3Completed;

    public int StarCount => (isChallenge1Completed ? 1 : 0) + (isChallenge2Completed ? 1 : 0) + (isChallenge3Completed ? 1 : 0);
}
