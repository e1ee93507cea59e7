/*
 * Exercises the weapon store in a live main scene, from listing and previewing bows to buying,
 * equipping and leaving. StoreRig writes a save, steps the host to the menu and then records the
 * bow models sent through BowManager's equip event. Selecting an item only previews it: inHands
 * changes while the saved bow index stays, until a purchase or the equip button commits the
 * choice. Tests open the store first, select by list index, and check the widgets, the live data,
 * the analytics file and, for a purchase, prefs.json.
 */
using System.Numerics;
using System.Text.Json;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>The store of the shipped main scene and bow catalogue, on a save that has reached the menu.</summary>
public class WeaponStoreTests
{
    private sealed class StoreRig : IDisposable
    {
        public readonly MainSceneRig rig = new();
        /// <summary>
        /// The last model raised by the equip event, which is how tests see the previewed bow. It
        /// stays null until an event arrives after the registration in the constructor.
        /// </summary>
        public BowModel? inHands;

        /// <summary>
        /// By default bows 0 and 2 are owned and 2 is equipped, so the list has owned and locked
        /// bows on both sides of the equipped one.
        /// </summary>
        public StoreRig(int money, int equipped = 2, string bows = "{\"index\":0},{\"index\":2}")
        {
            Prefs.SetInt("game_version", 4);
            Prefs.SetString("player_data", $"{{\"money\":{money},\"currentBowIndex\":{equipped},\"currentLevelIndex\":1,\"availableBows\":[{bows}],\"levelInfos\":["
                + "{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true},{\"chapterIndex\":0,\"levelIndex\":1}]}");
            Assert.True(rig.host.StepUntil(() => rig.MenuShown && !rig.Find<LoadingPanel>().IsShown, 120));
            // Registered once the menu is up, so equip events raised during loading are not
            // recorded.
            BowManager.Instance!.equipBowEvent!.Register(m => inHands = m);
        }

        public WeaponStorePanel Store => rig.Find<WeaponStorePanel>();
        public DataManager Data => rig.Data;
        public SharedBowModelList Catalogue => Data.bowModels!;
        public Animator Archer => Quiver.Game.Player.Player.Instance!.GetComponent<Animator>()!;
        /// <summary>
        /// Found by object name in the loaded scene; tests compare its angles before, during and
        /// after a visit to the store.
        /// </summary>
        public Transform Light => rig.host.World.Scenes.Find("Sun")!.transform;

        /// <summary>
        /// The extra second after the panel appears lets the opening settle before widgets are
        /// read.
        /// </summary>
        public void Open()
        {
            rig.host.Tap(rig.Menu.weaponStoreButton!);
            rig.host.Step();
            Assert.True(Store.IsShown);
            rig.host.StepSeconds(1f);
        }

        /// <summary>
        /// Returns the matching events since the rig started, in file order, as name=value. A
        /// missing value reads as 0, while a purchase shows its amount, as in
        /// "Money_Spent:2:bow=3500".
        /// </summary>
        public List<string> DesignEvents(string prefix)
        {
            var file = Path.Combine(rig.dataDir, FileAnalytics.FileName);
            var list = new List<string>();
            foreach (var line in File.ReadAllLines(file))
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                if (!r.TryGetProperty("name", out var name) || !name.GetString()!.StartsWith(prefix, StringComparison.Ordinal)) continue;
                list.Add($"{name.GetString()}={(r.TryGetProperty("value", out var v) ? v.GetDouble() : 0)}");
            }
            return list;
        }

