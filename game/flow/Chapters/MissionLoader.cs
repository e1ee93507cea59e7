using System.Collections;
using System.Globalization;
using Quiver.Engine;
using Quiver.Engine.Diagnostics;
using Quiver.Game.Meta;

namespace Quiver.Game.Flow;

/// <summary>
/// The loading half of the chapter manager: brings a mission's level scene in beside the main
/// scene (downloading it first when it is downloadable, with the retry panel), announces it and
/// shows the lobby; reloads and unloads it. Only one of its sequences runs at a time.
/// </summary>
public sealed class MissionLoader
{
    private readonly ChapterManager _owner;
    private Sequence? _running;
    private readonly DownloadBackoff _backoff = new();

    public MissionLoader(ChapterManager owner) => _owner = owner;

    /// <summary>The loaded level scene, if any.</summary>
    public Scene? LevelScene { get; private set; }
    /// <summary>The loaded level, if any.</summary>
    public Level? CurrentLevel { get; private set; }
    /// <summary>A load, restart or unload is under way.</summary>
    public bool IsBusy => _running is { IsRunning: true };
    /// <summary>Why the last mission that failed to load did not; null until one fails.</summary>
    public string? LoadFailure { get; private set; }
    /// <summary>How many loads have failed this run, so a watcher can tell a new failure from an old one.</summary>
    public int FailedLoads { get; private set; }

    private World World => _owner.World;

    // ---- entry points ----

    public void Play()
    {
        if (!CanStart(nameof(Play))) return;
        FallBackFromMissingMission();
        // with no record to play the load still runs: it says why and brings the menu back,
        // where a silent return would leave the player on an empty screen
        if (_owner.CurrentInfo() is { isChallenge1Completed: true })
            DesignEvents.SendCustomLevel(_owner.CurrentLevelID);
        _owner.currencyView?.Hide();
        Run(NextScene(), "open mission");
    }

    public void Restart()
    {
        if (!CanStart(nameof(Restart))) return;
        Run(RestartScene(), "restart mission");
    }

    public void Replay()
    {
        if (!CanStart(nameof(Replay))) return;
        var index = _owner.currentLevelIndex;
        if (index is not null && index.Value > 0) index.Subtract(1);
        Run(RestartScene(), "restart mission");
    }

    public void UnLoad()
    {
        if (World.Scenes.SceneCount <= 1 || LevelScene is null) return;
        if (!CanStart(nameof(UnLoad))) return;
        Run(UnloadScene(), "close mission");
    }

    private void Run(IEnumerator work, string what)
    {
        var running = _running = _owner.StartSequence(work);
        // the frames under the loading cover (a level's first steps, its joints, the announce) are
        // the mission's loading, not play: the frame meter reports them with the load
        var cover = _owner.loadingPanel;
        if (cover is not null) OneOff.During(World, what, () => running.IsRunning && cover && cover.IsShown);
    }

    // ---- sequences ----

    private IEnumerator NextScene() => OpenScene(unloadFirst: false);

    private IEnumerator RestartScene() => OpenScene(unloadFirst: true);

    /// <summary>Under the loading cover, brings in the current mission (after the old scene goes, on a restart) and shows the lobby.</summary>
    private IEnumerator OpenScene(bool unloadFirst)
    {
        _owner.loadingPanel?.Show();
        yield return Wait.Seconds(ChapterManager.CoverFadeWait);
        _owner.homeEnvironment?.SetActive(false);
        var info = _owner.CurrentInfo();
        var config = ConfigFor(info);
        if (info is null || config is null) { yield return BackToMenu(); yield break; }
        if (unloadFirst) yield return UnloadLevelScene();
        bool loaded = false;
        yield return LoadLevel(config, ok => loaded = ok);
        if (!loaded) { yield return BackToMenu(); yield break; }
        _owner.lobbyManager?.Show(info);
    }

    private IEnumerator UnloadScene()
    {
        _owner.loadingPanel?.Show();
        yield return Wait.Seconds(ChapterManager.CoverFadeWait);
        yield return UnloadLevelScene();
        _owner.homeEnvironment?.SetActive(true);
        _owner.currencyView?.Show();
        _owner.loadingPanel?.Hide();
        _owner.arrowCount?.SetValue(0);
        _owner.killCount?.SetValue(0);
        var upgradePage = _owner.upgradePage;
        var offer = World.Scenes.FindObjectOfType<IUpgradeOffer>();
        if (upgradePage && offer is not null && offer.IsUpgradeAvailable())
        {
            upgradePage!.Show();
            // closing the page brings the main menu back
            yield return Wait.Until(() => !upgradePage || !upgradePage.IsShown);
            ShowInterstitial();
        }
        else
        {
            ShowInterstitial();
            _owner.mainMenuManager?.Show();
        }
    }

