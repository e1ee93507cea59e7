using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quiver.Engine;

namespace Quiver.App;

/// <summary>
/// Frame-time and allocation figures for a scene in the headless host, as one JSON object.
/// Warm-up frames run first so that one-time work (loading, JIT, first allocations) is not counted.
/// </summary>
public static class BenchCommand
{
    public const int WarmupFrames = 300;

    public static int Run(string? level, int frames, string? dataDir)
    {
        var dir = DataFolder.Prepare(dataDir ?? Path.Combine(Path.GetTempPath(), "quiver-bench-" + Environment.ProcessId), out var error);
        if (dir is null) { Console.Error.WriteLine($"quiver: {error}"); return QuiverCommandLine.BadInput; }
        using var folderLock = DataFolder.Lock(dir, out error);
        if (folderLock is null) { Console.Error.WriteLine($"quiver: {error}"); return QuiverCommandLine.BadInput; }
        using var host = new HeadlessHost(seed: 1, dataDir: dir);
        var boot = Boot.Start(host, new PlayOptions { Headless = true, Scene = level, DataDir = dir, Seed = 1 });
        if (boot.Error is not null) { Console.Error.WriteLine($"quiver: {boot.Error}"); return QuiverCommandLine.BadInput; }

        host.Step(WarmupFrames);
        var times = new double[frames];
        var sw = new Stopwatch();
        long gcBefore = GC.CollectionCount(0);
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        long gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        var result = new Dictionary<string, object>
        {
            ["scene"] = level ?? PlayCommand.MainScene,
            ["frames"] = frames,
            ["p50_ms"] = Round(Percentile(times, 0.50)),
            ["p99_ms"] = Round(Percentile(times, 0.99)),
            ["max_ms"] = Round(times[^1]),
            ["mean_ms"] = Round(times.Average()),
            ["alloc_bytes_per_frame"] = Math.Round(allocated / (double)frames, 2),
            ["gen0_collections"] = gcs,
            ["objects"] = host.World.Lifecycle.LiveCount,
        };
        Console.WriteLine(JsonSerializer.Serialize(result));
        return QuiverCommandLine.Ok;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static double Round(double v) => Math.Round(v, 4);
}
