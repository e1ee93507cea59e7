/*
 * Covers the choice of the next bow to offer, first as a bare function, then through the result
 * screen, the chapter path and the loot panel of the main scene. LootRig writes a save as JSON,
 * steps until the menu is up, and then lets a test play a mission or show a result directly.
 * Outcomes are read from the live data, from the prefs file on disk and from the analytics file,
 * so a grant that was not saved or not logged is noticed.
 */
using System.Text.Json;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>The chapter's path and its chest on the shipped result screen, with the shipped bow catalogue.</summary>
public class ChapterLootTests
{
    // ---- choosing the bow ----

    [Fact]
    public void WithBowsZeroAndTwoOwnedOfFourTheChestsOfferOneThenThreeThenOneAgain()
    {
        var owned = new List<BowData> { new() { index = 0 }, new() { index = 2 } };
        var suggested = new List<int>();
        // Each call adds to the same suggested list, and ToList runs all three before the checks.
        // The first offers 1 and leaves 0, 2, 1; the second offers 3, which covers all four bows;
        // the third starts a new round, offers 1 again and leaves 0, 2, 1.
        var offers = Enumerable.Range(0, 3).Select(_ => ChapterProgressPanel.NextBowIndex(4, owned, suggested)).ToList();
        Assert.Equal([1, 3, 1], offers);
        Assert.Equal([0, 2, 1], suggested);
    }

