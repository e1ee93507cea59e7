using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;

namespace Quiver.Game.Testing;

/// <summary>
/// The bot as a player who uses the whole game: it takes the chest's bow, opens the weapon store
/// from the menu when a bow it does not own is within its money and buys it, equips the best bow
/// it owns, and buys levels on the upgrade page. All of it through the pointer, like the rest of
/// the bot. A player raises the bow in hand once in every stat and then saves for the next bow:
/// only what is over that bow's price goes on further levels.
/// </summary>
public sealed partial class PlaytestBot
{
    /// <summary>Spends money on bows and upgrades and takes the chest's bow; off unless set, so the thrifty runs stay as they are.</summary>
    public bool SpendMoney { get; set; }

    /// <summary>How many times one screen is tapped at before the bot gives up on buying there.</summary>
    private const int ShopTapLimit = 40;
    /// <summary>A pause between purchases, so that each one shows on the page before the next.</summary>
    private const float ShopPause = 0.3f;

    private WeaponStorePanel? _store;
    // the visits are counted per mission played: a new menu stay starts after each mission
    private int _shoppedAfter = -1;
    private int _lootTapsAfter = -1, _lootTaps;
    private int _upgradeTapsAfter = -1, _upgradeTaps;
    private int _storeTapsAfter = -1, _storeTaps;

    /// <summary>The chest's bow is taken, through its ad when one is offered; money prizes are collected as ever.</summary>
    private bool TakeLoot(LootPanel loot)
    {
        if (loot.IsMoneyPrize || loot.OfferedBowIndex < 0) return false;
        if (_lootTapsAfter != Played) { _lootTapsAfter = Played; _lootTaps = 0; }
        // an ad that never pays leaves the offer open: after a few tries it is declined
        if (_lootTaps >= 3) return false;
        var take = loot.rewardedButton is { } ad && ad.gameObject.activeInHierarchy ? ad : loot.equipButton;
        if (!TapButton(take)) return false;
        _lootTaps++;
        Trace?.Invoke($"t={Time.time:0.00} chest: bow {loot.OfferedBowIndex} taken");
        if (_lootTaps == 1) Write($"chest: took the {BowName(loot.OfferedBowIndex)}");
        return true;
    }

    /// <summary>On the open upgrade page, buys the cheapest level the money allows; false once there is nothing to buy.</summary>
    private bool BuyUpgrade(UpgradePage page, float now)
    {
        if (_upgradeTapsAfter != Played) { _upgradeTapsAfter = Played; _upgradeTaps = 0; }
        if (_upgradeTaps >= ShopTapLimit) return false;
        var row = UpgradeWorthBuying(page);
        if (row is null) return false;
        if (now - _idleSince < ShopPause) return true;
        int money = Money();
        if (!TapButton(row.upgradeButton)) return false;
        _upgradeTaps++;
        Write($"upgrade: {BowName(EquippedBow())} {row.UpgradeName.Replace('_', ' ')} for ${row.Price} (money ${money - row.Price})");
        return true;
    }

    private UpgradeItem? UpgradeWorthBuying(UpgradePage page)
    {
        int spendable = Money() - Reserve();
        UpgradeItem? best = null;
        foreach (var stat in new[] { UpgradeSystem.Stat.Stability, UpgradeSystem.Stat.ArrowSpeed, UpgradeSystem.Stat.Focus })
        {
            var row = page.RowOf(stat);
            var button = row?.upgradeButton;
            // the buy button is up only while the money covers the price; otherwise the row offers an ad
            if (row is null || row.IsMaxLevel || button is null || !button.gameObject.activeInHierarchy || !button.interactable) continue;
            if (row.Price > spendable) continue;
            if (best is null || row.Price < best.Price) best = row;
        }
        return best;
    }

    /// <summary>
    /// The money kept back for the next bow: nothing while the bow in hand has a stat never
    /// raised, else the price of the cheapest bow not owned (nothing once every bow is owned).
    /// </summary>
    private static int Reserve()
    {
        var data = ChapterManager.Instance?.dataManager;
        var owned = Owned(EquippedBow());
        if (data is null || owned?.upgradeData is not { } levels) return 0;
        if (levels.stabilityLevel < 1 || levels.arrowSpeedLevel < 1 || levels.focusLevel < 1) return 0;
        int cheapest = 0;
        var models = data.bowModels;
        for (int i = 0; models is not null && i < models.Count; i++)
            if (Owned(i) is null && (cheapest == 0 || models[i].price < cheapest)) cheapest = Math.Max(1, models[i].price);
        return cheapest;
    }

