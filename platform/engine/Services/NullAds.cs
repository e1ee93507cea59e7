namespace Quiver.Engine;

/// <summary>No ads at all: never ready, and a showing closes at once without a reward.</summary>
public sealed class NullAds : IAds
{
    public static readonly NullAds Instance = new();

    public event Action<string>? RewardGranted { add { } remove { } }
    public bool IsRewardedReady(string placement) => false;
    public void PreloadRewarded(params string[] placements) { }
    public void ShowRewarded(string placement, Action? onGranted = null, Action? onClosed = null) => Closed(onClosed);
    public void ShowInterstitial(string placement, Action? onClosed = null) => Closed(onClosed);

    private static void Closed(Action? onClosed)
    {
        if (onClosed is null) return;
        if (World.CurrentOrNull is not null) Delay.Call(0, onClosed);
        else onClosed();
    }
}
