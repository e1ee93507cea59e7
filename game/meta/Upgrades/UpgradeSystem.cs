using System.Globalization;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Meta;

/// <summary>
/// Upgrades of the equipped bow's stability, arrow speed and focus, one level at a time for
/// money, and the gameplay factors they turn into: each factor moves linearly from its worst
/// limit at stat 0 to its best limit at a full stat (<see cref="maxUpgradePoint"/>).
/// </summary>
public sealed class UpgradeSystem : Component, IUpgradeOffer
{
    /// <summary>The upgrade system created last.</summary>
    public static UpgradeSystem? Instance => SingleInstance<UpgradeSystem>.Of(World.CurrentOrNull);

    [Required]
    public SharedFloat? arrowSpeedFactor;
    [Required]
    public SharedFloat? focusFactor;
    [Required]
    public SharedFloat? stabilityFactor;
    public SharedFloatConstant? arrowSpeedLimitWorst;
    public SharedFloatConstant? arrowSpeedLimitBest;
    public SharedFloatConstant? focusLimitWorst;
    public SharedFloatConstant? focusLimitBest;
    public SharedFloatConstant? stabilityLimitWorst;
    public SharedFloatConstant? stabilityLimitBest;
    /// <summary>Entry n is the price of going from level n to n + 1; the length is the number of levels for sale.</summary>
    [Required]
    public SharedIntList? stabilityPriceList;
    [Required]
    public SharedIntList? arrowSpeedPriceList;
    [Required]
    public SharedIntList? focusPriceList;
    /// <summary>Entry n is the total stat bonus at level n.</summary>
    public SharedIntList? upgradeIncrementList;
    /// <summary>The stat value at which a stat is full.</summary>
    public SharedInt? maxUpgradePoint;
    public SharedInt? damage;
    /// <summary>Set once any upgrade has been affordable; unlocks the upgrade page.</summary>
    public SharedBool? isUpgradePageEnable;
    [Required]
    public SharedInt? currentBowIndex;
    [Required]
    public SharedBowModelList? bowModels;
    [Required]
    public SharedBowDataList? availableBows;
    [Required]
    public SharedInt? money;
    /// <summary>Saves a bought upgrade at once, so a crash never keeps the money paid and loses the level.</summary>
    public DataManager? dataManager;

    public const string MoneySpentEvent = DesignEvents.MoneySpentOnUpgrade;
    public const string StabilityEvent = DesignEvents.StabilityUpgrade;
    public const string ArrowSpeedEvent = DesignEvents.ArrowSpeedUpgrade;
    public const string FocusEvent = DesignEvents.FocusUpgrade;

    public enum Stat { Stability, ArrowSpeed, Focus }

    protected override void OnCreated()
    {
        SingleInstance<UpgradeSystem>.ClaimLatest(this);
        foreach (var fault in DataFaults()) Log.Error($"upgrade data: {fault}");
    }

    protected override void OnFirstFrame()
    {
        currentBowIndex?.ChangeEvent.Register(this, RecalculateUpgradeFactors);
        RecalculateUpgradeFactors();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<UpgradeSystem>.Release(this);
    }

    // ---- the data, checked where it enters ----

    /// <summary>
    /// What is wrong with the price lists, the increments, the full stat and the limits, in
    /// words a content author can act on; empty when all is well.
    /// </summary>
    public List<string> DataFaults()
    {
        var faults = new List<string>();
        int longest = 0;
        string longestName = "";
        foreach (var (list, label) in PriceLists())
        {
            if (list is null) { faults.Add($"{label} is not set"); continue; }
            if (list.Count > longest) { longest = list.Count; longestName = list.name; }
            for (int i = 0; i < list.Count; i++)
                if (list[i] < 0) faults.Add($"{list.name} entry {i} is {list[i]}; a price cannot be negative");
        }
        if (upgradeIncrementList is null) faults.Add("upgradeIncrementList is not set");
        else if (upgradeIncrementList.Count < longest + 1)
            faults.Add($"{upgradeIncrementList.name} has {upgradeIncrementList.Count} entries but needs at least {longest + 1}: one for every level of the longest price list ({longestName}, {longest} levels) and one for level 0");
        if (maxUpgradePoint is null) faults.Add("maxUpgradePoint is not set");
        else if (maxUpgradePoint.Value <= 0) faults.Add($"{maxUpgradePoint.name} is {maxUpgradePoint.Value}; the full stat must be greater than 0");
        if (stabilityLimitWorst is not null && stabilityLimitWorst.Value <= 0)
            faults.Add($"{stabilityLimitWorst.name} is {Num(stabilityLimitWorst.Value)}; the stability factor divides the aim's sway and must stay greater than 0");
        if (stabilityLimitBest is not null && stabilityLimitBest.Value <= 0)
            faults.Add($"{stabilityLimitBest.name} is {Num(stabilityLimitBest.Value)}; the stability factor divides the aim's sway and must stay greater than 0");
        return faults;
    }

