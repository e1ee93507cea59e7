/*
 * Turns the arguments into one run of the program: the root command plays the game, while
 * validate, bench and sounds are commands below it. Run declares the options, parses, and either
 * prints the parse errors with Usage or invokes the action of the command that was named. The play
 * and bench actions fill an options object, refuse bad values and combinations through Bad, and
 * then hand over to PlayCommand or BenchCommand. Each action leaves its exit code in a local
 * variable that Run reads after the invocation.
 */
using System.CommandLine;
using System.Globalization;

namespace Quiver.App;

/// <summary>
/// The quiver command line. Exit codes: 0 done, 1 the game failed, 2 bad arguments or
/// bad content (with a message naming what is wrong).
/// </summary>
public static class QuiverCommandLine
{
    public const int Ok = 0, GameFailed = 1, BadInput = 2;

    public const string Usage =
        "usage: quiver [--data-dir DIR] [--headless] [--frames N] [--scene PATH] [--window WxH] [--fps-cap N] " +
        "[--bot [--missions N] [--record]] [--autoplay] [--screenshot FILE] [--seed N] [--content-server URL]\n" +
        "       quiver validate [--content DIR]\n" +
        "       quiver bench [--level PATH] [--frames N] [--seed N] [--sources]\n" +
        "       quiver bench --play [--missions N] [--seed N] [--sources]\n" +
        "       quiver bench --loads [--missions N] [--seed N]\n" +
        "       quiver sounds --out DIR";

    public static int Run(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "keep saves, analytics and cache in DIR" };
        var headless = new Option<bool>("--headless") { Description = "no window: fixed frame time, as fast as the machine goes" };
        var frames = new Option<int>("--frames") { Description = "stop after N frames" };
        var scene = new Option<string?>("--scene") { Description = "open one scene instead of the game" };
        var window = new Option<string?>("--window") { Description = "window size, WxH" };
        var fpsCap = new Option<int>("--fps-cap") { Description = "frame cap; 0 lifts it" };
        var bot = new Option<bool>("--bot") { Description = "the playtest bot plays" };
        var missions = new Option<int>("--missions") { Description = "missions the bot plays" };
        var record = new Option<bool>("--record") { Description = "with --bot: keep the input of won missions as recordings in content/recordings" };
        var autoplay = new Option<bool>("--autoplay") { Description = "replay recorded input" };
        var screenshot = new Option<string?>("--screenshot") { Description = "write a PNG of the last frame" };
        var seed = new Option<int>("--seed") { Description = "fix every random draw" };
        var contentServer = new Option<string?>("--content-server") { Description = "base address of downloadable missions" };

        var root = new RootCommand("Quiver, an archery action game");
        // Values are read through these option objects, not by name. The options belong to the
        // root alone, so bench declares its own --frames, --missions, --seed and --data-dir and
        // must read those.
        foreach (var o in new Option[] { dataDir, headless, frames, scene, window, fpsCap, bot, missions, record, autoplay, screenshot, seed, contentServer })
            root.Add(o);

