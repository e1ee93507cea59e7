namespace Quiver.Engine;

/// <summary>
/// Downloadable level scenes, by address. Operations never throw: they end with a
/// <see cref="DownloadStatus"/> and a message.
/// </summary>
public interface IContentDelivery
{
    /// <summary>False when no content source is set for this run; <see cref="StatusText"/> says why.</summary>
    bool IsAvailable { get; }
    string StatusText { get; }

    /// <summary>Bytes still to download for the address (0 when a verified copy is cached); see <see cref="ContentOp.Size"/>.</summary>
    ContentOp GetDownloadSize(string address);

    /// <summary>Downloads the address into the cache with progress, checking size and SHA-256 before keeping it.</summary>
    ContentOp Download(string address);

    /// <summary>The verified cached file of a downloaded scene, or null when it is not (or no longer) valid.</summary>
    string? GetLocalPath(string address);

    /// <summary>Loads a downloaded scene beside the loaded ones; fails when it is not downloaded.</summary>
    AsyncOp LoadSceneAsync(string address);
}
