/*
 * Serves downloadable scenes from a cache folder and fills that folder from the content source.
 * GetDownloadSize and Download pass the address through Lookup, then Start runs their work on the
 * thread pool and stores one Outcome in the ContentOp, which publishes it when it is next polled.
 * MatchesAsync decides whether a cached file counts, for the size query, before a fetch and for
 * GetLocalPath, and its verdict is not remembered between calls. LoadSceneAsync opens only what is
 * already cached and starts no transfer. Background work shares one cancellation token, which
 * Dispose cancels.
 */
using System.Security.Cryptography;

namespace Quiver.Engine;

/// <summary>
/// Downloadable scenes listed in a <see cref="DownloadCatalogue"/>, fetched from a content
/// source into the cache folder. A file is kept only when its size and SHA-256 match the
/// catalogue: it is written to a temporary file beside its place, synced, checked, and only
/// then renamed into place; a cached file is checked again before it is used, and one that
/// no longer matches is deleted. Transfers and hashing run on worker threads; the game sees
/// progress and the outcome on the main thread, through the returned <see cref="ContentOp"/>.
/// </summary>
public sealed class ContentDelivery : IContentDelivery, IDisposable
{
    /// <summary>
    /// RemoveLeftoverParts finds files by this ending alone, so after a change to it, leftovers
    /// with the old ending would stay in the cache.
    /// </summary>
    public const string PartSuffix = ".part";

    private readonly World _world;
    private readonly DownloadCatalogue _catalogue;
    private readonly IContentSource? _source;
    private readonly CancellationTokenSource _stop = new();

    public ContentDelivery(World world, DownloadCatalogue catalogue, string cacheFolder, IContentSource? source,
        Func<string, AsyncOp>? sceneLoad = null)
    {
        _world = world;
        _catalogue = catalogue;
        _source = source;
        CacheFolder = Path.GetFullPath(cacheFolder);
        SceneLoad = sceneLoad;
        // Needs CacheFolder set, and must run before this instance can start a transfer, because
        // the sweep would also match a live temporary file.
        RemoveLeftoverParts();
    }

    public string CacheFolder { get; }
    /// <summary>Seconds a transfer may go without receiving a byte before it counts as interrupted.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Set by a setting or a test: no transfers are tried, cached files still serve.</summary>
    public bool Offline { get; set; }
    /// <summary>Told how each transfer went, so reachability follows what the game saw.</summary>
    public HttpReachability? Reachability { get; set; }
    /// <summary>Opens a verified scene file beside the loaded scenes (the content layer provides it).</summary>
    public Func<string, AsyncOp>? SceneLoad { get; set; }

    public bool IsAvailable => _source is not null;
    public string StatusText => _source is null
        ? NullContentDelivery.Reason
        : Offline ? $"downloadable missions from {_source.Describe}: offline" : $"downloadable missions from {_source.Describe}";

    // ---- operations ----

    public ContentOp GetDownloadSize(string address)
    {
        var op = new ContentOp(address);
        // On false, Lookup has already completed the op with its reason, so it is returned
        // finished and is neither tracked nor started.
        if (!Lookup(op, address, out var entry, out var target)) return op;
        Start(op, async cancel =>
        {
            // Size here means bytes still to fetch: 0 for a cached file that passes its check,
            // otherwise the full entry.size, since a broken transfer is not resumed.
            if (await MatchesAsync(target, entry, cancel).ConfigureAwait(false))
                return new(DownloadStatus.Succeeded, 0, target, null);
            if (_source is null) return new(DownloadStatus.Unavailable, entry.size, null, NullContentDelivery.Reason);
            return new(DownloadStatus.Succeeded, entry.size, null, null);
        });
        return op;
    }

    public ContentOp Download(string address)
    {
        var op = new ContentOp(address);
        if (!Lookup(op, address, out var entry, out var target)) return op;
        // Set before the worker starts, because polling shows progress only when Size is above 0:
        // 250 bytes of 1000 then reads as 0.25.
        op.SetExpectedSize(entry.size);
        Start(op, cancel => FetchAsync(op, entry, target, cancel));
        return op;
    }

    public string? GetLocalPath(string address)
    {
        var target = ContentAddress.PathUnder(CacheFolder, address);
        if (target is null || !_catalogue.TryGet(address, out var entry)) return null;
        // Blocks the calling thread until the file has been hashed in full, so the wait grows with
        // its size. A mismatch also deletes the file before null is returned.
        return MatchesAsync(target, entry, CancellationToken.None).GetAwaiter().GetResult() ? target : null;
    }

