using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The ad the service holds up, drawn over every other screen: its placement, a countdown in
/// real time, then the button that claims the reward or closes the ad. Closing early (the
/// corner button, or Esc) pays nothing. The player, the playtest bot and the replay's
/// click-through all leave an ad through this screen.
/// </summary>
public sealed class AdScreen : Screen
{
    public Text? kindText;
    [Required]
    public Text? placementText;
    [Required]
    public Text? countdownText;
    /// <summary>Shown once the countdown has run out: claims a rewarded ad, closes an interstitial.</summary>
    [Required]
    public Button? actionButton;
    public Text? actionLabel;
    /// <summary>Closes the ad at any time; a rewarded ad closed before its end pays nothing.</summary>
    public Button? skipButton;

    public const string RewardedKind = "REWARDED AD";
    public const string InterstitialKind = "AD";
    public const string ClaimLabel = "CLAIM REWARD";
    public const string CloseLabel = "CLOSE";
    public const string CountdownFormat = "{0}";

    private AdShowing? _showing;
    private int _shownCount = -1;

    /// <summary>The ad on this screen, if any.</summary>
    public AdShowing? Showing => _showing;
    /// <summary>The countdown has run out and the claim or close button is up.</summary>
    public bool CanAct => _showing is not null && Ads is { } ads && ads.Current == _showing && ads.RemainingSeconds <= 0f;

    private static PlaceholderAds? Ads => Services.Ads as PlaceholderAds;

    protected override void OnCreated()
    {
        base.OnCreated();
        actionButton?.onClick.Listen(this, ButtonAction);
        skipButton?.onClick.Listen(this, ButtonSkip);
        SetShown(false, 0f);
    }

    // per-frame calls run at time scale 0 too, so an ad over a frozen game still counts down
    protected override void OnFrame() => Refresh();

    /// <summary>Follows the service: shows the ad it holds up, hides when it is gone, counts down.</summary>
    public void Refresh()
    {
        var ads = Ads;
        var current = ads?.Current;
        if (current != _showing)
        {
            _showing = current;
            _shownCount = -1;
            if (current is not null) Present(current);
            else if (IsShown) SetShown(false, 0f);
        }
        if (current is null || ads is null) return;

        int left = (int)MathF.Ceiling(ads.RemainingSeconds);
        if (left == _shownCount) return;
        _shownCount = left;
        if (countdownText)
        {
            countdownText!.gameObject.SetActive(left > 0);
            countdownText.text = UiFormat.Format(CountdownFormat, left);
        }
        actionButton?.gameObject.SetActive(left <= 0);
    }

    private void Present(AdShowing showing)
    {
        bool rewarded = showing.Kind == AdKind.Rewarded;
        if (kindText) kindText!.text = rewarded ? RewardedKind : InterstitialKind;
        if (placementText) placementText!.text = showing.Placement;
        if (actionLabel) actionLabel!.text = rewarded ? ClaimLabel : CloseLabel;
        actionButton?.gameObject.SetActive(false);
        if (!IsShown) SetShown(true, 0f);
    }

    /// <summary>The claim or close button: only once the countdown has run out.</summary>
    public void ButtonAction()
    {
        Refresh();
        var ads = Ads;
        if (!CanAct || ads is null) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        if (_showing!.Kind == AdKind.Rewarded) ads.Grant();
        ads.Close();
        Refresh();
    }

    /// <summary>Closes the ad now; before the countdown's end a rewarded ad pays nothing.</summary>
    public void ButtonSkip()
    {
        var ads = Ads;
        if (ads?.Current is null) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        ads.Close();
        Refresh();
    }

    /// <summary>Esc leaves the ad as the corner button does.</summary>
    public override void Back() => ButtonSkip();
}
