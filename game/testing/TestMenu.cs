using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Testing;

/// <summary>
/// The hidden menu for testers. Its button starts autoplay (the missions play themselves from
/// their recordings, through every screen in between), records the tester's own play where the
/// run can keep it, unlocks the first hundred missions from the main menu, and stops a running
/// test. Starting or stopping a test in a mission restarts that mission the way the game does,
/// so the new input plays it from its first frame.
/// </summary>
public sealed class TestMenu : Component, IAutoplayMenu
{
    [Required]
    public Button? testMenuButton;
    public Text? menuButtonText;
    [Required]
    public Button? autoPlayButton;
    public Button? recordPlayButton;
    public Button? unlockLevelButton;
    public Button? closeButton;
    [Required]
    public SceneObject? menuBar;
    /// <summary>The recordings autoplay replays; the content's own when unset.</summary>
    public TestInputConfig? testInputConfig;
    [Required]
    public SharedBool? isPlaying;
    [Required]
    public Signal? levelCompleteEvent;
    [Required]
    public IntSignal? levelCreateEvent;
    [Required]
    public DataManager? dataManager;
    /// <summary>Unlocking is done from here, and the menu is shown again with the missions it opened.</summary>
    public MainMenuManager? mainMenuManager;

    public const string MenuText = "Test Menu";
    public const string StopAutoPlayText = "Stop AutoPlay";
    public const string StopRecordText = "Stop Recording";
    public const string NoRecordOnPhoneText = "You can not record on phone!";
    public const string RecordingText = "Recording: win a mission to keep its input";
    public const string UnlockOnlyInMenuText = "Unlock works from the main menu";
    public const string UnlockedText = "The first 100 missions are open";
    public const int UnlockLevel = 100;
    /// <summary>Recordings count frames: they are taken and replayed at this rate, each frame the same length.</summary>
    public const int ReplayFrameRate = 60;
    public const int TapsToOpen = 16;

    private TestState _testState;
    private TestInputProvider? _testInputProvider;
    private PointerEventRelay? _defaultEventTrigger;
    private CanvasGroup? _canvasGroup;
    private Sequence? _restart;

    public TestState State => _testState;
    public TestInputProvider? Provider => _testInputProvider;
    /// <summary>The menu is visible (the hidden trigger was tapped enough).</summary>
    public bool IsShown => _canvasGroup is { alpha: > 0f };
    public bool IsBarShown => menuBar is { activeSelf: true };
    /// <summary>A restart waits for the mission's loading to finish.</summary>
    public bool IsRestartPending => _restart is { IsRunning: true };

    protected override void OnFirstFrame()
    {
        _canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _canvasGroup.alpha = 0f;
        _canvasGroup.blocksRaycasts = false;
        _canvasGroup.interactable = false;
        testMenuButton?.gameObject.SetActive(false);
        menuBar?.SetActive(false);
        testMenuButton?.onClick.Listen(this, OnMenuButton);
        autoPlayButton?.onClick.Listen(this, OnAutoPlay);
        recordPlayButton?.onClick.Listen(this, OnRecord);
        unlockLevelButton?.onClick.Listen(this, OnUnlock);
        closeButton?.onClick.Listen(this, CloseBar);
    }

    /// <summary>Makes the menu's button visible and reachable (the hidden trigger's last tap).</summary>
    public void Show()
    {
        if (_canvasGroup is null) OnFirstFrameNow();
        _canvasGroup!.alpha = 1f;
        _canvasGroup.blocksRaycasts = true;
        _canvasGroup.interactable = true;
        menuBar?.SetActive(false);
        testMenuButton?.gameObject.SetActive(true);
    }

    // shown before its own first frame (a test that taps at once): set up first
    private void OnFirstFrameNow() => OnFirstFrame();

    /// <summary>The menu's button: stops a running test, otherwise opens the bar.</summary>
    public void OnMenuButton()
    {
        if (_testState != TestState.Standard)
        {
            BreakTest();
            RestartLevelScene();
            return;
        }
        menuBar?.SetActive(true);
        testMenuButton?.gameObject.SetActive(false);
    }

    public void CloseBar()
    {
        testMenuButton?.gameObject.SetActive(true);
        menuBar?.SetActive(false);
    }

    public void OnUnlock()
    {
        // the menu reads the save as it shows: anywhere else the jump would pull the mission being played from under it
        bool inMenu = mainMenuManager is { IsShown: true } && ChapterManager.Instance is not { LevelScene: not null } && ChapterManager.Instance is not { IsBusy: true };
        if (!inMenu || dataManager is null)
        {
            LineInfo.Show(UnlockOnlyInMenuText, 1f);
            CloseBar();
            return;
        }
        dataManager.JumpToLevel(UnlockLevel);
        dataManager.SaveToStore();
        mainMenuManager!.UpdateView();
        LineInfo.Show(UnlockedText, 1f);
        CloseBar();
    }

