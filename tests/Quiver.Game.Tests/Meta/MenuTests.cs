/*
 * Checks the main menu's buttons, mission picker, stars and helicopter mark, and the titles and
 * controls of the lobby and HUD. Each test builds a FlowRig, saves a list of mission records with
 * an index into it, and starts the flow. The Menu helper does this for two chapters of twelve
 * missions. Views wired after the start need another Show or UpdateView before they can be read.
 */
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

public class MenuTests
{
    /// <summary>
    /// Saves the given number of records and opens the menu on the one at index current. Bows
    /// beyond the first are added after the start, beginning at index 1, so bows: 1 adds none.
    /// </summary>
    private static FlowRig Menu(int current, int records, int bows = 1, bool upgrades = false)
    {
        var rig = new FlowRig(12, 12);
        // as the shipped chapter has them: the 6th and 12th missions are flown
        foreach (var chapter in rig.catalogue.chapters) chapter.levels[5].isHelicopter = chapter.levels[11].isHelicopter = true;
        // Each tuple is chapter, mission and three challenge flags. Record 13 becomes chapter 1,
        // mission 1. All but the newest have the first challenge done, none the second, and even
        // positions the third.
        var list = Enumerable.Range(0, records).Select(i => (i / 12, i % 12, i < records - 1, false, i % 2 == 0)).ToArray();
        rig.Save(current, list);
        rig.Start();
        for (int b = 1; b < bows; b++) rig.board.availableBows.Add(new BowData { index = b, upgradeData = new UpgradeData() });
        rig.board.isUpgradePageEnabled.Value = upgrades;
        rig.menu.weaponStoreButton = NewButton(rig, "Store");
        rig.menu.upgradePageButton = NewButton(rig, "Upgrade");
        // Shown only now, because the store and upgrade buttons and the page flag were set after
        // the start and the view has to read them.
        rig.menu.Show();
        return rig;
    }

