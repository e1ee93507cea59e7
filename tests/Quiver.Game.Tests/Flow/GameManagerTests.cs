/*
 * Checks how the game manager starts, plays, restarts, completes and saves, by reading the order
 * of its calls to the screens and the chapter manager. Rig prepares the world, sounds, analytics
 * and, if asked, a stored save; Create then wires a GameManager to one FakeFlow that stands behind
 * all its collaborators. Attaching the object loads the save, and the first step runs the opening
 * sequence, so tests call Create, then Step, and clear the journal before the action they examine.
 * Saves are counted through the in-memory preference store.
 */
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Flow;

/// <summary>Stand-ins for the screens and the chapter manager: they note every call in one journal.</summary>
internal sealed class FakeFlow : Component, IChapterManager, IMainMenu, IGameHud, ILoadingPanel, IMetricCalculator
{
    public List<string> journal = new();
    /// <summary>
    /// When set, it is evaluated at the moment of each call and added in brackets, so a test can
    /// see shared state as it stood then and not as it ended up.
    /// </summary>
    public Func<string>? snapshot;
    private void Note(string s) => journal.Add(snapshot is null ? s : $"{s} [{snapshot()}]");
    public void Play() => Note("chapters.Play");
    public void Restart() => Note("chapters.Restart");
    public void GoNextPoint() => Note("chapters.GoNextPoint");
    /// <summary>
    /// The menu, the hud and the loading panel all have a Hide. Explicit implementations give each
    /// its own journal entry, where one public method would blur them.
    /// </summary>
    void IMainMenu.Show() => Note("menu.Show");
    void IMainMenu.Hide() => Note("menu.Hide");
    public void Show(LevelInfo levelInfo) => Note($"hud.Show {levelInfo.levelIndex}");
    void IGameHud.Hide() => Note("hud.Hide");
    void ILoadingPanel.Hide() => Note("loading.Hide");
    public void Init() => Note("metrics.Init");
}

