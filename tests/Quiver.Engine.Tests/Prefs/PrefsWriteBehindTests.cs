namespace Quiver.Engine.Tests.Prefs;

/// <summary>Saves written by the background writer: in order, newest wins, failures reach the game thread, nothing lost at quit.</summary>
public class PrefsWriteBehindTests
{
    private static (HeadlessHost host, FilePrefsStore store) Behind(string folder)
    {
        var host = new HeadlessHost();
        var store = new FilePrefsStore(folder);
        store.WriteBehind(host.World);
        host.World.InstallService<IPrefsStore>(store);
        return (host, store);
    }

    private static int MoneyIn(string json) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(json, "\"money\": (\\d+)").Groups[1].Value);

    private static int Money(string folder) => new FilePrefsStore(folder).TryGet("money", out var v) ? v.IntValue : -1;

    [Fact]
    public void Snapshots_that_wait_behind_a_slow_write_collapse_into_the_newest()
    {
        using var dir = new TempFolder();
        var (host, store) = Behind(dir.Path);
        using var _ = host;
        using var slow = new ManualResetEventSlim(false);
        using var first = new ManualResetEventSlim(false);
        var written = new List<int>();
        store.BeforeReplace = temp =>
        {
            lock (written) written.Add(MoneyIn(File.ReadAllText(temp)));
            first.Set();
            slow.Wait();
        };

        store.Set("money", PrefValue.Of(1));
        Assert.True(store.Save());
        first.Wait();                       // the writer holds the first snapshot
        store.Set("money", PrefValue.Of(2));
        Assert.True(store.Save());
        store.Set("money", PrefValue.Of(3));
        Assert.True(store.Save());
        slow.Set();

        Assert.True(store.Flush());
        Assert.Equal(new[] { 1, 3 }, written);   // the second never went out: the third held all it had
        Assert.Equal(3, Money(dir.Path));
        Assert.Equal(1, new FilePrefsStore(dir.Path).ReadBackup() is { } b && b.TryGetValue("money", out var m) ? m.IntValue : -1);
    }

    [Fact]
    public void Quitting_right_after_a_save_waits_for_it_and_later_saves_write_at_once()
    {
        using var dir = new TempFolder();
        var (host, store) = Behind(dir.Path);
        using var slow = new ManualResetEventSlim(false);
        store.BeforeReplace = _ => slow.Wait(TimeSpan.FromSeconds(0.05));   // a slow disk
        host.Step();
        store.Set("money", PrefValue.Of(7));
        store.Save();
        store.Set("money", PrefValue.Of(8));
        store.Save();
        host.Dispose();                     // the window closes this frame

        Assert.Equal(8, Money(dir.Path));
        Assert.False(store.WritesBehind);
        store.Set("money", PrefValue.Of(9));
        Assert.True(store.Save());          // once the writer is gone, a save is on disk when it returns
        Assert.Equal(9, Money(dir.Path));
    }

    [Fact]
    public void A_write_the_disk_refuses_reaches_the_game_thread_on_the_next_frame_and_is_tried_again()
    {
        using var dir = new TempFolder();
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var log = new LogCapture(blocked);
        var (host, store) = Behind(blocked);
        using var _ = host;
        var heard = new List<(string? error, int thread)>();
        store.WriteFinished += e => heard.Add((e, Environment.CurrentManagedThreadId));

        store.Set("money", PrefValue.Of(5));
        Assert.True(store.Save());          // nothing is known yet
        store.WaitForWriter();
        Assert.Empty(heard);                // the writer never calls into the game itself
        Assert.Null(store.LastSaveError);

        host.Step();
        var (error, thread) = Assert.Single(heard);
        Assert.NotNull(error);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(error, store.LastSaveError);
        Assert.Single(log.Of(LogLevel.Error));
        Assert.False(store.Save());         // the failure is known now; the values go out again
        Assert.False(store.Flush());
        Assert.Single(log.Of(LogLevel.Error));   // reported once, not every save

        // once the folder can be written, the next save takes what the failed one had
        File.Delete(blocked);
        store.Save();
        Assert.True(store.Flush());
        Assert.Null(store.LastSaveError);
        Assert.Null(heard[^1].error);
        Assert.Equal(5, Money(blocked));
    }

    [Fact]
    public void A_rejected_file_is_kept_aside_even_when_its_snapshot_was_replaced_before_writing()
    {
        using var dir = new TempFolder();
        var seed = new FilePrefsStore(dir.Path);
        seed.Set("money", PrefValue.Of(1));
        seed.Save();
        seed.Set("money", PrefValue.Of(2));
        seed.Save();                        // prefs.json holds 2, the backup 1

        var (host, store) = Behind(dir.Path);
        using var _ = host;
        using var slow = new ManualResetEventSlim(false);
        using var first = new ManualResetEventSlim(false);
        int writes = 0;
        store.BeforeReplace = _ => { if (Interlocked.Increment(ref writes) == 1) { first.Set(); slow.Wait(); } };
        store.Set("other", PrefValue.Of(1));
        store.Save();
        first.Wait();
        store.RejectMain();                 // the game found prefs.json unusable after the first write went out
        store.Set("money", PrefValue.Of(30));
        store.Save();
        store.Set("money", PrefValue.Of(31));
        store.Save();
        slow.Set();
        Assert.True(store.Flush());

        Assert.Equal(31, Money(dir.Path));
        // the rejected file went aside, and the backup is still the good one before it
        Assert.True(File.Exists(dir.File("prefs.json.unreadable")));
        Assert.Equal(2, new FilePrefsStore(dir.Path).ReadBackup() is { } b && b.TryGetValue("money", out var m) ? m.IntValue : -1);
    }
}
