/*
 * Runs the upgrade page inside a live main scene and compares what it shows with what the upgrade
 * system computes. PageRig writes a save to Prefs, steps the host until the menu is up, then hands
 * out the live page, system and data objects. A test first changes any stat or level it needs,
 * calls Open, acts on a row by a tap or a direct call, and then checks the widgets, the shared
 * money, the analytics file or prefs.json. Expected prices and bar lengths come from
 * UpgradeSystem, so they follow the shipped lists.
 */
using System.Text.Json;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Sound;
using Quiver.Game.Tests.Chapters;
using Stat = Quiver.Game.Meta.UpgradeSystem.Stat;

namespace Quiver.Game.Tests.Meta;

/// <summary>The shipped upgrade page over the shipped upgrade system and price lists, on a save that has reached the menu.</summary>
public class UpgradePageTests
{
    private sealed class PageRig : IDisposable
    {
        public readonly MainSceneRig rig = new();

        /// <summary>
        /// The field initialiser has already built the main scene rig when this body runs, so the
        /// save must be written before the steps below carry the game through loading. The defaults
        /// give one owned bow, index 0, which is also the equipped one.
        /// </summary>
        public PageRig(int money, int equipped = 0, string bows = "{\"index\":0}")
        {
            Prefs.SetInt("game_version", DataManager.DataVersion);
            Prefs.SetString(DataManager.PlayerDataSaveKey, $"{{\"money\":{money},\"currentBowIndex\":{equipped},\"currentLevelIndex\":1,\"isUpgradePageEnabled\":true," +
                $"\"availableBows\":[{bows}],\"levelInfos\":[{{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true}},{{\"chapterIndex\":0,\"levelIndex\":1}}]}}");
            // Waiting for the menu alone is not enough: the loading panel must be gone too before
            // a test starts tapping.
            Assert.True(rig.host.StepUntil(() => rig.MenuShown && !rig.Find<LoadingPanel>().IsShown, 120));
        }

        public UpgradePage Page => rig.Find<UpgradePage>();
        public UpgradeSystem System => UpgradeSystem.Instance!;
        public DataManager Data => rig.Data;
        public SharedInt Money => Data.money!;
        /// <summary>
        /// First throws when the equipped bow has no saved record, so a test that equips an unowned
        /// bow must not read this.
        /// </summary>
        public UpgradeData Levels => Data.availableBows!.First(b => b.index == Data.currentBowIndex!.Value).upgradeData!;

        /// <summary>
        /// Goes through the menu's own button, and runs a further second after the page appears so
        /// that callers read it settled.
        /// </summary>
        public void Open()
        {
            rig.host.Tap(rig.Menu.upgradePageButton!);
            rig.host.Step();
            Assert.True(Page.IsShown);
            rig.host.StepSeconds(1f);
        }

        /// <summary>
        /// Checks that the button is active before tapping, so a hidden button fails here with its
        /// path and not later as a missing effect. The step afterwards lets the host process the
        /// tap.
        /// </summary>
        public void Tap(Button? button)
        {
            Assert.NotNull(button);
            Assert.True(button!.isActiveAndEnabled, $"{button.gameObject.Path} is shown");
            rig.host.Tap(button);
            rig.host.Step();
        }

        /// <summary>
        /// Rereads the whole analytics file, so the result holds the matching events since the rig
        /// started, in file order. An event without a value is listed with 0:
        /// "Panel_Open:upgrade=0" can mean either no value or a value of zero.
        /// </summary>
        public List<string> DesignEvents(string prefix)
        {
            var list = new List<string>();
            foreach (var line in File.ReadAllLines(Path.Combine(rig.dataDir, FileAnalytics.FileName)))
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                if (!r.TryGetProperty("name", out var name) || !name.GetString()!.StartsWith(prefix, StringComparison.Ordinal)) continue;
                list.Add($"{name.GetString()}={(r.TryGetProperty("value", out var v) ? v.GetDouble() : 0)}");
            }
            return list;
        }