        // Shared by the actions below, which set it when they run. It stays Ok when no action of
        // ours runs, as with --help.
        int code = Ok;
        root.SetAction(r =>
        {
            // Numbers go through Opt, so an option left out arrives as null and can be told from
            // one given as 0.
            var opts = new PlayOptions
            {
                DataDir = r.GetValue(dataDir),
                Headless = r.GetValue(headless),
                Frames = Opt(r, frames),
                Scene = r.GetValue(scene),
                FpsCap = Opt(r, fpsCap),
                Bot = r.GetValue(bot),
                Missions = Opt(r, missions),
                Record = r.GetValue(record),
                Autoplay = r.GetValue(autoplay),
                Screenshot = r.GetValue(screenshot),
                Seed = Opt(r, seed),
                ContentServer = r.GetValue(contentServer),
            };
            var w = r.GetValue(window);
            if (w is not null)
            {
                // The action returns nothing, so each refusal stores its code and leaves before
                // PlayCommand can open a window or take the data folder.
                if (!TryParseSize(w, out var width, out var height)) { code = Bad($"--window wants WxH, such as 1280x720; got \"{w}\""); return; }
                opts.Width = width; opts.Height = height; opts.WindowGiven = true;
            }
            // A null fails a pattern such as "is < 0", so options that were not given pass these
            // range checks.
            if (opts.Frames is < 0) { code = Bad("--frames must be 0 or more"); return; }
            if (opts.FpsCap is < 0) { code = Bad("--fps-cap must be 0 or more"); return; }
            if (opts.Missions is < 1) { code = Bad("--missions must be 1 or more"); return; }
            // The range check above comes first: --missions 0 without a bot is told about the
            // number, not about the missing --bot.
            if (opts.Missions is not null && !opts.Bot && !opts.Autoplay) { code = Bad("--missions goes with --bot or --autoplay"); return; }
            if (opts.Record && !opts.Bot) { code = Bad("--record goes with --bot"); return; }
            if (opts.Bot && opts.Autoplay) { code = Bad("--bot and --autoplay are two different runs; choose one"); return; }
            // The single | binds tighter than && and evaluates both sides, which is what gives u a
            // value before its scheme is read. An ftp address parses as absolute but is refused by
            // the scheme test; text that does not parse leaves u null and is refused by the first
            // test.
            if (opts.ContentServer is not null && !Uri.TryCreate(opts.ContentServer, UriKind.Absolute, out var u) | (u is not null && u.Scheme is not ("http" or "https")))
            { code = Bad($"--content-server wants an http or https address; got \"{opts.ContentServer}\""); return; }
            code = PlayCommand.Run(opts);
        });

        var contentDir = new Option<string?>("--content") { Description = "content folder to check (default: the shipped content)" };
        var validate = new Command("validate", "check all content; exit 2 on a fault") { contentDir };
        validate.SetAction(r => code = ValidateCommand.Run(r.GetValue(contentDir)));
        root.Add(validate);

        var level = new Option<string?>("--level") { Description = "scene to measure" };
        var benchFrames = new Option<int>("--frames") { Description = "frames to measure" };
        var benchDataDir = new Option<string?>("--data-dir") { Description = "data folder for the run" };
        var benchPlay = new Option<bool>("--play") { Description = "measure while the playtest bot plays missions" };
        var benchMissions = new Option<int>("--missions") { Description = "with --play: missions the bot plays" };
        // Unlike play, where a missing seed stays null, bench falls back to 1 so that two runs
        // make the same draws and can be compared.
        var benchSeed = new Option<int>("--seed") { Description = "fix every random draw (default 1)" };
        var benchLoads = new Option<bool>("--loads") { Description = "time each mission's load, first in the process and again" };
        var benchSources = new Option<bool>("--sources") { Description = "name what allocated in steady frames (adds a little to each frame's time)" };
        var bench = new Command("bench", "frame-time and allocation figures as JSON") { level, benchFrames, benchDataDir, benchPlay, benchLoads, benchMissions, benchSeed, benchSources };
        bench.SetAction(r =>
        {
            var b = new BenchCommand.Options
            {
                Level = r.GetValue(level),
                DataDir = r.GetValue(benchDataDir),
                Play = r.GetValue(benchPlay),
                Missions = Opt(r, benchMissions),
                Seed = Opt(r, benchSeed) ?? 1,
                Sources = r.GetValue(benchSources),
                Loads = r.GetValue(benchLoads),
            };
            // Kept apart from b.Frames because the checks below need to know whether --frames was
            // given at all.
            int? n = Opt(r, benchFrames);
            if (n is < 1) { code = Bad("--frames must be 1 or more"); return; }
            if (b.Missions is < 1) { code = Bad("--missions must be 1 or more"); return; }
            if (b.Play && n is not null) { code = Bad("bench --play measures until the bot has played its missions; --frames goes with a scene"); return; }
            if (b.Play && b.Level is not null) { code = Bad("bench --play plays the game's own missions; --level goes without --play"); return; }
            // --missions is missing from this list on purpose: it limits --loads as well as
            // --play, as the next check shows.
            if (b.Loads && (b.Play || b.Level is not null || n is not null || b.Sources)) { code = Bad("bench --loads loads the game's own missions; it goes without --play, --level, --frames and --sources"); return; }
            if (!b.Play && !b.Loads && b.Missions is not null) { code = Bad("--missions goes with bench --play or --loads"); return; }
            // Without --frames the options object keeps its own default.
            if (n is int frames) b.Frames = frames;
            code = BenchCommand.Run(b);
        });
        root.Add(bench);

