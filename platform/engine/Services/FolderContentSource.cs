namespace Quiver.Engine;

/// <summary>
/// Files read from a folder laid out as the server would be (the missions shipped with the
/// game), so downloadable missions work offline with the same progress and checks.
/// </summary>
public sealed class FolderContentSource : IContentSource
{
    public FolderContentSource(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }
    public string Describe => Folder;

    public Task<ContentResponse> OpenAsync(DownloadEntry entry, CancellationToken cancel)
    {
        var path = ContentAddress.PathUnder(Folder, entry.url);
        if (path is null)
            return Task.FromResult(ContentResponse.Refused(DownloadStatus.InvalidAddress, $"url \"{entry.url}\" {ContentAddress.Problem(entry.url) ?? "leaves the content folder"}"));
        try
        {
            var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            return Task.FromResult(ContentResponse.Open(f, f.Length));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Task.FromResult(ContentResponse.Refused(DownloadStatus.NotFound, $"{path} is missing"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Task.FromResult(ContentResponse.Refused(DownloadStatus.Failed, $"{path} cannot be read: {e.Message}"));
        }
    }
}