    private IEnumerable<(SharedIntList? list, string label)> PriceLists()
    {
        yield return (stabilityPriceList, "stabilityPriceList");
        yield return (arrowSpeedPriceList, "arrowSpeedPriceList");
        yield return (focusPriceList, "focusPriceList");
    }

    // ---- reading the equipped bow ----

    /// <summary>The equipped bow's catalogue entry and owned record; null when it is not in the catalogue or not owned.</summary>
    public (BowModel model, BowData data)? Equipped()
    {
        if (currentBowIndex is null || bowModels is null || availableBows is null) return null;
        int index = currentBowIndex.Value;
        if ((uint)index >= (uint)bowModels.Count) return null;
        BowData? owned = null;
        foreach (var b in availableBows)
            if (b is not null && b.index == index) { owned = b; break; }
        if (owned is null) return null;
        // a save written without levels reads as a bow not yet upgraded
        owned.upgradeData ??= new UpgradeData();
        return (bowModels[index], owned);
    }

    /// <summary>The level of a stat in an owned record.</summary>
    public static int LevelOf(UpgradeData data, Stat stat) => stat switch
    {
        Stat.Stability => data.stabilityLevel,
        Stat.ArrowSpeed => data.arrowSpeedLevel,
        _ => data.focusLevel,
    };

    public static int BaseOf(BowStats stats, Stat stat) => stat switch
    {
        Stat.Stability => stats.stability,
        Stat.ArrowSpeed => stats.arrowSpeed,
        _ => stats.focus,
    };

    public SharedIntList? PriceListOf(Stat stat) => stat switch
    {
        Stat.Stability => stabilityPriceList,
        Stat.ArrowSpeed => arrowSpeedPriceList,
        _ => focusPriceList,
    };

    /// <summary>
    /// The level the lists can answer for: never below 0, never past the end of the price list
    /// (the last level for sale) nor past the last increment. A save edited by hand or written
    /// with longer lists cannot make a stat read past a list.
    /// </summary>
    public int UsableLevel(int level, SharedIntList? prices)
    {
        int top = prices?.Count ?? 0;
        int increments = upgradeIncrementList?.Count ?? 0;
        if (increments > 0) top = Math.Min(top, increments - 1);
        return Math.Clamp(level, 0, Math.Max(0, top));
    }

    /// <summary>Base points plus the bonus of the level.</summary>
    public int StatValue(int basePoint, int level, SharedIntList? prices)
    {
        var inc = upgradeIncrementList;
        int bonus = inc is { Count: > 0 } ? inc[Math.Min(UsableLevel(level, prices), inc.Count - 1)] : 0;
        return basePoint + bonus;
    }

    /// <summary>The factor for a stat value: worst at 0, best at the full stat or more, linear between.</summary>
    public float FactorFor(int statValue, float worst, float best)
    {
        int full = maxUpgradePoint?.Value ?? 0;
        float t = full > 0 ? statValue / (float)full : 1f;
        return worst + Math.Clamp(t, 0f, 1f) * (best - worst);
    }

    /// <summary>The value a factor has for base points and a level.</summary>
    public float Calculate(int basePoint, int level, SharedIntList? prices, SharedFloatConstant? worst, SharedFloatConstant? best) =>
        FactorFor(StatValue(basePoint, level, prices), worst?.Value ?? 0f, best?.Value ?? 0f);

    /// <summary>No level of the stat is left for sale, or the stat is full already.</summary>
    public bool IsMaxed(int basePoint, int level, SharedIntList? prices)
    {
        // the level is checked against the list before any stat is read from it
        if (prices is null || level >= prices.Count) return true;
        return StatValue(basePoint, level, prices) >= (maxUpgradePoint?.Value ?? 0);
    }

