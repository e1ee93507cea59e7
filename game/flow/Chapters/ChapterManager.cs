using System.Collections;
using System.Globalization;
using Quiver.Engine;
using Quiver.Game.Meta;

namespace Quiver.Game.Flow;

/// <summary>
/// Loads the current mission's level scene beside the main scene, announces it and shows the
/// lobby; restarts, replays and unloads it; and when a mission is won records the stars, picks
/// the next mission, reports it, saves and opens the result screen.
/// </summary>
public sealed class ChapterManager : Component, IChapterManager
{
    /// <summary>The first chapter manager of the run; a later copy removes itself.</summary>
    public static ChapterManager? Instance => World.CurrentOrNull?.GetService<ChapterManager>();

    public SceneObject? homeEnvironment;
    public ChapterConfig? chapterConfig;
    public UpgradePage? upgradePage;
    public MainMenuManager? mainMenuManager;
    public LobbyHudManager? lobbyManager;
    public DataManager? dataManager;
    public ChallengeManager? challengeManager;
    public MetricCalculator? metricCalculator;
    public IntSignal? levelCreateEvent;
    public Signal? levelEndEvent;
    public SharedBool? isPlaying;
    public SharedInt? killCount;
    public SharedFloat? levelCompleteDelay;
    public SharedInt? currentLevelIndex;
    public SharedInt? arrowCount;
    public LoadingPanel? loadingPanel;
    public MessagePanel? messagePanel;
    public ResultPanel? resultPanel;
    public CurrencyView? currencyView;

    public const string NoInternetText = "No internet Connection!";
    public const string LoadFailedText = "This mission could not be loaded!";
    public const float CoverFadeWait = 0.2f;
    public const float AnnounceDelay = 0.5f;

    private LevelConfig? _currentLevelConfig;
    private Sequence? _running;

    /// <summary>The loaded level scene, if any.</summary>
    public Scene? LevelScene { get; private set; }
    /// <summary>The loaded level, if any.</summary>
    public Level? CurrentLevel { get; private set; }
    /// <summary>The mission number players and analytics see.</summary>
    public int CurrentLevelID => (currentLevelIndex?.Value ?? 0) + 1;
    /// <summary>A load, restart or unload is under way.</summary>
    public bool IsBusy => _running is { IsRunning: true };

    protected override void OnCreated()
    {
        var first = Instance;
        if (first && first != this)
        {
            Destroy(gameObject);
            return;
        }
        World.SetService(this);
    }

    protected override void OnDestroyed()
    {
        if (World.GetService<ChapterManager>() == this) World.SetService<ChapterManager>(null!);
    }

    // ---- entry points ----

    /// <summary>Loads the current mission (the main menu's play button, or the first start).</summary>
    public void Play()
    {
        if (!CanStart(nameof(Play))) return;
        var info = CurrentInfo();
        if (info is null) return;
        if (info.isChallenge1Completed)
            Services.Analytics.DesignEvent(Format("Custom_Level:{0}", CurrentLevelID), 0);
        currencyView?.Hide();
        _running = StartSequence(NextScene());
    }

    /// <summary>Reloads the current mission's scene.</summary>
    public void Restart()
    {
        if (!CanStart(nameof(Restart))) return;
        _running = StartSequence(RestartScene());
    }

    /// <summary>The same mission again from the result screen: completion already moved past it.</summary>
    public void Replay()
    {
        if (!CanStart(nameof(Replay))) return;
        if (currentLevelIndex is not null && currentLevelIndex.Value > 0) currentLevelIndex.Subtract(1);
        _running = StartSequence(RestartScene());
    }

    /// <summary>Leaves the mission for the main menu (the result screen's continue button).</summary>
    public void UnLoad()
    {
        if (World.Scenes.SceneCount <= 1 || LevelScene is null) return;
        if (!CanStart(nameof(UnLoad))) return;
        _running = StartSequence(UnloadScene());
    }

    public void GoNextPoint() => CurrentLevel?.stepController?.GoNextPoint();

    /// <summary>The loaded mission was won: stars, next mission, reports, save, then the result screen.</summary>
    public void LevelCompleted()
    {
        isPlaying?.SetValue(false);
        levelEndEvent?.Raise();
        var info = CurrentInfo();
        if (info is null || chapterConfig is null || dataManager is null) return;
        int index = currentLevelIndex?.Value ?? 0;
        var challenge = chapterConfig.HasLevel(info.chapterIndex, info.levelIndex)
            ? chapterConfig.GetLevelConfig(info.chapterIndex, info.levelIndex).challenge
            : null;

        info.isChallenge1Completed = true;
        // a star once earned stays earned
        if (challengeManager is not null && challenge is not null)
        {
            if (!info.isChallenge2Completed) info.isChallenge2Completed = challengeManager.CheckChallengeStatus(challenge.challenge1);
            if (!info.isChallenge3Completed) info.isChallenge3Completed = challengeManager.CheckChallengeStatus(challenge.challenge2);
        }
        challengeManager?.ResetCompareValues();
        Services.Analytics.DesignEvent(Format("Challenge_Completed:{0}", index + 1), info.StarCount);

        bool hasProgression = dataManager.levelInfos.Count == index + 1;
        if (hasProgression) CreateNextLevel(info, index);

        float delay = levelCompleteDelay?.Value ?? 0f;
        Delay.Call(delay, () => resultPanel?.Show(info, hasProgression), this, realTime: true);

        metricCalculator?.SendPerformanceEvents();
        Services.Analytics.LevelCompleted(index + 1);
        int spent = World.Scenes.FindObjectOfType<IArrowSpending>()?.ArrowSpentCount ?? 0;
        Services.Analytics.DesignEvent(Format("Arrows_Spent:{0}", index + 1), spent);

        currentLevelIndex?.Add(1);
        dataManager.SaveToStore();
    }