        // Required turns a missing --out into a parse error, so the action below does not run and
        // its null-forgiving read holds.
        var outDir = new Option<string?>("--out") { Description = "folder for the WAV files", Required = true };
        var sounds = new Command("sounds", "render every sound of the library to WAV files") { outDir };
        sounds.SetAction(r => code = SoundsCommand.Run(r.GetValue(outDir)!));
        root.Add(sounds);

        var parsed = root.Parse(args);
        // Parse errors are reported here instead of by Invoke, so they end with exit code 2 and
        // the same usage text as Bad. The library names the .NET type in a message about a bad
        // number; the replacement puts it in words a player understands.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"quiver: {e.Message.Replace("System.Int32", "a whole number")}");
            Console.Error.WriteLine(Usage);
            return BadInput;
        }
        int invoked = parsed.Invoke();
        // An exception inside an action is caught by the library, which returns a nonzero number
        // while code is still Ok; that number is then used. In the other cases the code set by the
        // action decides, so a refusal that Invoke reports as 0 still exits with 2.
        return invoked != 0 && code == Ok ? invoked : code;
    }

    /// <summary>
    /// The parse result has no entry for an option that was not typed, whereas GetValue alone would
    /// give 0. So --fps-cap 0 yields 0 and no --fps-cap yields null.
    /// </summary>
    private static int? Opt(ParseResult r, Option<int> o) => r.GetResult(o) is null ? null : r.GetValue(o);

    /// <summary>
    /// Returns the code instead of exiting, so the caller must store it and return at once.
    /// </summary>
    private static int Bad(string message)
    {
        Console.Error.WriteLine($"quiver: {message}");
        Console.Error.WriteLine(Usage);
        return BadInput;
    }

    /// <summary>
    /// Accepts 320x240 up to 16384x16384, with a small or capital x. NumberStyles.None allows
    /// digits alone, so "-1280x720" and "1280 x 720" fail, as does "1280x720x2" with its three
    /// parts. After a false result the sizes mean nothing: "300x720" leaves 300 and 720 behind.
    /// </summary>
    public static bool TryParseSize(string s, out int w, out int h)
    {
        // The && chain can stop before either parse has run, so both need a value first.
        w = h = 0;
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384;
    }
}

/// <summary>
/// The checked wishes of one play run, passed from the command line to PlayCommand. A null means
/// the option was not given.
/// </summary>
public sealed class PlayOptions
{
    public string? DataDir;
    public bool Headless;
    /// <summary>
    /// PlayCommand passes null on as 0, so leaving --frames out and giving --frames 0 run alike.
    /// </summary>
    public int? Frames;
    public string? Scene;
    /// <summary>
    /// Used by the window and the headless host alike; --window replaces both together.
    /// </summary>
    public int Width = 1280, Height = 720;
    /// <summary>--window was given: the saved window size and full screen do not apply.</summary>
    public bool WindowGiven;
    public int? FpsCap;
    public bool Bot;
    public int? Missions;
    public bool Record;
    public bool Autoplay;
    public string? Screenshot;
    public int? Seed;
    public string? ContentServer;
}