    /// <summary>Loads the level scene of a mission and announces it; reports false when there is nothing to play.</summary>
    private IEnumerator LoadLevel(LevelConfig config, Action<bool> done)
    {
        var loadingPanel = _owner.loadingPanel;
        var opened = OpenedLevelScene();
        if (opened is not null)
        {
            // the level was opened together with the main scene
            LevelScene = opened;
            World.Scenes.SetActiveScene(opened);
            yield return null;
        }
        else if (MissionPath.Problem(config) is { } problem)
        {
            Fail($"mission path \"{config.path}\" refused: it {problem}");
            done(false);
            yield break;
        }
        else if (!config.isDownloadable)
        {
            var op = World.Scenes.LoadSceneAsync(config.path);
            loadingPanel?.SetLoadingInfo(op);
            yield return op;
            if (op.Failed) { Fail($"mission scene {config.path} did not load: {op.Error}"); done(false); yield break; }
            LevelScene = op.Result as Scene ?? World.Scenes.GetSceneByPath(config.path);
            if (LevelScene is not null) World.Scenes.SetActiveScene(LevelScene);
            yield return null;
        }
        else
        {
            bool ok = false;
            yield return Download(config.path, r => ok = r);
            if (!ok) { done(false); yield break; }
            var op = Services.ContentDelivery.LoadSceneAsync(config.path);
            loadingPanel?.SetLoadingInfo(op);
            yield return op;
            if (op.Failed) { Fail($"downloaded mission {config.path} did not load: {op.Error}"); done(false); yield break; }
            LevelScene = op.Result as Scene;
            if (LevelScene is not null) World.Scenes.SetActiveScene(LevelScene);
            yield return null;
        }

        var level = FindLevel(LevelScene);
        if (level is null) { Fail($"mission scene {config.path} has no object tagged \"Level\" with a Level component"); done(false); yield break; }
        CurrentLevel = level;
        level.Init();
        CameraBrain.Of(World).enabled = true;
        yield return Wait.Seconds(ChapterManager.AnnounceDelay);
        _owner.levelCreateEvent?.Raise(_owner.currentLevelIndex?.Value ?? 0);
        Services.Analytics.LevelStarted(_owner.CurrentLevelID);
        loadingPanel?.Hide();
        done(true);
    }

    /// <summary>
    /// Fetches a downloadable mission. A failed download shows the message and the retry panel;
    /// a retry is taken only while the network answers, and a retry that fails again comes back
    /// here, so a scene is never loaded from a failed download.
    /// </summary>
    private IEnumerator Download(string address, Action<bool> done)
    {
        var delivery = Services.ContentDelivery;
        var loadingPanel = _owner.loadingPanel;
        var messagePanel = _owner.messagePanel;
        double wait = _backoff.Remaining(address, World.Clock.UnscaledTime);
        if (wait > 0)
        {
            // it failed a moment ago: asking the server again at once would only fail again
            Fail(string.Format(CultureInfo.InvariantCulture,
                "mission {0} was not fetched: it failed {1} time(s) in a row; the next try is in {2:0.#} s",
                address, _backoff.Failures(address), wait));
            done(false);
            yield break;
        }
        var size = delivery.GetDownloadSize(address);
        yield return size;
        var download = delivery.Download(address);
        if (size.Size > 0) loadingPanel?.SetDownloadInfo(download);
        yield return download;
        Note(address, download);
        while (!download.Succeeded)
        {
            Log.Warning($"mission {address} did not download: {download.Message}");
            if (download.Status is DownloadStatus.NotFound or DownloadStatus.InvalidAddress or DownloadStatus.Unavailable)
            {
                // no retry can help: the catalogue does not hold it, or there is nowhere to fetch it from
                Fail($"mission {address} cannot be downloaded: {download.Message}");
                done(false);
                yield break;
            }
            bool reachable = false;
            while (!reachable)
            {
                LineInfo.Show(ChapterManager.NoInternetText, 1f);
                if (messagePanel is null) { done(false); yield break; }
                yield return messagePanel.ShowUntilRetry();
                if (messagePanel.Cancelled)
                {
                    // the player gave up on it: back to the menu, nothing loaded
                    messagePanel.Hide();
                    done(false);
                    yield break;
                }
                var check = Services.Network.Check();
                yield return check;
                reachable = check.Result is true;
            }
            messagePanel?.Hide();
            download = delivery.Download(address);
            loadingPanel?.SetDownloadInfo(download);
            yield return download;
            Note(address, download);
        }
        done(true);
    }

    /// <summary>Keeps count of failed transfers for the backoff; a refused address never reached a server.</summary>
    private void Note(string address, ContentOp download)
    {
        if (download.Succeeded) _backoff.Succeeded(address);
        else if (download.Status is not (DownloadStatus.InvalidAddress or DownloadStatus.Unavailable))
            _backoff.Failed(address, World.Clock.UnscaledTime);
    }

