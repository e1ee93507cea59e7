/*
 * Logs one message on the test's thread and one on a second, joined thread, then checks that a
 * local sink got the first and a global sink got both.
 */
using Quiver.Engine;

namespace Quiver.Engine.Tests.Objects;

public class LogTests
{
    [Fact]
    public void A_sink_hears_its_own_thread_only_while_a_global_sink_hears_all()
    {
        var mine = new List<string>();
        var all = new List<string>();
        Action<LogLevel, string> local = (_, m) => mine.Add(m);
        // Other threads can call this sink, hence the lock, and hence Contains below instead of an
        // exact list.
        Action<LogLevel, string> global = (_, m) => { lock (all) all.Add(m); };
        Log.AddSink(local);
        Log.AddGlobalSink(global);
        try
        {
            Log.Info("here");
            var other = new Thread(() => Log.Info("there"));
            other.Start();
            other.Join();
        }
        finally
        {
            Log.RemoveSink(local);
            Log.RemoveSink(global);
        }
        Assert.Equal(new[] { "here" }, mine);
        Assert.Contains("here", all);
        Assert.Contains("there", all);
    }
}
