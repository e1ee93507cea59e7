using System.Text.Json;

namespace Quiver.App.Tests;

/// <summary>The load bench: every mission's load, the first in the process and again, through the game's own path.</summary>
public class BenchLoadsTests
{
    [Fact]
    public void Bench_loads_times_each_mission_cold_then_warm_from_the_loading_start_to_the_lobby()
    {
        // a process of its own, so the first load really is the first in the process
        using var quiver = new QuiverProcess();
        var (code, output, err) = quiver.Run("bench", "--loads", "--missions", "3", "--seed", "1");
        Assert.True(code == 0, err);

        using var doc = JsonDocument.Parse(output);
        var r = doc.RootElement;
        Assert.Equal("loads", r.GetProperty("mode").GetString());
        Assert.Equal(3, r.GetProperty("missions").GetInt32());
        Assert.Equal(0, r.GetProperty("failed").GetInt32());
        var rows = r.GetProperty("loads").EnumerateArray().ToList();
        Assert.Equal([1, 2, 3], rows.Select(l => l.GetProperty("mission").GetInt32()));
        Assert.Equal(3, rows.Select(l => l.GetProperty("path").GetString()).Distinct().Count());
        // the cover's fade and the announce are game time: every load lasts at least their frames
        int waitFrames = (int)(r.GetProperty("fixed_waits_s").GetDouble() * 60) - 2;
        foreach (var row in rows)
            foreach (var pass in new[] { "cold", "warm" })
            {
                var l = row.GetProperty(pass);
                Assert.False(l.TryGetProperty("error", out _), output);
                Assert.InRange(l.GetProperty("frames").GetInt32(), waitFrames, waitFrames + 60);
                Assert.True(l.GetProperty("ms").GetDouble() > 0, output);
                Assert.InRange(l.GetProperty("max_frame_ms").GetDouble(), 0, l.GetProperty("ms").GetDouble());
                Assert.InRange(l.GetProperty("scene_ms").GetDouble(), 0, l.GetProperty("ms").GetDouble());
                Assert.True(l.GetProperty("alloc_bytes").GetInt64() > 0, output);
            }
        // only the first load of the process compiles the loading code
        Assert.True(rows[0].GetProperty("cold").GetProperty("compile_ms").GetDouble() > 0, output);
        Assert.Equal(rows.Max(l => l.GetProperty("cold").GetProperty("ms").GetDouble()), r.GetProperty("cold_max_ms").GetDouble(), 3);
    }

    [Theory]
    [InlineData("--play")]
    [InlineData("--level", "scenes/gallery.json")]
    [InlineData("--frames", "10")]
    [InlineData("--sources")]
    public void Bench_loads_refuses_the_options_of_the_other_modes(params string[] other)
    {
        using var quiver = new QuiverProcess();
        var (code, output, err) = quiver.Run(["bench", "--loads", .. other]);
        Assert.Equal(2, code);
        Assert.Contains("bench --loads", err);
        Assert.Equal("", output.Trim());
    }
}