    /// <summary>From the menu: the store when there is a bow to buy or a better one to put in hand, else the upgrade page when a level is worth buying.</summary>
    private bool OpenShop(MainMenuManager menu)
    {
        if (_shoppedAfter == Played) return false;
        if ((BowToBuy() >= 0 || BestOwned() != EquippedBow()) && menu.weaponStoreButton is { } storeButton)
        {
            if (TapButton(storeButton)) { _shoppedAfter = Played; return true; }
        }
        var page = menu.upgradePage;
        if (page is not null && menu.upgradePageButton is { } upgradeButton && HasUpgradeWorthBuying())
        {
            if (TapButton(upgradeButton)) { _shoppedAfter = Played; return true; }
        }
        return false;
    }

    /// <summary>The upgrade page's rows are filled only when it opens, so the menu judges from the prices and the save.</summary>
    private static bool HasUpgradeWorthBuying()
    {
        var system = UpgradeSystem.Instance;
        if (system is null) return false;
        int spendable = Money() - Reserve();
        foreach (var stat in new[] { UpgradeSystem.Stat.Stability, UpgradeSystem.Stat.ArrowSpeed, UpgradeSystem.Stat.Focus })
            if (system.NextPrice(stat) is int price && price <= spendable) return true;
        return false;
    }

    /// <summary>In the open store: picks the bow to buy and buys it, puts the best bow owned in hand, then closes.</summary>
    private bool ShopInStore(float now)
    {
        var store = Screen(ref _store);
        if (store is not { IsShown: true }) return false;
        if (_storeTapsAfter != Played) { _storeTapsAfter = Played; _storeTaps = 0; }
        if (store.canvasGroup is { alpha: < 1f } || now - _idleSince < ShopPause) return true;
        if (now - _idleSince > ScreenTimeLimit) { End($"stuck: the weapon store stays up for {ScreenTimeLimit:0} s"); return true; }
        if (_storeTaps < ShopTapLimit)
        {
            int buy = BowToBuy();
            if (buy >= 0 && buy < store.Items.Count)
            {
                if (store.SelectedIndex != buy) { if (TapButton(store.Items[buy].GetComponent<Button>())) { _storeTaps++; return true; } }
                else if (TapButton(store.buttonUnlock))
                {
                    _storeTaps++;
                    Write($"store: bought the {BowName(buy)} for ${BowPrice(buy)} (money ${Money() - BowPrice(buy)})");
                    return true;
                }
            }
            int best = BestOwned();
            if (buy < 0 && best != EquippedBow() && best < store.Items.Count)
            {
                // the equip button puts the bow in hand and closes the store
                if (store.SelectedIndex != best) { if (TapButton(store.Items[best].GetComponent<Button>())) { _storeTaps++; return true; } }
                else if (TapButton(store.buttonEquip))
                {
                    _storeTaps++;
                    Write($"store: equipped the {BowName(best)}");
                    return true;
                }
            }
        }
        TapButton(Labelled(store, "CLOSE"));
        return true;
    }

    /// <summary>The dearest bow not owned that the money covers; -1 when there is none.</summary>
    private static int BowToBuy()
    {
        var models = ChapterManager.Instance?.dataManager?.bowModels;
        int money = Money(), best = -1;
        for (int i = 0; models is not null && i < models.Count; i++)
            if (Owned(i) is null && models[i].price <= money && (best < 0 || models[i].price > models[best].price)) best = i;
        return best;
    }

    /// <summary>The dearest bow owned: the one a player would hold.</summary>
    private static int BestOwned()
    {
        var models = ChapterManager.Instance?.dataManager?.bowModels;
        int best = EquippedBow();
        for (int i = 0; models is not null && i < models.Count; i++)
            if (Owned(i) is not null && (uint)best < (uint)models.Count && models[i].price > models[best].price) best = i;
        return best;
    }

    private static int Money() => ChapterManager.Instance?.dataManager?.money?.Value ?? 0;

    private static int EquippedBow() => ChapterManager.Instance?.dataManager?.currentBowIndex?.Value ?? 0;

    private static BowData? Owned(int index)
    {
        var bows = ChapterManager.Instance?.dataManager?.availableBows;
        if (bows is null) return null;
        foreach (var b in bows)
            if (b is not null && b.index == index) return b;
        return null;
    }

    private static string BowName(int index)
    {
        var models = ChapterManager.Instance?.dataManager?.bowModels;
        return models is not null && (uint)index < (uint)models.Count ? models[index].bowName : $"bow {index}";
    }

    private static int BowPrice(int index)
    {
        var models = ChapterManager.Instance?.dataManager?.bowModels;
        return models is not null && (uint)index < (uint)models.Count ? models[index].price : 0;
    }

    /// <summary>The button of a screen that reads <paramref name="label"/>, as a player finds it by its words.</summary>
    private static Button? Labelled(Component screen, string label)
    {
        foreach (var text in screen.GetComponentsInChildren<Text>())
            if (text.text == label && text.gameObject.GetComponentInParent<Button>() is { } button && button.isActiveAndEnabled) return button;
        return null;
    }
}
