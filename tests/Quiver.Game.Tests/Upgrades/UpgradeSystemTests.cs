/*
 * Checks how UpgradeSystem turns base bow stats, saved levels and increments into the stability,
 * arrow speed and focus factors, how it sells levels, and how it reports bad data. Most tests
 * build a Rig, which wires one system to shared values; a test changes those values, calls the
 * system or lets a changed value trigger it, and reads the outcome from the same shared values and
 * the recorded analytics. The last test runs the main scene instead and reads the preference file,
 * to prove that a purchase is saved at once.
 */
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Upgrades;

public class UpgradeSystemTests
{
    /// <summary>
    /// One UpgradeSystem in its own world, wired by hand to shared values that the test keeps hold
    /// of. By default bow 0 is owned at level 0 with stats 10, 20 and 30 of 100, and the three
    /// stats share the same price list.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly RecordingServices services;
        public readonly ShippedBoard board = new(withBinder: false);
        public readonly SharedFloat arrowSpeedFactor;
        public readonly SharedFloat focusFactor;
        public readonly SharedFloat stabilityFactor;
        public readonly SharedIntList stabilityPrices;
        public readonly SharedIntList arrowSpeedPrices;
        public readonly SharedIntList focusPrices;
        public readonly SharedIntList increments;
        public readonly SharedInt maxUpgradePoint;
        public readonly SharedInt damage;
        public readonly SharedBool isUpgradePageEnable;
        public readonly SharedInt currentBowIndex;
        public readonly SharedBowModelList bowModels;
        public readonly SharedBowDataList availableBows;
        public readonly SharedInt money;
        public readonly UpgradeSystem upgrades;

        /// <summary>
        /// A custom limits array needs six entries, in the order stability worst and best, arrow
        /// speed worst and best, focus worst and best. The full argument is the stat value at which
        /// a factor reaches its best limit.
        /// </summary>
        public Rig(int[]? prices = null, int[]? incs = null, float[]? limits = null, int full = 100)
        {
            // the case's own prices, increments and bows in place of the shipped ones
            arrowSpeedFactor = board.Float("arrowSpeedFactor", initial: 0f);
            focusFactor = board.Float("focusFactor", initial: 0f);
            stabilityFactor = board.Float("stabilityFactor", initial: 0f);
            stabilityPrices = board.Asset<SharedIntList>("stabilityPriceList");
            // Each list is emptied first because AddRange below appends; without this, level 0
            // would still read the price that came with the board.
            stabilityPrices.items.Clear();
            arrowSpeedPrices = board.Asset<SharedIntList>("arrowSpeedPriceList");
            arrowSpeedPrices.items.Clear();
            focusPrices = board.Asset<SharedIntList>("focusPriceList");
            focusPrices.items.Clear();
            increments = board.Asset<SharedIntList>("upgradeIncrementList");
            increments.items.Clear();
            maxUpgradePoint = board.Int("maxUpgradePoint");
            damage = board.Int("damage", initial: 0);
            isUpgradePageEnable = board.Bool("isUpgradePageEnabled");
            currentBowIndex = board.Int("currentBowIndex");
            bowModels = board.Asset<SharedBowModelList>("bowModels");
            bowModels.items.Clear();
            availableBows = board.Asset<SharedBowDataList>("availableBows");
            money = board.Int("money");
            host.World.RethrowErrors = true;
            services = RecordingServices.Install(host.World);
            maxUpgradePoint.SetValue(full);
            prices ??= new[] { 100, 200, 300 };
            stabilityPrices.items.AddRange(prices);
            arrowSpeedPrices.items.AddRange(prices);
            focusPrices.items.AddRange(prices);
            // One entry more than the prices, because entry 0 belongs to the level nobody pays
            // for. An entry is the total gain at that level, not a step: level 2 adds 20, not 10 +
            // 20.
            increments.items.AddRange(incs ?? new[] { 0, 10, 20, 30 });
            limits ??= new[] { 1f, 4f, 40f, 90f, 0.5f, 2.5f };
            // The six base stats of the two bows all differ, so a factor fed from the wrong stat
            // or the wrong bow comes out as a different number.
            bowModels.items.Add(new BowModel { bowName = "Plain", damage = 1, baseStats = new BowStats { stability = 10, arrowSpeed = 20, focus = 30 } });
            bowModels.items.Add(new BowModel { bowName = "Strong", damage = 3, baseStats = new BowStats { stability = 50, arrowSpeed = 60, focus = 70 } });
            // Only bow 0 is owned. Bow 1 exists just as a model until a test adds it here.
            availableBows.items.Add(new BowData { index = 0, upgradeData = new UpgradeData() });
            var holder = SceneObject.CreateDetached("Upgrades");
            upgrades = holder.AddComponent<UpgradeSystem>();
            upgrades.arrowSpeedFactor = arrowSpeedFactor;
            upgrades.focusFactor = focusFactor;
            upgrades.stabilityFactor = stabilityFactor;
            upgrades.stabilityLimitWorst = Const("stabilityLimitWorst", limits[0]);
            upgrades.stabilityLimitBest = Const("stabilityLimitBest", limits[1]);
            upgrades.arrowSpeedLimitWorst = Const("arrowSpeedLimitWorst", limits[2]);
            upgrades.arrowSpeedLimitBest = Const("arrowSpeedLimitBest", limits[3]);
            upgrades.focusLimitWorst = Const("focusLimitWorst", limits[4]);
            upgrades.focusLimitBest = Const("focusLimitBest", limits[5]);
            upgrades.stabilityPriceList = stabilityPrices;
            upgrades.arrowSpeedPriceList = arrowSpeedPrices;
            upgrades.focusPriceList = focusPrices;
            upgrades.upgradeIncrementList = increments;
            upgrades.maxUpgradePoint = maxUpgradePoint;
            upgrades.damage = damage;
            upgrades.isUpgradePageEnable = isUpgradePageEnable;
            upgrades.currentBowIndex = currentBowIndex;
            upgrades.bowModels = bowModels;
            upgrades.availableBows = availableBows;
            upgrades.money = money;
            // The fields are filled while the object is still detached, so the component finds its
            // wiring complete when it starts up.
            holder.Attach();
            host.Step();
        }

