namespace Quiver.Engine;

/// <summary>
/// The outside services of the current world. Each falls back to a no-op when it is not
/// installed (or no world runs on this thread), so game code calls them without checks.
/// </summary>
public static class Services
{
    public static IAnalytics Analytics => Get<IAnalytics>() ?? NullAnalytics.Instance;
    public static IAds Ads => Get<IAds>() ?? NullAds.Instance;
    public static IHaptics Haptics => Get<IHaptics>() ?? NullHaptics.Instance;
    public static INetworkReachability Network => Get<INetworkReachability>() ?? AlwaysOnline;
    public static IContentDelivery ContentDelivery => Get<IContentDelivery>() ?? NullContentDelivery.Instance;

    private static readonly FixedReachability AlwaysOnline = new();

    private static T? Get<T>() where T : class => World.CurrentOrNull?.GetService<T>();
}
