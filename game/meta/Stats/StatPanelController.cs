using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Meta;

/// <summary>
/// Four stat bars comparing a bow with its upgrades against another (as a rule the equipped
/// bow). The same full value stands for every stat, damage included.
/// </summary>
public sealed class StatPanelController : Component
{
    public StatBar? damageItem;
    public StatBar? stabilityItem;
    public StatBar? arrowSpeedItem;
    public StatBar? focusItem;
    [Required]
    public SharedInt? maxUpgradePoint;
    [Required]
    public SharedIntList? upgradeIncrementList;
    /// <summary>Reads the bonus of a level within its lists; <see cref="UpgradeSystem.Instance"/> when unset.</summary>
    public UpgradeSystem? upgradeSystem;

    public void Show(BowModel model, UpgradeData? upgradeData, BowModel previousBowModel, UpgradeData? previousUpgradeData, bool isAnimated = true)
    {
        var next = CalculateStats(model.baseStats, upgradeData);
        var compared = CalculateStats(previousBowModel.baseStats, previousUpgradeData);
        int max = maxUpgradePoint?.Value ?? 0;
        damageItem?.UpdateView(compared.damage, next.damage, max, isAnimated);
        stabilityItem?.UpdateView(compared.stability, next.stability, max, isAnimated);
        arrowSpeedItem?.UpdateView(compared.arrowSpeed, next.arrowSpeed, max, isAnimated);
        focusItem?.UpdateView(compared.focus, next.focus, max, isAnimated);
    }

    /// <summary>A bow's stats with the bonus of its upgrade levels; damage is never upgraded.</summary>
    public BowStats CalculateStats(BowStats? modelBaseStats, UpgradeData? upgradeData)
    {
        var b = modelBaseStats ?? new BowStats();
        var levels = upgradeData ?? new UpgradeData();
        return new BowStats
        {
            damage = b.damage,
            stability = StatValue(b.stability, levels.stabilityLevel, UpgradeSystem.Stat.Stability),
            arrowSpeed = StatValue(b.arrowSpeed, levels.arrowSpeedLevel, UpgradeSystem.Stat.ArrowSpeed),
            focus = StatValue(b.focus, levels.focusLevel, UpgradeSystem.Stat.Focus),
        };
    }

    private int StatValue(int basePoint, int level, UpgradeSystem.Stat stat)
    {
        // a level from a hand-edited save or longer old lists never reads past a list
        var system = upgradeSystem ?? UpgradeSystem.Instance;
        if (system is not null && system.upgradeIncrementList == upgradeIncrementList)
            return system.StatValue(basePoint, level, system.PriceListOf(stat));
        var inc = upgradeIncrementList;
        if (inc is not { Count: > 0 }) return basePoint;
        return basePoint + inc[Math.Clamp(level, 0, inc.Count - 1)];
    }
}
