namespace Quiver.Game.Flow;

/// <summary>
/// The whole save. The order of the fields is the order of the keys in the saved JSON;
/// a fresh record has every number 0, every flag false and every list absent.
/// </summary>
[Serializable]
public sealed class PlayerData
{
    public int money;
    public int currentBowIndex;
    public int completedLevelCount;
    public int currentLevelIndex;
    public int playTime;
    public List<BowData>? availableBows;
    public List<LevelInfo>? levelInfos;
    public List<int>? suggestedBows;
    public bool isTutorialSeen;
    public bool isUpgradePageEnabled;
}
