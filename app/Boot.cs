using Quiver.Desktop;
using Quiver.Engine;

namespace Quiver.App;

/// <summary>Wires a fresh world: content, saves, services, the first scene, and the run's extras.</summary>
public sealed class Boot
{
    /// <summary>Why the run cannot start; set before the first frame.</summary>
    public string? Error { get; private set; }
    /// <summary>The first scene failed to load after the run started (a fault only building it finds).</summary>
    public string? LoadError { get; private set; }
    public ContentLibrary? Content { get; private set; }
    private Func<int> _outcome = () => QuiverCommandLine.Ok;

    /// <summary>Exit code once the run has ended (the bot reports a failed mission as 1).</summary>
    public int Outcome() => LoadError is not null ? QuiverCommandLine.BadInput : _outcome();

    /// <summary>Makes the game's components and data assets nameable by content, before any file is read.</summary>
    public static void RegisterGameTypes() => ContentTypes.RegisterAssembly(typeof(Quiver.Game.Flow.GameManager).Assembly);

    public static Boot Start(IHost host, PlayOptions o)
    {
        RegisterGameTypes();
        var boot = new Boot();
        var world = host.World;
        world.MakeCurrent();
        if (o.Seed is int s) world.Random.Reseed(s);
        // a window named on the command line, a run without a window and the bot's runs keep their size
        world.Screen.SizeLocked = o.WindowGiven || o.Headless || o.Bot || o.Autoplay;

        var contentRoot = ContentLibrary.FindContentRoot();
        if (contentRoot is null) { boot.Error = "no content folder found beside the program or above the working directory"; return boot; }
        boot.Content = ContentLibrary.Install(world, contentRoot);

        // saves go to the data folder; a headless run without --data-dir keeps them in memory
        if (!o.Headless || o.DataDir is not null)
        {
            var store = new FilePrefsStore(world.DataDir);
            // the disk's syncs cost milliseconds: they happen on a writer thread, never in a frame
            store.WriteBehind(world);
            world.InstallService<IPrefsStore>(store);
        }
        InstallServices(world, o, boot.Content);

        if (host is DesktopHost desktop) InstallOverlays(desktop);
        // someone listens in the window: clips are made beside the game rather than in its frames
        if (host is DesktopHost) world.InstallService(new Quiver.Game.Sound.BackgroundSynthesis());
        // in the window the test menu's record button really records
        if (host is DesktopHost)
            world.InstallService<Quiver.Game.Testing.IRecordingStore>(new FileRecordingStore(boot.Content, Quiver.Game.Testing.RecordingFile.PathIn(BotCommand.SourceContentRoot(boot.Content))));

        var scene = ResolveScene(boot.Content, o.Scene);
        if (scene is null) { boot.Error = $"scene not found: {o.Scene}"; return boot; }
        if (!boot.Content.Exists(scene))
        {
            boot.Error = o.Scene is not null ? $"scene not found: {o.Scene}" : $"no {PlayCommand.MainScene} in {contentRoot}: the game has nothing to open";
            return boot;
        }
        // a scene that cannot load is bad content: say so before the run, not a log line in a run that goes on
        var shown = o.Scene ?? Path.Combine(contentRoot, PlayCommand.MainScene);
        var faults = boot.Content.CheckScene(scene);
        if (faults.Count > 0)
        {
            boot.Error = $"{shown} cannot load, {faults.Count} fault{(faults.Count == 1 ? "" : "s")}:\n{ContentFault.Describe(faults)}";
            return boot;
        }
        var op = world.Scenes.LoadSceneAsync(scene);
        if (op.Failed) { boot.Error = $"{shown}: {op.Error}"; return boot; }
        op.Completed += done =>
        {
            if (!done.Failed) return;
            boot.LoadError = $"{shown} did not load: {done.Error}";
            world.RequestQuit();
        };
        if (o.Bot || o.Autoplay) boot._outcome = BotCommand.Install(host, o, boot.Content);
        return boot;
    }

    /// <summary>A scene named on the command line: a file on disk, else a path inside content/.</summary>
    private static string? ResolveScene(ContentLibrary lib, string? requested)
    {
        if (requested is null) return PlayCommand.MainScene;
        if (File.Exists(requested)) return lib.ScenePathForFile(requested);
        var normal = SceneManager.Normalize(requested);
        if (normal.StartsWith("content/", StringComparison.Ordinal)) normal = normal["content/".Length..];
        return normal;
    }

    public const string RemoteFolder = "remote";
    public const string CatalogueFile = "catalogue.json";

    private static void InstallServices(World world, PlayOptions o, ContentLibrary lib)
    {
        var local = Path.Combine(lib.Root, RemoteFolder);
        ServiceSetup.Install(world, new ServiceSettings
        {
            dataDir = world.DataDir,
            contentServer = o.ContentServer,
            // with no server named, the downloadable missions shipped with the game are served from here
            localContentFolder = Directory.Exists(local) ? local : null,
            catalogue = LoadCatalogue(Path.Combine(local, CatalogueFile)),
            sceneLoad = file => world.Scenes.LoadSceneAsync(lib.ScenePathForFile(file)),
        });
    }

    /// <summary>The list of downloadable files with sizes and hashes; none when the file is absent or unreadable.</summary>
    private static DownloadCatalogue? LoadCatalogue(string path)
    {
        if (!File.Exists(path)) return null;
        // one reader for the game and its tools: damaged text, bad JSON and bad entries are named, good entries kept
        var cat = DownloadCatalogue.FromFile(path, out var problems);
        foreach (var fault in problems) Log.Error($"download catalogue: {fault}");
        return cat;
    }

    private static void InstallOverlays(DesktopHost host)
    {
        host.Overlays.Add(new Quiver.Desktop.UI.UiDrawer());
    }
}
