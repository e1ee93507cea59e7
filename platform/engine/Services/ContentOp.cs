namespace Quiver.Engine;

/// <summary>
/// A content-delivery operation (size query or download). Work runs off the main thread;
/// progress, status and completion are published on the main thread by the service's frame
/// system, so a timed sequence can yield it like any other operation.
/// </summary>
public sealed class ContentOp : AsyncOp, IBackgroundOp
{
    private long _bytesDone;
    private volatile Outcome? _outcome;

    internal ContentOp(string address) => Address = address;

    public string Address { get; }
    public DownloadStatus Status { get; private set; } = DownloadStatus.Pending;
    public bool Succeeded => Status == DownloadStatus.Succeeded;
    /// <summary>Bytes expected (the catalogue's size), or the bytes still to download for a size query.</summary>
    public long Size { get; private set; }
    public long BytesDone => Interlocked.Read(ref _bytesDone);
    /// <summary>The verified file in the cache, once a download has succeeded.</summary>
    public string? LocalPath { get; private set; }
    /// <summary>What went wrong, in words a player or maintainer can act on; null on success.</summary>
    public string? Message => Error;

    /// <summary>Completes when the background work has ended (tests wait on it, then step a frame).</summary>
    internal Task WorkerDone { get; set; } = Task.CompletedTask;

    internal sealed record Outcome(DownloadStatus Status, long Size, string? LocalPath, string? Message);

    // ---- worker side: no locks, only atomic writes ----
    internal void ReportBytes(long done) => Interlocked.Exchange(ref _bytesDone, done);
    internal void ReportOutcome(Outcome o) => _outcome = o;
    internal void SetExpectedSize(long size) => Size = size;

    /// <summary>Main thread: copies progress and ends the operation once the worker has reported.</summary>
    bool IBackgroundOp.Poll() => PollOnce();

    private bool PollOnce()
    {
        if (IsDone) return true;
        var o = _outcome;
        if (o is null)
        {
            if (Size > 0) SetProgress(Math.Min(0.999f, (float)((double)BytesDone / Size)));
            return false;
        }
        Complete(o);
        return true;
    }

    /// <summary>Ends the operation at once (answers known without background work).</summary>
    internal void Complete(Outcome o)
    {
        if (IsDone) return;
        Status = o.Status;
        Size = o.Size;
        LocalPath = o.LocalPath;
        if (o.Status == DownloadStatus.Succeeded) Finish(this);
        else
        {
            Result = this;
            Fail(o.Message ?? o.Status.ToString());
        }
    }
}