    /// <summary>The price of the stat's next level, or null when it is maxed.</summary>
    public int? NextPrice(Stat stat)
    {
        if (Equipped() is not { } e) return null;
        var prices = PriceListOf(stat);
        int level = Math.Max(0, LevelOf(e.data.upgradeData!, stat));
        if (IsMaxed(BaseOf(e.model.baseStats, stat), level, prices)) return null;
        return prices![level];
    }

    // ---- the factors ----

    /// <summary>Writes the equipped bow's damage and its three factors; nothing changes while it is not owned.</summary>
    public void RecalculateUpgradeFactors()
    {
        if (Equipped() is not { } e) return;
        var stats = e.model.baseStats ?? new BowStats();
        var levels = e.data.upgradeData!;
        damage?.SetValue(e.model.damage);
        arrowSpeedFactor?.SetValue(Calculate(stats.arrowSpeed, levels.arrowSpeedLevel, arrowSpeedPriceList, arrowSpeedLimitWorst, arrowSpeedLimitBest));
        focusFactor?.SetValue(Calculate(stats.focus, levels.focusLevel, focusPriceList, focusLimitWorst, focusLimitBest));
        stabilityFactor?.SetValue(Calculate(stats.stability, levels.stabilityLevel, stabilityPriceList, stabilityLimitWorst, stabilityLimitBest));
    }

    // ---- buying ----

    /// <summary>Whether any stat of the equipped bow can be bought now; unlocks the upgrade page the first time.</summary>
    public bool IsUpgradeAvailable()
    {
        if (Equipped() is not { } e) return false;
        var stats = e.model.baseStats ?? new BowStats();
        var levels = e.data.upgradeData!;
        // all three are asked so the page unlocks whichever stat is affordable
        bool stability = CanUpgrade(stats.stability, levels.stabilityLevel, stabilityPriceList);
        bool arrowSpeed = CanUpgrade(stats.arrowSpeed, levels.arrowSpeedLevel, arrowSpeedPriceList);
        bool focus = CanUpgrade(stats.focus, levels.focusLevel, focusPriceList);
        return stability || arrowSpeed || focus;
    }

    private bool CanUpgrade(int basePoint, int level, SharedIntList? prices)
    {
        level = Math.Max(0, level);
        if (IsMaxed(basePoint, level, prices)) return false;
        if ((money?.Value ?? 0) < prices![level]) return false;
        if (isUpgradePageEnable is { Value: false }) isUpgradePageEnable.SetValue(true);
        return true;
    }

    public void UpgradeStability(bool shouldIgnorePayment) => Upgrade(Stat.Stability, shouldIgnorePayment);
    public void UpgradeArrowSpeed(bool shouldIgnorePayment) => Upgrade(Stat.ArrowSpeed, shouldIgnorePayment);
    public void UpgradeFocus(bool shouldIgnorePayment) => Upgrade(Stat.Focus, shouldIgnorePayment);

    /// <summary>
    /// Raises a stat one level. A paid upgrade needs the money; a rewarded one
    /// (<paramref name="shouldIgnorePayment"/>) was paid for by the ad and takes none. A maxed
    /// stat is not sold at all: the money would buy nothing.
    /// </summary>
    public bool Upgrade(Stat stat, bool shouldIgnorePayment)
    {
        if (Equipped() is not { } e) return false;
        var levels = e.data.upgradeData!;
        var prices = PriceListOf(stat);
        int level = Math.Max(0, LevelOf(levels, stat));
        if (IsMaxed(BaseOf(e.model.baseStats ?? new BowStats(), stat), level, prices)) return false;
        if (!shouldIgnorePayment && !Payment(level, prices)) return false;
        level++;
        string name;
        switch (stat)
        {
            case Stat.Stability: levels.stabilityLevel = level; name = StabilityEvent; break;
            case Stat.ArrowSpeed: levels.arrowSpeedLevel = level; name = ArrowSpeedEvent; break;
            default: levels.focusLevel = level; name = FocusEvent; break;
        }
        RecalculateUpgradeFactors();
        DesignEvents.SendUpgrade(name, e.data.index, level);
        dataManager?.SaveToStore();
        return true;
    }

    private bool Payment(int level, SharedIntList? prices)
    {
        if (prices is null || level < 0 || level >= prices.Count) return false;
        int price = prices[level];
        if (money is null || money.Value < price) return false;
        money.Subtract(price);
        int mission = ChapterManager.Instance?.CurrentLevelID ?? 0;
        DesignEvents.SendMoneySpentOnUpgrade(mission, price);
        return true;
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
