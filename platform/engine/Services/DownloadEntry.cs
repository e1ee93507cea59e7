namespace Quiver.Engine;

/// <summary>One downloadable file of the content catalogue.</summary>
public sealed class DownloadEntry
{
    /// <summary>What the game asks for, e.g. "levels/outpost.json"; also its place in the cache.</summary>
    public string address = "";
    /// <summary>Where it lies on the server (or in the local content folder), relative to the base address.</summary>
    public string url = "";
    /// <summary>Exact size in bytes.</summary>
    public long size;
    /// <summary>SHA-256 of the file, 64 hex digits.</summary>
    public string sha256 = "";
}
