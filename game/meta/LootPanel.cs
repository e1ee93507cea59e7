using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The chest's prize. A bow is shown against the equipped one (the new bow unupgraded, the
/// equipped one as upgraded) and taken through a rewarded ad when one is ready, or with a
/// plain equip button otherwise; it can always be declined. Once every bow is owned the
/// prize is money, paid the moment the panel opens. What is won is saved at once.
/// </summary>
public sealed class LootPanel : Screen
{
    public StatPanelController? statPanelController;
    public Text? lootName;
    public Image? iconImage;
    public Image? moneyImage;
    [Required]
    public SharedInt? money;
    [Required]
    public SharedBowDataList? availableBows;
    [Required]
    public SharedInt? currentBowIndex;
    [Required]
    public SharedBowModelList? bowModels;
    /// <summary>Writes the prize to the save as soon as it is won.</summary>
    [Required]
    public DataManager? dataManager;
    public Button? rewardedButton;
    public ShineEffect? rewardedButtonShiny;
    public Button? equipButton;
    public ShineEffect? equipButtonShiny;
    public Button? collectMoneyButton;
    public ShineEffect? collectMoneyButtonShiny;
    public Button? loseItButton;

    public const int MoneyBonus = 300;
    public const string MoneyFormat = "${0}";

    private BowData? _lootBowData;
    private int _bowIndex = -1;
    private bool _moneyPrize;

    /// <summary>The catalogue index of the bow on offer; -1 when none is.</summary>
    public int OfferedBowIndex => IsShown && !_moneyPrize ? _bowIndex : -1;
    /// <summary>The prize shown is money.</summary>
    public bool IsMoneyPrize => IsShown && _moneyPrize;

    protected override float FadeTime => 0.2f;

    protected override void OnCreated()
    {
        base.OnCreated();
        rewardedButton?.onClick.Listen(this, ShowRewarded);
        equipButton?.onClick.Listen(this, EquipBowLoot);
        collectMoneyButton?.onClick.Listen(this, CollectMoneyLoot);
        loseItButton?.onClick.Listen(this, ButtonLoseIt);
        // closed until a prize is shown
        SetShown(false, 0f);
    }

    /// <summary>Offers a bow and ends once the panel is closed, taken or declined.</summary>
    public IEnumerator SetBowLoot(BowModel bow, int index)
    {
        _lootBowData = new BowData { index = index, upgradeData = new UpgradeData() };
        _bowIndex = index;
        _moneyPrize = false;

        int equipped = currentBowIndex?.Value ?? 0;
        var equippedData = Owned(equipped);
        if (statPanelController)
        {
            bool comparable = bowModels is not null && (uint)equipped < (uint)bowModels.Count;
            statPanelController!.gameObject.SetActive(true);
            // a bow not yet upgraded against the one in hand as it is upgraded
            if (comparable) statPanelController.Show(bow, _lootBowData.upgradeData, bowModels![equipped], equippedData?.upgradeData ?? new UpgradeData());
            else statPanelController.Show(bow, _lootBowData.upgradeData, bow, _lootBowData.upgradeData);
        }
        collectMoneyButton?.gameObject.SetActive(false);
        equipButton?.gameObject.SetActive(false);
        rewardedButton?.gameObject.SetActive(false);
        loseItButton?.gameObject.SetActive(true);
        iconImage?.gameObject.SetActive(true);
        moneyImage?.gameObject.SetActive(false);
        if (lootName) lootName!.text = bow.bowName;
        if (iconImage) iconImage!.sprite = bow.icon;

        if (Services.Ads.IsRewardedReady(AdsManager.WeaponPlacement))
        {
            rewardedButtonShiny?.Play();
            rewardedButton?.gameObject.SetActive(true);
            DesignEvents.SendWeaponRewardSuggested(index);
        }
        else
        {
            equipButtonShiny?.Play();
            equipButton?.gameObject.SetActive(true);
        }
        Show();
        yield return Wait.Until(() => !this || !IsShown);
        rewardedButtonShiny?.Stop();
        equipButtonShiny?.Stop();
    }

    /// <summary>Pays the money prize as the panel opens and ends once it is collected.</summary>
    public IEnumerator SetMoneyLoot()
    {
        _lootBowData = null;
        _bowIndex = -1;
        _moneyPrize = true;
        statPanelController?.gameObject.SetActive(false);
        rewardedButton?.gameObject.SetActive(false);
        equipButton?.gameObject.SetActive(false);
        loseItButton?.gameObject.SetActive(false);
        collectMoneyButton?.gameObject.SetActive(true);
        iconImage?.gameObject.SetActive(false);
        moneyImage?.gameObject.SetActive(true);
        if (lootName) lootName!.text = UiFormat.Format(MoneyFormat, MoneyBonus);
        collectMoneyButtonShiny?.Play();
        Show();

        money?.Add(MoneyBonus);
        dataManager?.SaveToStore();
        int mission = (ChapterManager.Instance?.CurrentLevelID ?? 1) - 1;
        DesignEvents.SendChestCashPicked(mission, MoneyBonus);
        DesignEvents.SendMoneyReward(mission);

        yield return Wait.Until(() => !this || !IsShown);
        collectMoneyButtonShiny?.Stop();
    }

    /// <summary>The rewarded button: the bow is taken once the ad has paid; without an ad the panel stays open.</summary>
    public void ShowRewarded()
    {
        if (OfferedBowIndex < 0) return;
        var ads = AdsManager.Instance;
        if (ads is null)
        {
            LineInfo.Show(AdsManager.NoAdText, 1f);
            return;
        }
        ads.ShowLootRewarded(OnLootRewardedCompleted);
    }

    public void OnLootRewardedCompleted()
    {
        // an ad that pays after the offer was closed pays for nothing
        int index = OfferedBowIndex;
        if (index < 0) return;
        if (!TakeBow()) return;
        DesignEvents.SendWeaponRewardTaken(index);
        DesignEvents.SendWeaponEquipped(currentBowIndex?.Value ?? index);
    }

    /// <summary>The equip button: the bow is added and equipped at once.</summary>
    public void EquipBowLoot() => TakeBow();

    private bool TakeBow()
    {
        int index = OfferedBowIndex;
        if (index < 0 || _lootBowData is null || availableBows is null) return false;
        // a bow that came another way meanwhile is equipped, never owned twice
        if (Owned(index) is null) availableBows.Add(_lootBowData);
        _lootBowData = null;
        currentBowIndex?.SetValue(index);
        SoundManager.PlaySoundEffect(SoundNames.WeaponSelect);
        dataManager?.SaveToStore();
        Close();
        return true;
    }

    public void CollectMoneyLoot()
    {
        if (!IsMoneyPrize) return;
        SoundManager.PlaySoundEffect(SoundNames.LevelBonus);
        Close();
    }

    /// <summary>The decline button.</summary>
    public void ButtonLoseIt()
    {
        if (!IsShown || _moneyPrize) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Close();
    }

    /// <summary>Esc declines a bow and collects money: the money is already paid.</summary>
    public override void Back()
    {
        if (_moneyPrize) CollectMoneyLoot();
        else ButtonLoseIt();
    }

    public override void Hide() => Close();

    private void Close()
    {
        _lootBowData = null;
        SetShown(false);
    }

    private BowData? Owned(int index)
    {
        if (availableBows is null) return null;
        foreach (var b in availableBows)
            if (b is not null && b.index == index) return b;
        return null;
    }
}