        private static SharedFloatConstant Const(string name, float v) => new() { name = name, value = v };
        public UpgradeData Levels => availableBows[0].upgradeData!;
        /// <summary>
        /// Keeps Design events only, so the exact comparisons in the tests are not upset by events
        /// of other kinds.
        /// </summary>
        public List<AnalyticsEvent> Design => services.Analytics.Events.Where(e => e.Kind == AnalyticsKind.Design).ToList();
        public void Dispose() => host.Dispose();
    }

    // base focus, saved level, increments, full stat, worst, best: the focus factor
    [Theory]
    [InlineData(30, 0, new[] { 0, 10, 20, 30 }, 100, 0.5f, 2.5f, 1.1f)]      // 30 of 100
    [InlineData(30, 2, new[] { 0, 10, 20, 30 }, 100, 0.5f, 2.5f, 1.5f)]      // 50 of 100
    [InlineData(30, 3, new[] { 0, 10, 20, 30 }, 100, 0.5f, 2.5f, 1.7f)]      // every level bought: 60 of 100
    [InlineData(30, 2, new[] { 0, 10, 20, 30 }, 100, 2.5f, 0.5f, 1.5f)]      // inverted limits fall as the stat grows
    [InlineData(30, 1, new[] { 0, 10, 20, 30 }, 100, 4f, 1f, 2.8f)]
    [InlineData(90, 3, new[] { 0, 10, 20, 30 }, 100, 0.5f, 2.5f, 2.5f)]      // past the full stat: clamped to best
    [InlineData(120, 0, new[] { 0, 10, 20, 30 }, 100, 0.5f, 2.5f, 2.5f)]     // a base already past the full stat
    [InlineData(30, 0, new[] { 0, 10, 20, 30 }, 30, 0.5f, 2.5f, 2.5f)]       // exactly at the full stat
    [InlineData(30, 9, new[] { 0, 10, 20, 30 }, 100, 0.5f, 2.5f, 1.7f)]      // a saved level past the lists reads as the last level
    [InlineData(30, -4, new[] { 0, 10, 20, 30 }, 100, 0.5f, 2.5f, 1.1f)]     // a negative level reads as 0
    [InlineData(30, 3, new[] { 0, 10 }, 100, 0.5f, 2.5f, 1.3f)]              // a short increment list never reads past its end
    public void Factors_move_linearly_from_worst_to_best_over_the_stat(int basePoint, int level, int[] incs, int full, float worst, float best, float expected)
    {
        // The expected factor is worst + (best - worst) * share, where share is (base + increment)
        // / full, capped at 1. With limits 4 and 1, base 30 and level 1 it is 40 / 100, so 4 - 0.4
        // * 3 = 2.8. In the last row level 3 falls back to the final entry of the two-entry list,
        // 10, which gives 0.5 + 0.4 * 2 = 1.3.
        using var rig = new Rig(incs: incs, limits: new[] { 1f, 4f, 40f, 90f, worst, best }, full: full);
        rig.bowModels[0].baseStats.focus = basePoint;
        rig.Levels.focusLevel = level;
        // The stat and the level were written straight into their objects, not through a shared
        // value's SetValue, so the test asks for the recalculation itself.
        rig.upgrades.RecalculateUpgradeFactors();
        Assert.Equal(expected, rig.focusFactor.Value, 4);
    }

    [Fact]
    public void Each_factor_reads_its_own_stat_level_and_limits_and_damage_follows_the_bow()
    {
        using var rig = new Rig();
        rig.Levels.stabilityLevel = 1;
        rig.Levels.arrowSpeedLevel = 2;
        rig.upgrades.RecalculateUpgradeFactors();
        Assert.Equal(1f + 0.2f * 3f, rig.stabilityFactor.Value, 4);      // 10 + 10 of 100
        Assert.Equal(40f + 0.4f * 50f, rig.arrowSpeedFactor.Value, 4);   // 20 + 20 of 100
        Assert.Equal(0.5f + 0.3f * 2f, rig.focusFactor.Value, 4);        // 30 of 100
        Assert.Equal(1, rig.damage.Value);

        // equipping another owned bow changes all three factors and the damage at once
        rig.availableBows.Add(new BowData { index = 1, upgradeData = new UpgradeData() });
        // No recalculation is requested here: the system has to react to the index change by
        // itself. The bow is added first because an index without an owned bow changes nothing.
        rig.currentBowIndex.SetValue(1);
        // Levels belong to a bow, so those saved for bow 0 do not carry over: bow 1 stands at its
        // bare 50, 60 and 70 of 100.
        Assert.Equal(1f + 0.5f * 3f, rig.stabilityFactor.Value, 4);
        Assert.Equal(40f + 0.6f * 50f, rig.arrowSpeedFactor.Value, 4);
        Assert.Equal(0.5f + 0.7f * 2f, rig.focusFactor.Value, 4);
        Assert.Equal(3, rig.damage.Value);
    }

    [Fact]
    public void A_bow_the_player_does_not_own_changes_no_factor_and_sells_nothing()
    {
        using var rig = new Rig();
        float focus = rig.focusFactor.Value;
        rig.money.SetValue(10_000);
        // Index 1 has a model but no owned bow, while index 7 below has neither. The money covers
        // every price, so a refusal can only come from the missing bow.
        rig.currentBowIndex.SetValue(1);
        Assert.Equal(focus, rig.focusFactor.Value);
        Assert.Equal(1, rig.damage.Value);
        Assert.False(rig.upgrades.IsUpgradeAvailable());
        // Waiving the payment does not waive ownership.
        Assert.False(rig.upgrades.Upgrade(UpgradeSystem.Stat.Focus, shouldIgnorePayment: true));
        rig.currentBowIndex.SetValue(7);
        Assert.False(rig.upgrades.IsUpgradeAvailable());
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void A_stat_is_affordable_from_exactly_its_price(int money, bool affordable)
    {
        using var rig = new Rig();
        // All three stats stand at level 0 and cost 100 there, so no cheaper stat can blur the
        // boundary between 99 and 100.
        rig.money.SetValue(money);
        Assert.Equal(affordable, rig.upgrades.IsUpgradeAvailable());
        Assert.Equal(affordable, rig.isUpgradePageEnable.Value);
    }

    [Fact]
    public void Paying_exactly_the_price_leaves_nothing_and_reports_the_spend_and_the_level()
    {
        using var rig = new Rig();
        rig.money.SetValue(100);
        float before = rig.focusFactor.Value;
        rig.upgrades.UpgradeFocus(false);
        Assert.Equal(0, rig.money.Value);
        Assert.Equal(1, rig.Levels.focusLevel);
        // The purchase must recalculate by itself: the stat goes from 30 to 40 of 100, which lifts
        // the factor from 1.1 to 1.3.
        Assert.True(rig.focusFactor.Value > before);
        // The order counts: the spend comes before the level. The amount travels as the value of
        // the first event, while the new level is the last part of the second event's name.
        Assert.Equal(new[] { ("Money_Spent:0:Upgrade", 100f), ("Weapon_Upgrade:bow_0:focus:1", 0f) },
            rig.Design.Select(e => (e.Name!, e.Value)));
    }

    [Fact]
    public void Too_little_money_buys_nothing_unless_an_ad_paid_for_it()
    {
        using var rig = new Rig();
        // Enough for a first level of another stat at 100, but not for the second level of
        // stability.
        rig.money.SetValue(150);
        rig.Levels.stabilityLevel = 1; // the next level costs 200
        rig.upgrades.UpgradeStability(false);
        Assert.Equal(150, rig.money.Value);
        Assert.Equal(1, rig.Levels.stabilityLevel);
        Assert.Empty(rig.Design);

        rig.upgrades.UpgradeStability(true);
        Assert.Equal(150, rig.money.Value);
        Assert.Equal(2, rig.Levels.stabilityLevel);
        // The list is compared whole, so it also proves that an upgrade paid by an ad reports no
        // money spent.
        Assert.Equal(new[] { "Weapon_Upgrade:bow_0:stability:2" }, rig.Design.Select(e => e.Name));

        // the ad paid for it: money at hand is not taken as well
        rig.money.SetValue(500);
        rig.upgrades.UpgradeArrowSpeed(true);
        Assert.Equal(500, rig.money.Value);
        Assert.Equal(1, rig.Levels.arrowSpeedLevel);
        Assert.Contains("Weapon_Upgrade:bow_0:arrow_speed:1", rig.Design.Select(e => e.Name));
    }

    [Fact]
    public void A_maxed_stat_is_not_sold_even_with_price_entries_left_or_an_ad_watched()
    {
        using var rig = new Rig();
        rig.money.SetValue(10_000);
        // A base of 100 already equals the full stat, so focus and stability are maxed at level 0
        // with their price lists untouched. Arrow speed is maxed the other way, by running out of
        // prices.
        rig.bowModels[0].baseStats.focus = 100;
        rig.bowModels[0].baseStats.stability = 100;
        rig.Levels.arrowSpeedLevel = 3; // the end of the price list
        Assert.False(rig.upgrades.IsUpgradeAvailable());
        Assert.False(rig.isUpgradePageEnable.Value);
        Assert.False(rig.upgrades.Upgrade(UpgradeSystem.Stat.Focus, shouldIgnorePayment: false));
        Assert.False(rig.upgrades.Upgrade(UpgradeSystem.Stat.ArrowSpeed, shouldIgnorePayment: true));
        Assert.Equal(10_000, rig.money.Value);
        Assert.Equal(3, rig.Levels.arrowSpeedLevel);
        // Null is how NextPrice says that there is nothing left to sell, so callers must check it
        // before using the price.
        Assert.Null(rig.upgrades.NextPrice(UpgradeSystem.Stat.Focus));
        Assert.Empty(rig.Design);
    }

    [Fact]
    public void The_upgrade_page_unlocks_as_soon_as_any_one_stat_is_affordable()
    {
        using var rig = new Rig();
        rig.money.SetValue(250);
        rig.Levels.stabilityLevel = 2;   // 300 next
        rig.Levels.focusLevel = 3;       // maxed
        rig.Levels.arrowSpeedLevel = 1;  // 200 next: affordable
        Assert.True(rig.upgrades.IsUpgradeAvailable());
        Assert.True(rig.isUpgradePageEnable.Value);
        // The current level is the index into the price list: level 1 reads entry 1, which is 200.
        Assert.Equal(200, rig.upgrades.NextPrice(UpgradeSystem.Stat.ArrowSpeed));
    }

    [Fact]
    public void Upgrading_all_the_way_never_reads_past_the_lists()
    {
        using var rig = new Rig();
        // Far more than the 100 + 200 + 300 that all levels cost, so the loop can only end because
        // the fourth call finds no level to sell.
        rig.money.SetValue(100_000);
        int bought = 0;
        while (rig.upgrades.Upgrade(UpgradeSystem.Stat.Stability, shouldIgnorePayment: false)) bought++;
        Assert.Equal(3, bought);
        Assert.Equal(100_000 - 600, rig.money.Value);
        // 10 + 30 of 100, the last increment entry.
        Assert.Equal(1f + 0.4f * 3f, rig.stabilityFactor.Value, 4);
    }

    [Fact]
    public void A_saved_bow_without_levels_reads_as_not_upgraded()
    {
        using var rig = new Rig();
        rig.availableBows[0].upgradeData = null;
        rig.money.SetValue(100);
        Assert.True(rig.upgrades.IsUpgradeAvailable());
        rig.upgrades.UpgradeFocus(false);
        // The purchase has to create the missing level data and store it on the owned bow, or the
        // paid level would be lost.
        Assert.Equal(1, rig.availableBows[0].upgradeData!.focusLevel);
    }

    [Fact]
    public void Upgrade_data_that_would_index_past_a_list_is_reported_at_start()
    {
        // Opened before the rig, because the faults are logged while the rig's constructor starts
        // the system.
        using var log = new Player.LogCapture();
        // Two faults are planted. Three prices allow level 3, which reads increment entry 3 and so
        // needs four entries, and the worst stability limit is 0.
        using var rig = new Rig(prices: new[] { 100, 200, 300 }, incs: new[] { 0, 10, 20 }, limits: new[] { 0f, 4f, 40f, 90f, 0.5f, 2.5f });
        var faults = rig.upgrades.DataFaults();
        Assert.Contains(faults, f => f.Contains("upgradeIncrementList has 3 entries but needs at least 4"));
        Assert.Contains(faults, f => f.Contains("stabilityLimitWorst"));
        Assert.Equal(2, faults.Count);
        // Two faults give exactly two lines, so a fault must not be logged again when DataFaults
        // is called a second time.
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Error: upgrade data:")));

        using var good = new Rig();
        Assert.Empty(good.upgrades.DataFaults());
    }
    /// <summary>The player's progress as it stands in prefs.json on disk.</summary>
    private static System.Text.Json.JsonElement OnDisk(string dataDir)
    {
        // The player data is a JSON text stored as a string inside the JSON file, hence the two
        // parses. The clone lets the result outlive both documents, which are disposed on return.
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "prefs.json")));
        using var save = System.Text.Json.JsonDocument.Parse(file.RootElement.GetProperty(DataManager.PlayerDataSaveKey).GetString()!);
        return save.RootElement.Clone();
    }

    // a paid upgrade and a rewarded one both change hands: the level, and the money only when paid
    [Theory]
    [InlineData(UpgradeSystem.Stat.Stability, 5000, false, "stabilityLevel")]
    [InlineData(UpgradeSystem.Stat.ArrowSpeed, 5000, false, "arrowSpeedLevel")]
    [InlineData(UpgradeSystem.Stat.Focus, 5000, false, "focusLevel")]
    [InlineData(UpgradeSystem.Stat.ArrowSpeed, 0, true, "arrowSpeedLevel")]
    public void A_bought_upgrade_is_on_disk_as_soon_as_it_is_paid(UpgradeSystem.Stat stat, int money, bool rewarded, string key)
    {
        using var rig = new MainSceneRig();
        // The save is placed in Prefs before the rig is first stepped towards the menu. Its bow
        // has an index but no upgrade data, so the purchase starts from level 0.
        Prefs.SetInt("game_version", DataManager.DataVersion);
        Prefs.SetString(DataManager.PlayerDataSaveKey, $"{{\"money\":{money},\"currentLevelIndex\":1,\"availableBows\":[{{\"index\":0}}]," +
            "\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true},{\"chapterIndex\":0,\"levelIndex\":1}]}");
        Assert.True(rig.StepUntil(() => rig.MenuShown, 5));
        var upgrades = UpgradeSystem.Instance!;
        // Read before buying, because afterwards NextPrice would give the price of the following
        // level.
        int price = upgrades.NextPrice(stat)!.Value;

        Assert.True(upgrades.Upgrade(stat, rewarded));

        // no pause, no exit: what a crash now would leave behind
        var saved = OnDisk(rig.dataDir);
        // A rewarded upgrade must leave the money as it was; that row starts with 0, so it could
        // not have been bought.
        Assert.Equal(rewarded ? money : money - price, saved.GetProperty("money").GetInt32());
        Assert.Equal(1, saved.GetProperty("availableBows")[0].GetProperty("upgradeData").GetProperty(key).GetInt32());
    }
}
