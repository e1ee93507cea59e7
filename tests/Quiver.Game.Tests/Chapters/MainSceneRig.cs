using System.Diagnostics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Chapters;

/// <summary>
/// The shipped content booted the way the game boots it: the main scene, the mission
/// catalogue, saves in a fresh data folder and downloads into its cache, from a content
/// server when one is given, else from the missions shipped in content/remote.
/// </summary>
internal sealed class MainSceneRig : IDisposable
{
    public readonly string dataDir;
    private readonly bool _keepData;
    public readonly HeadlessHost host;
    public readonly ContentLibrary content;
    public readonly InstalledServices services;

    /// <param name="contentRoot">a content folder of the test's own (a damaged copy); the shipped content otherwise</param>
    /// <param name="width">the screen's size in pixels, as a window of that size gives it</param>
    /// <param name="frameTime">seconds a frame: a slower frame rate, as a big window on a slow machine draws</param>
    public MainSceneRig(string? contentServer = null, string? dataDir = null, bool keepData = false, string? contentRoot = null, int width = 1280, int height = 720, float frameTime = 1f / 60f)
    {
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quiver-test-" + Guid.NewGuid().ToString("N"));
        _keepData = keepData;
        Directory.CreateDirectory(this.dataDir);
        host = new HeadlessHost(dataDir: this.dataDir, frameTime: frameTime, width: width, height: height);
        var world = host.World;
        var root = contentRoot ?? ContentLibrary.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        content = ContentLibrary.Install(world, root);
        // the synthesised library is not what these tests are about
        SoundLibrary.Install(world, new MemorySoundLibrary());
        world.InstallService<IPrefsStore>(new FilePrefsStore(this.dataDir));
        var remote = Path.Combine(root, "remote");
        services = ServiceSetup.Install(world, new ServiceSettings
        {
            dataDir = this.dataDir,
            contentServer = contentServer,
            localContentFolder = remote,
            catalogue = DownloadCatalogue.FromFile(Path.Combine(remote, "catalogue.json"), out _),
            sceneLoad = file => world.Scenes.LoadSceneAsync(content.ScenePathForFile(file)),
        });
        var op = world.Scenes.LoadSceneAsync("scenes/main.json");
        Assert.False(op.Failed, op.Error);
    }

    /// <summary>Where a mission sits in the shipped first chapter, by its path.</summary>
    public static int PlaceOf(string missionPath)
    {
        var file = Path.Combine(ContentLibrary.FindContentRoot()!, "assets", "chapters", "chapter1.json");
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
        var levels = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file), documentOptions: options)!["fields"]!["levels"]!.AsArray();
        for (int i = 0; i < levels.Count; i++)
            if ((string?)levels[i]!["path"] == missionPath) return i;
        throw new InvalidOperationException($"the shipped chapter has no mission {missionPath}");
    }

    public static string RemoteFolder => Path.Combine(ContentLibrary.FindContentRoot()!, "remote");

    public T Find<T>() where T : class => host.World.Scenes.FindObjectOfType<T>(includeInactive: true)!;
    public bool MenuShown => host.World.Scenes.FindObjectOfType<MainMenuManager>(includeInactive: true)?.IsShown == true;
    public ChapterManager Chapters => ChapterManager.Instance!;
    public LobbyHudManager Lobby => Find<LobbyHudManager>();
    public MainMenuManager Menu => Find<MainMenuManager>();
    public MessagePanel Retry => Find<MessagePanel>();
    public DataManager Data => Chapters.dataManager!;

    /// <summary>
    /// Steps frames until the condition holds. It gives up only once both the given seconds of game
    /// time have been stepped and as many real seconds have passed: game time for what the game does,
    /// real time for downloads, which run on worker threads. A loaded machine makes frames slow, never
    /// fewer.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        long frames = (long)Math.Ceiling(seconds / host.FrameTime), start = host.FramesRun;
        while (clock.Elapsed.TotalSeconds < seconds || host.FramesRun - start < frames)
        {
            if (condition()) return true;
            host.Step();
            if (!condition()) Thread.Sleep(1);
        }
        return condition();
    }

    public bool LevelReady => ChapterManager.Instance is { IsBusy: false, LevelScene.IsLoaded: true } && Lobby.IsShown;

    public List<string> Lines() => host.World.Scenes.FindObjectsOfType<LineInfoItem>().Select(l => l.Message).ToList();

    public string CacheFile(string address) => Path.Combine(dataDir, ServiceSetup.CacheFolderName, address);

    public void Dispose()
    {
        host.Dispose();
        if (_keepData) return;
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
