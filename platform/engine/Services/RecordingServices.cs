namespace Quiver.Engine;

/// <summary>Recording doubles of every outside service plus in-memory preferences, installed on a world.</summary>
public sealed class RecordingServices
{
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingAds Ads { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public FixedReachability Network { get; } = new();
    public RecordingContentDelivery ContentDelivery { get; } = new();
    public MemoryPrefsStore Prefs { get; } = new();

    public static RecordingServices Install(World world)
    {
        var r = new RecordingServices();
        world.SetService<IAnalytics>(r.Analytics);
        world.SetService<IAds>(r.Ads);
        world.SetService<IHaptics>(r.Haptics);
        world.SetService<INetworkReachability>(r.Network);
        world.SetService<IContentDelivery>(r.ContentDelivery);
        world.SetService<IPrefsStore>(r.Prefs);
        return r;
    }
}
