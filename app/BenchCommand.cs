using System.Text.Json;
using Quiver.Engine;
using Quiver.Engine.Diagnostics;
using Quiver.Game.Testing;

namespace Quiver.App;

/// <summary>
/// Frame-time and allocation figures in the headless host, as one JSON object: of a scene left
/// running, or (--play) of the playtest bot playing missions. Steady frames and one-off work
/// (loading or unloading a mission, a download) are reported apart, so a load is never spread
/// over every frame.
/// </summary>
public static class BenchCommand
{
    public const int WarmupFrames = 300;

    public sealed class Options
    {
        public string? Level;
        public int Frames = 3000;
        public string? DataDir;
        public bool Play;
        public int? Missions;
        public int Seed = 1;
        /// <summary>Names what allocated in steady frames (the probe adds a little to every frame's time).</summary>
        public bool Sources;
        /// <summary>Times every mission's load, the first in the process and again.</summary>
        public bool Loads;
    }

    public static int Run(Options o)
    {
        // the run's saves go to a scratch folder of its own unless one is named, and it is removed after
        bool scratch = o.DataDir is null;
        var dir = DataFolder.Prepare(o.DataDir ?? Path.Combine(Path.GetTempPath(), "quiver-bench-" + Environment.ProcessId), out var error);
        if (dir is null) { Console.Error.WriteLine($"quiver: {error}"); return QuiverCommandLine.BadInput; }
        try
        {
            // one run at a time holds a data folder; the lock goes before the scratch folder does
            using var folderLock = DataFolder.Lock(dir, out error);
            if (folderLock is null) { Console.Error.WriteLine($"quiver: {error}"); return QuiverCommandLine.BadInput; }
            return o.Loads ? BenchLoads.Run(o, dir) : o.Play ? RunPlay(o, dir) : RunScene(o, dir);
        }
        finally { if (scratch) TryDelete(dir); }
    }

    private static int RunScene(Options o, string dir)
    {
        using var host = new HeadlessHost(seed: o.Seed, dataDir: dir);
        var boot = Boot.Start(host, new PlayOptions { Headless = true, Scene = o.Level, DataDir = dir, Seed = o.Seed });
        if (boot.Error is not null) { Console.Error.WriteLine($"quiver: {boot.Error}"); return QuiverCommandLine.BadInput; }

        // first calls compile and first allocations warm caches; neither is the frame's own cost
        host.Step(WarmupFrames);
        // figures of a scene that never loaded would measure an empty world
        if (boot.LoadError is not null) { Console.Error.WriteLine($"quiver: {boot.LoadError}"); return QuiverCommandLine.BadInput; }
        var meter = new FrameMeter(host.World);
        var probe = o.Sources ? AllocationProbe.Attach(host.World) : null;
        for (int i = 0; i < o.Frames; i++) meter.Measure(() => host.Step());
        var result = Report(meter.Figures(), meter.Frames, probe);
        result.Insert(0, ("scene", o.Level ?? PlayCommand.MainScene));
        result.Add(("objects", host.World.Lifecycle.LiveCount));
        Print(result);
        return QuiverCommandLine.Ok;
    }

    private static int RunPlay(Options o, string dir)
    {
        using var host = new HeadlessHost(seed: o.Seed, dataDir: dir);
        var world = host.World;
        var boot = Boot.Start(host, new PlayOptions { Headless = true, DataDir = dir, Seed = o.Seed });
        if (boot.Error is not null) { Console.Error.WriteLine($"quiver: {boot.Error}"); return QuiverCommandLine.BadInput; }
        int missions = o.Missions ?? Math.Max(1, boot.Content?.GetAsset<Quiver.Game.Flow.ChapterConfig>("chapterConfig")?.TotalLevelCount ?? 1);

        // nobody hears a headless run, as under --bot; the bot's lines go to stderr so stdout stays one JSON object
        Quiver.Game.Sound.SoundLibrary.Install(world, new Quiver.Game.Sound.MemorySoundLibrary());
        // the figures are the game's: the bot's own looking and deciding is timed and counted apart
        var meter = new FrameMeter(world) { SeparateFirstRuns = true };
        var bot = TestRunStarter.StartBot(world, missions, line => Console.Error.WriteLine(line), around: b => new UnmeteredSystem(b, meter));
        bot.Done += world.RequestQuit;

        // a bot that never ends its run must not hold the bench for ever
        long limit = (long)(missions * (PlaytestBot.MissionTimeLimit + 4 * PlaytestBot.ScreenTimeLimit) / host.FrameTime) + 10 * WarmupFrames;
        var probe = o.Sources ? AllocationProbe.Attach(world) : null;
        var frames = new FrameCauses();
        Action step = () => host.Step();
        while (!world.QuitRequested && meter.Frames < limit) frames.Measure(meter, step);
        if (boot.LoadError is not null) { Console.Error.WriteLine($"quiver: {boot.LoadError}"); return QuiverCommandLine.BadInput; }

        var figures = meter.Figures();
        var result = Report(figures, meter.Frames, probe);
        result.InsertRange(0, [("mode", "play"), ("missions", missions), ("won", bot.Won), ("seed", o.Seed)]);
        result.Add(("game_seconds", Math.Round(bot.GameSecondsPlayed, 1)));
        result.Add(("bot_excluded", true));
        result.Add(("bot_ms", Round(figures.excludedMs)));
        result.Add(("bot_alloc_bytes", figures.excludedBytes));
        result.Add(("slow_frames", frames.Describe(meter.SlowestSteady(SlowFramesListed))));
        Print(result);
        if (!bot.Finished) Console.Error.WriteLine($"quiver: the bot had not finished after {meter.Frames} frames");
        return bot.Finished && bot.ExitCode == 0 ? QuiverCommandLine.Ok : QuiverCommandLine.GameFailed;
    }