    private static Engine.UI.Button NewButton(FlowRig rig, string name)
    {
        var o = new SceneObject(name);
        return o.AddComponent<Engine.UI.Button>();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void TheStoreButtonShowsOnceABowIsOwned(int bows, bool shown)
    {
        using var rig = Menu(current: 1, records: 2, bows: bows);
        Assert.Equal(shown, rig.menu.weaponStoreButton!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheUpgradeButtonShowsOnlyOnceTheUpgradePageIsOpen(bool enabled)
    {
        using var rig = Menu(current: 1, records: 2, upgrades: enabled);
        Assert.Equal(enabled, rig.menu.upgradePageButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// Indices run across chapters of twelve. Of 14 records, 12 is chapter 1, mission 0, shown as
    /// "1", with 11 before it and 13 after it. Of 3 records, 2 is the newest, so next is off.
    /// </summary>
    [Theory]
    // current, records: previous and next buttons, helicopter mark, mission number
    [InlineData(0, 3, false, true, false, "1")]
    [InlineData(2, 3, true, false, false, "3")]
    [InlineData(5, 8, true, true, true, "6")]
    [InlineData(11, 14, true, true, true, "12")]
    [InlineData(12, 14, true, true, false, "1")]
    public void ThePickerStepsOnlyThroughTheMissionsReached(int current, int records, bool previous, bool next, bool heli, string number)
    {
        using var rig = Menu(current, records);
        var heliIcon = new SceneObject("Heli").AddComponent<Engine.UI.Image>();
        rig.menu.heliIcon = heliIcon;
        // The icon is assigned after the helper has already shown the menu, so the view must be
        // refreshed to set it.
        rig.menu.UpdateView();
        Assert.Equal(previous, rig.menu.previousLevelButton!.interactable);
        Assert.Equal(next, rig.menu.nextLevelButton!.interactable);
        Assert.Equal(heli, heliIcon.gameObject.activeSelf);
        Assert.Equal(number, rig.menu.levelText!.text);
        Assert.Equal(current < 12 ? "Chapter 0" : "Chapter 1", rig.menu.chapterNameText!.text);
    }

    [Theory]
    // the record picked (chapter, mission), whether the menu marks it
    [InlineData(0, 2, true)]
    [InlineData(1, 2, true)]
    [InlineData(1, 5, false)]
    [InlineData(0, 5, false)]
    public void TheHelicopterMarkFollowsTheMissionNotItsPlaceInTheListReached(int chapter, int mission, bool heli)
    {
        using var rig = new FlowRig(6, 6);
        foreach (var c in rig.catalogue.chapters) c.levels[2].isHelicopter = true;
        // a save that came round again to the first chapter: the picked record sits at the 6th place
        var records = Enumerable.Range(0, 5).Select(i => (1, i, true, false, false)).Append((chapter, mission, false, false, false)).ToArray();
        rig.Save(5, records);
        rig.Start();
        var heliIcon = new SceneObject("Heli").AddComponent<Engine.UI.Image>();
        rig.menu.heliIcon = heliIcon;
        rig.menu.Show();
        Assert.Equal(heli, heliIcon.gameObject.activeSelf);
    }

    [Fact]
    public void StepsOfThePickerMoveTheCurrentMissionAndItsStars()
    {
        using var rig = Menu(current: 2, records: 3);
        var stars = rig.menu.starsParent!;
        bool[] Stars() => [stars.GetChild(0).gameObject.activeSelf, stars.GetChild(1).gameObject.activeSelf, stars.GetChild(2).gameObject.activeSelf];
        // Record 2 is the newest, so its first star is off; its even position gives it the third.
        // Record 1, one step back, has just the first.
        Assert.Equal([false, false, true], Stars());
        rig.menu.ClickPreviousLevelButton();
        Assert.Equal(1, rig.board.currentLevelIndex.Value);
        Assert.Equal([true, false, false], Stars());
        rig.menu.ClickNextLevelButton();
        rig.menu.ClickNextLevelButton(); // already at the newest
        Assert.Equal(2, rig.board.currentLevelIndex.Value);
    }

    [Fact]
    public void TheLobbyAndTheHudTitleTheMissionAndTheHudRestartWaitsForTheArrow()
    {
        using var rig = new FlowRig(3);
        // Set before the start so the titles pick it up. The lobby prints the key as it stands,
        // the HUD in capitals.
        rig.catalogue.chapters[0].key = "Harbour";
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        rig.StepUntilLobby();
        Assert.Equal("Harbour\nMISSION 1", rig.lobby.title!.text);
        Assert.Equal("HEADSHOT THE ENEMY", rig.lobby.challenge2!.challengeText!.text);
        Assert.Equal("USE 3 ARROWS OR LESS", rig.lobby.challenge3!.challengeText!.text);
        Assert.False(rig.lobby.challenge1!.star!.activeSelf);
        Assert.True(rig.lobby.lobbyCamera!.enabled);

        rig.TapToPlay();
        rig.lobby.ButtonTapToPlay(); // a second tap does nothing
        Assert.Equal("HARBOUR\nMISSION 1", rig.hud.levelInfoText!.text);
        Assert.False(rig.lobby.lobbyCamera.enabled);
        // The level is still on its first step, so the repeated tap has not moved it on.
        Assert.Equal(0, rig.chapters.CurrentLevel!.stepController!.paths.IndexOf(rig.chapters.CurrentLevel.stepController.current!));

        rig.isArrowOnAir.Value = true;
        Assert.False(rig.hud.restartButton!.interactable);
        // Calls the handler directly, past the disabled button, so the refusal has to come from
        // the handler itself.
        rig.hud.OnClickRestartButton();
        Assert.True(rig.isPlaying.Value); // refused while the arrow flies
        rig.isArrowOnAir.Value = false;
        Assert.True(rig.hud.restartButton.interactable);
    }
}
