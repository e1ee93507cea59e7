namespace Quiver.Engine;

public enum AdKind { Rewarded, Interstitial }

/// <summary>
/// Rewarded and interstitial ads by placement name. Callbacks arrive on the main thread.
/// A rewarded showing grants at most once, and only when watched to the end; every showing
/// ends with its closed callback, also when it could not be shown at all.
/// </summary>
public interface IAds
{
    /// <summary>Raised with the placement when a rewarded ad grants its reward (after the showing's own callback).</summary>
    event Action<string>? RewardGranted;

    bool IsRewardedReady(string placement);
    void PreloadRewarded(params string[] placements);
    void ShowRewarded(string placement, Action? onGranted = null, Action? onClosed = null);
    void ShowInterstitial(string placement, Action? onClosed = null);
}
