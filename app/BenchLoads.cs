using System.Diagnostics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.App;

/// <summary>
/// The load time of every mission of the catalogue, through the game's own path: from the
/// start of the loading (the main menu's play, or the first start) until the lobby is up. Each
/// mission is loaded once in catalogue order (cold: the first time this process loads it) and
/// then every one again (warm). The headless host steps frames without waiting, so the cover's
/// fade and the announce cost only their frames' work; those fixed waits are reported apart.
/// </summary>
internal static class BenchLoads
{
    public const double BudgetMs = 250;
    /// <summary>A load or a close that does not end within this many frames is reported as stuck.</summary>
    private const int FrameLimit = 60 * 120;

    private sealed class Load
    {
        public double ms, maxFrameMs, sceneMs, compileMs;
        public int frames;
        public long allocBytes;
        public string? error;

        public Dictionary<string, object> Json()
        {
            var d = new Dictionary<string, object>
            {
                ["ms"] = BenchCommand.Round(ms),
                ["frames"] = frames,
                ["max_frame_ms"] = BenchCommand.Round(maxFrameMs),
                ["scene_ms"] = BenchCommand.Round(sceneMs),
                ["compile_ms"] = BenchCommand.Round(compileMs),
                ["alloc_bytes"] = allocBytes,
            };
            if (error is not null) d["error"] = error;
            return d;
        }
    }

    public static int Run(BenchCommand.Options o, string dir)
    {
        using var host = new HeadlessHost(seed: o.Seed, dataDir: dir);
        var world = host.World;
        var boot = Boot.Start(host, new PlayOptions { Headless = true, DataDir = dir, Seed = o.Seed });
        if (boot.Error is not null) { Console.Error.WriteLine($"quiver: {boot.Error}"); return QuiverCommandLine.BadInput; }
        Quiver.Game.Sound.SoundLibrary.Install(world, new Quiver.Game.Sound.MemorySoundLibrary());

        // a fresh save goes straight into the first mission on the main scene's first frame: that is its cold load
        var first = new Load();
        ChapterManager? chapters = null;
        for (int i = 0; i < FrameLimit && !world.QuitRequested; i++)
        {
            Step(host, first);
            chapters = ChapterManager.Instance;
            if (chapters is { IsBusy: true } || chapters?.mainMenuManager is { IsShown: true }) break;
            // frames before the loading began belong to the main scene, not to the mission
            first = new Load();
        }
        if (boot.LoadError is not null) { Console.Error.WriteLine($"quiver: {boot.LoadError}"); return QuiverCommandLine.BadInput; }
        if (chapters is null || chapters.chapterConfig is null || chapters.dataManager is null || chapters.lobbyManager is null)
        {
            Console.Error.WriteLine("quiver: the main scene has no chapter manager with its catalogue, save and lobby");
            return QuiverCommandLine.BadInput;
        }

        int total = chapters.chapterConfig.TotalLevelCount;
        int missions = Math.Clamp(o.Missions ?? total, 1, Math.Max(1, total));
        var cold = new Load[missions];
        var warm = new Load[missions];
        bool autoStarted = chapters.IsBusy && (chapters.currentLevelIndex?.Value ?? 0) == 0;
        for (int pass = 0; pass < 2; pass++)
            for (int m = 0; m < missions; m++)
            {
                var load = pass == 0 && m == 0 && autoStarted ? first : new Load();
                if (load != first)
                {
                    chapters.dataManager.JumpToLevel(m);
                    chapters.Play();
                }
                Finish(host, chapters, load, () => chapters.lobbyManager is { IsShown: true } && !chapters.IsBusy);
                if (load.error is null && chapters.LevelScene is not null)
                {
                    // back to the menu, unmeasured, as the result screen's continue does
                    chapters.UnLoad();
                    var close = new Load();
                    Finish(host, chapters, close, () => !chapters.IsBusy && chapters.LevelScene is null, closeUpgradePage: true);
                    load.error ??= close.error is null ? null : "closing it: " + close.error;
                }
                (pass == 0 ? cold : warm)[m] = load;
            }

        var rows = new List<Dictionary<string, object>>();
        var over = new List<int>();
        for (int m = 0; m < missions; m++)
        {
            var info = chapters.dataManager.levelInfos[m];
            var config = chapters.chapterConfig.GetLevelConfig(info.chapterIndex, info.levelIndex);
            rows.Add(new Dictionary<string, object>
            {
                ["mission"] = m + 1,
                ["chapter"] = info.chapterIndex + 1,
                ["chapter_mission"] = info.levelIndex + 1,
                ["path"] = config.path,
                ["downloadable"] = config.isDownloadable,
                ["cold"] = cold[m].Json(),
                ["warm"] = warm[m].Json(),
            });
            if (cold[m].ms > BudgetMs || warm[m].ms > BudgetMs) over.Add(m + 1);
        }
        int failed = cold.Concat(warm).Count(l => l.error is not null);
        BenchCommand.Print(
        [
            ("mode", "loads"),
            ("missions", missions),
            ("seed", o.Seed),
            ("budget_ms", BudgetMs),
            ("fixed_waits_s", ChapterManager.CoverFadeWait + ChapterManager.AnnounceDelay),
            ("cold_max_ms", BenchCommand.Round(cold.Max(l => l.ms))),
            ("cold_mean_ms", BenchCommand.Round(cold.Average(l => l.ms))),
            ("warm_max_ms", BenchCommand.Round(warm.Max(l => l.ms))),
            ("warm_mean_ms", BenchCommand.Round(warm.Average(l => l.ms))),
            ("over_budget", over),
            ("failed", failed),
            ("loads", rows),
        ]);
        return failed == 0 ? QuiverCommandLine.Ok : QuiverCommandLine.GameFailed;
    }

    /// <summary>Steps frames into the load until it is done, fails, or takes too long.</summary>
    private static void Finish(HeadlessHost host, ChapterManager chapters, Load load, Func<bool> done, bool closeUpgradePage = false)
    {
        int failedBefore = chapters.FailedLoads;
        int frames = 0;
        while (!done())
        {
            if (chapters.FailedLoads > failedBefore) { load.error = chapters.LoadFailure ?? "failed to load"; return; }
            if (host.World.QuitRequested) { load.error = "the game quit"; return; }
            if (++frames > FrameLimit) { load.error = $"not done after {FrameLimit} frames"; return; }
            // the upgrade page waits for the player after a mission is closed
            if (closeUpgradePage && chapters.upgradePage is { IsShown: true } page) page.Back();
            Step(host, load);
        }
    }

    private static void Step(HeadlessHost host, Load into)
    {
        bool scene = host.World.Scenes.OperationsInFlight > 0;
        var compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        scene |= host.World.Scenes.OperationsInFlight > 0;
        into.allocBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        into.compileMs += (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiled).TotalMilliseconds;
        into.ms += ms;
        into.frames++;
        into.maxFrameMs = Math.Max(into.maxFrameMs, ms);
        if (scene) into.sceneMs += ms;
    }
}
