/*
 * Gives tests the shipped board's saved variables as ready fields, and a mission catalogue made
 * from plain numbers. TestBoard takes the references from the board's own data manager, so a write
 * through a field is one the manager sees too.
 */
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Flow;

/// <summary>The saved part of the shipped signal board, with its data manager over it.</summary>
internal sealed class TestBoard
{
    public readonly ShippedBoard shipped;
    public readonly SharedBool isUpgradeTutorialSeen;
    public readonly SharedBool isUpgradePageEnabled;
    public readonly SharedInt currentLevelIndex;
    public readonly SharedInt money;
    public readonly SharedInt currentBowIndex;
    public readonly SharedInt completedLevelCount;
    public readonly SharedBowDataList availableBows;
    public readonly SharedBowModelList bowModels;
    public readonly DataManager dataManager;

    /// <param name="withBinder">the main scene's Board object too, alive in the current world</param>
    public TestBoard(int bowCount = 6, bool withBinder = false)
    {
        shipped = new ShippedBoard(withBinder: withBinder);
        dataManager = shipped.Asset<DataManager>("dataManager");
        isUpgradeTutorialSeen = dataManager.isUpgradeTutorialSeen!;
        isUpgradePageEnabled = dataManager.isUpgradePageEnabled!;
        currentLevelIndex = dataManager.currentLevelIndex!;
        money = dataManager.money!;
        currentBowIndex = dataManager.currentBowIndex!;
        completedLevelCount = dataManager.completedLevelCount!;
        availableBows = dataManager.availableBows!;
        bowModels = dataManager.bowModels!;
        // Brings the model list to exactly bowCount, cutting from the end or adding named blanks.
        // With 4 models and a bowCount of 6 it adds "Bow 4" and "Bow 5"; with 8 models it removes
        // the last two.
        if (bowModels.items.Count > bowCount) bowModels.items.RemoveRange(bowCount, bowModels.items.Count - bowCount);
        for (int i = bowModels.items.Count; i < bowCount; i++) bowModels.items.Add(new BowModel { bowName = $"Bow {i}" });
    }
}

/// <summary>A chapter catalogue given as mission counts.</summary>
internal sealed class Catalogue(params int[] missions) : IMissionCatalogue
{
    public int ChapterCount => missions.Length;
    /// <summary>
    /// With missions 3 and 5 there are two chapters, and chapter 1 has 5 missions; an index outside
    /// the array throws.
    /// </summary>
    public int MissionCount(int chapterIndex) => missions[chapterIndex];
}
