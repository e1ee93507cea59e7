/*
 * Runs the bench command in process and checks its exit code, its JSON report and its stderr. One
 * test plays a whole mission and holds the report's numbers against each other, because timings
 * differ from machine to machine. The other passes argument lists that must be refused with
 * nothing on stdout.
 */
using System.Text.Json;
using Quiver.App;

namespace Quiver.App.Tests;

/// <summary>The frame bench as CI runs it: one JSON object on stdout, one-off work kept apart.</summary>
public class BenchCommandTests
{
    private static (int code, string output, string err) Run(params string[] args) => InProcess.Run(args);

    [Fact]
    public void Bench_play_measures_while_the_bot_wins_a_mission_and_reports_its_load_apart()
    {
        var (code, output, err) = Run("bench", "--play", "--missions", "1", "--seed", "2");
        Assert.True(code == 0, err);
        // Parse throws on text after the first JSON value, so a stray line on stdout fails here.
        using var doc = JsonDocument.Parse(output);
        var r = doc.RootElement;
        Assert.Equal("play", r.GetProperty("mode").GetString());
        Assert.Equal((1, 1, 2), (r.GetProperty("missions").GetInt32(), r.GetProperty("won").GetInt32(), r.GetProperty("seed").GetInt32()));
        int steady = r.GetProperty("steady_frames").GetInt32();
        Assert.True(steady > 300, $"only {steady} steady frames");
        // A frame is either steady or one-off: one dropped or counted twice breaks this sum.
        Assert.Equal(r.GetProperty("frames").GetInt32(), steady + r.GetProperty("one_off_frames").GetInt32());
        foreach (var k in new[] { "p50_ms", "p99_ms", "max_ms", "alloc_bytes_per_frame" })
            Assert.True(r.GetProperty(k).GetDouble() >= 0, k);
        Assert.True(r.GetProperty("p50_ms").GetDouble() <= r.GetProperty("p99_ms").GetDouble());

        var work = r.GetProperty("one_off").EnumerateArray().ToList();
        // One mission means one level load, so a second matching entry fails too.
        var load = Assert.Single(work, w => w.GetProperty("what").GetString()!.Contains("load scenes/levels/chapter1/"));
        Assert.True(load.GetProperty("alloc_bytes").GetInt64() > 0);
        Assert.Equal(r.GetProperty("one_off_bytes").GetInt64(), work.Sum(w => w.GetProperty("alloc_bytes").GetInt64()));
        // the bot's lines stay off stdout
        Assert.Contains("missions completed: 1/1", err);
    }

    /// <summary>
    /// Some rows are well formed but clash: --play with --frames or --level, and --missions without
    /// --play.
    /// </summary>
    [Theory]
    [InlineData("bench", "--play", "--frames", "100")]
    [InlineData("bench", "--play", "--level", "scenes/main.json")]
    [InlineData("bench", "--missions", "2")]
    [InlineData("bench", "--play", "--missions", "0")]
    [InlineData("bench", "--seed", "x")]
    public void Bench_arguments_that_do_not_go_together_exit_2(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("usage: quiver", err);
    }
}