        /// <summary>
        /// Parses twice, because the player data is itself JSON text stored inside prefs.json,
        /// either directly as a string or under a "value" property. IncludeFields is needed for
        /// public fields, which the serializer skips by default.
        /// </summary>
        public PlayerData SavedOnDisk()
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(rig.dataDir, "prefs.json")));
            var data = doc.RootElement.GetProperty(DataManager.PlayerDataSaveKey);
            var text = data.ValueKind == JsonValueKind.String ? data.GetString()! : data.GetProperty("value").GetString()!;
            return JsonSerializer.Deserialize<PlayerData>(text, new JsonSerializerOptions { IncludeFields = true })!;
        }

        public void Dispose() => rig.Dispose();
    }

    private static readonly Stat[] Stats = [Stat.Stability, Stat.ArrowSpeed, Stat.Focus];

    /// <summary>
    /// 120 is the money for the whole comparison; which rows it covers is worked out from the live
    /// prices, not assumed.
    /// </summary>
    [Fact]
    public void EachRowShowsItsStatTheNextGainAndThePriceTheUpgradeSystemAsksWithTheButtonTheMoneyAllows()
    {
        using var s = new PageRig(money: 120);
        s.Open();
        Assert.Equal(["Panel_Open:upgrade=0"], s.DesignEvents("Panel_Open:upgrade"));
        Assert.Equal(s.Data.bowModels![0].bowName, s.Page.bowNameText!.text);
        // Becomes part of the event name checked below: a level ID of 1 would give "bow_01".
        int mission = s.rig.Chapters.CurrentLevelID;
        foreach (var stat in Stats)
        {
            var row = s.Page.RowOf(stat)!;
            int price = s.System.NextPrice(stat)!.Value;
            Assert.Equal($"${price}", row.priceText!.text);
            // Money equal to the price counts as enough, and exactly one of the two buttons may be
            // up.
            bool affordable = s.Money.Value >= price;
            Assert.Equal(affordable, row.upgradeButton!.gameObject.activeSelf);
            Assert.Equal(!affordable, row.rewardedButton!.gameObject.activeSelf);
            var prices = s.System.PriceListOf(stat);
            int b = UpgradeSystem.BaseOf(s.Data.bowModels[0].baseStats, stat);
            int max = s.Data.bowModels.Count > 0 ? s.System.maxUpgradePoint!.Value : 0;
            // The front bar stands for the current level 0 and the back bar for level 1, the gain
            // on offer, compared to two decimals.
            Assert.Equal(StatBar.Fraction(s.System.StatValue(b, 0, prices), max), row.Bar!.FrontSize, 2);
            Assert.Equal(StatBar.Fraction(s.System.StatValue(b, 1, prices), max), row.Bar.BackSize, 2);
        }
        // a row the money cannot pay for suggests its ad each time it is filled; one it can, never
        var suggested = s.DesignEvents("rewarded:suggested:upgrade");
        // The events were read before the money changes below, so a poor row must have exactly one
        // suggestion from the single opening.
        foreach (var stat in Stats)
        {
            var row = s.Page.RowOf(stat)!;
            bool poor = s.Money.Value < s.System.NextPrice(stat)!.Value;
            Assert.Equal(poor ? 1 : 0, suggested.Count(e => e == $"rewarded:suggested:upgrade:{row.UpgradeName}:bow_0{mission}=0"));
        }

        // the money changing under an open page swaps the buttons
        s.Money.SetValue(0);
        Assert.All(Stats, stat => Assert.True(s.Page.RowOf(stat)!.rewardedButton!.gameObject.activeSelf));
        s.Money.SetValue(100_000);
        Assert.All(Stats, stat => Assert.True(s.Page.RowOf(stat)!.upgradeButton!.gameObject.activeSelf));
    }

    /// <summary>
    /// ButtonUpgrade is called directly and no frame runs before the file is read, which proves
    /// that the purchase itself writes the save.
    /// </summary>
    [Fact]
    public void BuyingALevelTakesItsPriceAnimatesTheBarSetsTheTutorialFlagAndIsOnDiskAtOnce()
    {
        using var s = new PageRig(money: 5000);
        s.Open();
        var row = s.Page.stabilityUpgrade!;
        // Read before buying, since NextPrice moves on to the following level once the purchase is
        // made.
        int price = s.System.NextPrice(Stat.Stability)!.Value;
        float before = row.Bar!.FrontSize;

        Assert.True(row.upgradeButton!.gameObject.activeInHierarchy);
        row.ButtonUpgrade();
        Assert.NotNull(SoundManager.GetSound(SoundNames.WeaponUpgradeStability));
        Assert.Equal(5000 - price, s.Money.Value);
        Assert.Equal(1, s.Levels.stabilityLevel);
        Assert.True(s.Data.isUpgradeTutorialSeen!.Value);
        var saved = s.SavedOnDisk();
        Assert.Equal(5000 - price, saved.money);
        Assert.Equal(1, saved.availableBows![0].upgradeData!.stabilityLevel);
        // The live value isUpgradeTutorialSeen is stored under the name isTutorialSeen.
        Assert.True(saved.isTutorialSeen);

        // the bar glides from the old value to the new, and the row shows the following level
        s.rig.host.Step(3);
        // Three frames in, the bar may have moved only part of the way; the small margin below the
        // start allows for float rounding.
        Assert.InRange(row.Bar.FrontSize, before - 0.001f, before + 0.5f);
        s.rig.host.StepSeconds(1.5f);
        var prices = s.System.PriceListOf(Stat.Stability);
        int b = s.Data.bowModels![0].baseStats.stability, max = s.System.maxUpgradePoint!.Value;
        Assert.Equal(StatBar.Fraction(s.System.StatValue(b, 1, prices), max), row.Bar.FrontSize, 2);
        Assert.Equal($"${s.System.NextPrice(Stat.Stability)}", row.priceText!.text);
        // A level paid for with money must not be logged as an ad reward.
        Assert.Empty(s.DesignEvents("rewarded:taken"));
    }

    /// <summary>A tap is a purchase of one level: the money for two must not buy two.</summary>
    [Theory]
    [InlineData(Stat.Stability)]
    [InlineData(Stat.ArrowSpeed)]
    [InlineData(Stat.Focus)]
    public void OneTapOnARowsButtonBuysOneLevelAndTakesOnePrice(Stat stat)
    {
        using var s = new PageRig(money: 5000);
        s.Open();
        var row = s.Page.RowOf(stat)!;
        int price = s.System.NextPrice(stat)!.Value;
        // Uses a real tap where the test above calls the method, so the button's wiring is
        // covered: a handler run twice would give level 2 and take two prices.
        s.Tap(row.upgradeButton);
        Assert.Equal(5000 - price, s.Money.Value);
        Assert.Equal(1, UpgradeSystem.LevelOf(s.Levels, stat));
        Assert.Equal(5000 - price, s.SavedOnDisk().money);
    }

    /// <summary>
    /// The row offers an ad at 10 money. The money is raised to 5000 while the ad is on screen, so
    /// a reward that ran through the normal purchase would be noticed as a lower balance.
    /// </summary>
    [Fact]
    public void ALevelAfterTheAdIsFreeEvenIfTheMoneyCameInMeanwhile()
    {
        using var s = new PageRig(money: 10);
        s.Open();
        var row = s.Page.focusUpgrade!;
        Assert.True(row.rewardedButton!.gameObject.activeSelf);
        s.Tap(row.rewardedButton);
        var ad = s.rig.Find<AdScreen>();
        Assert.True(ad.IsShown);
        s.Money.SetValue(5000);
        // The ad has to play for a while before its action button is tapped to collect the reward.
        s.rig.host.StepSeconds(3.2f);
        s.Tap(ad.actionButton);

        Assert.Equal(1, s.Levels.focusLevel);
        Assert.Equal(5000, s.Money.Value);
        Assert.Equal(["rewarded:taken:upgrade:focus:bow_0=0"], s.DesignEvents("rewarded:taken"));
        Assert.Equal(1, s.SavedOnDisk().availableBows![0].upgradeData!.focusLevel);

        // an ad closed before its end grants nothing
        s.Money.SetValue(0);
        s.Tap(row.rewardedButton);
        s.Tap(ad.skipButton);
        // Waits longer than the 3.2 seconds used above, so a reward arriving late would still be
        // caught.
        s.rig.host.StepSeconds(4f);
        Assert.Equal(1, s.Levels.focusLevel);
    }

    [Fact]
    public void APaidUpgradeTheMoneyNoLongerCoversPlaysTheErrorAndChangesNothing()
    {
        using var s = new PageRig(money: 5000);
        s.Open();
        var row = s.Page.arrowSpeedUpgrade!;
        Assert.True(row.upgradeButton!.gameObject.activeSelf);
        // spent elsewhere while the button was still up
        s.Data.money!.SetValue(0);
        // Setting the money to 0 has already swapped the buttons, so the upgrade button is forced
        // back up to stage a press that comes too late.
        row.upgradeButton.gameObject.SetActive(true);
        row.ButtonUpgrade();

        Assert.NotNull(SoundManager.GetSound(SoundNames.UiError));
        // The missing upgrade sound shows that the refusal came before any success effect.
        Assert.Null(SoundManager.GetSound(SoundNames.WeaponUpgradeSpeed));
        Assert.Equal(0, s.Levels.arrowSpeedLevel);
        Assert.Equal(0, s.Money.Value);
        Assert.False(s.Data.isUpgradeTutorialSeen!.Value);
        Assert.Contains(UpgradePage.NotEnoughMoneyText, s.rig.Lines());
        Assert.True(row.rewardedButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// A level of -1 stands for the end of the price list, whose length is only known once the rig
    /// is running.
    /// </summary>
    public static TheoryData<string, int, int, bool> Ends => new()
    {
        // what, the stability level, the full stat (0: as shipped), shown as maxed
        { "a level with a price left", 0, 0, false },
        { "the end of the price list, below a full stat", -1, 1000, true },
        { "a stat at the upgrade system's full value, price entries left", 0, 10, true },
        { "a stat of 100 below a higher full value is still for sale", 0, 1000, false },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void AStatIsMaxedWhereTheUpgradeSystemSaysAndThenOffersNothingWhateverTheMoney(string what, int level, int full, bool maxed)
    {
        using var s = new PageRig(money: 100_000);
        // The full value, base stat and level are set before Open, so the page fills its rows from
        // them.
        if (full > 0) s.System.maxUpgradePoint!.SetValue(full);
        var prices = s.System.PriceListOf(Stat.Stability)!;
        // Only the last case has "100" in its text. Its base is chosen so that adding the first
        // increment gives exactly 100: an increment of 5 would need a base of 95.
        if (what.Contains("100")) s.Data.bowModels![0].baseStats.stability = 100 - s.System.upgradeIncrementList![0];
        // A level equal to the count is one past the last price: with 5 prices, levels 0 to 4 can
        // still be bought from and level 5 cannot.
        s.Levels.stabilityLevel = level < 0 ? prices.Count : level;
        s.Open();
        var row = s.Page.stabilityUpgrade!;
        Assert.True(maxed == row.IsMaxLevel, what);
        if (!maxed)
        {
            Assert.True(row.upgradeButton!.interactable, what);
            return;
        }
        Assert.Equal(UpgradeItem.MaxText, row.priceText!.text);
        Assert.True(row.upgradeButton!.gameObject.activeSelf);
        // A maxed row keeps its upgrade button visible to carry the maximum text, but disabled.
        Assert.False(row.upgradeButton.interactable);
        Assert.False(row.rewardedButton!.gameObject.activeSelf);
        // Dropping to 0 and back makes the row react to money twice; neither change may bring up
        // the ad or a price.
        s.Money.SetValue(0);
        s.Money.SetValue(100_000);
        Assert.False(row.rewardedButton.gameObject.activeSelf);
        Assert.Equal(UpgradeItem.MaxText, row.priceText.text);
        // A direct call bypasses the disabled button, so the method itself has to refuse.
        row.ButtonUpgrade();
        Assert.Equal(100_000, s.Money.Value);
    }

    /// <summary>
    /// Bow 3 is equipped but the save only has a record for bow 0, so there are no levels to
    /// upgrade.
    /// </summary>
    [Fact]
    public void AnEquippedBowWithoutASavedRecordOpensThePageWithNothingForSaleAndClosingShowsTheMenu()
    {
        using var s = new PageRig(money: 5000, equipped: 3);
        s.Open();
        Assert.Equal(s.Data.bowModels![3].bowName, s.Page.bowNameText!.text);
        foreach (var stat in Stats)
        {
            var row = s.Page.RowOf(stat)!;
            Assert.False(row.upgradeButton!.gameObject.activeSelf);
            Assert.False(row.rewardedButton!.gameObject.activeSelf);
            // Both handlers are called although their buttons are hidden: they must neither take
            // money nor start an ad.
            row.ButtonUpgrade();
            row.ButtonRewarded();
        }
        Assert.Equal(5000, s.Money.Value);
        Assert.Null(s.rig.services.Ads.Current);

        s.Tap(s.Page.closeButton);
        Assert.False(s.Page.IsShown);
        Assert.True(s.rig.MenuShown);

        // Esc closes it for the menu as well
        s.Open();
        // The key is held for one step and released for the next, so the host sees a full press.
        s.rig.host.Key(GameKey.Back, true);
        s.rig.host.Step();
        s.rig.host.Key(GameKey.Back, false);
        s.rig.host.Step();
        Assert.False(s.Page.IsShown);
        Assert.True(s.rig.MenuShown);
    }
}