    private void CreateNextLevel(LevelInfo info, int index)
    {
        var next = NextMission.After(chapterConfig!, info.chapterIndex, info.levelIndex, index, World.Random);
        if (next.ChapterFinished)
            Services.Analytics.DesignEvent(Format("Chapters:{0}", info.chapterIndex + 1), dataManager!.CalculateTotalStar());
        if (next.GameCompleted) Services.Analytics.DesignEvent("Game_Completed", 0);
        dataManager!.CreateLevel(next.ChapterIndex, next.LevelIndex);
    }

    // ---- sequences ----

    private IEnumerator NextScene()
    {
        loadingPanel?.Show();
        yield return Wait.Seconds(CoverFadeWait);
        homeEnvironment?.SetActive(false);
        var info = CurrentInfo();
        var config = ConfigFor(info);
        if (info is null || config is null) { yield return BackToMenu(); yield break; }
        _currentLevelConfig = config;
        bool loaded = false;
        yield return LoadLevel(config, ok => loaded = ok);
        if (!loaded) { yield return BackToMenu(); yield break; }
        lobbyManager?.Show(info);
    }

    private IEnumerator RestartScene()
    {
        loadingPanel?.Show();
        yield return Wait.Seconds(CoverFadeWait);
        homeEnvironment?.SetActive(false);
        var info = CurrentInfo();
        var config = ConfigFor(info);
        if (info is null || config is null) { yield return BackToMenu(); yield break; }
        _currentLevelConfig = config;
        yield return UnloadLevelScene();
        bool loaded = false;
        yield return LoadLevel(config, ok => loaded = ok);
        if (!loaded) { yield return BackToMenu(); yield break; }
        lobbyManager?.Show(info);
    }

    private IEnumerator UnloadScene()
    {
        loadingPanel?.Show();
        yield return Wait.Seconds(CoverFadeWait);
        yield return UnloadLevelScene();
        homeEnvironment?.SetActive(true);
        currencyView?.Show();
        loadingPanel?.Hide();
        arrowCount?.SetValue(0);
        killCount?.SetValue(0);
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
            mainMenuManager?.Show();
        }
    }

    /// <summary>Loads the level scene of a mission and announces it; reports false when there is nothing to play.</summary>
    private IEnumerator LoadLevel(LevelConfig config, Action<bool> done)
    {
        var opened = OpenedLevelScene();
        if (opened is not null)
        {
            // the level was opened together with the main scene
            LevelScene = opened;
            World.Scenes.SetActiveScene(opened);
            yield return null;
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
        yield return Wait.Seconds(AnnounceDelay);
        levelCreateEvent?.Raise(currentLevelIndex?.Value ?? 0);
        Services.Analytics.LevelStarted(CurrentLevelID);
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
        var size = delivery.GetDownloadSize(address);
        yield return size;
        var download = delivery.Download(address);
        if (size.Size > 0) loadingPanel?.SetDownloadInfo(download);
        yield return download;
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
                LineInfo.Show(NoInternetText, 1f);
                if (messagePanel is null) { done(false); yield break; }
                yield return messagePanel.Show();
                var check = Services.Network.Check();
                yield return check;
                reachable = check.Result is true;
            }
            messagePanel?.Hide();
            download = delivery.Download(address);
            loadingPanel?.SetDownloadInfo(download);
            yield return download;
        }
        done(true);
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
        homeEnvironment?.SetActive(true);
        currencyView?.Show();
        loadingPanel?.Hide();
        mainMenuManager?.Show();
        yield break;
    }

    // ---- helpers ----

    private bool CanStart(string what)
    {
        if (!IsBusy) return true;
        Log.Warning($"{what} ignored: the mission is still loading");
        return false;
    }

    private void Fail(string message)
    {
        Log.Error(message);
        LineInfo.Show(LoadFailedText, 1f);
    }

    private LevelInfo? CurrentInfo()
    {
        if (dataManager is null || currentLevelIndex is null) return null;
        int i = currentLevelIndex.Value;
        var infos = dataManager.levelInfos;
        return i >= 0 && i < infos.Count ? infos[i] : null;
    }

    private LevelConfig? ConfigFor(LevelInfo? info)
    {
        if (info is null || chapterConfig is null) return null;
        if (chapterConfig.HasLevel(info.chapterIndex, info.levelIndex))
            return chapterConfig.GetLevelConfig(info.chapterIndex, info.levelIndex);
        Log.Error($"mission record (chapter {info.chapterIndex}, mission {info.levelIndex}) is not in the chapter catalogue");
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
            if (s != gameObject.scene && FindLevel(s) is not null) return s;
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

    private static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
