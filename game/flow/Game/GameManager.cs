using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.Game.Flow;

/// <summary>
/// The entry point of the game's own logic, in the main scene: fixes the frame rate, loads the
/// save into the board, starts the music and the first screen, starts and restarts missions,
/// and saves when the game is paused or closed.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The game manager created last.</summary>
    public static GameManager? Instance
    {
        get => SingleInstance<GameManager>.Of(World.CurrentOrNull);
        private set { if (value is not null) SingleInstance<GameManager>.ClaimLatest(value); }
    }

    public SharedBool? alarm;
    public Signal? restartEvent;
    [Required]
    public SharedBool? isPlaying;
    /// <summary>Hit effect on targets, placed and emitted by the arrow.</summary>
    public ParticleSystem? blood;
    /// <summary>Hit effect on other surfaces.</summary>
    public ParticleSystem? dust;
    public SharedInt? arrowUseCount;
    public SharedInt? killCount;
    public Signal? levelCompleteEvent;
    [Required]
    public DataManager? dataManager;
    public IMetricCalculator? metricCalculator;
    public IGameHud? gameHudManager;
    public IMainMenu? mainMenuManager;
    [Required]
    public IChapterManager? chapterManager;
    public ILoadingPanel? loadingPanel;
    /// <summary>The player's normal parent; the helicopter mission moves the player back under it.</summary>
    public SceneObject? playerParent;

    public const int FrameRate = 60;

    // a screen or manager that went with its scene is as good as absent
    private IGameHud? Hud => Present(gameHudManager);
    private IMainMenu? MainMenu => Present(mainMenuManager);
    private IChapterManager? Chapters => Present(chapterManager);

    private static T? Present<T>(T? o) where T : class => o is EngineObject e && !e ? null : o;

    protected override void OnCreated()
    {
        Instance = this;
        // the pointer input is single-touch already: only the first finger is ever reported
        var clock = World.Clock;
        clock.TargetFrameRate = FrameRate;
        clock.VSync = false;
        dataManager?.Init();
    }

    protected override void OnFirstFrame()
    {
        Present(metricCalculator)?.Init();
        levelCompleteEvent?.Register(this, OnLevelCompleted);
        Services.Analytics.GameplayStarted();
        SoundManager.PlayMusic(SoundNames.Music);
        if (dataManager is not null && dataManager.levelInfos.Count == 1)
        {
            // the first mission has not been finished yet: straight into it
            MainMenu?.Hide();
            Chapters?.Play();
        }
        else
        {
            Present(loadingPanel)?.Hide();
            MainMenu?.Show();
        }
    }

    /// <summary>Starts the loaded mission (the lobby's tap to play).</summary>
    public void Play(LevelInfo levelInfo)
    {
        MissionRandom.Begin(World, ChapterManager.Instance?.currentLevelIndex?.Value ?? 0);
        SoundManager.PlaySoundEffect(SoundNames.MissionStart);
        isPlaying?.SetValue(true);
        Hud?.Show(levelInfo);
        Chapters?.GoNextPoint();
        arrowUseCount?.SetValue(0);
        // kills of an abandoned attempt must not win this attempt's "kill all" star
        killCount?.SetValue(0);
    }

    public void RestartLevel()
    {
        isPlaying?.SetValue(false);
        alarm?.SetValue(false);
        restartEvent?.Raise();
        Hud?.Hide();
        Chapters?.Restart();
    }

    private void OnLevelCompleted() => Hud?.Hide();

    protected override void OnFrame()
    {
        // Esc and the pause key save, as pausing does; going back a screen is the screen navigator's
        var input = World.Input;
        if (input.GetKeyDown(GameKey.Back) || input.GetKeyDown(GameKey.Pause)) dataManager?.SaveToStore();
    }

    protected override void OnApplicationPaused(bool paused)
    {
        if (paused) dataManager?.SaveToStore();
    }

    protected override void OnDestroyed()
    {
        dataManager?.SaveToStore();
    }
}
