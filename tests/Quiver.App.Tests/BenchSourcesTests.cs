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

/// <summary>What the play bench says about its slowest steady frames.</summary>
public class BenchSlowFramesTests
{
    [Fact]
    public void Bench_play_lists_its_slowest_steady_frames_with_what_else_the_frame_spent()
    {
        using var quiver = new QuiverProcess();
        var (code, output, err) = quiver.Run("bench", "--play", "--missions", "1", "--seed", "1");
        Assert.True(code == 0, err);

        using var doc = JsonDocument.Parse(output);
        var r = doc.RootElement;
        var slow = r.GetProperty("slow_frames").EnumerateArray().ToList();
        Assert.Equal(5, slow.Count);
        var ms = slow.Select(s => s.GetProperty("ms").GetDouble()).ToList();
        Assert.Equal(ms.OrderDescending(), ms);
        Assert.Equal(r.GetProperty("max_ms").GetDouble(), ms[0], 3);
        Assert.Equal(r.GetProperty("slowest_frame").GetInt32(), slow[0].GetProperty("frame").GetInt32());
        int frames = r.GetProperty("frames").GetInt32();
        foreach (var s in slow)
        {
            Assert.InRange(s.GetProperty("frame").GetInt32(), 0, frames - 1);
            Assert.True(s.GetProperty("gc_pause_ms").GetDouble() >= 0);
            Assert.True(s.GetProperty("gc_collections").GetInt32() >= 0);
            // a steady frame compiles nothing: such frames are first runs, reported apart
            Assert.Equal(0, s.GetProperty("compile_ms").GetDouble());
            if (OperatingSystem.IsLinux()) Assert.True(s.GetProperty("cpu_ms").GetDouble() >= 0);
        }
    }
}