public class GameManagerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly TestBoard board = new();
        public readonly RecordingAnalytics analytics = new();
        public readonly SharedBool isPlaying;
        public readonly SharedBool alarm;
        public readonly SharedInt arrowUseCount;
        public readonly Signal levelRestartEvent;
        public readonly Signal levelCompletedEvent;
        public FakeFlow flow = null!;
        public GameManager manager = null!;

        /// <summary>
        /// With no saved missions the preferences are left untouched, which is the fresh start. Any
        /// other number writes a save, and this must happen before Create because the manager reads
        /// it on attaching.
        /// </summary>
        public Rig(int savedMissions = 0)
        {
            var shipped = board.shipped;
            isPlaying = shipped.Bool("isPlaying");
            alarm = shipped.Bool("alarm");
            arrowUseCount = shipped.Int("arrowUseCount", initial: 4);
            levelRestartEvent = shipped.Asset<Signal>("levelRestartEvent");
            levelCompletedEvent = shipped.Asset<Signal>("levelCompletedEvent");
            host.World.RethrowErrors = true;
            host.World.InstallService<IAnalytics>(analytics);
            var library = new MemorySoundLibrary();
            // Only music loops, so it goes on sounding after its 0.1 second patch has run out,
            // while mission_start ends.
            foreach (var n in new[] { "music", "mission_start" })
                library.Add(n, new SoundItem { items = { new SoundVariant { loop = n == "music", synth = new SynthPatch { duration = 0.1f, layers = { new SynthLayer() } } } } });
            SoundLibrary.Install(host.World, library);
            if (savedMissions > 0)
            {
                // Empty records are enough, as the start depends on how many there are: 2 gives
                // "{},{}".
                var infos = string.Join(",", Enumerable.Repeat("{}", savedMissions));
                Prefs.SetInt("game_version", 4);
                Prefs.SetString("player_data", $"{{\"money\":5,\"levelInfos\":[{infos}],\"availableBows\":[{{\"index\":0}}]}}");
            }
        }

        public void Create()
        {
            // Set to the opposite of what the manager should choose, so the later checks of 60 and
            // no vertical sync cannot pass by default.
            host.World.Clock.TargetFrameRate = 0;
            host.World.Clock.VSync = true;
            // Built detached so that no component wakes before its fields are filled. Attach, the
            // last call, brings the manager to life with everything wired.
            var o = SceneObject.CreateDetached("GameManager");
            flow = o.AddComponent<FakeFlow>();
            manager = o.AddComponent<GameManager>();
            manager.alarm = alarm;
            manager.isPlaying = isPlaying;
            manager.arrowUseCount = arrowUseCount;
            manager.restartEvent = levelRestartEvent;
            manager.levelCompleteEvent = levelCompletedEvent;
            manager.dataManager = board.dataManager;
            manager.metricCalculator = flow;
            manager.gameHudManager = flow;
            manager.mainMenuManager = flow;
            manager.chapterManager = flow;
            manager.loadingPanel = flow;
            o.Attach();
        }

        public int Saves => ((MemoryPrefsStore)Prefs.Store).SaveCount;
        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Creation_fixes_the_frame_rate_and_loads_the_save_before_the_first_frame()
    {
        using var rig = new Rig(savedMissions: 2);
        rig.Create();
        Assert.Same(rig.manager, GameManager.Instance);
        Assert.Equal(60, rig.host.World.Clock.TargetFrameRate);
        Assert.False(rig.host.World.Clock.VSync);
        Assert.Equal(5, rig.board.money.Value);
        // Attaching loads data but calls no screen; the opening sequence waits for the first step.
        Assert.Empty(rig.flow.journal);
    }

    [Fact]
    public void A_fresh_start_goes_straight_into_the_first_mission()
    {
        using var rig = new Rig();
        rig.Create();
        rig.host.Step();
        // The whole journal is compared, so an extra call such as menu.Show or loading.Hide would
        // fail here as well as a wrong order.
        Assert.Equal(new[] { "metrics.Init", "menu.Hide", "chapters.Play" }, rig.flow.journal);
        Assert.Equal(1, rig.analytics.Count(AnalyticsKind.GameplayStarted));
        rig.host.Step(3);
        Assert.Equal("music", Assert.Single(SoundManager.ActiveSounds).key);
    }

    [Fact]
    public void After_the_first_mission_the_start_shows_the_main_menu()
    {
        using var rig = new Rig(savedMissions: 2);
        rig.Create();
        rig.host.Step();
        Assert.Equal(new[] { "metrics.Init", "loading.Hide", "menu.Show" }, rig.flow.journal);
    }

    [Fact]
    public void Play_starts_the_mission()
    {
        using var rig = new Rig();
        rig.Create();
        rig.host.Step(3);
        rig.flow.journal.Clear();
        rig.flow.snapshot = () => $"playing {rig.isPlaying.Value}, arrows {rig.arrowUseCount.Value}";
        rig.manager.Play(new LevelInfo { levelIndex = 2 });
        // Both calls see isPlaying already true and the arrow count still at 4. The reset to 0
        // checked next therefore comes after them, and moving it earlier would fail this line.
        Assert.Equal(new[] { "hud.Show 2 [playing True, arrows 4]", "chapters.GoNextPoint [playing True, arrows 4]" }, rig.flow.journal);
        Assert.Equal(0, rig.arrowUseCount.Value);
        Assert.Contains(SoundManager.LoadingSounds, s => s.key == "mission_start");
    }

    [Fact]
    public void Restart_clears_the_alarm_and_raises_the_restart_event_before_reloading()
    {
        using var rig = new Rig();
        rig.Create();
        rig.host.Step();
        rig.isPlaying.Value = true;
        int alarmChanges = 0;
        rig.alarm.ChangeEvent.Register(_ => alarmChanges++);
        // Written straight to the journal without Note, so this entry carries no bracketed state.
        rig.levelRestartEvent.Register(() => rig.flow.journal.Add("restartEvent"));
        rig.flow.journal.Clear();
        rig.flow.snapshot = () => $"playing {rig.isPlaying.Value}";

        rig.manager.RestartLevel();
        Assert.Equal(new[] { "restartEvent", "hud.Hide [playing False]", "chapters.Restart [playing False]" }, rig.flow.journal);
        Assert.False(rig.alarm.Value);
        Assert.Equal(0, alarmChanges); // it was already off: nobody is told

        // The first restart found the alarm off; this one shows that a ringing alarm is really
        // cleared.
        rig.alarm.Value = true;
        rig.manager.RestartLevel();
        Assert.False(rig.alarm.Value);
    }

    [Fact]
    public void A_completed_level_hides_the_hud()
    {
        using var rig = new Rig();
        rig.Create();
        rig.host.Step();
        rig.flow.journal.Clear();
        rig.levelCompletedEvent.Raise();
        Assert.Equal(new[] { "hud.Hide" }, rig.flow.journal);
    }

    [Fact]
    public void Pausing_saves_resuming_does_not_and_closing_saves()
    {
        // Not a using declaration, because disposing the rig partway through is one of the actions
        // under test.
        var rig = new Rig();
        rig.Create();
        rig.host.Step();
        rig.board.money.Value = 300;
        // Neither starting up nor changing the money writes a save by itself.
        Assert.Equal(0, rig.Saves);

        rig.host.World.SetPaused(true);
        Assert.Equal(1, rig.Saves);
        Assert.Contains("\"money\":300", Prefs.GetString("player_data"));
        rig.host.World.SetPaused(false);
        Assert.Equal(1, rig.Saves);

        rig.board.money.Value = 450;
        rig.Dispose(); // what closing the window does
        Assert.Equal(2, rig.Saves);
        Assert.Contains("\"money\":450", Prefs.GetString("player_data"));
        rig.levelCompletedEvent.Raise(); // the handler went with the manager
        Assert.DoesNotContain("hud.Hide", rig.flow.journal);
    }

    [Theory]
    [InlineData(GameKey.Back)]
    [InlineData(GameKey.Pause)]
    public void The_pause_keys_save_once_per_press(GameKey key)
    {
        using var rig = new Rig();
        rig.Create();
        rig.host.Step();
        rig.host.Key(key, true);
        // The key stays down for five frames, and one save shows that the press counts and not the
        // holding.
        rig.host.Step(5);
        Assert.Equal(1, rig.Saves);
        rig.host.Key(key, false);
        // A frame must pass with the key up, so that the next press is seen as a new one.
        rig.host.Step();
        rig.host.Key(key, true);
        rig.host.Step();
        Assert.Equal(2, rig.Saves);
    }
}