    public void OnRecord()
    {
        var store = World.GetService<IRecordingStore>();
        if (store is null)
        {
            LineInfo.Show(NoRecordOnPhoneText, 1f);
            return;
        }
        if (!StartTest(TestState.Record, store.Load())) return;
        if (menuButtonText) menuButtonText!.text = StopRecordText;
        var provider = _testInputProvider!;
        provider.Recorded += scene =>
        {
            if (store.Save(provider.Config!, out var error)) LineInfo.Show($"Recorded {scene}", 1f);
            else
            {
                Log.Error($"the recording of {scene} could not be kept in {store.Where}: {error}");
                LineInfo.Show($"The recording could not be saved: {error}", 2f);
            }
        };
        LineInfo.Show(RecordingText, 1f);
        CloseBar();
        RestartLevelScene();
    }

    public void OnAutoPlay()
    {
        var recordings = testInputConfig ?? RecordingFile.Load(ContentLibrary.Of(World));
        if (!StartTest(TestState.Autoplay, recordings)) return;
        // the recordings aim by pixels: the window takes their size (a full screen cannot, and the replay says so)
        var screen = World.Screen;
        if (!screen.FullScreen && (screen.Width != LevelInputData.DefaultScreenWidth || screen.Height != LevelInputData.DefaultScreenHeight))
            screen.RequestedSize = (LevelInputData.DefaultScreenWidth, LevelInputData.DefaultScreenHeight);
        if (menuButtonText) menuButtonText!.text = StopAutoPlayText;
        CloseBar();
        RestartLevelScene();
    }

    /// <summary>A level without a recording: back to live input, and the level starts again.</summary>
    public void BreakAutoPlay()
    {
        BreakTest();
        RestartLevelScene();
    }

    private bool StartTest(TestState state, TestInputConfig recordings)
    {
        var archer = Archer.Instance;
        if (archer is null)
        {
            LineInfo.Show("There is no archer to play", 1f);
            return false;
        }
        if (_testState != TestState.Standard) BreakTest();
        var clock = World.Clock;
        clock.TargetFrameRate = ReplayFrameRate;
        clock.FixedFrameTime = 1f / ReplayFrameRate;
        _testState = state;
        var live = archer.GetComponent<DefaultInputProvider>();
        _defaultEventTrigger = live?.eventTrigger ?? _defaultEventTrigger;
        if (live is not null) Destroy(live);
        var provider = archer.gameObject.AddComponent<TestInputProvider>();
        provider.isRecord = state == TestState.Record;
        provider.Init(recordings, isPlaying, levelCompleteEvent, levelCreateEvent, _defaultEventTrigger, this);
        _testInputProvider = provider;
        return true;
    }

    /// <summary>Ends the test: the game's own frame rate and live input on the same touch relay.</summary>
    private void BreakTest()
    {
        var clock = World.Clock;
        clock.TargetFrameRate = GameManager.FrameRate;
        clock.FixedFrameTime = null;
        _testState = TestState.Standard;
        if (menuButtonText) menuButtonText!.text = MenuText;
        var provider = _testInputProvider;
        _testInputProvider = null;
        if (provider is null || !provider) return;
        var live = provider.gameObject.AddComponent<DefaultInputProvider>();
        live.eventTrigger = _defaultEventTrigger;
        Destroy(provider);
    }

    /// <summary>
    /// Restarts the mission in play through the game's own restart, so the alarm, the rewards
    /// and the display start over as for any restart. A load under way is let finish first;
    /// with no mission loaded (the main menu) there is nothing to restart, and the next
    /// mission started plays with the new input.
    /// </summary>
    private void RestartLevelScene()
    {
        StopSequence(_restart);
        _restart = StartSequence(RestartWhenReady());
    }

    private IEnumerator RestartWhenReady()
    {
        if (ChapterManager.Instance is { IsBusy: true } busy) yield return Wait.Until(() => !busy || !busy.IsBusy);
        var chapters = ChapterManager.Instance;
        if (chapters is null || chapters.LevelScene is not { IsLoaded: true }) yield break;
        // a won mission is on its result screen: its way on is the screen's own buttons
        if (World.Scenes.FindObjectOfType<ResultPanel>() is { IsShown: true }) yield break;
        var game = GameManager.Instance;
        if (game is null) yield break;
        var dead = DeadPanel.Instance;
        game.RestartLevel();
        // the failure screen holds time still until it goes
        if (dead is { IsShown: true }) dead.Hide();
    }
}
