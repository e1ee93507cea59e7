using System.Text.RegularExpressions;

namespace Quiver.App.Tests;

/// <summary>
/// The shipped recordings replayed from the command line: each mission plays from the seed it was
/// recorded with, so the enemies' luck is the recorded one whatever the run's own seed, none included.
/// </summary>
public class AutoplaySeedTests
{
    [Theory]
    [InlineData("2")]
    [InlineData("4")]
    [InlineData("7")]
    [InlineData(null)]
    public void The_shipped_recordings_win_every_mission_whatever_the_run_seed(string? seed)
    {
        var args = new List<string> { "--headless", "--autoplay" };
        if (seed is not null) args.AddRange(["--seed", seed]);
        var (code, output, err) = InProcess.Run([.. args]);

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var tally = Assert.Single(lines, l => l.StartsWith("missions completed: ", StringComparison.Ordinal));
        var m = Regex.Match(tally, @"^missions completed: (\d+)/(\d+)$");
        Assert.True(m.Success, output);
        Assert.True(int.Parse(m.Groups[2].Value) >= 6, output);
        Assert.True(m.Groups[1].Value == m.Groups[2].Value, output + err);
        Assert.Equal(0, code);
    }
}
