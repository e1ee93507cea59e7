namespace Quiver.Engine;

/// <summary>Where downloadable files come from: a server, or a folder shipped with the game.</summary>
public interface IContentSource
{
    /// <summary>For messages: the base address or the folder.</summary>
    string Describe { get; }

    /// <summary>Opens the entry's file for reading. Runs off the main thread; faults come back as a status, not an exception.</summary>
    Task<ContentResponse> OpenAsync(DownloadEntry entry, CancellationToken cancel);
}
