namespace Quiver.Engine;

/// <summary>How a content-delivery operation ended.</summary>
public enum DownloadStatus
{
    /// <summary>Still running.</summary>
    Pending,
    Succeeded,
    /// <summary>No content source is set up for this run.</summary>
    Unavailable,
    /// <summary>The server could not be reached.</summary>
    Offline,
    /// <summary>The address is not in the catalogue, or the server has no such file.</summary>
    NotFound,
    /// <summary>The address could name a place outside the cache; refused before anything is touched.</summary>
    InvalidAddress,
    /// <summary>The file's size or SHA-256 differs from the catalogue; nothing was kept.</summary>
    BadChecksum,
    /// <summary>The transfer broke off before the end; nothing was kept.</summary>
    Interrupted,
    /// <summary>Another fault (server error, disk); the message says which.</summary>
    Failed,
}
