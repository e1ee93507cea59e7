/*
 * Turns a ServiceSettings into working services in one pass: it settles the data folder, picks a
 * content source with a matching reachability, builds the delivery on both, then registers
 * everything on the world. The returned InstalledServices holds the very instances that were
 * registered, under their concrete types. Settings are read only during Install, so changing a
 * flag such as offline later has no effect on the services.
 */
namespace Quiver.Engine;

/// <summary>The outside services a run installed, for hosts and overlays that need the concrete types.</summary>
public sealed class InstalledServices
{
    public required IPrefsStore Prefs { get; init; }
    public required FileAnalytics Analytics { get; init; }
    public required PlaceholderAds Ads { get; init; }
    public required INetworkReachability Network { get; init; }
    public required ContentDelivery ContentDelivery { get; init; }
}

/// <summary>
/// Installs the desktop stand-ins of every outside service on a world: preferences in
/// prefs.json (unless the run already chose a store), analytics in analytics.jsonl, the
/// placeholder ads, no haptics, reachability, and downloads into cache/.
/// </summary>
public static class ServiceSetup
{
    public const string CacheFolderName = "cache";

    public static InstalledServices Install(World world, ServiceSettings settings)
    {
        // An empty dataDir falls back to the world's folder; a relative one is resolved against
        // the process's current directory.
        var dataDir = Path.GetFullPath(string.IsNullOrEmpty(settings.dataDir) ? world.DataDir : settings.dataDir);

        IContentSource? source = null;
        HttpReachability? httpReach = null;
        INetworkReachability reach;
        if (!string.IsNullOrEmpty(settings.contentServer)
            && Uri.TryCreate(settings.contentServer, UriKind.Absolute, out var server) && server.Scheme is "http" or "https")
        {
            var http = new HttpContentSource(server);
            source = http;
            reach = httpReach = new HttpReachability(world, http.BaseAddress) { Offline = settings.offline };
        }
        else
        {
            // A bad server address leaves source null even when a local folder is set; the folder
            // is used only when no address was given.
            if (!string.IsNullOrEmpty(settings.contentServer))
                Log.Error($"content server \"{settings.contentServer}\" is not an http or https address; downloadable missions are unavailable");
            else if (!string.IsNullOrEmpty(settings.localContentFolder))
                source = new FolderContentSource(settings.localContentFolder);
            reach = new FixedReachability { Offline = settings.offline };
        }

        var delivery = new ContentDelivery(world, settings.catalogue ?? new DownloadCatalogue(), Path.Combine(dataDir, CacheFolderName), source, settings.sceneLoad)
        {
            Offline = settings.offline,
            Reachability = httpReach,
        };
        var installed = new InstalledServices
        {
            Prefs = world.GetService<IPrefsStore>() ?? new FilePrefsStore(dataDir),
            Analytics = new FileAnalytics(dataDir),
            Ads = new PlaceholderAds { Ready = settings.adsReady },
            Network = reach,
            ContentDelivery = delivery,
        };
        world.InstallService<IPrefsStore>(installed.Prefs);
        world.InstallService<IAnalytics>(installed.Analytics);
        world.InstallService<IAds>(installed.Ads);
        world.InstallService<IHaptics>(NullHaptics.Instance);
        world.InstallService<INetworkReachability>(reach);
        world.InstallService<IContentDelivery>(delivery);
        return installed;
    }
}