    public AsyncOp LoadSceneAsync(string address)
    {
        var path = GetLocalPath(address);
        if (path is null) return Failed($"\"{address}\" is not downloaded (or its cached copy failed its check)");
        if (SceneLoad is null) return Failed($"downloaded scene {path} cannot be opened: no loader for downloaded scenes is set up");
        return SceneLoad(path);
    }

    /// <summary>
    /// Only signals and does not wait. Workers stop at their next cancellable await, and Start
    /// turns that into a Failed outcome.
    /// </summary>
    public void Dispose() => _stop.Cancel();

    // ---- the work ----

    /// <summary>Refuses bad or unknown addresses at once, before any file is touched.</summary>
    private bool Lookup(ContentOp op, string address, out DownloadEntry entry, out string target)
    {
        // Fillers for the out parameters; callers may use entry and target only after a true
        // result.
        entry = null!;
        target = "";
        var problem = ContentAddress.Problem(address);
        // Two separate tests: Problem judges the text of the address, PathUnder the place it
        // resolves to. When only the second refuses, problem is null and the message says the
        // address leaves the cache folder.
        var path = problem is null ? ContentAddress.PathUnder(CacheFolder, address) : null;
        if (path is null)
        {
            op.Complete(new(DownloadStatus.InvalidAddress, 0, null, $"address \"{address}\" refused: it {problem ?? "leaves the cache folder"}"));
            return false;
        }
        if (!_catalogue.TryGet(address, out entry))
        {
            op.Complete(new(DownloadStatus.NotFound, 0, null, $"no downloadable content at \"{address}\": it is not in the catalogue"));
            return false;
        }
        target = path;
        return true;
    }

