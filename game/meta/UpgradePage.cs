using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The upgrade page: the equipped bow with a row each for stability, arrow speed and focus,
/// each buying its next level for money or, when the money falls short, for a rewarded ad.
/// What a stat is worth, what it costs and whether it is at its end is the upgrade system's
/// word. It opens from the menu and after a mission when an upgrade is affordable; closing it
/// always brings the main menu back.
/// </summary>
public sealed class UpgradePage : Screen
{
    public MainMenuManager? mainMenuManager;
    [Required]
    public UpgradeItem? stabilityUpgrade;
    [Required]
    public UpgradeItem? arrowSpeedUpgrade;
    [Required]
    public UpgradeItem? focusUpgrade;
    /// <summary>Sells the levels; <see cref="UpgradeSystem.Instance"/> when unset.</summary>
    public UpgradeSystem? upgradeSystem;
    [Required]
    public SharedInt? currentBowIndex;
    [Required]
    public SharedBowModelList? bowModels;
    [Required]
    public SharedBowDataList? availableBows;
    /// <summary>Set once the player has upgraded anything.</summary>
    public SharedBool? isUpgradeTutorialSeen;
    [Required]
    public SharedInt? maxUpgradePoint;
    /// <summary>Keeps the tutorial flag with the progress.</summary>
    public DataManager? dataManager;
    public Image? bowIconImage;
    public Text? bowNameText;
    public Button? closeButton;

    public const string NotEnoughMoneyText = "Not enough money!";

    private BowData? _data;
    private BowModel? _model;

    /// <summary>The page is open; the chapter manager waits on it after a mission.</summary>
    public bool IsEnabled => IsShown;

    protected override float FadeTime => 0.2f;

    protected override void OnCreated()
    {
        base.OnCreated();
        SetShown(false, 0f);
        stabilityUpgrade?.Init(() => Upgrade(UpgradeSystem.Stat.Stability, false), () => Upgrade(UpgradeSystem.Stat.Stability, true), "stability");
        arrowSpeedUpgrade?.Init(() => Upgrade(UpgradeSystem.Stat.ArrowSpeed, false), () => Upgrade(UpgradeSystem.Stat.ArrowSpeed, true), "arrow_speed");
        focusUpgrade?.Init(() => Upgrade(UpgradeSystem.Stat.Focus, false), () => Upgrade(UpgradeSystem.Stat.Focus, true), "focus");
    }

    public override void Show()
    {
        FingerAnimation.Hide();
        TakeEquipped();
        if (bowIconImage) bowIconImage!.sprite = _model?.icon;
        if (bowNameText) bowNameText!.text = _model?.bowName ?? "";
        Fill(UpgradeSystem.Stat.Stability, false);
        Fill(UpgradeSystem.Stat.Focus, false);
        Fill(UpgradeSystem.Stat.ArrowSpeed, false);
        base.Show();
        DesignEvents.SendUpgradePageOpened();
    }

    /// <summary>The close button: back to the main menu.</summary>
    public void ButtonClose()
    {
        if (!IsShown) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        mainMenuManager?.Show();
    }

    /// <summary>Back closes the page for the main menu, as its close button does.</summary>
    public override void Back() => ButtonClose();

    public UpgradeItem? RowOf(UpgradeSystem.Stat stat) => stat switch
    {
        UpgradeSystem.Stat.Stability => stabilityUpgrade,
        UpgradeSystem.Stat.ArrowSpeed => arrowSpeedUpgrade,
        _ => focusUpgrade,
    };

    private UpgradeSystem? System => upgradeSystem ? upgradeSystem : UpgradeSystem.Instance;

    // the equipped bow's catalogue entry, and its owned record when the player has one
    private void TakeEquipped()
    {
        int index = currentBowIndex?.Value ?? 0;
        _model = bowModels is not null && (uint)index < (uint)bowModels.Count ? bowModels[index] : null;
        _data = null;
        if (availableBows is null) return;
        foreach (var b in availableBows)
            if (b is not null && b.index == index) { _data = b; break; }
        if (_data is not null) _data.upgradeData ??= new UpgradeData();
    }

    private void Fill(UpgradeSystem.Stat stat, bool isAnimated)
    {
        var row = RowOf(stat);
        if (row is null) return;
        var system = System;
        int max = maxUpgradePoint?.Value ?? 0;
        int basePoint = UpgradeSystem.BaseOf(_model?.baseStats ?? new BowStats(), stat);
        if (system is null || _model is null || _data is null)
        {
            // a bow without a saved record (or no upgrade system) shows what it is and sells nothing
            row.SetUnavailable(basePoint, max);
            return;
        }
        var prices = system.PriceListOf(stat);
        int level = Math.Max(0, UpgradeSystem.LevelOf(_data.upgradeData!, stat));
        int current = system.StatValue(basePoint, level, prices);
        if (system.IsMaxed(basePoint, level, prices))
        {
            row.SetAsMax(current, max);
            return;
        }
        row.Fill(current, system.StatValue(basePoint, level + 1, prices), max, prices![level], isAnimated);
    }

    private void Upgrade(UpgradeSystem.Stat stat, bool rewarded)
    {
        var system = System;
        TakeEquipped();
        // a paid level is bought on the open page only; a watched ad is paid for wherever it ends
        if (system is null || _data is null || (!rewarded && !IsShown)) return;
        if (!system.Upgrade(stat, rewarded))
        {
            SoundManager.PlaySoundEffect(SoundNames.UiError);
            if (system.NextPrice(stat) is int price && (system.money?.Value ?? 0) < price) LineInfo.Show(NotEnoughMoneyText, 1f);
            Fill(stat, false);
            return;
        }
        Fill(stat, true);
        FingerAnimation.Hide();
        if (isUpgradeTutorialSeen is { Value: false })
        {
            isUpgradeTutorialSeen.SetValue(true);
            dataManager?.SaveToStore();
        }
        var (sound, taken) = stat switch
        {
            UpgradeSystem.Stat.Stability => (SoundNames.WeaponUpgradeStability, DesignEvents.RewardedTakenStability),
            UpgradeSystem.Stat.ArrowSpeed => (SoundNames.WeaponUpgradeSpeed, DesignEvents.RewardedTakenArrowSpeed),
            _ => (SoundNames.WeaponUpgradeHold, DesignEvents.RewardedTakenFocus),
        };
        SoundManager.PlaySoundEffect(sound);
        if (rewarded) DesignEvents.SendUpgradeRewardTaken(taken, _data.index);
    }
}
