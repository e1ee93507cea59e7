using Quiver.Engine;
using Quiver.Game.Meta;

namespace Quiver.Game.Flow;

/// <summary>
/// The mission flow of the main scene and the wires it needs. Loading (the level scene beside
/// the main scene, its download and retry, restart, replay, unload) is <see cref="MissionLoader"/>;
/// completion (stars, the next mission, reports, saving, the result screen) is <see cref="MissionCompletion"/>.
/// </summary>
public sealed class ChapterManager : Component, IChapterManager
{
    /// <summary>The first chapter manager of the run; a later copy removes itself.</summary>
    public static ChapterManager? Instance => SingleInstance<ChapterManager>.Of(World.CurrentOrNull);

    public SceneObject? homeEnvironment;
    [Required]
    public ChapterConfig? chapterConfig;
    public UpgradePage? upgradePage;
    public MainMenuManager? mainMenuManager;
    public LobbyHudManager? lobbyManager;
    [Required]
    public DataManager? dataManager;
    public ChallengeManager? challengeManager;
    public MetricCalculator? metricCalculator;
    [Required]
    public IntSignal? levelCreateEvent;
    public Signal? levelEndEvent;
    public SharedBool? isPlaying;
    public SharedInt? killCount;
    public SharedFloat? levelCompleteDelay;
    [Required]
    public SharedInt? currentLevelIndex;
    public SharedInt? arrowCount;
    [Required]
    public LoadingPanel? loadingPanel;
    public MessagePanel? messagePanel;
    public ResultPanel? resultPanel;
    public CurrencyView? currencyView;

    public const string NoInternetText = "No internet Connection!";
    public const string LoadFailedText = "This mission could not be loaded!";
    public const string MissionGoneText = "Your saved mission is no longer in the game!";
    public const float CoverFadeWait = 0.2f;
    public const float AnnounceDelay = 0.5f;

    private MissionLoader? _loader;
    private MissionCompletion? _completion;
    private MissionLoader Loader => _loader ??= new MissionLoader(this);
    private MissionCompletion Completion => _completion ??= new MissionCompletion(this);

    /// <summary>The loaded level scene, if any.</summary>
    public Scene? LevelScene => _loader?.LevelScene;
    /// <summary>The loaded level, if any.</summary>
    public Level? CurrentLevel => _loader?.CurrentLevel;
    /// <summary>The mission number players and analytics see.</summary>
    public int CurrentLevelID => (currentLevelIndex?.Value ?? 0) + 1;
    /// <summary>A load, restart or unload is under way.</summary>
    public bool IsBusy => _loader?.IsBusy ?? false;
    /// <summary>Why the last mission that failed to load did not; null until one fails.</summary>
    public string? LoadFailure => _loader?.LoadFailure;
    /// <summary>Missions that failed to load this run.</summary>
    public int FailedLoads => _loader?.FailedLoads ?? 0;

    protected override void OnCreated() => SingleInstance<ChapterManager>.ClaimFirst(this);

    protected override void OnDestroyed()
    {
        SingleInstance<ChapterManager>.Release(this);
    }

    // ---- entry points ----

    /// <summary>Loads the current mission (the main menu's play button, or the first start).</summary>
    public void Play() => Loader.Play();

    /// <summary>Reloads the current mission's scene.</summary>
    public void Restart() => Loader.Restart();

    /// <summary>The same mission again from the result screen: completion already moved past it.</summary>
    public void Replay() => Loader.Replay();

    /// <summary>Leaves the mission for the main menu (the result screen's continue button).</summary>
    public void UnLoad() => Loader.UnLoad();

    public void GoNextPoint() => CurrentLevel?.stepController?.GoNextPoint();

    /// <summary>The loaded mission was won: stars, next mission, reports, save, then the result screen.</summary>
    public void LevelCompleted() => Completion.LevelCompleted();

    /// <summary>The save's record of the current mission, if the index names one.</summary>
    internal LevelInfo? CurrentInfo()
    {
        if (dataManager is null || currentLevelIndex is null) return null;
        int i = currentLevelIndex.Value;
        var infos = dataManager.levelInfos;
        return i >= 0 && i < infos.Count ? infos[i] : null;
    }
}
