using System.Text.Json;

namespace Quiver.App.Tests;

/// <summary>What the play bench says about where steady frames allocate, and what it leaves out.</summary>
public class BenchSourcesTests
{
    [Fact]
    public void Bench_play_with_sources_names_the_game_s_allocations_and_leaves_the_bot_s_own_work_out()
    {
        // a process of its own: compiled code is shared by the whole test process, so in here the
        // bench's first runs would hang on which tests happened to run the game before it
        using var quiver = new QuiverProcess();
        var (code, output, err) = quiver.Run("bench", "--play", "--missions", "1", "--seed", "1", "--sources");
        Assert.True(code == 0, err);

        using var doc = JsonDocument.Parse(output);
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
        Assert.True(sources.Sum(s => s.GetProperty("bytes").GetInt64()) <= steadyBytes + steady * 0.005 + 1, output);
        // code running for the first time is one piece of one-off work, not steady play
        var first = Assert.Single(r.GetProperty("one_off").EnumerateArray(), w => w.GetProperty("what").GetString() == "compile code on first use");
        Assert.True(first.GetProperty("compile_ms").GetDouble() > 0);
    }
}
