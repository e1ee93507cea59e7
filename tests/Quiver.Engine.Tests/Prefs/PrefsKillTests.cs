using System.Diagnostics;
using Quiver.PrefsStress;

namespace Quiver.Engine.Tests.Prefs;

/// <summary>
/// Real processes saving in a tight loop, killed with SIGKILL at random moments: after every
/// kill the store must load from an intact prefs.json holding one whole save.
/// </summary>
public class PrefsKillTests
{
    private const int Runs = 32;
    private const int Parallel = 4;

    [Fact]
    public async Task A_process_killed_at_any_moment_of_a_save_leaves_one_whole_save()
    {
        using var dir = new TempFolder();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int checkedSaves = 0;

        // each worker owns a folder: kills of one never race the loads of another
        var workers = Enumerable.Range(0, Parallel).Select(w => Task.Run(async () =>
        {
            var folder = dir.File("w" + w);
            var random = new Random(1000 + w);
            int lastSeen = 0;
            for (int run = 0; run < Runs / Parallel; run++)
            {
                int killDelayMs = random.Next(0, 40);
                await RunAndKill(folder, killDelayMs);

                var store = new FilePrefsStore(folder);
                var problem = StressSave.Check(store, out var n);
                if (store.LoadedFrom != PrefsSource.Main) problem ??= $"loaded from {store.LoadedFrom}";
                if (n < lastSeen) problem ??= $"went back from save {lastSeen} to {n}";
                if (problem is not null) failures.Enqueue($"worker {w} run {run} (kill after {killDelayMs} ms): {problem}");
                lastSeen = n;
                Interlocked.Increment(ref checkedSaves);
            }
        })).ToArray();
        await Task.WhenAll(workers);

        Assert.Empty(failures);
        Assert.Equal(Runs, checkedSaves);
    }

    /// <summary>Starts the saver, waits for its first landed save, lets it run for the delay, then SIGKILLs it.</summary>
    private static async Task RunAndKill(string folder, int killDelayMs)
    {
        using var p = Process.Start(SaverStart(folder))!;
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(line?.StartsWith("ready", StringComparison.Ordinal) == true, $"the saver did not start: {line}");
            // the random moment of the kill is the point of the test
            await Task.Delay(killDelayMs);
        }
        finally
        {
            p.Kill();
            await p.WaitForExitAsync();
        }
    }

    private static ProcessStartInfo SaverStart(string folder)
    {
        var baseDir = AppContext.BaseDirectory;
        var exe = Path.Combine(baseDir, OperatingSystem.IsWindows() ? "Quiver.PrefsStress.exe" : "Quiver.PrefsStress");
        var psi = File.Exists(exe)
            ? new ProcessStartInfo(exe)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(baseDir, "Quiver.PrefsStress.dll") } };
        psi.ArgumentList.Add(folder);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return psi;
    }
}
