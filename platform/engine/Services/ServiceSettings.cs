namespace Quiver.Engine;

/// <summary>What a run sets up its outside services with (from the command line and the game's settings).</summary>
public sealed class ServiceSettings
{
    /// <summary>Folder for prefs.json, analytics.jsonl and cache/.</summary>
    public string dataDir = "";
    /// <summary>Base address of downloadable missions (--content-server); none: the local folder below, if any.</summary>
    public string? contentServer;
    /// <summary>Folder laid out like the server, used when no server is set (the missions shipped with the game).</summary>
    public string? localContentFolder;
    /// <summary>The downloadable files with their sizes and hashes; none: nothing is downloadable.</summary>
    public DownloadCatalogue? catalogue;
    /// <summary>Behave as if the network were down (downloads and reachability).</summary>
    public bool offline;
    /// <summary>Whether the placeholder ads report an ad ready.</summary>
    public bool adsReady = true;
    /// <summary>Opens a downloaded scene file beside the loaded scenes (the content layer's loader).</summary>
    public Func<string, AsyncOp>? sceneLoad;
}
