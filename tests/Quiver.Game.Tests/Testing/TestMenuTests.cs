/*
 * Plays the shipped main scene through MainSceneRig and checks the hidden test menu with its
 * autoplay, record and unlock entries. The nested Game helper starts the scene at the main menu or
 * in the first mission's lobby, counts restarts and level creations, and gives access to the
 * menu's parts. A typical test opens the bar, presses an entry, steps until the counters and the
 * level show that the change has gone through, and then looks at which input provider the archer
 * carries. The counters start only once the managers exist, so tests reason in totals: starting a
 * test inside a mission makes one restart and stopping it makes the second.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Chapters;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Tests.Testing;

/// <summary>The hidden test menu of the shipped main scene, on the headless host, driven through its own buttons.</summary>
public class TestMenuTests
{
    /// <summary>A save past the first mission: the game opens on the main menu.</summary>
    private static void SaveAtSecondMission()
    {
        // Level indices count from zero: mission 0 is won and mission 1 is current. The prefs must
        // be written after the rig is built and before its first step, as Game's constructor does,
        // so that the game finds them when it loads.
        Prefs.SetInt("game_version", 4);
        Prefs.SetString("player_data", "{\"money\":120,\"currentLevelIndex\":1,\"availableBows\":[{\"index\":0}],\"levelInfos\":[" +
            "{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true},{\"chapterIndex\":0,\"levelIndex\":1}]}");
    }

    private sealed class Game : IDisposable
    {
        public readonly MainSceneRig rig;
        /// <summary>
        /// Counts raises of the game's restart event, whoever asked for the restart.
        /// </summary>
        public int restarts;
        /// <summary>
        /// Counts announced levels, which can differ from the restarts when a load was already
        /// under way.
        /// </summary>
        public int creations;

        /// <summary>
        /// With menuFirst the save is written and the wait is for the main menu; without it the
        /// game opens straight in the first mission, and the wait is for its level. The other two
        /// arguments let a second rig read the data this one leaves behind.
        /// </summary>
        public Game(bool menuFirst, string? dataDir = null, bool keepData = false)
        {
            rig = new MainSceneRig(dataDir: dataDir, keepData: keepData);
            if (menuFirst) SaveAtSecondMission();
            // The events below hang on these two singletons, which appear only after the scene has
            // run some frames.
            Assert.True(rig.StepUntil(() => ChapterManager.Instance is not null && GameManager.Instance is not null, 5));
            GameManager.Instance!.restartEvent!.Register(() => restarts++);
            ChapterManager.Instance!.levelCreateEvent!.Register(_ => creations++);
            Assert.True(rig.StepUntil(() => menuFirst ? rig.MenuShown : rig.LevelReady));
            rig.host.Step(3);
        }

        public HeadlessHost Host => rig.host;
        public TestMenu Menu => rig.Find<TestMenu>();
        /// <summary>
        /// Searches from the root of the menu's hierarchy, so parts outside the menu's own object
        /// are found as well; a misspelt name fails here on the null.
        /// </summary>
        public SceneObject Part(string name) => Menu.transform.root.FindDeep(name)!.gameObject;
        public Button Button(string name) => Part(name).GetComponent<Button>()!;
        public Canvas DebugCanvas => rig.Find<DebugCanvas>().canvas!;
        public Scene? Level => ChapterManager.Instance!.LevelScene;
        /// <summary>
        /// The type of the component returned tells which input is in force: DefaultInputProvider
        /// for live play, TestInputProvider during a test.
        /// </summary>
        public IInputProvider? Input => Archer.Instance!.gameObject.GetComponent<IInputProvider>();

        /// <summary>The hidden button's sixteen taps, then the menu's own button.</summary>
        public void OpenBar()
        {
            var trigger = rig.Find<TestMenuTrigger>();
            // Calls the click handlers directly, so opening the menu takes no pointer frames; the
            // sixteen real taps have a test of their own.
            for (int i = 0; i < TestMenu.TapsToOpen; i++) trigger.hideTestMenuButton!.onClick.Invoke();
            Host.Step();
            Host.Tap(Button("MenuButton"));
            Assert.True(Menu.IsBarShown);
        }

        /// <summary>
        /// Runs one more frame after the tap so that what the entry sets off can show before the
        /// caller checks it.
        /// </summary>
        public void Press(string entry)
        {
            Host.Tap(Button(entry));
            Host.Step();
        }

        public void Dispose() => rig.Dispose();
    }

    [Fact]
    public void TheHiddenButtonShowsTheMenuOnItsSixteenthTapAndTheDebugSwitchItsCanvasOnTheTwelfth()
    {
        using var game = new Game(menuFirst: true);
        var secret = game.rig.Find<TestMenuTrigger>().hideTestMenuButton!;
        for (int i = 0; i < 15; i++) game.Host.Tap(secret);
        Assert.False(game.Menu.IsShown);
        Assert.False(game.Part("MenuButton").activeSelf);
        game.Host.Tap(secret);
        Assert.True(game.Menu.IsShown);
        Assert.True(game.Part("MenuButton").activeSelf);
        Assert.False(game.Menu.IsBarShown);
        // A seventeenth tap leaves the menu open: the button reveals it and does not toggle it.
        game.Host.Tap(secret);
        Assert.True(game.Menu.IsShown);

        // the bar opens in the button's place and closes back to it
        game.Host.Tap(game.Button("MenuButton"));
        Assert.True(game.Menu.IsBarShown);
        Assert.False(game.Part("MenuButton").activeSelf);
        game.Press("Close");
        Assert.False(game.Menu.IsBarShown);
        Assert.True(game.Part("MenuButton").activeSelf);

        var debug = game.rig.Find<InGameDebugSwitch>().button!;
        // Eleven taps leave the canvas off and the twelfth turns it on.
        for (int i = 0; i < 11; i++) game.Host.Tap(debug);
        Assert.False(game.DebugCanvas.enabled);
        game.Host.Tap(debug);
        Assert.True(game.DebugCanvas.enabled);

        // frames a second of real time: stopped game time does not stop the drawing
        game.Host.World.Clock.TimeScale = 0f;
        game.Host.StepSeconds(2f);
        var readout = game.rig.Find<DebugCanvas>();
        Assert.Equal(60f, readout.Fps, 1f);
        Assert.StartsWith("FPS 60.0", readout.text!.text);
    }

    [Fact]
    public void AutoplayStartedFromTheMainMenuRestartsNothingAndReplaysTheNextMissionStarted()
    {
        using var game = new Game(menuFirst: true);
        game.OpenBar();
        game.Press("AutoPlay");
        // Half a second at 60 frames, so that a restart coming late would be counted.
        game.Host.Step(30);
        Assert.Equal(TestState.Autoplay, game.Menu.State);
        Assert.Equal(TestMenu.StopAutoPlayText, game.Menu.menuButtonText!.text);
        Assert.Equal(0, game.restarts);
        // At the main menu no level is loaded, so there is nothing to restart; autoplay only arms
        // the provider for the next mission.
        Assert.Null(game.Level);
        var provider = Assert.IsType<TestInputProvider>(game.Input);
        Assert.False(provider.isRecord);
        // recordings count frames: replay holds the frame length they were taken at
        Assert.Equal(60, game.Host.World.Clock.TargetFrameRate);
        Assert.Equal(1f / 60f, game.Host.World.Clock.FixedFrameTime);

        game.rig.Menu.ButtonPlay();
        // the provider taps the lobby itself, and the mission plays from its recording
        Assert.True(game.rig.StepUntil(() => GlobalBinder.Instance!.isPlaying!.Value));
        // The shipped recording has been found for this mission and its samples are loaded by the
        // time play begins.
        Assert.NotEmpty(provider.Data);
        Assert.Equal(0, game.restarts);
    }

    public static TheoryData<string> Moments => new() { "lobby", "in play", "loading", "failed" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void StoppingATestGivesLiveInputBackAndRestartsTheMissionThroughTheGamesRestart(string moment)
    {
        using var game = new Game(menuFirst: false);
        // Taken before autoplay replaces the live provider, to check afterwards that the new live
        // provider gets this same relay.
        var relay = Archer.Instance!.GetComponent<DefaultInputProvider>()!.eventTrigger;
        game.OpenBar();
        game.Press("AutoPlay");
        // starting it restarts the mission in the lobby too, once its loading has finished
        Assert.True(game.rig.StepUntil(() => game.restarts == 1 && game.rig.LevelReady));
        var provider = Assert.IsType<TestInputProvider>(game.Input);

        // "lobby" has no case, because the wait above already leaves the game there.
        switch (moment)
        {
            case "in play":
                Assert.True(game.rig.StepUntil(() => GlobalBinder.Instance!.isPlaying!.Value));
                game.Host.StepSeconds(1f);
                break;
            case "loading":
                // Asks the chapter manager directly, which puts a load under way at the moment the
                // test is stopped.
                ChapterManager.Instance!.Restart();
                game.Host.Step();
                Assert.True(ChapterManager.Instance.IsBusy);
                // Sets the count to 1 whatever the direct call added, so that reaching 2 below
                // needs the restart made by stopping autoplay.
                game.restarts = 1;
                break;
            case "failed":
                Assert.True(game.rig.StepUntil(() => GlobalBinder.Instance!.isPlaying!.Value));
                // Showing the panel stops game time, so this moment also checks that a stop works,
                // and brings time back, while the clock stands still.
                DeadPanel.Instance!.Show("NO ARROWS LEFT!");
                game.Host.Step();
                Assert.Equal(0f, game.Host.World.Clock.TimeScale);
                break;
        }
        var alarm = GameManager.Instance!.alarm!;
        // Raised by hand so that finding it down at the end proves the restart cleared it.
        alarm.Value = true;
        var before = game.Level;
        // From here only loads announced after the stop count: one for a plain restart, two when a
        // load was already running.
        game.creations = 0;

        // While a test runs, the button that otherwise opens the bar stops the test instead.
        game.Host.Tap(game.Button("MenuButton"));
        Assert.Equal(TestState.Standard, game.Menu.State);
        Assert.Equal(TestMenu.MenuText, game.Menu.menuButtonText!.text);
        Assert.True(game.rig.StepUntil(() => game.restarts == 2 && game.rig.LevelReady));
        game.Host.Step(3);

        // A destroyed component converts to false, so this checks that the test provider is gone
        // and not merely switched off.
        Assert.False(provider);
        var live = Assert.IsType<DefaultInputProvider>(game.Input);
        Assert.Same(relay, live.eventTrigger);
        Assert.Equal(60, game.Host.World.Clock.TargetFrameRate);
        // Autoplay had fixed the frame length for the replay; left in place it would govern live
        // play too.
        Assert.Null(game.Host.World.Clock.FixedFrameTime);
        // the game's own restart: the alarm is down, the display gone, a fresh level in its lobby
        Assert.False(alarm.Value);
        Assert.False(game.rig.Find<GameHudManager>().IsShown);
        Assert.False(DeadPanel.Instance!.IsShown);
        Assert.Equal(1f, game.Host.World.Clock.TimeScale);
        Assert.NotSame(before, game.Level);
        Assert.Equal(2, game.restarts);
        // a restart asked for while the mission was loading waits for that load, then loads again
        Assert.Equal(moment == "loading" ? 2 : 1, game.creations);
    }

    [Fact]
    public void AMissionWithoutARecordingEndsAutoplayAndReallyRestartsWithLiveInput()
    {
        using var game = new Game(menuFirst: false);
        // An empty config in place of the shipped recordings, set before autoplay starts so that
        // the lookup for this mission finds nothing.
        game.Menu.testInputConfig = new TestInputConfig();
        game.OpenBar();
        game.Press("AutoPlay");
        // the restart announces the level, which has no recording: autoplay ends and the level starts over
        Assert.True(game.rig.StepUntil(() => game.restarts == 2 && game.rig.LevelReady));
        game.Host.Step(3);
        Assert.Contains(TestInputProvider.NoRecordText, game.rig.Lines());
        Assert.Equal(TestState.Standard, game.Menu.State);
        Assert.IsType<DefaultInputProvider>(game.Input);
        Assert.Null(game.Host.World.Clock.FixedFrameTime);
        // Three more seconds show that the second restart does not start autoplay again and loop.
        game.Host.StepSeconds(3f);
        Assert.Equal(2, game.restarts);
        // Nobody taps the lobby now that live input is back, so the mission must still be waiting.
        Assert.False(GlobalBinder.Instance!.isPlaying!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnlockOpensTheFirstHundredMissionsOnlyFromTheMainMenuAndSavesThem(bool fromMenu)
    {
        string dataDir;
        int total;
        using (var game = new Game(menuFirst: fromMenu, keepData: true))
        {
            // Kept beyond this block: the folder stays after the game is disposed, and the second
            // rig below opens on it.
            dataDir = game.rig.dataDir;
            total = game.rig.Chapters.chapterConfig!.TotalLevelCount;
            int before = game.rig.Data.levelInfos.Count;
            game.OpenBar();
            game.Press("Unlock");
            // The bar closes in both cases, also when the unlock is refused.
            Assert.False(game.Menu.IsBarShown);
            if (fromMenu)
            {
                // the catalogue holds fewer than a hundred: all of them, the last one current, and the menu says so
                Assert.Equal(total, game.rig.Data.levelInfos.Count);
                // The index counts from zero, so the last mission is the total minus one; having
                // no mission after it is also why the next button is off below.
                Assert.Equal(total - 1, game.rig.Chapters.currentLevelIndex!.Value);
                // the menu numbers a mission within its chapter: the last chapter's last
                Assert.Equal(game.rig.Chapters.chapterConfig!.chapters[^1].levels.Count.ToString(), game.rig.Menu.levelText!.text);
                Assert.False(game.rig.Menu.nextLevelButton!.interactable);
            }
            else
            {
                Assert.Contains(TestMenu.UnlockOnlyInMenuText, game.rig.Lines());
                Assert.Equal(before, game.rig.Data.levelInfos.Count);
                Assert.Equal(0, game.rig.Chapters.currentLevelIndex!.Value);
            }
        }
        // A new rig on the same folder shows what reached the save: the whole catalogue after an
        // unlock from the menu, otherwise the single mission the game began with.
        using var next = new MainSceneRig(dataDir: dataDir);
        Assert.True(next.StepUntil(() => ChapterManager.Instance is not null && next.Data.levelInfos.Count > 0, 5));
        next.host.Step(3);
        Assert.Equal(fromMenu ? total : 1, next.Data.levelInfos.Count);
    }

    /// <summary>
    /// Load hands out the same config object that the test reads afterwards, so what the recorder
    /// puts into it is visible without a file. Save keeps nothing and only counts its calls.
    /// </summary>
    private sealed class MemoryRecordings : IRecordingStore
    {
        public readonly TestInputConfig config = new();
        public int saves;
        public TestInputConfig Load() => config;
        public bool Save(TestInputConfig c, out string? error) { saves++; error = null; return true; }
        public string Where => "memory";
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordKeepsAWonMissionWhereTheRunCanKeepItAndSaysSoWhereItCannot(bool canKeep)
    {
        using var game = new Game(menuFirst: false);
        var store = new MemoryRecordings();
        // Has to be installed before Record is pressed; without a store the menu refuses with a
        // message and stays in its standard state.
        if (canKeep) game.Host.World.InstallService<IRecordingStore>(store);
        game.OpenBar();
        game.Press("Record");
        if (!canKeep)
        {
            Assert.Contains(TestMenu.NoRecordOnPhoneText, game.rig.Lines());
            Assert.Equal(TestState.Standard, game.Menu.State);
            Assert.IsType<DefaultInputProvider>(game.Input);
            // Waits two seconds so that a restart coming late after the refusal would be counted.
            game.Host.StepSeconds(2f);
            Assert.Equal(0, game.restarts);
            return;
        }
        Assert.Equal(TestState.Record, game.Menu.State);
        Assert.Equal(TestMenu.StopRecordText, game.Menu.menuButtonText!.text);
        Assert.True(Assert.IsType<TestInputProvider>(game.Input).isRecord);
        Assert.True(game.rig.StepUntil(() => game.restarts == 1 && game.rig.LevelReady));

        game.rig.Lobby.ButtonTapToPlay();
        game.Host.Step(2);
        var steps = game.rig.Chapters.CurrentLevel!.stepController!;
        // Wins the mission without shooting: kills the current step's targets and runs a frame so
        // that the controller can move on, until there is no current step or it is clear.
        while (steps.current is { } step && step.State != LevelStep.StepState.Clear)
        {
            // Loops over a copy, because a death may change the target list while it is being
            // walked.
            foreach (var enemy in step.Targets.ToArray()) enemy.Death();
            game.Host.Step();
        }
        // The save follows the win after some frames, so it is waited for.
        Assert.True(game.rig.StepUntil(() => store.saves == 1, 5));
        var kept = store.config.Find("c1_01_sentry");
        Assert.NotNull(kept);
        // with the screen it was taken on: pixels aim the same only on a screen of that size
        Assert.Equal((1280, 720), (kept.screenWidth, kept.screenHeight));
    }

    [Fact]
    public void AutoplayFromTheMenuPlaysAMissionThenClicksThroughEveryScreenIntoTheNextAndPlaysThatToo()
    {
        using var game = new Game(menuFirst: false);
        var chapters = game.rig.Chapters;
        var result = game.rig.Find<ResultPanel>();
        var coins = result.bonusRewardPanel!.coinFlow!;
        game.OpenBar();
        game.Press("AutoPlay");

        // what the run went through, in order, each screen counted when it came up
        var seen = new List<string>();
        // Adds a screen only when it differs from the last entry, so one that stays up for many
        // frames gives a single entry. Two screens up together would alternate in the list, and
        // the checks below look only at its two ends.
        void Note(string what, bool up) { if (up && (seen.Count == 0 || seen[^1] != what)) seen.Add(what); }
        // Serves as the stop condition and the observer at once: the screens are noted each time
        // StepUntil evaluates it.
        bool Watch()
        {
            Note("lobby", game.rig.Lobby.IsShown);
            Note("play", GlobalBinder.Instance!.isPlaying!.Value);
            Note("result", result.IsShown);
            Note("upgrade", game.rig.Find<UpgradePage>().IsShown);
            Note("menu", game.rig.MenuShown);
            // Index 2 with the result up means that missions 0 and 1 are both won; the index alone
            // would not say whether the second result had appeared.
            return chapters.currentLevelIndex!.Value == 2 && result.IsShown;
        }
        Assert.True(game.rig.StepUntil(Watch, 120), string.Join(" > ", seen));

        // nothing waited on a set time that the screens did not keep: both missions were won from their recordings
        Assert.Equal(TestState.Autoplay, game.Menu.State);
        Assert.Equal(["lobby", "play", "result"], seen.Take(3));
        // Between the first result and the menu other screens such as the upgrade page may come,
        // so only the last four entries are fixed.
        Assert.Equal(["menu", "lobby", "play", "result"], seen.TakeLast(4));
        Assert.Equal(2, game.rig.Data.levelInfos.Count(i => i.isChallenge1Completed));
        // each result sent its coins to its money display
        Assert.True(coins.pool!.Created > 0);
    }

    [Fact]
    public void AutoplayInAWindowOfAnotherSizeAsksForTheRecordingsSizeAndStopsWhereItCannotHaveIt()
    {
        using var game = new Game(menuFirst: false);
        var screen = game.Host.World.Screen;
        // Changed before autoplay starts, so that the window differs from the 1280 by 720 the
        // recordings were taken at.
        screen.Width = 800;
        screen.Height = 600;
        game.OpenBar();
        game.Press("AutoPlay");
        // Autoplay asks for the recordings' size as soon as it starts; on this host the request is
        // only noted, and the screen stays at 800 by 600.
        Assert.Equal((1280, 720), screen.RequestedSize);

        // this host keeps its size: the replay would aim elsewhere, so it stops and the level starts again
        Assert.True(game.rig.StepUntil(() => game.restarts == 2 && game.rig.LevelReady));
        game.Host.Step(3);
        // The message names the recording's size first and the actual screen's second.
        Assert.Contains(string.Format(TestInputProvider.WrongScreenText, 1280, 720, 800, 600), game.rig.Lines());
        Assert.Equal(TestState.Standard, game.Menu.State);
        Assert.IsType<DefaultInputProvider>(game.Input);
    }
}
