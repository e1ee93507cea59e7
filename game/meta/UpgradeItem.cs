using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// One stat of the upgrade page: its bar with the gain of the next level, the price, and the
/// button that buys the level for money or, when the money falls short, for watching an ad.
/// A stat at its end reads "MAX LV." and offers nothing; a money change never revives it.
/// </summary>
public sealed class UpgradeItem : Component
{
    [Required]
    public SharedInt? playerMoney;
    public SharedInt? currentBowIndex;
    [Required]
    public Button? upgradeButton;
    public ShineEffect? upgradeButtonShiny;
    [Required]
    public Button? rewardedButton;
    public ShineEffect? rewardButtonShiny;
    public Text? priceText;
    /// <summary>Played when a level is bought.</summary>
    public ShineEffect? upgradeShiny;
    /// <summary>The row's bar; the first among its children when unset.</summary>
    public StatBar? statBar;

    public const string MaxText = "MAX LV.";
    public const string PriceFormat = "${0}";

    private Action? _upgradeCallback;
    private Action? _rewardedCallback;
    private string _upgradeName = "";
    private int _price;
    private bool _isMaxLevel;
    private bool _unavailable;
    private bool _bound;

    public string UpgradeName => _upgradeName;
    public int Price => _price;
    public bool IsMaxLevel => _isMaxLevel;
    public StatBar? Bar => statBar;

    public void Init(Action upgradeAction, Action rewardedCallback, string upgradeName)
    {
        upgradeButtonShiny?.Play();
        rewardButtonShiny?.Play();
        statBar ??= GetComponentInChildren<StatBar>(includeInactive: true);
        _upgradeName = upgradeName;
        _upgradeCallback = upgradeAction;
        _rewardedCallback = rewardedCallback;
        if (_bound) return;
        _bound = true;
        upgradeButton?.onClick.Listen(this, ButtonUpgrade);
        rewardedButton?.onClick.Listen(this, ButtonRewarded);
        playerMoney?.ChangeEvent.Register(this, OnMoneyChange);
    }

    private void OnMoneyChange(int money)
    {
        if (_isMaxLevel || _unavailable) return;
        upgradeButton?.gameObject.SetActive(money >= _price);
        rewardedButton?.gameObject.SetActive(money < _price);
    }

    /// <summary>The stat now, the stat at the next level, the full stat and the next level's price.</summary>
    public void Fill(int currentValue, int nextValue, int maxValue, int price, bool isAnimated)
    {
        if (priceText) priceText!.text = UiFormat.Format(PriceFormat, price);
        _price = price;
        statBar?.UpdateView(currentValue, nextValue, maxValue, isAnimated);
        if (upgradeButton) upgradeButton!.interactable = true;
        _isMaxLevel = false;
        _unavailable = false;
        if (!(upgradeButtonShiny?.IsPlaying ?? true)) upgradeButtonShiny!.Play();
        if (!(rewardButtonShiny?.IsPlaying ?? true)) rewardButtonShiny!.Play();
        int money = playerMoney?.Value ?? 0;
        OnMoneyChange(money);
        if (money < price)
            DesignEvents.SendUpgradeRewardSuggested(_upgradeName, currentBowIndex?.Value ?? 0, ChapterManager.Instance?.CurrentLevelID ?? 0);
    }

    /// <summary>No level is left: the bar without a gain, and a spent button.</summary>
    public void SetAsMax(int statValue, int maxValue)
    {
        upgradeButtonShiny?.Stop();
        rewardButtonShiny?.Stop();
        _isMaxLevel = true;
        _unavailable = false;
        upgradeButton?.gameObject.SetActive(true);
        rewardedButton?.gameObject.SetActive(false);
        if (priceText) priceText!.text = MaxText;
        statBar?.UpdateView(statValue, statValue, maxValue, false);
        if (upgradeButton) upgradeButton!.interactable = false;
    }

    /// <summary>A bow the player has no record of: its stat is shown, nothing is for sale.</summary>
    public void SetUnavailable(int statValue, int maxValue)
    {
        upgradeButtonShiny?.Stop();
        rewardButtonShiny?.Stop();
        _isMaxLevel = false;
        _unavailable = true;
        upgradeButton?.gameObject.SetActive(false);
        rewardedButton?.gameObject.SetActive(false);
        if (priceText) priceText!.text = "";
        statBar?.UpdateView(statValue, statValue, maxValue, false);
    }

    public void ButtonUpgrade()
    {
        if (_isMaxLevel || _unavailable || _upgradeCallback is null) return;
        upgradeShiny?.Play();
        _upgradeCallback();
    }

    public void ButtonRewarded()
    {
        if (_isMaxLevel || _unavailable || _rewardedCallback is null) return;
        var ads = AdsManager.Instance;
        if (ads is null)
        {
            LineInfo.Show(AdsManager.NoAdText, 1f);
            return;
        }
        var granted = _rewardedCallback;
        ads.ShowUpgradeRewarded(() =>
        {
            if (!this) return;
            upgradeShiny?.Play();
            granted();
        });
    }
}