    private void Start(ContentOp op, Func<CancellationToken, Task<ContentOp.Outcome>> work)
    {
        // The worker only stores its outcome, and the op ends when it is polled, so an op left
        // untracked would stay pending.
        BackgroundWork.Of(_world).Track(op);
        var cancel = _stop.Token;
        op.WorkerDone = Task.Run(async () =>
        {
            // Each way out of the work has to end in an outcome. An exception that escaped would
            // leave the op pending for good, so cancellation and other faults are both turned into
            // Failed.
            ContentOp.Outcome outcome;
            try { outcome = await work(cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { outcome = new(DownloadStatus.Failed, 0, null, "stopped: the game is closing"); }
            catch (Exception e) { outcome = new(DownloadStatus.Failed, 0, null, $"{op.Address}: {e.Message}"); }
            op.ReportOutcome(outcome);
        });
    }

    private async Task<ContentOp.Outcome> FetchAsync(ContentOp op, DownloadEntry entry, string target, CancellationToken cancel)
    {
        // Comes before the source and Offline tests, so a good cached copy serves without either a
        // source or a connection.
        if (await MatchesAsync(target, entry, cancel).ConfigureAwait(false))
        {
            // Nothing was transferred, but BytesDone is brought up to Size so that a display of
            // both agrees.
            op.ReportBytes(entry.size);
            return new(DownloadStatus.Succeeded, entry.size, target, null);
        }
        if (_source is null) return new(DownloadStatus.Unavailable, entry.size, null, NullContentDelivery.Reason);
        if (Offline) return new(DownloadStatus.Offline, entry.size, null, "offline: downloads are turned off for this run");

        using var response = await _source.OpenAsync(entry, cancel).ConfigureAwait(false);
        if (response.Status != DownloadStatus.Succeeded)
        {
            // Only Offline counts as unreachable. Other refusals, such as NotFound, may be a
            // server's own answer and leave reachability as it was.
            if (response.Status == DownloadStatus.Offline) Reachability?.Report(false);
            return new(response.Status, entry.size, null, response.Message);
        }
        Reachability?.Report(true);
        // Catches a wrong file before anything is written: 900 announced against 1000 listed is
        // refused here. A source that announces no length skips this test and relies on the byte
        // count in the loop.
        if (response.Length is long announced && announced != entry.size)
            return new(DownloadStatus.BadChecksum, entry.size, null,
                $"{entry.address}: the server offers {announced} bytes, the catalogue says {entry.size}; not downloaded");

        // An address may hold folders: levels/outpost.json needs levels to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Lies in the target's own folder so that the final move is a plain rename, and carries a
        // fresh GUID so that two transfers of one address do not write to the same file.
        var part = $"{target}.{Guid.NewGuid():N}{PartSuffix}";
        try
        {
            long total = 0;
            byte[] hash;
            // Hashes bytes as they arrive, so the file need not be read back. The block must close
            // before the move, since the file is open with FileShare.None; hash is declared
            // outside to outlive it.
            using (var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
            {
                var buffer = new byte[64 * 1024];
                while (true)
                {
                    int n;
                    // A new timer for each read: the limit applies to one silence, not to the
                    // whole transfer, so a slow but steady download goes on.
                    using (var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel))
                    {
                        stall.CancelAfter(StallTimeout);
                        // If the outer token is not cancelled, the stall timer ended the read. A
                        // real shutdown passes this filter by and reaches Start as a cancellation.
                        try { n = await response.Body!.ReadAsync(buffer, stall.Token).ConfigureAwait(false); }
                        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                        {
                            return new(DownloadStatus.Interrupted, entry.size, null, $"{entry.address}: the transfer stalled after {total} of {entry.size} bytes");
                        }
                        catch (Exception e) when (e is IOException or HttpRequestException)
                        {
                            // Read faults are answered here, which keeps them from reaching the
                            // outer catch and being reported as cache write errors.
                            return new(DownloadStatus.Interrupted, entry.size, null, $"{entry.address}: the transfer broke off after {total} of {entry.size} bytes ({e.Message})");
                        }
                    }
                    if (n == 0) break;
                    // Tested before the write, so the temporary file never grows past entry.size:
                    // with 960 of 1000 bytes received, a read of 64 would make 1024 and is
                    // refused.
                    if (total + n > entry.size)
                        return new(DownloadStatus.BadChecksum, entry.size, null, $"{entry.address}: the file is larger than the {entry.size} bytes the catalogue says; not kept");
                    await file.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                    hasher.AppendData(buffer, 0, n);
                    total += n;
                    op.ReportBytes(total);
                }
                // A read of 0 bytes ends the loop whether or not the file is complete; a short
                // total is reported as Interrupted rather than as a hash mismatch.
                if (total < entry.size)
                    return new(DownloadStatus.Interrupted, entry.size, null, $"{entry.address}: the transfer ended after {total} of {entry.size} bytes; not kept");
                // The contents must reach the disk before the rename, or a power cut could leave
                // the final name on an incomplete file.
                file.Flush(flushToDisk: true);
                hash = hasher.GetHashAndReset();
            }
            if (!Convert.ToHexString(hash).Equals(entry.sha256, StringComparison.OrdinalIgnoreCase))
                return new(DownloadStatus.BadChecksum, entry.size, null, $"{entry.address}: SHA-256 {Convert.ToHexStringLower(hash)} does not match the catalogue; not kept");

            // Overwrites because another transfer of the same address may have finished first;
            // both passed the same hash.
            File.Move(part, target, overwrite: true);
            DurableFile.SyncFolder(Path.GetDirectoryName(target)!);
            return new(DownloadStatus.Succeeded, entry.size, target, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(DownloadStatus.Failed, entry.size, null, $"{entry.address}: cannot write the cache ({e.Message})");
        }
        finally
        {
            // Runs on success too, when the rename has already taken the file away; File.Delete
            // accepts a missing file.
            TryDelete(part);
        }
    }

    /// <summary>True when the cached file has the catalogue's size and hash; a cached file that does not is deleted.</summary>
    private static async Task<bool> MatchesAsync(string path, DownloadEntry entry, CancellationToken cancel)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            // The length is compared first because it is cheap; a file of the wrong size is
            // rejected without hashing.
            bool good = info.Length == entry.size;
            if (good)
            {
                // Scoped to this block so that the handle is closed before TryDelete below; on
                // Windows an open handle without delete sharing would block the deletion.
                await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                var hash = await SHA256.HashDataAsync(f, cancel).ConfigureAwait(false);
                good = Convert.ToHexString(hash).Equals(entry.sha256, StringComparison.OrdinalIgnoreCase);
            }
            if (!good)
            {
                Log.Warning($"content: cached {path} does not match the catalogue; it is deleted and downloaded again");
                TryDelete(path);
            }
            return good;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read counts as not cached but is left in place, since its
            // contents were not shown to be wrong.
            return false;
        }
    }

    /// <summary>A transfer cut short by a killed process leaves a .part file; it is never used, and goes at start.</summary>
    private void RemoveLeftoverParts()
    {
        try
        {
            if (!Directory.Exists(CacheFolder)) return;
            // TryDelete swallows its own faults, so one locked file does not end the sweep; a
            // fault in the enumeration itself does, quietly.
            foreach (var f in Directory.EnumerateFiles(CacheFolder, "*" + PartSuffix, SearchOption.AllDirectories)) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static AsyncOp Failed(string message)
    {
        // Returns an op that has already failed instead of throwing, so callers handle every
        // refusal the way they handle a failed load.
        var op = new AsyncOp();
        op.Fail(message);
        return op;
    }
}
