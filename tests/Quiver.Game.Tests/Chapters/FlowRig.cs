/*
 * Runs the game's main scene without a display, so that tests can play whole missions frame by
 * frame. The FlowRig constructor fetches the shared signals and values, installs recording
 * services and the code-built level loader, and fills the catalogue; Save then writes a player
 * save, and Start builds the panels and managers around those same shared objects and runs one
 * frame. After that a test presses buttons, steps the host and reads the panels, the journal or
 * the recorded services. Level scenes come from CodeSceneLoader, which turns a path into a tree of
 * steps and soldiers.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Sound;
using Quiver.Game.Tests.Flow;

namespace Quiver.Game.Tests.Chapters;

/// <summary>Builds level scenes in code: each path names a level with steps of soldiers.</summary>
internal sealed class CodeSceneLoader : ISceneLoader
{
    /// <summary>
    /// The array has one entry per step, holding that step's number of soldiers: [2, 1] is a level
    /// of two steps with two soldiers and then one.
    /// </summary>
    public readonly Dictionary<string, int[]> levels = new();
    public int loads;

    public bool Exists(string path) => levels.ContainsKey(path);

    /// <summary>
    /// As an iterator it runs nothing until it is enumerated, so loads counts loads that have
    /// begun, not calls. The level root joins the scene only on the second advance, between the two
    /// yielded values. A path missing from levels throws there, which is why Exists looks in the
    /// same dictionary.
    /// </summary>
    public IEnumerable<float> Load(World world, string path, Scene into)
    {
        loads++;
        yield return 0.3f;
        SceneBuildAccess.AddRoot(into, BuildLevel(world, levels[path]));
        yield return 0.7f;
    }

    /// <summary>
    /// Builds the whole tree detached and returns its root, leaving it to the caller to put it into
    /// a scene. For [2, 1] it makes Step0 with Soldier0.0 and Soldier0.1, then Step1 with
    /// Soldier1.0. An empty array gives a level whose step controller has no paths.
    /// </summary>
    public static SceneObject BuildLevel(World world, int[] enemiesPerStep)
    {
        var root = SceneObject.CreateDetached("Level", world);
        root.tag = "Level";
        var level = root.AddComponent<Level>();
        var end = SceneObject.CreateDetached("EndCamera", world);
        end.transform.SetParentWhileBuilding(root.transform);
        level.endCamera = end.AddComponent<VirtualCamera>();
        var spawn = SceneObject.CreateDetached("Spawn", world);
        spawn.transform.SetParentWhileBuilding(root.transform);
        level.playerSpawnPoint = spawn.transform;
        var stepsObj = SceneObject.CreateDetached("Steps", world);
        stepsObj.transform.SetParentWhileBuilding(root.transform);
        var steps = stepsObj.AddComponent<StepController>();
        level.stepController = steps;
        for (int s = 0; s < enemiesPerStep.Length; s++)
        {
            var stepObj = SceneObject.CreateDetached($"Step{s}", world);
            stepObj.transform.SetParentWhileBuilding(stepsObj.transform);
            var step = stepObj.AddComponent<LevelStep>();
            // The link runs both ways: the step knows its controller here, and the controller gets
            // the step through paths below.
            step.stepController = steps;
            var cam = SceneObject.CreateDetached($"Step{s}Camera", world);
            cam.transform.SetParentWhileBuilding(stepObj.transform);
            step.virtualCamera = cam.AddComponent<VirtualCamera>();
            for (int e = 0; e < enemiesPerStep[s]; e++)
            {
                var enemy = SceneObject.CreateDetached($"Soldier{s}.{e}", world);
                enemy.transform.SetParentWhileBuilding(stepObj.transform);
                enemy.AddComponent<Enemy>();
            }
            // Added in index order, so the order of the array becomes the order of the paths.
            steps.paths.Add(step);
        }
        return root;
    }
}

/// <summary>Counts interstitial requests and answers whether an upgrade is on offer.</summary>
internal sealed class FakeMetaHooks : Component, IAdsHooks, IUpgradeOffer
{
    public int interstitials;
    /// <summary>
    /// False unless a test sets it, so by default no upgrade is on offer.
    /// </summary>
    public bool upgradeAvailable;
    public void ShowInterstitial() => interstitials++;
    public bool IsUpgradeAvailable() => upgradeAvailable;
}

/// <summary>
/// The main scene's managers and panels wired in code around a data manager and a chapter
/// catalogue, with recording outside services and level scenes built by <see cref="CodeSceneLoader"/>.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    /// <summary>
    /// Owned by the rig and released in Dispose. Field initialisers run from top to bottom before
    /// the constructor body, so the host is created ahead of the board.
    /// </summary>
    public readonly HeadlessHost host = new();
    public readonly RecordingServices services;
    public readonly TestBoard board = new(withBinder: true);
    public readonly CodeSceneLoader loader = new();
    public readonly ChapterConfig catalogue;
    /// <summary>
    /// Filled by the handler the constructor puts on levelCreateEvent, one entry for each time it
    /// is raised; the entry "levelCreate 1" carries the value the signal was raised with.
    /// </summary>
    public readonly List<string> journal = new();

    /// <summary>
    /// These signals and values are looked up by name on the shipped board and handed to several
    /// components in Start. The components communicate through them, so each must receive the same
    /// instance.
    /// </summary>
    public readonly IntSignal levelCreateEvent;
    public readonly Signal levelCompletedEvent;
    public readonly Signal levelEndEvent;
    public readonly Signal levelRestartEvent;
    public readonly SharedBool isPlaying;
    public readonly SharedBool alarm;
    public readonly SharedBool isArrowOnAir;
    public readonly SharedInt killCount;
    public readonly SharedInt arrowCount;
    public readonly SharedInt arrowUseCount;
    public readonly SharedInt headshotCount;
    public readonly SharedInt killedHostageCount;
    public readonly SharedFloat levelCompleteDelay;

    /// <summary>
    /// From here on the fields are null until Start assigns them; a test must call Start before it
    /// touches a panel or manager.
    /// </summary>
    public GameManager game = null!;
    public ChapterManager chapters = null!;
    public LoadingPanel loading = null!;
    public MessagePanel message = null!;
    public Button retry = null!;
    public LobbyHudManager lobby = null!;
    public GameHudManager hud = null!;
    public MainMenuManager menu = null!;
    public ResultPanel result = null!;
    public BonusRewardPanel rewards = null!;
    public UpgradePage upgrade = null!;
    public CurrencyView currency = null!;
    public ChallengeManager challengeManager = null!;
    public MetricCalculator metrics = null!;
    public FakeMetaHooks hooks = null!;
    public SceneObject home = null!;

    /// <param name="missionsPerChapter">the catalogue; mission (c, m) is at "levels/c{c}m{m}" with one soldier</param>
    public FlowRig(params int[] missionsPerChapter)
    {
        host.World.RethrowErrors = true;
        var shipped = board.shipped;
        levelCreateEvent = shipped.Asset<IntSignal>("levelCreateEvent");
        levelCompletedEvent = shipped.Asset<Signal>("levelCompletedEvent");
        levelEndEvent = shipped.Asset<Signal>("levelEndEvent");
        levelRestartEvent = shipped.Asset<Signal>("levelRestartEvent");
        isPlaying = shipped.Bool("isPlaying");
        alarm = shipped.Bool("alarm");
        isArrowOnAir = shipped.Bool("isArrowOnAir");
        killCount = shipped.Int("killCount");
        // The asset's name differs from the field's: this is the count of arrows left, while
        // arrowUseCount below counts the ones used. It starts at 5.
        arrowCount = shipped.Int("remainingArrowCount", initial: 5);
        arrowUseCount = shipped.Int("arrowUseCount");
        headshotCount = shipped.Int("headshotCount");
        killedHostageCount = shipped.Int("killedHostageCount");
        levelCompleteDelay = shipped.Float("levelCompleteDelay", initial: 1f);
        services = RecordingServices.Install(host.World);
        SoundLibrary.Install(host.World, new MemorySoundLibrary());
        host.World.Scenes.Loader = loader;
        catalogue = NextMissionTests.Catalogue(missionsPerChapter);
        // Gives each mission in the catalogue a level of one step with one soldier, so FlowRig(3)
        // makes three playable missions in chapter 0. A test that wants another layout replaces
        // the entry in loader.levels, and one that changes a mission's path must add the new path
        // there if it is to load.
        for (int c = 0; c < missionsPerChapter.Length; c++)
            for (int m = 0; m < missionsPerChapter[c]; m++)
            {
                var path = catalogue.chapters[c].levels[m].path;
                loader.levels[path] = [1];
                // Fixed goals let a test decide the outcome of both challenges: one headshot for
                // the first, and an arrow goal of 3 for the second.
                catalogue.chapters[c].levels[m].challenge.challenge1 = new ChallengeInfo { challengeType = ChallengeType.Headshot, goal = 1 };
                catalogue.chapters[c].levels[m].challenge.challenge2 = new ChallengeInfo { challengeType = ChallengeType.Arrow, goal = 3 };
            }
        board.dataManager.chapterConfig = catalogue;
        levelCreateEvent.Register(i => journal.Add($"levelCreate {i}"));
    }

    /// <summary>Stores a save of <paramref name="records"/> (chapter, mission, stars) with the current mission at <paramref name="current"/>.</summary>
    public void Save(int current, params (int chapter, int mission, bool c1, bool c2, bool c3)[] records)
    {
        // Writes each record as a JSON object, so (0, 1, false, false, false) becomes chapterIndex
        // 0, levelIndex 1 and three false flags. The position of a record matters: current is an
        // index into this list, as the Current property shows, and not a mission number within a
        // chapter.
        var infos = string.Join(",", records.Select(r =>
            $"{{\"chapterIndex\":{r.chapter},\"levelIndex\":{r.mission},\"isChallenge1Completed\":{B(r.c1)},\"isChallenge2Completed\":{B(r.c2)},\"isChallenge3Completed\":{B(r.c3)}}}"));
        Prefs.SetInt("game_version", 4);
        // Goes in under the key that SavedText reads back. Apart from the records the save is
        // fixed: 10 money and a single bow with index 0.
        Prefs.SetString("player_data", $"{{\"money\":10,\"currentLevelIndex\":{current},\"levelInfos\":[{infos}],\"availableBows\":[{{\"index\":0}}]}}");
        // Formatting a bool directly gives True or False with a capital, which is not valid JSON.
        static string B(bool b) => b ? "true" : "false";
    }

    /// <summary>Builds the main scene and runs its first frame.</summary>
    public FlowRig Start()
    {
        var world = host.World;
        var shipped = board.shipped;
        var main = world.Scenes.CreateScene("scenes/main.json");
        world.Scenes.SetActiveScene(main);

        // the shipped board is alive already, in a scene of its own: the board first, the managers last
        hooks = board.shipped.binder!.gameObject.AddComponent<FakeMetaHooks>();

        // The home, UI and managers trees are built detached and attached together at the end.
        // That allows references to be set in any order, including pairs that point at each other,
        // such as menu and chapters.
        home = SceneObject.CreateDetached("Home");

        var ui = SceneObject.CreateDetached("UI");
        ui.AddComponent<Canvas>();
        loading = Child(ui, "Loading").AddComponent<LoadingPanel>();
        loading.gameObject.AddComponent<CanvasGroup>();
        // The text sits on a child object of its own, so it can be switched on and off apart from
        // the panel; the download tests check exactly that through activeSelf.
        loading.infoText = Child(loading.gameObject, "Info").AddComponent<Text>();

        var messageObj = Child(ui, "Retry");
        messageObj.AddComponent<CanvasGroup>();
        retry = Child(messageObj, "RetryButton").AddComponent<Button>();
        message = messageObj.AddComponent<MessagePanel>();
        message.retryButton = retry;

        var lineObj = Child(ui, "Lines");
        var lines = lineObj.AddComponent<LineInfo>();
        // The template is a function that builds a new line object in the given world on each
        // call, with its own group and text. LinesShown finds the results by their LineInfoItem.
        lines.itemTemplate = new Prefab("line", w =>
        {
            var o = SceneObject.CreateDetached("Line", w);
            var item = o.AddComponent<LineInfoItem>();
            item.canvasGroup = o.AddComponent<CanvasGroup>();
            item.messageText = Child(o, "Text").AddComponent<Text>();
            return o;
        });

        lobby = Screen<LobbyHudManager>(ui, "Lobby", out var lobbyCanvas);
        lobby.canvas = lobbyCanvas;
        lobby.chapterConfig = catalogue;
        lobby.title = Child(lobby.gameObject, "Title").AddComponent<Text>();
        lobby.challenge1 = Line(lobby.gameObject, "C1");
        lobby.challenge2 = Line(lobby.gameObject, "C2");
        lobby.challenge3 = Line(lobby.gameObject, "C3");
        lobby.lobbyCamera = Child(lobby.gameObject, "LobbyCamera").AddComponent<VirtualCamera>();

        hud = Screen<GameHudManager>(ui, "Hud", out var hudCanvas);
        hud.canvas = hudCanvas;
        hud.chapterConfig = catalogue;
        hud.isArrowOnAir = isArrowOnAir;
        hud.levelInfoText = Child(hud.gameObject, "Title").AddComponent<Text>();
        hud.restartButton = Child(hud.gameObject, "Restart").AddComponent<Button>();

        menu = Screen<MainMenuManager>(ui, "Menu", out var menuCanvas);
        menu.canvas = menuCanvas;
        menu.chapterConfig = catalogue;
        menu.dataManager = board.dataManager;
        // The chapter manager gets this same object below, so the menu and the mission to be
        // loaded follow one index.
        menu.currentLevelIndex = board.currentLevelIndex;
        menu.isUpgradePageEnabled = board.isUpgradePageEnabled;
        menu.levelText = Child(menu.gameObject, "Level").AddComponent<Text>();
        menu.chapterNameText = Child(menu.gameObject, "Chapter").AddComponent<Text>();
        menu.nextLevelButton = Child(menu.gameObject, "Next").AddComponent<Button>();
        menu.previousLevelButton = Child(menu.gameObject, "Previous").AddComponent<Button>();
        menu.virtualCamera = Child(menu.gameObject, "MenuCamera").AddComponent<VirtualCamera>();
        // The menu is handed only the parent's transform, so the three star objects have to be its
        // children.
        var stars = Child(menu.gameObject, "Stars");
        for (int i = 0; i < 3; i++) Child(stars, $"Star{i}");
        menu.starsParent = stars.transform;

        result = Screen<ResultPanel>(ui, "Result", out _);
        result.canvasGroup = result.gameObject.AddComponent<CanvasGroup>();
        result.chapterConfig = catalogue;
        result.dataManager = board.dataManager;
        // Sits on the result panel's own object, and the panel reaches it through
        // bonusRewardPanel, set once it is wired.
        rewards = result.gameObject.AddComponent<BonusRewardPanel>();
        rewards.bonusViewTemplate = new Prefab("bonus_line", w =>
        {
            var o = SceneObject.CreateDetached("Line", w);
            var view = o.AddComponent<BonusView>();
            view.infoText = Child(o, "Info").AddComponent<Text>();
            view.valueText = Child(o, "Value").AddComponent<Text>();
            return o;
        });
        rewards.bonusViewParent = Child(result.gameObject, "Lines").transform;
        rewards.levelRewardConst = board.shipped.Asset<SharedIntConstant>("levelRewardConst");
        rewards.headshotReward = shipped.Int("headshotReward");
        rewards.piercingShotReward = shipped.Int("piercingShotReward");
        rewards.explosionReward = shipped.Int("explosionReward");
        rewards.trapReward = shipped.Int("trapReward");
        // The currency view is given the same money value, so a reward paid here is the amount
        // shown there.
        rewards.money = board.money;
        rewards.dataManager = board.dataManager;
        result.bonusRewardPanel = rewards;

        upgrade = Screen<UpgradePage>(ui, "Upgrade", out _);
        upgrade.canvasGroup = upgrade.gameObject.AddComponent<CanvasGroup>();
        // The page and the menu refer to each other, so the second link can only be made once both
        // exist.
        upgrade.mainMenuManager = menu;
        menu.upgradePage = upgrade;

        currency = Screen<CurrencyView>(ui, "Money", out var moneyCanvas);
        currency.canvas = moneyCanvas;
        currency.money = board.money;
        currency.valueText = Child(currency.gameObject, "Value").AddComponent<Text>();

        // All managers share one object and are created after the panels, because most of their
        // fields point at panels built above.
        var managers = SceneObject.CreateDetached("Managers");
        challengeManager = managers.AddComponent<ChallengeManager>();
        // The counters are not copies: killCount also goes to the chapter and game managers, and
        // arrowUseCount to the game manager, so a change made by one is seen by the others.
        challengeManager.headshotCount = headshotCount;
        challengeManager.usedArrowCount = arrowUseCount;
        challengeManager.killCount = killCount;
        metrics = managers.AddComponent<MetricCalculator>();
        metrics.dataManager = board.dataManager;
        metrics.levelCreateEvent = levelCreateEvent;

        chapters = managers.AddComponent<ChapterManager>();
        chapters.homeEnvironment = home;
        chapters.chapterConfig = catalogue;
        chapters.mainMenuManager = menu;
        chapters.upgradePage = upgrade;
        chapters.lobbyManager = lobby;
        chapters.dataManager = board.dataManager;
        chapters.challengeManager = challengeManager;
        chapters.metricCalculator = metrics;
        chapters.levelCreateEvent = levelCreateEvent;
        chapters.levelEndEvent = levelEndEvent;
        chapters.isPlaying = isPlaying;
        chapters.killCount = killCount;
        chapters.levelCompleteDelay = levelCompleteDelay;
        chapters.currentLevelIndex = board.currentLevelIndex;
        chapters.arrowCount = arrowCount;
        chapters.loadingPanel = loading;
        chapters.messagePanel = message;
        chapters.resultPanel = result;
        chapters.currencyView = currency;
        // Closes the loops left open above: the result panel and the menu were built before the
        // chapter manager they call back into.
        result.chapterManager = chapters;
        menu.chapterManager = chapters;

        game = managers.AddComponent<GameManager>();
        game.alarm = alarm;
        game.restartEvent = levelRestartEvent;
        game.isPlaying = isPlaying;
        game.arrowUseCount = arrowUseCount;
        game.killCount = killCount;
        game.levelCompleteEvent = levelCompletedEvent;
        game.dataManager = board.dataManager;
        game.metricCalculator = metrics;
        game.gameHudManager = hud;
        game.mainMenuManager = menu;
        game.chapterManager = chapters;
        game.loadingPanel = loading;

        // the level's rule controller hands a won level to the chapter manager
        levelCompletedEvent.Register(() => chapters.LevelCompleted());

        // Attaching comes after all wiring, so whatever runs on entering the scene or in the first
        // frame finds its references set. A new panel or manager should be wired before this
        // point.
        home.Attach(main);
        ui.Attach(main);
        managers.Attach(main);
        host.Step();
        return this;
    }

    /// <summary>
    /// Gives an empty string both when nothing has been saved and when the entry holds no string,
    /// so a test can search it without a null check.
    /// </summary>
    public string SavedText => services.Prefs.TryGet("player_data", out var v) ? v.StringValue ?? "" : "";

    /// <summary>
    /// Needs the shared index to lie within levelInfos; with an empty save it throws.
    /// </summary>
    public LevelInfo Current => board.dataManager.levelInfos[board.currentLevelIndex.Value];
    /// <summary>
    /// The pattern also covers a null LevelScene, so this is false before the first load as well as
    /// while the scene is not loaded.
    /// </summary>
    public bool LevelLoaded => chapters.LevelScene is { IsLoaded: true };

    /// <summary>Steps until the lobby shows with a loaded level (the mission is ready to play).</summary>
    public void StepUntilLobby(int maxFrames = 600) =>
        Assert.True(host.StepUntil(() => lobby.IsShown && LevelLoaded && !chapters.IsBusy, maxFrames), "the lobby did not show");

    /// <summary>
    /// Expects the lobby to be up, so call StepUntilLobby first; the extra frame lets the flow
    /// react to the tap before the test looks.
    /// </summary>
    public void TapToPlay()
    {
        lobby.ButtonTapToPlay();
        host.Step();
    }

    /// <summary>Kills every soldier of every step in turn until the level is won.</summary>
    public void WinLevel()
    {
        // Requires a loaded level, as after StepUntilLobby.
        var level = chapters.CurrentLevel!;
        var completed = false;
        // Registered before the first kill because the signal may be raised during a death as well
        // as during the frame that follows.
        levelCompletedEvent.Register(OnCompleted);
        // Each pass clears one step: a level of [2, 1] takes two passes. The limit of 20 keeps a
        // level that stops advancing from looping without end, and it also bounds the number of
        // steps this helper can win.
        for (int guard = 0; guard < 20 && !completed; guard++)
        {
            var step = level.stepController!.current;
            if (step is null) break;
            // Iterates over a copy, so a death that takes its target out of the collection cannot
            // disturb the loop.
            foreach (var e in step.Targets.ToArray()) e.Death();
            // The frame gives the step controller its chance to move on before current is read
            // again.
            host.Step();
        }
        // Taken off again so that winning several levels with one rig does not pile up handlers.
        levelCompletedEvent.Unregister(OnCompleted);
        Assert.True(completed, "the level was not won");
        void OnCompleted() => completed = true;
    }

    /// <summary>Steps until the result screen has paid its rewards and shows continue and replay.</summary>
    public void StepUntilButtons(int maxFrames = 1200) =>
        Assert.True(host.StepUntil(() => result.IsShown && result.IsContinueShown && result.IsReplayShown, maxFrames), "the result screen did not offer continue and replay");

    /// <summary>
    /// The kind is tested first, so events of other kinds may have no name, while a design event
    /// must have one. Matches keep their recorded order and read as "name=value", with nothing
    /// after the equals sign when the value is null.
    /// </summary>
    public List<string> DesignEvents(string prefix) =>
        services.Analytics.Events.Where(e => e.Kind == AnalyticsKind.Design && e.Name!.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => $"{e.Name}={e.Value}").ToList();

    /// <summary>
    /// Looks at the objects present now, not at a history, so a line that has faded and been
    /// removed is no longer in the list.
    /// </summary>
    public List<string> LinesShown() =>
        host.World.Scenes.FindObjectsOfType<LineInfoItem>().Select(l => l.Message).ToList();

    /// <summary>
    /// Creates the child in its parent's world and links it while both are still detached; use it
    /// only before the tree is attached.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateDetached(name, parent.World);
        o.transform.SetParentWhileBuilding(parent.transform);
        return o;
    }

    /// <summary>
    /// Gives the screen an object and canvas of its own, so it can be shown apart from its
    /// siblings. The canvas is handed back because some screens need it in a field, while others
    /// are given a CanvasGroup and discard it.
    /// </summary>
    private static T Screen<T>(SceneObject parent, string name, out Canvas canvas) where T : Component, new()
    {
        var o = Child(parent, name);
        canvas = o.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        return o.AddComponent<T>();
    }

    private static ChallengeView Line(SceneObject parent, string name)
    {
        var o = Child(parent, name);
        var v = o.AddComponent<ChallengeView>();
        v.star = Child(o, "Star");
        v.challengeText = Child(o, "Text").AddComponent<Text>();
        return v;
    }

    /// <summary>
    /// Disposing the host is the rig's only cleanup, so tests hold the rig in a using declaration.
    /// </summary>
    public void Dispose() => host.Dispose();
}