    /// <summary>
    /// Rows turn on which catalogue bows are covered, not on list lengths. With four bows, 0 owned
    /// and 9, 9, 1, 1 saved, four offers are on record but bows 2 and 3 are still open, so 2 comes
    /// next. With three bows, 0 owned and 1, 2 saved, the round is over and 1 is offered again.
    /// </summary>
    public static TheoryData<string, int, int[], int[], int> Choices => new()
    {
        // what, catalogue size, owned indices, saved offers, the bow offered (-1: none)
        { "every bow owned", 3, [0, 1, 2], [], -1 },
        { "a repeated record does not stand for the missing bow", 3, [0, 0, 1], [], 2 },
        { "a record of no bow of the catalogue does not either", 3, [0, 1, 7], [], 2 },
        { "saved offers of unknown bows, or repeated, do not end the round early", 4, [0], [9, 9, 1, 1], 2 },
        { "a round ends once every bow was owned or offered", 3, [0], [1, 2], 1 },
        { "nothing owned starts from the first bow", 3, [], [], 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheNextBowIsTheFirstOfTheCatalogueNeitherOwnedNorOfferedInThisRound(string what, int count, int[] owned, int[] saved, int expected)
    {
        var suggested = saved.ToList();
        int offered = ChapterProgressPanel.NextBowIndex(count, owned.Select(i => new BowData { index = i }).ToList(), suggested);
        Assert.True(expected == offered, what);
        // The call also tidies the list it is handed: afterwards it holds no repeats and no index
        // outside the catalogue, even when the save brought 9, 9, 1, 1.
        Assert.Equal(suggested.Count, suggested.Distinct().Count());
        Assert.All(suggested, i => Assert.InRange(i, 0, count - 1));
    }

    // ---- the shipped screens ----

    private sealed class LootRig : IDisposable
    {
        /// <summary>
        /// Built by the field initialiser, so the scene rig exists before the constructor body
        /// reads its content and writes the save.
        /// </summary>
        public readonly MainSceneRig rig = new();
        public readonly int last;

        /// <param name="bows">the owned bows' indices</param>
        /// <param name="atMission">the current mission; the chapter's last when unset</param>
        public LootRig(int[] bows, int? atMission = null, int money = 0, int equipped = 0, string suggested = "[]")
        {
            last = rig.content.GetAsset<ChapterItem>("chapter1")!.levels.Count - 1;
            int current = atMission ?? last;
            // One record for each mission from the first up to the current one, with the current
            // one left incomplete. For mission 3 that is 0, 1 and 2 completed and 3 open.
            var infos = string.Join(",", Enumerable.Range(0, current + 1).Select(i =>
                $"{{\"chapterIndex\":0,\"levelIndex\":{i},\"isChallenge1Completed\":{(i < current ? "true" : "false")}}}"));
            var owned = string.Join(",", bows.Select(i => $"{{\"index\":{i}}}"));
            Prefs.SetInt("game_version", DataManager.DataVersion);
            // Written before the first step below, which is what brings the game up to its menu.
            // The suggested argument is pasted in as raw JSON, so it has to be the text of an
            // array.
            Prefs.SetString(DataManager.PlayerDataSaveKey, $"{{\"money\":{money},\"currentBowIndex\":{equipped},\"currentLevelIndex\":{current}," +
                $"\"availableBows\":[{owned}],\"suggestedBows\":{suggested},\"levelInfos\":[{infos}]}}");
            Assert.True(rig.host.StepUntil(() => rig.MenuShown && !rig.Find<LoadingPanel>().IsShown, 120));
        }

        public ResultPanel Result => rig.Find<ResultPanel>();
        public LootPanel Loot => rig.Find<LootPanel>();
        public ChapterProgressPanel Path => Result.chapterProgressPanel!;
        public DataManager Data => rig.Data;
        public PlaceholderAds Ads => rig.services.Ads;

        /// <summary>Shows the result screen for a mission of the chapter as a win of it would.</summary>
        public void ShowResult(int levelIndex, bool hasProgression = true)
        {
            // The record is made here instead of being taken from the save, so a result can be
            // shown for a mission without playing it.
            var info = new LevelInfo { chapterIndex = 0, levelIndex = levelIndex, isChallenge1Completed = true };
            Result.Show(info, hasProgression);
        }

        /// <summary>
        /// Waits for full opacity as well as for the shown flag, so that what follows acts on a
        /// panel that has finished fading in.
        /// </summary>
        public bool StepUntilLoot() => rig.StepUntil(() => Loot.IsShown && Loot.canvasGroup!.alpha >= 1f, 10);

        /// <summary>
        /// Fails on a missing or inactive button instead of tapping it, so a test cannot press
        /// something the player would not see. The step afterwards lets the tap's effects run for a
        /// frame.
        /// </summary>
        public void Tap(Button? button)
        {
            Assert.NotNull(button);
            Assert.True(button!.isActiveAndEnabled, $"{button.gameObject.Path} is shown");
            rig.host.Tap(button);
            rig.host.Step();
        }

        /// <summary>
        /// Reads the whole analytics file, one JSON document a line, and returns "name=value" for
        /// names starting with the prefix. An event without a value reads as 0, so "Equip:1=0" may
        /// mean either a zero or no value at all.
        /// </summary>
        public List<string> DesignEvents(string prefix)
        {
            var list = new List<string>();
            foreach (var line in File.ReadAllLines(System.IO.Path.Combine(rig.dataDir, FileAnalytics.FileName)))
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                if (!r.TryGetProperty("name", out var name) || !name.GetString()!.StartsWith(prefix, StringComparison.Ordinal)) continue;
                list.Add($"{name.GetString()}={(r.TryGetProperty("value", out var v) ? v.GetDouble() : 0)}");
            }
            return list;
        }

        /// <summary>
        /// The save is JSON inside JSON: the prefs entry is a string, or an object with that string
        /// under "value", and the text is then parsed a second time. IncludeFields is set because
        /// the serialiser skips public fields by default.
        /// </summary>
        public PlayerData SavedOnDisk()
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(rig.dataDir, "prefs.json")));
            var data = doc.RootElement.GetProperty(DataManager.PlayerDataSaveKey);
            var text = data.ValueKind == JsonValueKind.String ? data.GetString()! : data.GetProperty("value").GetString()!;
            return JsonSerializer.Deserialize<PlayerData>(text, new JsonSerializerOptions { IncludeFields = true })!;
        }

        public void Dispose() => rig.Dispose();
    }

    [Fact]
    public void WinningTheChaptersLastMissionOpensTheChestOffersTheNextBowAndADeclineIsSavedAndOffersTheOneAfter()
    {
        using var s = new LootRig([0, 2]);
        // Set before the mission is won, because the readiness of an ad decides which of the two
        // take-it buttons the panel shows.
        s.Ads.Ready = false;
        s.rig.Menu.ButtonPlay();
        Assert.True(s.rig.StepUntil(() => s.rig.LevelReady, 20));
        s.rig.host.Tap(s.rig.Lobby.GetComponentInChildren<Button>()!);
        s.rig.host.Step(2);
        var steps = s.rig.Chapters.CurrentLevel!.stepController!;
        // Kills every target of the current step, frame by frame, until there is no current step
        // or it is clear. The guard ends the loop after 600 rounds, so a step that never clears
        // fails the wait below instead of hanging the run.
        for (int guard = 0; guard < 600 && steps.current is { } step && step.State != LevelStep.StepState.Clear; guard++)
        {
            // Iterates over a copy, since a death may change the target list while it is being
            // walked.
            foreach (var enemy in step.Targets.ToArray()) enemy.Death();
            s.rig.host.Step();
        }
        Assert.True(s.rig.StepUntil(() => s.Result.IsShown, 10));

        // the path: a dot a mission, the helicopter marks on the 6th and 12th, all lit up to this one
        Assert.True(s.StepUntilLoot(), "the chest's prize came up");
        var dots = s.Path.PathImages;
        Assert.Equal(s.last + 1, dots.Count);
        for (int i = 0; i < dots.Count; i++)
        {
            Assert.Equal(s.Path.activeColor, dots[i].color);
            Assert.Equal(i == 5 || i == 11, dots[i].transform.Find(ChapterProgressPanel.HeliIconName)!.gameObject.activeSelf);
        }
        Assert.True(s.Path.ChestOpened);
        Assert.Equal(s.rig.content.GetAsset<ChapterItem>("chapter1")!.key, s.Path.chapterNameText!.text);

        // bow 1, shown unupgraded against the equipped bow; with no ad ready it is offered plainly
        var loot = s.Loot;
        Assert.Equal(1, loot.OfferedBowIndex);
        Assert.Equal(s.Data.bowModels![1].bowName, loot.lootName!.text);
        Assert.True(loot.equipButton!.gameObject.activeSelf);
        Assert.False(loot.rewardedButton!.gameObject.activeSelf);
        Assert.True(loot.loseItButton!.gameObject.activeSelf);
        // Continue is held back while the prize is open and comes only after the player has
        // answered the offer.
        Assert.False(s.Result.IsContinueShown);

        s.Tap(loot.loseItButton);
        Assert.False(loot.IsShown);
        Assert.True(s.rig.StepUntil(() => s.Result.IsContinueShown, 15));
        // Declining changes no ownership but does use up the offer: suggested holds the owned 0
        // and 2 plus the refused 1, in memory and on disk alike.
        Assert.Equal([0, 2], s.Data.availableBows!.Select(b => b.index));
        var saved = s.SavedOnDisk();
        Assert.Equal([0, 2, 1], saved.suggestedBows);
        Assert.Equal([0, 2], saved.availableBows!.Select(b => b.index));

        // the next chest, whatever mission it follows, offers the bow after
        s.ShowResult(s.last);
        Assert.True(s.StepUntilLoot());
        // 0, 2 and 1 are already covered by the saved round, so 3 is the lowest index left.
        Assert.Equal(3, loot.OfferedBowIndex);
    }

    [Fact]
    public void AnyOtherMissionOnlyLightsItsDotAndAReplayShowsNoPathAndOpensNothing()
    {
        using var s = new LootRig([0], atMission: 3);
        s.ShowResult(2);
        Assert.True(s.rig.StepUntil(() => s.Result.IsContinueShown, 15));
        Assert.Equal(s.last + 1, s.Path.PathImages.Count);
        // Mission index 2 lights dots 0 to 2. The current mission in the save is 3, so the path
        // follows the mission whose result is shown.
        Assert.Equal([true, true, true], s.Path.PathImages.Take(3).Select(d => d.color == s.Path.activeColor));
        Assert.All(s.Path.PathImages.Skip(3), d => Assert.Equal(s.Path.passiveColor, d.color));
        Assert.False(s.Path.ChestOpened);
        Assert.False(s.Loot.IsShown);

        s.Result.Hide();
        // Even the chapter's last mission opens no chest when the result carries no progression.
        s.ShowResult(s.last, hasProgression: false);
        Assert.False(s.Path.gameObject.activeSelf);
        Assert.True(s.rig.StepUntil(() => s.Result.IsContinueShown, 15));
        Assert.False(s.Path.ChestOpened);
        // Choosing a bow would have left entries in this list, so an empty one shows that no offer
        // was drawn behind the scenes.
        Assert.Empty(s.Data.suggestedBows);
    }

    [Fact]
    public void EveryResultDrawsItsPathOnTheDotsOfTheLastOneAndMakesNoMore()
    {
        using var s = new LootRig([0], atMission: 3);
        s.ShowResult(2);
        Assert.True(s.rig.StepUntil(() => s.Result.IsContinueShown, 15));
        // Copied because the panel may hand out the same list again; comparing that list with
        // itself would prove nothing.
        var first = s.Path.PathImages.ToList();
        var parent = first[0].transform.parent!;
        int children = parent.Children.Count;

        s.Result.Hide();
        s.ShowResult(4);
        Assert.True(s.rig.StepUntil(() => s.Result.IsContinueShown, 15));
        var second = s.Path.PathImages;
        Assert.Equal(first, second);   // the same dots, in the same order
        // Counts the parent's children too, which catches extra dots that were created but are
        // missing from PathImages.
        Assert.Equal(children, parent.Children.Count);
        Assert.Equal(Enumerable.Range(0, second.Count).Select(i => $"Dot{i}"), second.Select(d => d.gameObject.name));
        Assert.Equal(Enumerable.Range(0, second.Count).Select(i => i <= 4), second.Select(d => d.color == s.Path.activeColor));
        Assert.All(second, d => Assert.True(d.gameObject.activeSelf));
    }

    [Fact]
    public void TheEquipButtonAddsAndEquipsTheBowOnceAndSavesItWithoutTheAdEvents()
    {
        using var s = new LootRig([0, 2], money: 40);
        s.Ads.Ready = false;
        s.ShowResult(s.last);
        Assert.True(s.StepUntilLoot());
        var loot = s.Loot;
        BowModel? inHands = null;
        // Registered once the prize is already up, so the model caught here comes from the tap on
        // the equip button.
        BowManager.Instance!.equipBowEvent!.Register(m => inHands = m);
        s.Tap(loot.equipButton);

        Assert.False(loot.IsShown);
        Assert.Equal([0, 2, 1], s.Data.availableBows!.Select(b => b.index));
        Assert.Equal(1, s.Data.currentBowIndex!.Value);
        Assert.Same(s.Data.bowModels![1], inHands);
        var saved = s.SavedOnDisk();
        Assert.Equal([0, 2, 1], saved.availableBows!.Select(b => b.index));
        Assert.Equal(1, saved.currentBowIndex);
        Assert.Equal(40, saved.money);

        // a second grant of the same prize gives nothing more
        loot.EquipBowLoot();
        loot.OnLootRewardedCompleted();
        Assert.Equal(3, s.Data.availableBows!.Count);
        Assert.Empty(s.DesignEvents("rewarded:"));
        Assert.Empty(s.DesignEvents("Equip:"));
    }

    [Fact]
    public void WithAnAdReadyTheBowIsTakenAfterTheAdWithItsEventsAndTheComparisonIsOfTheUpgradedBowInHand()
    {
        using var s = new LootRig([0, 2], equipped: 2);
        var recurve = s.Data.availableBows!.First(b => b.index == 2);
        // Changes the live record before the result is shown, so the panel compares against the
        // upgraded bow.
        recurve.upgradeData!.stabilityLevel = 2;
        s.ShowResult(s.last);
        Assert.True(s.StepUntilLoot());
        var loot = s.Loot;
        Assert.True(loot.rewardedButton!.gameObject.activeSelf);
        Assert.False(loot.equipButton!.gameObject.activeSelf);
        Assert.Equal(["rewarded:suggested:weapon:bow_1=0"], s.DesignEvents("rewarded:suggested"));

        // the bars: the offered bow at level 0 against the recurve with its two levels of stability
        var stats = loot.statPanelController!;
        var inHand = stats.CalculateStats(s.Data.bowModels![2].baseStats, recurve.upgradeData);
        var offered = stats.CalculateStats(s.Data.bowModels[1].baseStats, new UpgradeData());
        // Guards the premise: if two levels left stability as it was, the bar checks could not
        // tell an upgraded bow from a plain one.
        Assert.NotEqual(s.Data.bowModels[2].baseStats.stability, inHand.stability);
        // Gives the bars a second to reach their sizes before they are measured.
        s.rig.host.StepSeconds(1f);
        int max = stats.maxUpgradePoint!.Value;
        // The front bar takes the smaller stability and the back bar the larger, so the checks
        // hold whichever bow is better.
        Assert.Equal(StatBar.Fraction(Math.Min(inHand.stability, offered.stability), max), stats.stabilityItem!.FrontSize, 2);
        Assert.Equal(StatBar.Fraction(Math.Max(inHand.stability, offered.stability), max), stats.stabilityItem.BackSize, 2);

        s.Tap(loot.rewardedButton);
        var ad = s.rig.Find<AdScreen>();
        Assert.True(ad.IsShown);
        Assert.True(loot.IsShown, "the offer stays under the ad");
        // The ad runs for 3.2 s before its button is tapped; the bow is granted and the offer
        // closed after that tap, not when the ad opens.
        s.rig.host.StepSeconds(3.2f);
        s.Tap(ad.actionButton);

        Assert.False(loot.IsShown);
        Assert.Equal([0, 2, 1], s.Data.availableBows!.Select(b => b.index));
        Assert.Equal(1, s.Data.currentBowIndex!.Value);
        Assert.Equal(["rewarded:taken:weapon:bow_1=0"], s.DesignEvents("rewarded:taken"));
        Assert.Equal(["Equip:1=0"], s.DesignEvents("Equip:"));
        Assert.Equal([0, 2, 1], s.SavedOnDisk().availableBows!.Select(b => b.index));
    }

    /// <summary>
    /// Six records are not six bows: 0, 0, 1, 2, 3, 4 leaves 5 open, while a repeat or the unknown
    /// 9 beside a full set changes nothing.
    /// </summary>
    public static TheoryData<string, int[], int> Owned => new()
    {
        // what, owned indices (the catalogue has six bows), the bow offered (-1: the money)
        { "every bow owned", [0, 1, 2, 3, 4, 5], -1 },
        { "every bow owned, with a repeated and an unknown record", [0, 1, 1, 2, 3, 4, 5, 9], -1 },
        { "six records, one bow missing", [0, 0, 1, 2, 3, 4], 5 },
    };

    [Theory]
    [MemberData(nameof(Owned))]
    public void OnlyOwningEveryBowOfTheCatalogueTurnsThePrizeIntoMoneyPaidAsThePanelOpens(string what, int[] bows, int expected)
    {
        using var s = new LootRig(bows, money: 50);
        s.ShowResult(s.last);
        Assert.True(s.StepUntilLoot(), what);
        var loot = s.Loot;
        if (expected >= 0)
        {
            Assert.False(loot.IsMoneyPrize, what);
            Assert.Equal(expected, loot.OfferedBowIndex);
            // A bow prize pays nothing, so the 50 from the save is untouched.
            Assert.Equal(50, s.Data.money!.Value);
            return;
        }
        Assert.True(loot.IsMoneyPrize, what);
        Assert.Equal("$300", loot.lootName!.text);
        Assert.True(loot.collectMoneyButton!.gameObject.activeSelf);
        Assert.False(loot.loseItButton!.gameObject.activeSelf);
        // paid and on disk before it is collected
        Assert.Equal(350, s.Data.money!.Value);
        Assert.Equal(350, s.SavedOnDisk().money);
        // The event names carry the current level ID less one, so it is read from the running game
        // instead of being written out.
        int mission = s.rig.Chapters.CurrentLevelID - 1;
        Assert.Equal([$"Cash_Picked:{mission}:chest_reward=300"], s.DesignEvents("Cash_Picked"));
        Assert.Equal([$"Reward:{mission}:money=0"], s.DesignEvents("Reward:"));

        s.Tap(loot.collectMoneyButton);
        Assert.False(loot.IsShown);
        // The 300 was added to the 50 when the panel opened. Collecting closes the panel without
        // paying again, or this would read 650.
        Assert.Equal(350, s.Data.money.Value);
        Assert.True(s.rig.StepUntil(() => s.Result.IsContinueShown, 15));
    }
}
