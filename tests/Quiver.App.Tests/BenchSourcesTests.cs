using System.Text.Json;
using Quiver.App;

namespace Quiver.App.Tests;

/// <summary>What the play bench says about where steady frames allocate, and what it leaves out.</summary>
public class BenchSourcesTests
{
    [Fact]
    public void Bench_play_with_sources_names_the_game_s_allocations_and_leaves_the_bot_s_own_work_out()
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(err);
        int code;
        try { code = QuiverCommandLine.Run(["bench", "--play", "--missions", "1", "--seed", "1", "--sources"]); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
        Assert.True(code == 0, err.ToString());

        using var doc = JsonDocument.Parse(output.ToString());
        var r = doc.RootElement;
        Assert.True(r.GetProperty("bot_excluded").GetBoolean());
        Assert.True(r.GetProperty("bot_ms").GetDouble() > 0);
        Assert.True(r.GetProperty("bot_alloc_bytes").GetInt64() >= 0);
        var sources = r.GetProperty("alloc_sources").EnumerateArray().ToList();
        Assert.InRange(sources.Count, 0, 20);
        Assert.DoesNotContain(sources, s => s.GetProperty("what").GetString()!.Contains("Unmetered"));
        Assert.Equal(sources.Select(s => s.GetProperty("bytes").GetInt64()).OrderDescending(), sources.Select(s => s.GetProperty("bytes").GetInt64()));
        // the listed sources are at most what the steady frames allocated (the mean is rounded to 0.01 byte)
        int steady = r.GetProperty("steady_frames").GetInt32();
        double steadyBytes = r.GetProperty("alloc_bytes_per_frame").GetDouble() * steady;
        Assert.True(sources.Sum(s => s.GetProperty("bytes").GetInt64()) <= steadyBytes + steady * 0.005 + 1, output.ToString());
        // code running for the first time is at most one piece of one-off work, not steady play
        // (none when an earlier run in this process compiled it all)
        var firstRuns = r.GetProperty("one_off").EnumerateArray().Where(w => w.GetProperty("what").GetString() == "compile code on first use").ToList();
        Assert.InRange(firstRuns.Count, 0, 1);
        Assert.All(firstRuns, w => Assert.True(w.GetProperty("compile_ms").GetDouble() > 0));
    }
}
