/*
 * Builds one fresh set of doubles per call and registers each on the world under its interface,
 * the type by which Services looks it up. The returned object holds the same instances, so a test
 * can steer and inspect what the game code is calling.
 */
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
        world.InstallService<IAnalytics>(r.Analytics);
        world.InstallService<IAds>(r.Ads);
        world.InstallService<IHaptics>(r.Haptics);
        world.InstallService<INetworkReachability>(r.Network);
        world.InstallService<IContentDelivery>(r.ContentDelivery);
        // ServiceSetup.Install keeps a store it finds on the world, so preferences stay in memory
        // if it runs afterwards.
        world.InstallService<IPrefsStore>(r.Prefs);
        return r;
    }
}
