using System.Diagnostics;
using System.Text.Json;

namespace Quiver.App.Tests;

/// <summary>
/// A scene that cannot load ends the run with exit 2 naming its file, whichever run opens it,
/// instead of a logged fault in a run that goes on (or hangs) and exits 0.
/// </summary>
public class BrokenSceneTests
{
    private static string Truncated(string dir)
    {
        var good = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "main.json");
        var text = File.ReadAllText(good);
        var path = Path.Combine(dir, "BROKEN.json");
        File.WriteAllText(path, text[..(text.Length / 3)]);
        return path;
    }

    private static (int code, string err) Run(params string[] args) => InProcess.RunForErrors(args);

    [Theory]
    [InlineData("--headless", "--frames", "300", "--scene")]
    [InlineData("bench", "--frames", "10", "--level")]
    public void ABrokenSceneNamedOnTheCommandLineExits2NamingIt(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("quiver-broken-scene-").FullName;
        try
        {
            var broken = Truncated(dir);
            var (code, err) = Run([.. args, broken, "--data-dir", dir]);
            Assert.Equal(2, code);
            Assert.Contains(broken, err);
            Assert.Contains("bad JSON", err);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    public static TheoryData<string[]> MainSceneRuns()
    {
        var runs = new TheoryData<string[]>
        {
            new[] { "--headless", "--frames", "300" },
            new[] { "--headless", "--bot" },
            new[] { "bench", "--frames", "10" },
        };
        // the window run needs a display; the suite runs under one
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) runs.Add(new[] { "--frames", "30" });
        return runs;
    }

    [Theory]
    [MemberData(nameof(MainSceneRuns))]
    public void ATruncatedMainSceneEndsEveryRunWithExit2NamingIt(string[] args)
    {
        using var quiver = new QuiverProcess();
        var main = Path.Combine(quiver.Content, "scenes", "main.json");
        var text = File.ReadAllText(main);
        File.WriteAllText(main, text[..(text.Length / 3)]);
        var data = Path.Combine(quiver.folder, "data");
        var (code, _, err) = quiver.Run([.. args, "--data-dir", data]);
        Assert.True(code == 2, $"exit {code}: {err}");
        Assert.Contains("scenes/main.json", err);
        Assert.Contains("cannot load", err);
    }

    [Fact]
    public void AMissingMainSceneIsBadContent()
    {
        using var quiver = new QuiverProcess();
        File.Delete(Path.Combine(quiver.Content, "scenes", "main.json"));
        var (code, _, err) = quiver.Run("--headless", "--frames", "30", "--data-dir", Path.Combine(quiver.folder, "data"));
        Assert.Equal(2, code);
        Assert.Contains("scenes/main.json", err);
    }
}

/// <summary>SIGINT or SIGTERM during a bot run: everything is saved, one line says so, and the run exits 0.</summary>
public class InterruptTests
{
    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public async Task AnInterruptedBotRunSavesSaysSoAndExits0(string name, int signal)
    {
        // a shell's background job ignores SIGINT and its children inherit that; give the child the
        // default back so the row tests the game, not how the test run was started
        if (signal == 2) RestoreDefaultIfIgnored(signal);
        using var quiver = new QuiverProcess();
        var data = Path.Combine(quiver.folder, "data");
        // far more missions than a minute plays (the chapter starts over after its last), so the
        // run is still going whenever the signal lands, however late a loaded machine sends it
        using var p = quiver.Start("--headless", "--bot", "--missions", "100000", "--data-dir", data);
        string rest, errors;
        try
        {
            var error = p.StandardError.ReadToEndAsync();
            // the first won mission is on disk when its line is printed: interrupt a later one
            var first = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1));
            Assert.StartsWith("mission 1 ", first);
            Assert.Equal(0, Kill(p.Id, signal));
            rest = await p.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(1));
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
            errors = await error;
        }
        finally
        {
            // a run that ignored the signal would play on for hours
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        Assert.Equal(0, p.ExitCode);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("interrupted"));
        Assert.Contains($"quiver: interrupted by {name}", errors);
        Assert.DoesNotContain("missions completed", rest);
        // what was won is in the save
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var player = prefs.RootElement.GetProperty("player_data");
        var json = player.ValueKind == JsonValueKind.String ? player.GetString()! : player.GetProperty("value").GetString()!;
        using var save = JsonDocument.Parse(json);
        Assert.True(save.RootElement.GetProperty("currentLevelIndex").GetInt32() >= 1, json);
    }

    private static void RestoreDefaultIfIgnored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        if (line is null) return;
        ulong ignored = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        if ((ignored & (1UL << (signal - 1))) != 0) Signal(signal, IntPtr.Zero);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr Signal(int signal, IntPtr handler);
}
