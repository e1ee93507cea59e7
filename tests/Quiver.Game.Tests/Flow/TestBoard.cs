using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Flow;

/// <summary>The saved part of the signal board, made in code, with a data manager over it.</summary>
internal sealed class TestBoard
{
    public readonly SharedBool isUpgradeTutorialSeen = new() { name = "isUpgradeTutorialSeen" };
    public readonly SharedBool isUpgradePageEnabled = new() { name = "isUpgradePageEnabled" };
    public readonly SharedInt currentLevelIndex = new() { name = "currentLevelIndex" };
    public readonly SharedInt money = new() { name = "money" };
    public readonly SharedInt currentBowIndex = new() { name = "currentBowIndex" };
    public readonly SharedInt completedLevelCount = new() { name = "completedLevelCount" };
    public readonly SharedBowDataList availableBows = new() { name = "availableBows" };
    public readonly SharedBowModelList bowModels = new() { name = "bowModels" };
    public readonly DataManager dataManager;

    public TestBoard(int bowCount = 6)
    {
        for (int i = 0; i < bowCount; i++) bowModels.items.Add(new BowModel { bowName = $"Bow {i}" });
        dataManager = new DataManager
        {
            name = "dataManager",
            loadFromStore = true,
            isUpgradeTutorialSeen = isUpgradeTutorialSeen,
            isUpgradePageEnabled = isUpgradePageEnabled,
            currentLevelIndex = currentLevelIndex,
            money = money,
            currentBowIndex = currentBowIndex,
            completedLevelCount = completedLevelCount,
            availableBows = availableBows,
            bowModels = bowModels,
        };
    }
}

/// <summary>A chapter catalogue given as mission counts.</summary>
internal sealed class Catalogue(params int[] missions) : IMissionCatalogue
{
    public int ChapterCount => missions.Length;
    public int MissionCount(int chapterIndex) => missions[chapterIndex];
}
