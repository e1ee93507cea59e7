using System.Diagnostics;
using System.Globalization;
using Quiver.Engine;
using Quiver.Game.Testing;

namespace Quiver.App;

/// <summary>
/// The test runs of the command line: the playtest bot (--bot, with --missions and --record)
/// and the replay of recorded input (--autoplay). Boot calls <see cref="Install"/> once the main
/// scene is on its way; the returned function gives the run's exit code at the end.
/// </summary>
public static class BotCommand
{
    public static Func<int> Install(IHost host, PlayOptions o, ContentLibrary content)
    {
        var world = host.World;
        if (o.Bot) return InstallBot(world, o, content);
        if (o.Autoplay) return InstallAutoplay(world, o, content);
        return () => QuiverCommandLine.Ok;
    }

    private static Func<int> InstallBot(World world, PlayOptions o, ContentLibrary content)
    {
        int missions = o.Missions ?? DefaultMissions(content);
        var bot = new PlaytestBot(world, missions, line => Console.WriteLine(line));
        if (Environment.GetEnvironmentVariable("QUIVER_BOT_TRACE") == "1")
        {
            bot.Trace = line => Console.Error.WriteLine("bot: " + line);
            content.GetAsset<Quiver.Game.Flow.ObjectSignal>("hitEvent")?.Register(o =>
                Console.Error.WriteLine($"bot: t={Time.time:0.00} the arrow met {(o is null ? "nothing" : o.Path)}; damage so far {Quiver.Game.Flow.GlobalBinder.Instance?.totalDamageCount?.Value}"));
        }
        var clock = Stopwatch.StartNew();
        bot.Done += () =>
        {
            world.RequestQuit();
            double real = clock.Elapsed.TotalSeconds;
            if (o.Headless && real > 0)
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "quiver: {0:0.0} s of game time in {1:0.0} s, {2:0}x real time", world.Clock.Time, real, world.Clock.Time / real));
        };
        TestInputConfig? recordings = null;
        string? recordPath = null;
        if (o.Record)
        {
            recordPath = RecordingFile.PathIn(SourceContentRoot(content));
            recordings = File.Exists(recordPath) ? RecordingFile.Load(content) : new TestInputConfig { name = RecordingFile.AssetName };
        }
        // the bot starts once the archer stands in the main scene; recording swaps its input first
        world.AddSystem(new Starter(world, () =>
        {
            if (recordings is not null)
            {
                var provider = TestRunSetup.UseTestInput(world, recordings, record: true, menu: null);
                if (provider is not null)
                    provider.Recorded += scene =>
                    {
                        RecordingFile.Write(recordings, recordPath!);
                        Console.WriteLine($"recorded {scene} into {recordPath}");
                    };
            }
            world.AddSystem(bot);
        }));
        return () => bot.Finished ? bot.ExitCode : QuiverCommandLine.GameFailed;
    }

    private static Func<int> InstallAutoplay(World world, PlayOptions o, ContentLibrary content)
    {
        var recordings = RecordingFile.Load(content);
        var run = new AutoplayRun(world, recordings, o.Missions ?? recordings.levelData.Count, line => Console.WriteLine(line));
        run.Done += world.RequestQuit;
        world.AddSystem(new Starter(world, () => run.Start()));
        return () => run.ExitCode;
    }

    private static int DefaultMissions(ContentLibrary content)
    {
        var chapters = content.GetAsset<Quiver.Game.Flow.ChapterConfig>("chapterConfig");
        return Math.Max(1, chapters?.TotalLevelCount ?? 1);
    }

    /// <summary>
    /// Where --record writes: the repository's content folder when the game runs from a build
    /// inside it (the copy beside the program is rebuilt away), else the content it runs on.
    /// </summary>
    private static string SourceContentRoot(ContentLibrary content)
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "layers.json")) && Directory.Exists(Path.Combine(d.FullName, "game"))) return c;
        }
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "layers.json")) && Directory.Exists(Path.Combine(d.FullName, "game"))) return c;
        }
        return content.Root;
    }

    /// <summary>Waits for the main scene and its archer, then starts the run once.</summary>
    private sealed class Starter(World world, Action start) : IFrameSystem
    {
        private int _readyFrames;
        public FramePhase Phase => FramePhase.Late;
        public int Order => 4000;

        public void Tick(World w, float deltaTime)
        {
            if (!TestRunSetup.EnsureArcher(world)) return;
            // the archer's live input wires the touch area on its first frame: let it, then take over
            if (++_readyFrames < 3) return;
            world.RemoveSystem(this);
            start();
        }
    }
}
