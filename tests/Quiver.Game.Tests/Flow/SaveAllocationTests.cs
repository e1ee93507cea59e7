using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

/// <summary>
/// A save on the game thread makes no garbage once its buffers have grown: the result screen
/// saves at every line it pays. The progress goes to the store as UTF-8 bytes, and the writer
/// thread does the file work.
/// </summary>
public class SaveAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quiver-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_warm_save_allocates_nothing_whether_or_not_the_progress_changed()
    {
        using var host = new HeadlessHost();
        var store = new FilePrefsStore(_dir);
        store.WriteBehind(host.World);
        host.World.InstallService<IPrefsStore>(store);
        var b = new TestBoard();
        b.dataManager.Init();
        for (int i = 0; i < 40; i++) b.dataManager.CreateLevel(i / 12, i % 12);   // a save late in the campaign
        Prefs.SetFloat("volume", 0.8f);

        long Measure(Action a)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            a();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // warm: the buffers grow, the writer's buffers too
        for (int i = 0; i < 3; i++) { b.money.Add(5); b.dataManager.SaveToStore(); Assert.True(store.Flush()); }
        var text = Prefs.GetString(DataManager.PlayerDataSaveKey);

        long unchanged = Measure(() => b.dataManager.SaveToStore());
        Assert.True(store.Flush());
        b.money.Add(5);
        long changed = Measure(() => b.dataManager.SaveToStore());
        Assert.True(store.Flush());

        Assert.Equal(0, unchanged);
        Assert.Equal(0, changed);
        Assert.Equal(Prefs.GetString(DataManager.PlayerDataSaveKey), new FilePrefsStore(_dir).TryGet(DataManager.PlayerDataSaveKey, out var v) ? v.StringValue : "");
        Assert.NotEqual(text, v.StringValue);
    }
}
