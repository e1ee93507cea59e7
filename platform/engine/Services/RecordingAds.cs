/*
 * Writes one line per request into Calls, then hands the request to PlaceholderAds, which decides
 * readiness and holds the showing. A test reads Calls for what was asked, and drives the outcome
 * through the inherited Ready, Grant and Close.
 */
namespace Quiver.Engine;

/// <summary>The placeholder ads plus a log of every request, for tests.</summary>
public sealed class RecordingAds : PlaceholderAds
{
    public RecordingAds(Func<double>? realNow = null) : base(realNow) { }

    /// <summary>"ready:placement", "preload:placement", "rewarded:placement", "interstitial:placement", in order.</summary>
    public List<string> Calls { get; } = new();

    public override bool IsRewardedReady(string placement)
    {
        Calls.Add("ready:" + placement);
        return base.IsRewardedReady(placement);
    }

    public override void PreloadRewarded(params string[] placements)
    {
        // Logs null and empty names too, though the base skips them, so Calls can hold more
        // entries than Preloaded.
        foreach (var p in placements) Calls.Add("preload:" + p);
        base.PreloadRewarded(placements);
    }

    public override void ShowRewarded(string placement, Action? onGranted = null, Action? onClosed = null)
    {
        // Logged before the base decides, so a showing refused because another ad is up still
        // appears.
        Calls.Add("rewarded:" + placement);
        base.ShowRewarded(placement, onGranted, onClosed);
    }

    public override void ShowInterstitial(string placement, Action? onClosed = null)
    {
        Calls.Add("interstitial:" + placement);
        base.ShowInterstitial(placement, onClosed);
    }
}
