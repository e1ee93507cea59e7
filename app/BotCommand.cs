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
        if (o.Bot) return InstallBot(host, o, content);
        if (o.Autoplay) return InstallAutoplay(world, o, content);
        return () => QuiverCommandLine.Ok;
    }

    private static Func<int> InstallBot(IHost host, PlayOptions o, ContentLibrary content)
    {
        var world = host.World;
        int missions = o.Missions ?? DefaultMissions(content);
        // nobody hears a headless run: the sounds are asked for by name as ever, none is synthesised
        if (o.Headless) Quiver.Game.Sound.SoundLibrary.Install(world, new Quiver.Game.Sound.MemorySoundLibrary());
        TestInputConfig? recordings = null;
        string? recordPath = null;
        if (o.Record)
        {
            recordPath = RecordingFile.PathIn(SourceContentRoot(content));
            recordings = File.Exists(recordPath) ? RecordingFile.Load(content) : new TestInputConfig { name = RecordingFile.AssetName };
        }
        var bot = TestRunStarter.StartBot(world, missions, line => Console.WriteLine(line), recordings);
        // only won missions are kept: a failed ambush also ends with its last step cleared
        if (recordings is not null)
            bot.MissionWon += scene =>
            {
                RecordingFile.Write(recordings, recordPath!);
                Console.WriteLine($"recorded {scene} into {recordPath}");
            };
        // the bot declines the doubled reward unless asked to watch its ad
        bot.TakeDoubleReward = Environment.GetEnvironmentVariable("QUIVER_BOT_DOUBLE_REWARD") == "1";
        // and it keeps its money unless asked to play as a player who spends it
        bot.SpendMoney = Environment.GetEnvironmentVariable("QUIVER_BOT_SPEND") == "1";
        if (Environment.GetEnvironmentVariable("QUIVER_BOT_TRACE") == "1")
        {
            bot.Trace = line => Console.Error.WriteLine("bot: " + line);
            content.GetAsset<Quiver.Game.Flow.ObjectSignal>("hitEvent")?.Register(o =>
                Console.Error.WriteLine($"bot: t={Time.time:0.00} the arrow met {(o is null ? "nothing" : o.Path)}; damage so far {Quiver.Game.Flow.GlobalBinder.Instance?.totalDamageCount?.Value}"));
        }
        ShootOnSignal(host, o, content, bot);
        var clock = Stopwatch.StartNew();
        double gameAtStart = -1, realAtStart = 0;
        bot.Started += () => { gameAtStart = world.Clock.Time; realAtStart = clock.Elapsed.TotalSeconds; };
        bot.Done += () =>
        {
            world.RequestQuit();
            double real = clock.Elapsed.TotalSeconds - realAtStart, game = world.Clock.Time - Math.Max(0, gameAtStart);
            if (o.Headless && real > 0)
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "quiver: {0:0.0} s of game time in {1:0.0} s of play, {2:0}x real time", game, real, game / real));
        };
        return () => bot.Finished ? bot.ExitCode : QuiverCommandLine.GameFailed;
    }

    /// <summary>
    /// QUIVER_BOT_SHOT_ON=NAME[+SECONDS] with --screenshot FILE in the window: the first time the
    /// board's signal NAME goes off (a bool when it turns true, an int when it changes), a picture is also taken SECONDS of
    /// real time later, to FILE with "-NAME" before its extension. Moments that pass in a blink
    /// (a pane breaking, the first frames of slow motion) are caught where fixed frames miss them.
    /// </summary>
    private static void ShootOnSignal(IHost host, PlayOptions o, ContentLibrary content, PlaytestBot bot)
    {
        var spec = Environment.GetEnvironmentVariable("QUIVER_BOT_SHOT_ON");
        if (string.IsNullOrWhiteSpace(spec) || o.Screenshot is null || host is not Quiver.Desktop.DesktopHost desktop) return;
        var parts = spec.Split('+', 2, StringSplitOptions.TrimEntries);
        string name = parts[0];
        float after = 0f;
        if (parts.Length == 2 && !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out after))
        {
            Console.Error.WriteLine($"quiver: QUIVER_BOT_SHOT_ON={spec}: the delay after '+' must be seconds, such as 0.2");
            return;
        }
        var path = Path.ChangeExtension(o.Screenshot, null) + "-" + name + (Path.GetExtension(o.Screenshot) is { Length: > 0 } ext ? ext : ".png");
        bool taken = false;
        void Take()
        {
            if (taken) return;
            taken = true;
            Delay.Call(Math.Max(0f, after), () => desktop.RequestScreenshot(path), realTime: true);
        }
        switch (content.GetAsset<DataAsset>(name))
        {
            case Quiver.Game.Flow.Signal signal: signal.Register(Take); break;
            case Quiver.Game.Flow.SharedBool flag: flag.ChangeEvent.Register(on => { if (on) Take(); }); break;
            // a bow bought or equipped, money paid: a number of the save changing once the bot plays,
            // not as the save is read at start
            case Quiver.Game.Flow.SharedInt number: bot.Started += () => number.ChangeEvent.Register(_ => Take()); break;
            default: Console.Error.WriteLine($"quiver: QUIVER_BOT_SHOT_ON={spec}: the board has no signal, bool or int named {name}"); break;
        }
    }

    private static Func<int> InstallAutoplay(World world, PlayOptions o, ContentLibrary content)
    {
        if (o.Headless) Quiver.Game.Sound.SoundLibrary.Install(world, new Quiver.Game.Sound.MemorySoundLibrary());
        var recordings = RecordingFile.Load(content);
        var run = TestRunStarter.StartAutoplay(world, recordings, o.Missions ?? Math.Max(1, recordings.levelData.Count), line => Console.WriteLine(line));
        run.Done += world.RequestQuit;
        if (Environment.GetEnvironmentVariable("QUIVER_BOT_TRACE") == "1")
            content.GetAsset<Quiver.Game.Flow.ObjectSignal>("hitEvent")?.Register(h =>
                Console.Error.WriteLine($"autoplay: t={Time.time:0.00} the arrow met {(h is null ? "nothing" : h.Path)}"));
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
    internal static string SourceContentRoot(ContentLibrary content)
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
}
