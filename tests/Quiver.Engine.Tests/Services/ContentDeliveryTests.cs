/*
 * Tests downloading catalogued files into a local cache, from a loopback HTTP server or a folder.
 * Most tests build a Rig, set what the server answers, start an operation and pass it to Finish,
 * which waits for the background worker and then steps one frame so that the result is published.
 * The assertions then compare the status, the files in the cache and the number of requests the
 * server saw. The world is tied to the test's thread, so waiting blocks instead of using await.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Quiver.Engine.Tests.Prefs;

namespace Quiver.Engine.Tests.Services;

public class ContentDeliveryTests
{
    private const string Address = "levels/outpost.json";

    /// <summary>A headless world, a cache folder, a loopback server and one catalogued scene file.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TempFolder Dir = new();
        public readonly HeadlessHost Host = new();
        public readonly LoopbackServer Server = new();
        /// <summary>
        /// Large enough for a transfer to be observed while it is only half done.
        /// </summary>
        public readonly byte[] Scene = SceneBytes(300_000);
        /// <summary>
        /// Assigned at the end of the constructor, because the delivery needs the catalogue built
        /// there.
        /// </summary>
        public ContentDelivery Delivery = null!;

        /// <summary>
        /// A test can replace the catalogue entry through edit and the HTTP source through source;
        /// the folder test does both.
        /// </summary>
        public Rig(Func<DownloadEntry, DownloadEntry>? edit = null, IContentSource? source = null)
        {
            // Size and hash come from the real scene bytes, so a server that sends anything else
            // must fail the check. The url differs from the address on purpose: the url names the
            // remote file, the address decides the path in the cache.
            var entry = new DownloadEntry { address = Address, url = "outpost-v2.json", size = Scene.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(Scene)) };
            var catalogue = DownloadCatalogue.Of(new[] { edit?.Invoke(entry) ?? entry }, out var problems);
            // An entry refused by the catalogue would otherwise show up later as a puzzling
            // download failure.
            Assert.Empty(problems);
            Delivery = new ContentDelivery(Host.World, catalogue, Cache, source ?? new HttpContentSource(Server.BaseAddress));
        }

        /// <summary>
        /// Only a path: the rig does not create the folder, which lets a test assert that it never
        /// came into being.
        /// </summary>
        public string Cache => Dir.File("cache");
        public string CachedFile => Path.Combine(Cache, "levels", "outpost.json");
        /// <summary>
        /// Lists partial files as well, so an empty result also proves that no remains of a
        /// transfer were left behind.
        /// </summary>
        public string[] CacheFiles => Directory.Exists(Cache) ? Directory.GetFiles(Cache, "*", SearchOption.AllDirectories) : [];

        /// <summary>Waits for the worker, then steps one frame: the outcome is published on the main thread.</summary>
        public ContentOp Finish(ContentOp op)
        {
            WaitForWorker(op);
            Host.Step();
            Assert.True(op.IsDone);
            return op;
        }

        /// <summary>
        /// The delivery goes first because it uses the server, the world and the cache folder that
        /// are torn down after it.
        /// </summary>
        public void Dispose()
        {
            Delivery.Dispose();
            Server.Dispose();
            Host.Dispose();
            Dir.Dispose();
        }
    }

    // blocking on purpose: the world is per thread, so the test stays on its own thread
    private static void WaitForWorker(ContentOp op) =>
        Assert.True(op.WorkerDone.Wait(TimeSpan.FromSeconds(15)), "the worker did not end");

    /// <summary>
    /// Returns valid JSON of exactly size bytes; the text is ASCII, so characters equal bytes. An
    /// entry takes at most 22 characters at these sizes and the closing part 16, so a loop pass
    /// starting 41 short still ends 3 short, and trailing spaces fill the gap.
    /// </summary>
    private static byte[] SceneBytes(int size)
    {
        var sb = new StringBuilder("{\"objects\":[");
        for (int i = 0; sb.Length < size - 40; i++) sb.Append("{\"name\":\"crate").Append(i).Append("\"},");
        sb.Append("{\"name\":\"end\"}]}");
        while (sb.Length < size) sb.Append(' ');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    [Fact]
    public void A_download_reports_rising_progress_then_succeeds_with_the_file_in_the_cache()
    {
        using var rig = new Rig();
        var half = rig.Scene.Length / 2;
        // Starts at zero, so the server's handler stalls after the first half until the test
        // releases it.
        var rest = new SemaphoreSlim(0);
        rig.Server.Route("outpost-v2.json", async c =>
        {
            c.Response.ContentLength64 = rig.Scene.Length;
            await c.Response.OutputStream.WriteAsync(rig.Scene.AsMemory(0, half));
            await c.Response.OutputStream.FlushAsync();
            await rest.WaitAsync(TimeSpan.FromSeconds(15));   // the test lets the second half go
            await c.Response.OutputStream.WriteAsync(rig.Scene.AsMemory(half));
            c.Response.Close();
        });

        // The size reported is what remains to be fetched: 300,000 bytes now, and 0 once the file
        // is cached.
        var size = rig.Finish(rig.Delivery.GetDownloadSize(Address));
        Assert.Equal(DownloadStatus.Succeeded, size.Status);
        Assert.Equal(rig.Scene.Length, size.Size);

        var op = rig.Delivery.Download(Address);
        var progress = new List<float>();
        var watch = Stopwatch.StartNew();
        // Half the bytes give a progress near 0.5, so 0.45 is reached while the server is held
        // back. The stopwatch keeps a stalled transfer from looping forever.
        while (op.Progress < 0.45f && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            rig.Host.Step();
            progress.Add(op.Progress);
        }
        Assert.InRange(op.Progress, 0.45f, 0.999f);
        Assert.False(op.IsDone);
        // Searches for the final name only, since a partial file under another name may exist at
        // this point.
        Assert.Empty(Directory.GetFiles(rig.Cache, "outpost.json", SearchOption.AllDirectories));  // nothing in place before the check
        rest.Release();

        rig.Finish(op);
        Assert.Equal(DownloadStatus.Succeeded, op.Status);
        Assert.Equal(1f, op.Progress);
        // The recorded list equals its sorted copy only if progress never fell; repeated values
        // are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(rig.CachedFile, op.LocalPath);
        Assert.Equal(rig.Scene, File.ReadAllBytes(rig.CachedFile));
        Assert.Equal(rig.CachedFile, rig.Delivery.GetLocalPath(Address));
        Assert.Equal(new[] { rig.CachedFile }, rig.CacheFiles);

        Assert.Equal(0, rig.Finish(rig.Delivery.GetDownloadSize(Address)).Size);  // cached: nothing left to fetch
    }

    [Fact]
    public void The_outcome_reaches_the_game_only_on_a_frame()
    {
        using var rig = new Rig();
        rig.Server.File("outpost-v2.json", rig.Scene);
        var op = rig.Delivery.Download(Address);
        WaitForWorker(op);
        // The worker has already ended here, yet the operation stays open until a frame is
        // stepped, so game code never sees it change in the middle of a frame.
        Assert.False(op.IsDone);
        rig.Host.Step();
        Assert.True(op.IsDone);
        Assert.True(op.Succeeded);
    }

    /// <summary>
    /// Each row gives a label, a server setup and the expected status. The changed byte keeps the
    /// length right, so only the hash can reveal it. The shorter file is a complete response and
    /// counts as a bad checksum, whereas a connection broken before the promised length counts as
    /// interrupted.
    /// </summary>
    public static TheoryData<string, Action<LoopbackServer, byte[]>, DownloadStatus> Faults => new()
    {
        { "one byte changed", (s, b) => { var bad = (byte[])b.Clone(); bad[1000] ^= 1; s.File("outpost-v2.json", bad); }, DownloadStatus.BadChecksum },
        { "longer file", (s, b) => s.File("outpost-v2.json", [.. b, (byte)' ']), DownloadStatus.BadChecksum },
        { "shorter file", (s, b) => s.File("outpost-v2.json", b[..^10]), DownloadStatus.BadChecksum },
        { "cut off mid-transfer", (s, b) => s.Route("outpost-v2.json", async c =>
            {
                // Promises all 300,000 bytes, sends 100,000 and then aborts, so the client can
                // tell that the transfer was cut.
                c.Response.ContentLength64 = b.Length;
                await c.Response.OutputStream.WriteAsync(b.AsMemory(0, b.Length / 3));
                await c.Response.OutputStream.FlushAsync();
                c.Response.Abort();
            }), DownloadStatus.Interrupted },
        { "missing on the server", (s, b) => { }, DownloadStatus.NotFound },
        { "server error", (s, b) => s.Route("outpost-v2.json", c => { c.Response.StatusCode = 503; c.Response.Close(); return Task.CompletedTask; }), DownloadStatus.Failed },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_transfer_is_refused_and_leaves_nothing_in_the_cache(string what, Action<LoopbackServer, byte[]> serve, DownloadStatus expected)
    {
        using var rig = new Rig();
        serve(rig.Server, rig.Scene);

        var op = rig.Finish(rig.Delivery.Download(Address));
        // Uses True with a message so that a failure names the fault and shows the operation's own
        // explanation.
        Assert.True(op.Status == expected, $"{what}: {op.Status} ({op.Message})");
        Assert.True(op.Failed);
        Assert.False(string.IsNullOrEmpty(op.Message));
        Assert.Null(op.LocalPath);
        Assert.Empty(rig.CacheFiles);
        Assert.Null(rig.Delivery.GetLocalPath(Address));
        // No frame is stepped here: loading a scene that is not cached must return an operation
        // that has already failed.
        Assert.True(rig.Delivery.LoadSceneAsync(Address).Failed);
    }

    /// <summary>
    /// The cases go beyond parent segments: rooted and drive paths, backslashes, a leading dot, an
    /// empty segment, percent escapes, a Windows device name and an empty address.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("levels/../../outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("levels\\..\\..\\x.json")]
    [InlineData(".hidden")]
    [InlineData("levels//x.json")]
    [InlineData("levels/%2e%2e/x.json")]
    [InlineData("levels/NUL.json")]
    [InlineData("")]
    public void An_address_that_could_leave_the_cache_is_refused_before_anything_is_touched(string address)
    {
        using var rig = new Rig();
        var size = rig.Delivery.GetDownloadSize(address);
        var op = rig.Delivery.Download(address);
        Assert.True(op.IsDone);   // refused at once, no worker started
        Assert.Equal(DownloadStatus.InvalidAddress, op.Status);
        Assert.Equal(DownloadStatus.InvalidAddress, size.Status);
        Assert.Null(rig.Delivery.GetLocalPath(address));
        Assert.Equal(0, rig.Server.Requests);
        // Neither building the delivery nor the refused calls may create the cache folder.
        Assert.False(Directory.Exists(rig.Cache));
    }

    [Fact]
    public void A_catalogue_entry_whose_address_or_url_could_escape_is_rejected_with_its_name()
    {
        // Of five entries only the first is kept. The others fail in turn for a climbing address,
        // an absolute url, a hash of the wrong length and a repeated address, which shows that one
        // bad entry does not discard the good ones.
        var catalogue = DownloadCatalogue.Parse("""
            {"entries": [
              {"address": "levels/a.json", "url": "a.json", "size": 10, "sha256": "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff"},
              {"address": "../b.json", "url": "b.json", "size": 10, "sha256": "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff"},
              {"address": "levels/c.json", "url": "http://elsewhere/c.json", "size": 10, "sha256": "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff"},
              {"address": "levels/d.json", "url": "d.json", "size": 10, "sha256": "abc"},
              {"address": "levels/a.json", "url": "a.json", "size": 10, "sha256": "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff"}
            ]}
            """, "remote/catalogue.json", out var problems);

        Assert.Equal(4, problems.Count);
        Assert.All(problems, p => Assert.StartsWith("remote/catalogue.json: entry ", p));
        Assert.Contains(problems, p => p.Contains("\"../b.json\"") && p.Contains("address"));
        Assert.Contains(problems, p => p.Contains("\"levels/c.json\"") && p.Contains("url"));
        Assert.Contains(problems, p => p.Contains("sha256"));
        Assert.Contains(problems, p => p.Contains("twice"));
        Assert.True(catalogue.TryGet("levels/a.json", out _));
        Assert.Single(catalogue.Entries);
    }

    [Fact]
    public void A_server_that_is_down_reports_offline_and_reachability_follows_it()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        // Nothing is started on this port, so a connection attempt has no one to answer it.
        var down = new Uri($"http://127.0.0.1:{LoopbackServer.FreePort()}/missions/");
        var entry = new DownloadEntry { address = Address, url = "x.json", size = 10, sha256 = new string('0', 64) };
        var reach = new HttpReachability(host.World, down);
        using var delivery = new ContentDelivery(host.World, DownloadCatalogue.Of([entry], out _), dir.File("cache"), new HttpContentSource(down)) { Reachability = reach };

        var op = delivery.Download(Address);
        WaitForWorker(op);
        host.Step();
        Assert.Equal(DownloadStatus.Offline, op.Status);
        Assert.Contains("127.0.0.1", op.Message);

        var check = reach.Check();
        // The check waits on real network work while headless frames pass quickly, hence the very
        // high limit.
        Assert.True(host.StepUntil(() => check.IsDone, 1_000_000));
        Assert.Equal(false, check.Result);
        Assert.False(reach.IsReachable);
    }

    [Fact]
    public void Reachability_answers_true_once_the_server_answers()
    {
        using var rig = new Rig();
        var reach = new HttpReachability(rig.Host.World, rig.Server.BaseAddress);
        var check = reach.Check();
        Assert.True(rig.Host.StepUntil(() => check.IsDone, 1_000_000));
        Assert.Equal(true, check.Result);
        Assert.True(reach.IsReachable);
    }

    [Fact]
    public void Offline_by_setting_tries_no_transfer_but_a_verified_cached_copy_still_serves()
    {
        using var rig = new Rig();
        rig.Server.File("outpost-v2.json", rig.Scene);
        rig.Delivery.Offline = true;
        var op = rig.Finish(rig.Delivery.Download(Address));
        Assert.Equal(DownloadStatus.Offline, op.Status);
        Assert.Equal(0, rig.Server.Requests);

        rig.Delivery.Offline = false;
        Assert.True(rig.Finish(rig.Delivery.Download(Address)).Succeeded);
        rig.Delivery.Offline = true;
        // Offline mode blocks the transfer, not the cache: this succeeds from the copy fetched
        // while online, and the request count stays at 1.
        var again = rig.Finish(rig.Delivery.Download(Address));
        Assert.True(again.Succeeded);
        Assert.Equal(1, rig.Server.Requests);
    }

    [Fact]
    public void A_cached_file_that_no_longer_matches_is_deleted_and_downloaded_again()
    {
        using var rig = new Rig();
        rig.Server.File("outpost-v2.json", rig.Scene);
        Assert.True(rig.Finish(rig.Delivery.Download(Address)).Succeeded);

        // The replacement is still valid JSON, so only comparison with the catalogue can show that
        // it is wrong.
        File.WriteAllText(rig.CachedFile, "{\"objects\": []}");
        // Asking for the path verifies the content, and a mismatch also deletes the file, which
        // makes the next download fetch it again.
        Assert.Null(rig.Delivery.GetLocalPath(Address));
        Assert.False(File.Exists(rig.CachedFile));

        Assert.True(rig.Finish(rig.Delivery.Download(Address)).Succeeded);
        Assert.Equal(rig.Scene, File.ReadAllBytes(rig.CachedFile));
        Assert.Equal(2, rig.Server.Requests);
    }

    [Fact]
    public void Unknown_addresses_and_a_missing_source_end_with_a_status_not_an_exception()
    {
        using var rig = new Rig();
        // This address is well formed but absent from the catalogue, so it ends as NotFound and
        // not as InvalidAddress.
        var unknown = rig.Finish(rig.Delivery.Download("levels/nowhere.json"));
        Assert.Equal(DownloadStatus.NotFound, unknown.Status);

        using var dir = new TempFolder();
        var catalogue = DownloadCatalogue.Of([new DownloadEntry { address = Address, url = "a.json", size = 3, sha256 = new string('a', 64) }], out _);
        using var none = new ContentDelivery(rig.Host.World, catalogue, dir.File("cache"), source: null);
        Assert.False(none.IsAvailable);
        Assert.Contains("no content server", none.StatusText);
        // The rig can finish an operation of another delivery because both were built on the same
        // world, and that world is what gets stepped.
        var op = rig.Finish(none.Download(Address));
        Assert.Equal(DownloadStatus.Unavailable, op.Status);
        Assert.Contains("no content server", op.Message);
    }

    [Fact]
    public void A_folder_source_serves_the_same_files_with_the_same_checks()
    {
        using var shipped = new TempFolder();
        var scene = SceneBytes(5000);
        File.WriteAllBytes(shipped.File("outpost-v2.json"), scene);
        // Size and hash are taken from the file as it is now, so the byte appended later no longer
        // fits this entry.
        var entry = DownloadCatalogue.Describe(shipped.Path, "outpost-v2.json", Address);
        using var rig = new Rig(_ => entry, new FolderContentSource(shipped.Path));

        var op = rig.Finish(rig.Delivery.Download(Address));
        Assert.True(op.Succeeded, op.Message);
        Assert.Equal(scene, File.ReadAllBytes(rig.CachedFile));

        // With the verified copy still in place the download would be served from the cache and
        // never read the altered source.
        File.Delete(rig.CachedFile);
        File.AppendAllText(shipped.File("outpost-v2.json"), "x");
        Assert.Equal(DownloadStatus.BadChecksum, rig.Finish(rig.Delivery.Download(Address)).Status);
        Assert.Empty(rig.CacheFiles);
    }

    [Fact]
    public void Leftover_parts_of_a_killed_download_are_removed_at_start()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        var part = Path.Combine(dir.File("cache"), "levels", "outpost.json.0123.part");
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        File.WriteAllText(part, "half a scene");
        // An empty catalogue and no source show that the cleanup depends on neither; constructing
        // the delivery is enough.
        using var delivery = new ContentDelivery(host.World, new DownloadCatalogue(), dir.File("cache"), null);
        Assert.False(File.Exists(part));
    }

    [Fact]
    public void A_timed_sequence_waits_for_a_download_like_any_operation()
    {
        using var rig = new Rig();
        rig.Server.File("outpost-v2.json", rig.Scene);
        var obj = new SceneObject("loader");
        var waiter = obj.AddComponent<DownloadWaiter>();
        waiter.Begin(rig.Delivery);
        // The operation is already set because the sequence runs up to its first yield inside
        // Begin.
        WaitForWorker(waiter.op!);
        // One frame publishes the outcome, and the second leaves room for the sequence to resume
        // after it.
        rig.Host.Step(2);
        Assert.Equal(DownloadStatus.Succeeded, waiter.seen);
    }

    public sealed class DownloadWaiter : Component
    {
        public ContentOp? op;
        /// <summary>
        /// Starts as Pending, so Succeeded can only come from the line after the yield.
        /// </summary>
        public DownloadStatus seen = DownloadStatus.Pending;

        public void Begin(IContentDelivery delivery) => StartSequence(Run(delivery));

        private System.Collections.IEnumerator Run(IContentDelivery delivery)
        {
            op = delivery.Download(Address);
            yield return op;
            seen = op.Status;
        }
    }
}
