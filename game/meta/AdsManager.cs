using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// The game's one gate to the ads service: rewarded ads for the doubled mission reward, an
/// upgrade and a chest's bow, and the ad between missions for players past the first ones
/// who have not watched a rewarded ad since the mission began.
/// </summary>
public sealed class AdsManager : Component, IAdsHooks
{
    /// <summary>The ads manager created last.</summary>
    public static AdsManager? Instance => SingleInstance<AdsManager>.Of(World.CurrentOrNull);

    [Required]
    public DataManager? dataManager;
    public IntSignal? levelCreateEvent;

    /// <summary>Interstitials only once the save holds more mission records than this.</summary>
    public const int AdUnlockLevel = 5;
    public const string NoAdText = "There is no ad available!";

    public const string DoubleCashPlacement = "double_cash";
    public const string UpgradePlacement = "upgrade";
    public const string WeaponPlacement = "weapon";
    public const string InterstitialPlacement = "interstitial";

    private Action? _rewardedCallback;
    private string? _rewardedPlacement;
    private bool _shouldShowInterstitial;
    private IAds? _ads;

    /// <summary>An interstitial may be shown: no rewarded ad was asked for since the mission was created.</summary>
    public bool ShouldShowInterstitial => _shouldShowInterstitial;
    /// <summary>The placement whose reward is awaited, if any.</summary>
    public string? PendingPlacement => _rewardedPlacement;

    protected override void OnCreated()
    {
        SingleInstance<AdsManager>.ClaimLatest(this);
        _ads = Services.Ads;
        _ads.RewardGranted += OnRewardedComplete;
        levelCreateEvent?.Register(this, OnLevelCreate);
        _ads.PreloadRewarded(UpgradePlacement, DoubleCashPlacement, WeaponPlacement);
    }

    protected override void OnDestroyed()
    {
        if (_ads is not null) _ads.RewardGranted -= OnRewardedComplete;
        _ads = null;
        _rewardedCallback = null;
        _rewardedPlacement = null;
        SingleInstance<AdsManager>.Release(this);
    }

    public void ShowDoubleCashRewarded(Action callback) => ShowRewarded(DoubleCashPlacement, callback);

    public void ShowUpgradeRewarded(Action callback) => ShowRewarded(UpgradePlacement, callback);

    public void ShowLootRewarded(Action callback) => ShowRewarded(WeaponPlacement, callback);

    /// <summary>The ad between missions, when the player is due one.</summary>
    public void ShowInterstitial()
    {
        int records = dataManager?.levelInfos.Count ?? 0;
        if (records <= AdUnlockLevel || !_shouldShowInterstitial) return;
        Services.Ads.ShowInterstitial(InterstitialPlacement);
    }

    private void ShowRewarded(string placement, Action callback)
    {
        // the latest request is the one a grant pays for
        _rewardedCallback = callback;
        _rewardedPlacement = placement;
        var ads = Services.Ads;
        if (!ads.IsRewardedReady(placement)) LineInfo.Show(NoAdText, 1f);
        // asked for in any case: the service may still find one, and the action runs only on its grant
        ads.ShowRewarded(placement);
        _shouldShowInterstitial = false;
    }

    private void OnLevelCreate() => _shouldShowInterstitial = true;

    private void OnRewardedComplete(string placement)
    {
        // one grant pays one action once, and only the one asked of this placement
        if (_rewardedCallback is null || placement != _rewardedPlacement) return;
        var callback = _rewardedCallback;
        _rewardedCallback = null;
        _rewardedPlacement = null;
        callback();
    }
}