    private static List<(string key, object value)> Report(FrameFigures f, int frames, AllocationProbe? probe)
    {
        var fields = Report(f, frames);
        if (probe is not null)
            fields.Add(("alloc_sources", probe.Sources().Where(s => s.type != typeof(UnmeteredSystem)).Take(SourcesListed).Select(s => new Dictionary<string, object>
            {
                ["what"] = AllocationProbe.Describe(s),
                ["bytes"] = s.bytes,
                ["frames"] = s.frames,
                ["max_call_bytes"] = s.maxCallBytes,
                ["first_frame"] = s.firstFrame,
            }).ToList()));
        return fields;
    }

    private const int SourcesListed = 20;
    private const int SlowFramesListed = 5;

    private static List<(string key, object value)> Report(FrameFigures f, int frames) =>
    [
        ("frames", frames),
        ("steady_frames", f.steadyFrames),
        ("p50_ms", Round(f.p50Ms)),
        ("p99_ms", Round(f.p99Ms)),
        ("max_ms", Round(f.maxMs)),
        ("mean_ms", Round(f.meanMs)),
        ("slowest_frame", f.slowestFrame),
        ("alloc_bytes_per_frame", Math.Round(f.allocBytesPerFrame, 2)),
        ("alloc_max_frame_bytes", f.allocMaxFrameBytes),
        ("alloc_max_frame", f.allocMaxFrame),
        ("allocating_frames", f.allocatingFrames),
        ("gen0_collections", f.gen0Collections),
        ("one_off_frames", f.OneOffFrames),
        ("one_off_bytes", f.OneOffBytes),
        ("one_off", f.oneOffs.Select(w => new Dictionary<string, object>
        {
            ["what"] = w.what.Count == 0 ? "work" : string.Join(", ", w.what),
            ["first_frame"] = w.firstFrame,
            ["frames"] = w.frames,
            ["ms"] = Round(w.ms),
            ["max_ms"] = Round(w.maxMs),
            ["alloc_bytes"] = w.allocBytes,
            ["compile_ms"] = Round(w.compileMs),
        }).ToList()),
    ];

    internal static void Print(List<(string key, object value)> fields)
    {
        var d = new Dictionary<string, object>();
        foreach (var (k, v) in fields) d[k] = v;
        Console.WriteLine(JsonSerializer.Serialize(d));
    }

    internal static double Round(double v) => Math.Round(v, 4);

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Runs a system inside a frame without counting it as the frame's work.</summary>
internal sealed class UnmeteredSystem(IFrameSystem inner, FrameMeter meter) : IFrameSystem
{
    public FramePhase Phase => inner.Phase;
    public int Order => inner.Order;

    public void Tick(World world, float deltaTime)
    {
        meter.BeginExcluded();
        try { inner.Tick(world, deltaTime); }
        finally { meter.EndExcluded(); }
    }
}

/// <summary>
/// What each frame of a bench spent apart from the game's own work: the game thread's processor
/// time (a frame whose wall time is far above it waited for the machine, not for the game), the
/// collector's pauses and collections, and compiling. Kept for every frame so the slowest can be explained.
/// </summary>
internal sealed class FrameCauses
{
    private readonly List<(double cpuMs, double pauseMs, int collections, double compileMs)> _frames = new(1 << 16);

    public void Measure(FrameMeter meter, Action step)
    {
        double cpu = ThreadCpuMs();
        var pause = GC.GetTotalPauseDuration();
        int collections = GC.CollectionCount(0);
        var compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        meter.Measure(step);
        _frames.Add((ThreadCpuMs() - cpu, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, GC.CollectionCount(0) - collections,
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiled).TotalMilliseconds));
    }

    public List<Dictionary<string, object>> Describe(List<(int frame, double ms)> slowest) => slowest.Select(s =>
    {
        var f = s.frame < _frames.Count ? _frames[s.frame] : default;
        var d = new Dictionary<string, object> { ["frame"] = s.frame, ["ms"] = BenchCommand.Round(s.ms) };
        if (f.cpuMs >= 0) d["cpu_ms"] = BenchCommand.Round(f.cpuMs);
        d["gc_pause_ms"] = BenchCommand.Round(f.pauseMs);
        d["gc_collections"] = f.collections;
        d["compile_ms"] = BenchCommand.Round(f.compileMs);
        return d;
    }).ToList();

    private struct Timespec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private const int ThreadCpuClock = 3;

    /// <summary>The calling thread's processor time in ms; below 0 where the system does not tell it.</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.sec * 1000.0 + t.nsec / 1e6 : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
}