    private IEnumerator UnloadLevelScene()
    {
        var scene = LevelScene;
        CurrentLevel = null;
        LevelScene = null;
        if (scene is null || !scene.IsLoaded) yield break;
        yield return World.Scenes.UnloadSceneAsync(scene.Path);
    }

    /// <summary>Nothing could be loaded: back to the menu rather than a cover that never lifts.</summary>
    private IEnumerator BackToMenu()
    {
        _owner.homeEnvironment?.SetActive(true);
        _owner.currencyView?.Show();
        _owner.loadingPanel?.Hide();
        _owner.mainMenuManager?.Show();
        yield break;
    }

    // ---- helpers ----

    private bool CanStart(string what)
    {
        if (!IsBusy) return true;
        Log.Warning($"{what} ignored: the mission is still loading");
        return false;
    }

    /// <summary>The mission cannot be played: logged with its reason, told to the player once, kept for watchers.</summary>
    private void Fail(string message)
    {
        LoadFailure = message;
        FailedLoads++;
        Log.Error(message);
        LineInfo.Show(ChapterManager.LoadFailedText, 1f);
    }

    /// <summary>
    /// A save can name a mission that this version no longer ships (a chapter shrank, or the save
    /// came from a later version). Its record stays, with its stars: a later version may ship it
    /// again. Play moves on to the next record the catalogue still has; when none follows, the
    /// mission that follows the last record still shipped is added and played, so a player is
    /// never sent back to replay a mission for ever. With nothing shipped, play starts again at
    /// the catalogue's first mission.
    /// </summary>
    private void FallBackFromMissingMission()
    {
        var (dataManager, index, catalogue) = (_owner.dataManager, _owner.currentLevelIndex, _owner.chapterConfig);
        if (dataManager is null || index is null || catalogue is null) return;
        var infos = dataManager.levelInfos;
        int current = index.Value;
        bool Shipped(LevelInfo? l) => l is not null && catalogue.HasLevel(l.chapterIndex, l.levelIndex);
        if (current >= 0 && current < infos.Count && Shipped(infos[current])) return;
        if (!catalogue.HasLevel(0, 0)) return;

        int fallback = infos.FindIndex(Math.Clamp(current + 1, 0, infos.Count), Shipped);
        if (fallback < 0)
        {
            int lastShipped = infos.FindLastIndex(Shipped);
            if (lastShipped >= 0)
            {
                var before = infos[lastShipped];
                var next = NextMission.After(catalogue, before.chapterIndex, before.levelIndex, lastShipped, World.Random, infos);
                dataManager.CreateLevel(next.ChapterIndex, next.LevelIndex);
            }
            else dataManager.CreateLevel(0, 0);
            fallback = infos.Count - 1;
        }
        var played = infos[fallback];
        Log.Warning($"the saved mission {current + 1} is not in the chapter catalogue; playing mission {fallback + 1} (chapter {played.chapterIndex + 1}, mission {played.levelIndex + 1}) instead");
        index.SetValue(fallback);
        LineInfo.Show(ChapterManager.MissionGoneText, 1f);
        // once moved on, the next start must not find the missing mission again
        dataManager.SaveToStore();
    }

    private LevelConfig? ConfigFor(LevelInfo? info)
    {
        var chapterConfig = _owner.chapterConfig;
        if (info is null || chapterConfig is null)
        {
            Fail(info is null ? "no mission to load: the save names none at its current index" : "no chapter catalogue to load the mission from");
            return null;
        }
        if (chapterConfig.HasLevel(info.chapterIndex, info.levelIndex))
            return chapterConfig.GetLevelConfig(info.chapterIndex, info.levelIndex);
        if (info.chapterIndex >= 0 && info.chapterIndex < chapterConfig.chapters.Count && chapterConfig.chapters[info.chapterIndex].levels.Count == 0)
            Fail($"chapter {info.chapterIndex + 1} (\"{chapterConfig.chapters[info.chapterIndex].key}\") of the chapter catalogue has no missions");
        else
            Fail($"mission record (chapter {info.chapterIndex}, mission {info.levelIndex}) is not in the chapter catalogue");
        return null;
    }

    /// <summary>A level scene loaded before the chapter manager asked for one (opened with the main scene).</summary>
    private Scene? OpenedLevelScene()
    {
        var scenes = World.Scenes;
        if (scenes.SceneCount <= 1) return null;
        for (int i = 0; i < scenes.SceneCount; i++)
        {
            var s = scenes.GetSceneAt(i);
            if (s != _owner.gameObject.scene && FindLevel(s) is not null) return s;
        }
        return null;
    }

    private static Level? FindLevel(Scene? scene)
    {
        if (scene is null) return null;
        foreach (var o in scene.AllObjects())
            if (o.tag == "Level" && o.activeInHierarchy && o.GetComponent<Level>() is { } level) return level;
        return null;
    }

    private void ShowInterstitial() => World.Scenes.FindObjectOfType<IAdsHooks>()?.ShowInterstitial();
}
