namespace Quiver.Engine;

/// <summary>
/// Content delivery for tests: every request is logged, and downloads stay pending until the
/// test moves them (<see cref="SetProgress"/>, <see cref="Complete"/>), so a test decides each
/// outcome and steps frames in between.
/// </summary>
public sealed class RecordingContentDelivery : IContentDelivery
{
    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _downloaded = new(StringComparer.Ordinal);

    public bool IsAvailable { get; set; } = true;
    public string StatusText { get; set; } = "test content delivery";
    /// <summary>"size:address", "download:address", "load:address", in order.</summary>
    public List<string> Calls { get; } = new();
    public List<ContentOp> Pending { get; } = new();
    /// <summary>Loads a downloaded scene; by default an operation that fails.</summary>
    public Func<string, AsyncOp>? SceneLoad { get; set; }

    /// <summary>Declares an address the fake knows, with its size in bytes.</summary>
    public void Add(string address, long size) => _sizes[address] = size;

    public ContentOp GetDownloadSize(string address)
    {
        Calls.Add("size:" + address);
        var op = new ContentOp(address);
        if (!_sizes.TryGetValue(address, out var size))
            op.Complete(new(DownloadStatus.NotFound, 0, null, $"no downloadable content at \"{address}\""));
        else
            op.Complete(new(DownloadStatus.Succeeded, _downloaded.ContainsKey(address) ? 0 : size, null, null));
        return op;
    }

    public ContentOp Download(string address)
    {
        Calls.Add("download:" + address);
        var op = new ContentOp(address);
        op.SetExpectedSize(_sizes.TryGetValue(address, out var size) ? size : 0);
        Pending.Add(op);
        return op;
    }

    public void SetProgress(string address, float fraction)
    {
        foreach (var op in Pending) if (op.Address == address) op.SetProgress(fraction);
    }

    /// <summary>Ends every pending download of the address with the status.</summary>
    public void Complete(string address, DownloadStatus status, string? message = null)
    {
        foreach (var op in Pending.ToArray())
        {
            if (op.Address != address) continue;
            Pending.Remove(op);
            string? path = status == DownloadStatus.Succeeded ? "downloaded/" + address : null;
            if (path is not null) _downloaded[address] = path;
            op.Complete(new(status, op.Size, path, status == DownloadStatus.Succeeded ? null : message ?? status.ToString()));
        }
    }

    public string? GetLocalPath(string address) => _downloaded.TryGetValue(address, out var p) ? p : null;

    public AsyncOp LoadSceneAsync(string address)
    {
        Calls.Add("load:" + address);
        if (SceneLoad is not null && _downloaded.ContainsKey(address)) return SceneLoad(address);
        var op = new AsyncOp();
        op.Fail($"\"{address}\" is not downloaded");
        return op;
    }
}