        /// <summary>The player data in prefs.json on disk, as a later run would read it.</summary>
        public PlayerData SavedOnDisk()
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(rig.dataDir, "prefs.json")));
            // The stored value is a string holding JSON, so it is parsed a second time;
            // IncludeFields makes the serializer fill public fields as well.
            return JsonSerializer.Deserialize<PlayerData>(doc.RootElement.GetProperty("player_data").GetString()!, new JsonSerializerOptions { IncludeFields = true })!;
        }

        public void Dispose() => rig.Dispose();
    }

    [Fact]
    public void TheStoreListsEveryBowOwnedInColourTheRestLockedWithPriceAndSilhouetteAndSelectsTheEquippedOne()
    {
        using var s = new StoreRig(money: 900);
        // Taken before Open, because opening the store turns the light.
        var lightBefore = s.Light.localEulerAngles;
        s.Open();
        var store = s.Store;

        Assert.Equal(s.Catalogue.Count, store.Items.Count);
        for (int i = 0; i < store.Items.Count; i++)
        {
            var item = store.Items[i];
            // Matches the two records in the rig's default save.
            bool owned = i == 0 || i == 2;
            Assert.Equal(s.Catalogue[i].bowName, item.nameText!.text);
            Assert.Equal(!owned, item.lockImage!.activeSelf);
            Assert.Equal(!owned, item.priceObject!.gameObject.activeSelf);
            Assert.Equal(owned ? Color.White : Color.Black, item.iconImage!.color);
            Assert.Equal(owned ? item.activeColor : item.deactiveColor, item.backgroundImage!.color);
            Assert.Equal(i == 2, item.IsEquiped);
            Assert.Equal(i == 2, item.IsSelected);
            // Price text is only checked on locked bows, since an owned one hides its price
            // object.
            if (!owned) Assert.Equal(UiFormat.Format(CurrencyView.MoneyFormat, s.Catalogue[i].price), item.priceObject.valueText!.text);
        }
        // 900 pays for the second bow only: its price reads in the affordable colour
        Assert.Equal(store.Items[1].priceObject!.activeColor, store.Items[1].priceObject!.valueText!.color);
        // Bow 3 costs 3500, as the purchase test shows, so 900 leaves it in the passive colour.
        Assert.Equal(store.Items[3].priceObject!.passiveColor, store.Items[3].priceObject!.valueText!.color);

        Assert.True(store.buttonEquip!.gameObject.activeSelf);
        Assert.False(store.buttonUnlock!.gameObject.activeSelf);
        Assert.Equal(WeaponStorePanel.EquippedText, store.equipButtonText!.text);
        // The equipped bow is selected on opening, so the equip button is visible as a label but
        // cannot be pressed.
        Assert.False(store.buttonEquip.interactable);
        Assert.True(s.Archer.GetBool(WeaponStorePanel.ShowWeaponParameter));
        Assert.NotEqual(lightBefore, s.Light.localEulerAngles);
        Assert.True(store.virtualCamera!.enabled);
        Assert.Equal(["Panel_Open:weapon_store=0"], s.DesignEvents("Panel_Open"));
        // the equipped bow against itself: every bar level, no arrow
        foreach (var bar in Bars(store)) Assert.False(bar.arrowImage!.gameObject.activeSelf);
    }

    /// <summary>
    /// The ways of leaving the store. Starting a mission differs from the other two in that it does
    /// not return to the menu.
    /// </summary>
    public enum Exit { CloseButton, Esc, MissionStart }

    /// <summary>
    /// Previews a stronger and then a weaker bow without committing to either, so bow 0 is in the
    /// hands when the store closes. Whatever the exit, bow 2, the light, the camera and the
    /// archer's pose must be restored.
    /// </summary>
    [Theory]
    [InlineData(Exit.CloseButton)]
    [InlineData(Exit.Esc)]
    [InlineData(Exit.MissionStart)]
    public void ABowSelectedIsPutInTheHandsAndEveryWayOutPutsTheEquippedOneBack(Exit exit)
    {
        using var s = new StoreRig(money: 0);
        var lightBefore = s.Light.localEulerAngles;
        s.Open();
        var store = s.Store;

        // a stronger locked bow: shown in the hands, compared up, offered for sale
        store.Items[4].ButtonSelect();
        // Gives the stat bars time to finish moving before their colours and arrows are compared.
        s.rig.host.StepSeconds(2f);
        Assert.Same(s.Catalogue[4], s.inHands);
        // A preview reaches the hands but must not touch the equipped index, or leaving would keep
        // the wrong bow.
        Assert.Equal(2, s.Data.currentBowIndex!.Value);
        Assert.True(store.Items[4].IsSelected && !store.Items[2].IsSelected);
        Assert.True(store.buttonUnlock!.gameObject.activeSelf);
        Assert.False(store.buttonEquip!.gameObject.activeSelf);
        var damage = store.statPanel!.damageItem!;
        Assert.Equal(damage.statPanelConfiguration!.betterColor, damage.backBar!.color);
        // The same arrow image serves both directions: a scale of 1 points it up, and a Y scale of
        // -1 below flips it down.
        Assert.Equal(Vector3.One, damage.arrowImage!.transform.localScale);

        // a weaker owned one: compared down, offered to equip
        store.Items[0].ButtonSelect();
        s.rig.host.StepSeconds(2f);
        Assert.Same(s.Catalogue[0], s.inHands);
        Assert.Equal(damage.statPanelConfiguration!.worseColor, damage.backBar!.color);
        Assert.Equal(new Vector3(1, -1, 1), damage.arrowImage!.transform.localScale);
        Assert.StartsWith("-", damage.incrementValueText!.text);
        Assert.Equal(WeaponStorePanel.EquipText, store.equipButtonText!.text);
        Assert.True(store.buttonEquip!.interactable);

        switch (exit)
        {
            case Exit.CloseButton: s.rig.host.Tap(FindButton(store, "Close")); break;
            case Exit.Esc:
                // The key goes down for one step and is released afterwards; the step shared by
                // the exits then processes the release.
                s.rig.host.Key(GameKey.Back, true);
                s.rig.host.Step();
                s.rig.host.Key(GameKey.Back, false);
                break;
            case Exit.MissionStart: s.rig.Chapters.Play(); break;
        }
        s.rig.host.Step();

        Assert.False(store.IsShown);
        Assert.Same(s.Catalogue[2], s.inHands);
        Assert.Equal(2, s.Data.currentBowIndex!.Value);
        Assert.False(s.Archer.GetBool(WeaponStorePanel.ShowWeaponParameter));
        Assert.Equal(lightBefore, s.Light.localEulerAngles);
        Assert.False(store.virtualCamera!.enabled);
        Assert.Equal(exit != Exit.MissionStart, s.rig.MenuShown);
        // Runs the started mission on until its level is ready, so that a failure while loading it
        // shows up here too.
        if (exit == Exit.MissionStart) Assert.True(s.rig.host.StepUntil(() => s.rig.LevelReady, 600));
    }

    /// <summary>
    /// 3499 is one short of the price of bow 3, so the test sits right at the limit.
    /// </summary>
    [Fact]
    public void TooLittleMoneySaysSoAndChangesNothing()
    {
        using var s = new StoreRig(money: 3499);
        s.Open();
        var store = s.Store;
        store.Items[3].ButtonSelect();
        Assert.False(store.unlockButtonShinyEffect!.IsPlaying);
        // Called directly, so the refusal must come from the method and not from the state of the
        // button.
        store.ButtonUnlock();
        s.rig.host.Step();

        Assert.Contains(WeaponStorePanel.NotEnoughMoneyText, s.rig.Lines());
        Assert.Equal(3499, s.Data.money!.Value);
        Assert.Equal(2, s.Data.availableBows!.Count);
        Assert.Equal(2, s.Data.currentBowIndex!.Value);
        // A refused purchase must leave no trace in the analytics: neither a weapon event nor a
        // spending event.
        Assert.Empty(s.DesignEvents("Weapon:"));
        Assert.Empty(s.DesignEvents("Money_Spent"));

        // the moment the money reaches the price the buy button shines
        s.Data.money.SetValue(3500);
        // No step follows the change, so the effect has to start within SetValue itself.
        Assert.True(store.unlockButtonShinyEffect.IsPlaying);
    }

    /// <summary>
    /// The money equals the price exactly: 3500 must be accepted and leave 0. No frame runs between
    /// the purchase and the checks, so payment, equipping, refreshed items, events and save all
    /// have to be complete when ButtonUnlock returns.
    /// </summary>
    [Fact]
    public void BuyingPaysEquipsAndIsSavedAtOnceAndABowOwnedIsNeverBoughtAgain()
    {
        using var s = new StoreRig(money: 3500);
        s.Open();
        var store = s.Store;
        store.Items[3].ButtonSelect();
        store.ButtonUnlock();

        Assert.Equal(0, s.Data.money!.Value);
        Assert.Equal(3, s.Data.currentBowIndex!.Value);
        Assert.Same(s.Catalogue[3], s.inHands);
        Assert.True(store.IsShown);
        Assert.Equal(3, store.SelectedIndex);
        Assert.True(store.Items[3].IsEquiped && !store.Items[2].IsEquiped);
        Assert.False(store.Items[3].lockImage!.activeSelf);
        Assert.Equal(Color.White, store.Items[3].iconImage!.color);
        Assert.Equal(WeaponStorePanel.EquippedText, store.equipButtonText!.text);
        Assert.Equal(["Weapon:3=0"], s.DesignEvents("Weapon:"));
        Assert.Equal(["Money_Spent:2:bow=3500"], s.DesignEvents("Money_Spent"));
        Assert.Equal(["Equip:3=0"], s.DesignEvents("Equip:"));

        // on disk already, as a crash right now would leave it
        var saved = s.SavedOnDisk();
        Assert.Equal(0, saved.money);
        Assert.Equal(3, saved.currentBowIndex);
        // Single fails on two matches as well as on none, so a duplicate record would be caught.
        var record = Assert.Single(saved.availableBows!, b => b.index == 3);
        // A new bow must be saved with an upgrade record of its own, at level zero for each stat,
        // not with null.
        Assert.Equal((0, 0, 0), (record.upgradeData!.stabilityLevel, record.upgradeData.arrowSpeedLevel, record.upgradeData.focusLevel));

        // paying again for the same bow: refused, whatever the money
        s.Data.money.SetValue(10000);
        // Bow 3 is still selected, so this repeats the purchase with money enough to cover it.
        store.ButtonUnlock();
        Assert.Equal(10000, s.Data.money.Value);
        Assert.Single(s.Data.availableBows!, b => b.index == 3);
        Assert.Single(s.DesignEvents("Weapon:"));
    }

    /// <summary>
    /// Unlike a preview, equipping changes the saved index, so closing must leave bow 0 in the
    /// hands and not restore bow 2.
    /// </summary>
    [Fact]
    public void EquippingAnOwnedBowClosesTheStoreWithItInTheHands()
    {
        using var s = new StoreRig(money: 0);
        s.Open();
        s.Store.Items[0].ButtonSelect();
        s.rig.host.Tap(FindButton(s.Store, "Equip"));
        s.rig.host.Step();

        Assert.False(s.Store.IsShown);
        Assert.True(s.rig.MenuShown);
        Assert.Equal(0, s.Data.currentBowIndex!.Value);
        Assert.Same(s.Catalogue[0], s.inHands);
        Assert.Equal(["Equip:0=0"], s.DesignEvents("Equip:"));
    }

    [Fact]
    public void AnUnownedBowIsComparedAtLevelZeroAndAnUpgradeLevelPastTheListsReadsTheLastBonus()
    {
        // the equipped bow was saved with levels past the end of the lists
        using var s = new StoreRig(money: 0, equipped: 0, bows: "{\"index\":0,\"upgradeData\":{\"stabilityLevel\":400,\"arrowSpeedLevel\":0,\"focusLevel\":-2}},{\"index\":1}");
        s.Open();
        var panel = s.Store.statPanel!;
        var inc = panel.upgradeIncrementList!;
        var system = UpgradeSystem.Instance!;
        // The level is capped first by the number of prices and then by the last index of the
        // increments. With 5 prices and 5 increments, level 400 reads index 4; with 6 increments
        // it would read index 5.
        int top = Math.Min(system.stabilityPriceList!.Count, inc.Count - 1);
        var equipped = panel.CalculateStats(s.Catalogue[0].baseStats, s.Data.availableBows![0].upgradeData);
        Assert.Equal(s.Catalogue[0].baseStats.stability + inc[top], equipped.stability);
        // The saved focus level of -2 is held at zero and so reads the first increment.
        Assert.Equal(s.Catalogue[0].baseStats.focus + inc[0], equipped.focus);

        s.Store.Items[5].ButtonSelect();
        s.rig.host.StepSeconds(2f);
        var focus = panel.focusItem!;
        int full = panel.maxUpgradePoint!.Value;
        // Bow 5 has no record, so its expected focus is the base plus the first increment. The
        // longer of the two bars is taken because front and back swap roles between a gain and a
        // loss.
        Assert.Equal(StatBar.Fraction(s.Catalogue[5].baseStats.focus + inc[0], full), Math.Max(focus.FrontSize, focus.BackSize), 3);
        // NaN would come from a calculation such as zero divided by zero, and is tested for by
        // name because it equals nothing, itself included.
        foreach (var bar in Bars(s.Store)) Assert.False(float.IsNaN(bar.FrontSize) || float.IsNaN(bar.BackSize));
    }

    private static IEnumerable<StatBar> Bars(WeaponStorePanel store) =>
        [store.statPanel!.damageItem!, store.statPanel.stabilityItem!, store.statPanel.arrowSpeedItem!, store.statPanel.focusItem!];

    /// <summary>
    /// Looks the button up by its object name, so renaming it in the scene makes First throw.
    /// </summary>
    private static Button FindButton(WeaponStorePanel store, string name) =>
        store.GetComponentsInChildren<Button>().First(b => b.gameObject.name == name);
}
