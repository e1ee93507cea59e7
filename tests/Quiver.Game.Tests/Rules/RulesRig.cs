/*
 * Assembles a small world in code for testing rule controllers without loading a scene. The
 * constructor first attaches the managers, panels and archer, then starts the log, then builds a
 * two-step level, lets the caller add its rules to the level's root, attaches it and initialises
 * it. Everything is wired to the same board assets, so a test acts by raising signals or setting
 * values, through Announce, Release and Draw or directly, and judges the result from the log, the
 * panels and Won.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Quiver.Game.Tests.Arrows;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Tests.Rules;

/// <summary>
/// A headless world with the board signals the rule controllers use, the archer, a bow manager
/// with a catalogue of five bows, the death panel, the arrow panel, and a level of two steps
/// (each with a run of two points) whose root carries the rule controller under test.
/// </summary>
internal sealed class RulesRig : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly ShippedBoard board;
    public readonly RecordingServices services;
    public readonly SoundJournal sounds;
    /// <summary>
    /// Holds "equip &lt;bow&gt;", "levelEnd" and "canAim True" or "canAim False" in the order they
    /// were raised, so tests can check sequence as well as occurrence.
    /// </summary>
    public readonly List<string> log = new();

    public readonly IntSignal levelCreateEvent;
    public readonly Signal levelCompletedEvent;
    public readonly Signal levelRestartEvent;
    public readonly Signal levelEndEvent;
    public readonly ObjectSignal throwEvent;
    public readonly SharedBool holding;
    public readonly SharedBool isPlaying;
    public readonly SharedBool canAim;
    public readonly SharedBool bulletTimeEnable;
    public readonly SharedInt remainingArrowCount;
    public readonly SharedInt totalDamageCount;
    public readonly SharedInt currentLevelIndex;
    public readonly SharedInt currentBowIndex;
    public readonly SharedFloat arrowRange;
    public readonly SharedFloat arrowSpeed;
    public readonly BowModelSignal equipBowEvent;

    public readonly Archer player;
    public readonly SceneObject playerParent;
    public readonly DeadPanel deadPanel;
    public readonly ArrowPanelController arrowPanel;
    public readonly Level level;
    public readonly List<LevelStep> steps = new();
    public readonly Transform seat;
    public readonly HelicopterMovement helicopter;

    /// <summary>
    /// The two callbacks see different stages. beforeLevel runs with the managers live but no
    /// level: level, seat and helicopter are still null and steps is empty, which makes it the
    /// place to set board values that the rules read at start-up. addRules runs when the whole
    /// level is built but not yet attached, so rule components can take their references from the
    /// rig before they start.
    /// </summary>
    public RulesRig(Action<SceneObject, RulesRig> addRules, Action<RulesRig>? beforeLevel = null)
    {
        var world = host.World;
        world.RethrowErrors = true;
        board = new ShippedBoard(world);
        levelCreateEvent = board.Asset<IntSignal>("levelCreateEvent");
        levelCompletedEvent = board.Asset<Signal>("levelCompletedEvent");
        levelRestartEvent = board.Asset<Signal>("levelRestartEvent");
        levelEndEvent = board.Asset<Signal>("levelEndEvent");
        throwEvent = board.Asset<ObjectSignal>("throwEvent");
        holding = board.Bool("holding");
        isPlaying = board.Bool("isPlaying");
        canAim = board.Bool("canAim");
        bulletTimeEnable = board.Bool("bulletTimeEnable", initial: true);
        remainingArrowCount = board.Int("remainingArrowCount");
        totalDamageCount = board.Int("totalDamageCount");
        // The starting values are part of what tests rely on: Announce raises level index 4 unless
        // a test changes it, and bow index 1 picks Bow1 from the catalogue filled below.
        currentLevelIndex = board.Int("currentLevelIndex", initial: 4);
        currentBowIndex = board.Int("currentBowIndex", initial: 1);
        arrowRange = board.Float("arrowRange", initial: 90f);
        arrowSpeed = board.Float("arrowSpeed", initial: 40f);
        equipBowEvent = board.Asset<BowModelSignal>("equipBowEvent");
        services = RecordingServices.Install(world);
        Quiver.Game.Sound.SoundLibrary.Install(world, SoundJournal.Library());

        // Built detached and attached only after the archer is complete, so no manager, panel or
        // player starts with a field still unset.
        var managers = SceneObject.CreateDetached("Managers");
        var chapters = managers.AddComponent<ChapterManager>();
        chapters.currentLevelIndex = currentLevelIndex;
        chapters.isPlaying = isPlaying;
        chapters.levelEndEvent = levelEndEvent;
        var game = managers.AddComponent<GameManager>();
        game.isPlaying = isPlaying;
        sounds = managers.AddComponent<SoundJournal>();
        playerParent = Child(managers, "PlayerParent");
        game.playerParent = playerParent;

        var ui = Child(managers, "UI");
        ui.AddComponent<Canvas>();
        var dead = Child(ui, "DeadPanel");
        deadPanel = dead.AddComponent<DeadPanel>();
        deadPanel.canvasGroup = dead.AddComponent<CanvasGroup>();
        deadPanel.infoText = Child(dead, "Info").AddComponent<Text>();
        deadPanel.levelEndEvent = levelEndEvent;
        var panel = Child(ui, "ArrowPanel");
        panel.AddComponent<CanvasGroup>();
        arrowPanel = panel.AddComponent<ArrowPanelController>();
        arrowPanel.arrowText = Child(panel, "Count").AddComponent<Text>();
        arrowPanel.remainingArrowAmount = remainingArrowCount;

        // the rig's five bows in place of the shipped catalogue
        var bows = board.Asset<SharedBowModelList>("bowModels");
        // The list asset itself is emptied and refilled, not replaced, so whoever else holds it
        // sees the same five bows. Bow0 sits at index 0 and Bow4 at index 4.
        bows.items.Clear();
        for (int i = 0; i < 5; i++)
        {
            // Declared inside the loop so that each prefab's lambda keeps its own name. Using i
            // there would make the bows share one variable, which is 5 by the time a prefab is
            // built.
            string bowName = $"Bow{i}";
            bows.items.Add(new BowModel { bowName = bowName, bowTemplate = new Prefab(bowName, w => SceneObject.CreateDetached(bowName, w)) });
        }
        var playerObj = Child(playerParent, "Archer");
        var bowManager = playerObj.AddComponent<BowManager>();
        bowManager.bowModels = bows;
        bowManager.currentBowIndex = currentBowIndex;
        bowManager.equipBowEvent = equipBowEvent;
        // Takes the very signals and values exposed as the rig's fields, so raising throwEvent or
        // setting holding in a test reaches the archer as well as the rules.
        player = new Archer
        {
            isPlaying = isPlaying, holding = holding, canAim = canAim, throwEvent = throwEvent, levelCreateEvent = levelCreateEvent,
            levelCompletedEvent = levelCompletedEvent, restartEvent = levelRestartEvent, levelEndEvent = levelEndEvent,
            remainingArrowAmount = remainingArrowCount, runSpeed = 6f, bowManager = bowManager,
        };
        playerObj.AddComponent(player);
        managers.Attach();
        // Registered after the managers attach, so what they raise while starting is not logged,
        // but before beforeLevel, so changes made there are.
        equipBowEvent.Register(m => log.Add($"equip {m?.bowName}"));
        levelEndEvent.Register(() => log.Add("levelEnd"));
        canAim.ChangeEvent.Register((bool b) => log.Add($"canAim {b}"));
        beforeLevel?.Invoke(this);

        var root = SceneObject.CreateDetached("Level");
        root.tag = "Level";
        level = root.AddComponent<Level>();
        var spawn = Child(root, "Seat");
        // An uneven position, away from the origin and from the run points, so that an archer
        // moved to the seat can be told from one left where it was.
        spawn.transform.localPosition = new Vector3(3, 4, -2);
        seat = spawn.transform;
        level.playerSpawnPoint = seat;
        helicopter = Child(root, "Helicopter").AddComponent<HelicopterMovement>();
        var stepsObj = Child(root, "Steps");
        var controller = stepsObj.AddComponent<StepController>();
        level.stepController = controller;
        for (int s = 0; s < 2; s++)
        {
            var stepObj = Child(stepsObj, $"Step{s}");
            var step = stepObj.AddComponent<LevelStep>();
            step.stepController = controller;
            var focus = Child(stepObj, "Focus");
            // The offsets grow with the step number. Step 0 has its focus at z 20 and runs from z
            // 2 to 4; step 1 has its focus at z 30 and runs from z 8 to 10. The second run
            // therefore starts beyond the end of the first.
            focus.transform.localPosition = new Vector3(0, 1, 20 + 10 * s);
            step.focusObject = focus.transform;
            var runner = stepObj.AddComponent<MovementPointController>();
            var run = Child(stepObj, "Run");
            runner.pointContainer = run.AddComponent<PointContainer>();
            Child(run, "P0").transform.localPosition = new Vector3(0, 0, 2 + 6 * s);
            Child(run, "P1").transform.localPosition = new Vector3(1, 0, 4 + 6 * s);
            var enemy = Child(stepObj, $"Guard{s}");
            enemy.AddComponent<Enemy>();
            // The order of adding is the order of play, and steps mirrors it, so steps[0] and
            // controller.paths[0] are the same object.
            controller.paths.Add(step);
            steps.Add(step);
        }
        addRules(root, this);
        root.Attach();
        // One frame passes between attaching and Init, so the level's components and the added
        // rules have had a chance to start before the level is initialised.
        host.Step();
        level.Init();
    }

    /// <summary>
    /// The child is made in the parent's world and joined while still being built. Static, so an
    /// addRules callback can use it to hang further objects on the level's root.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateDetached(name, parent.World);
        o.transform.SetParentWhileBuilding(parent.transform);
        return o;
    }

    /// <summary>The level is announced and the mission is in play, as from the lobby's tap.</summary>
    public void Announce()
    {
        // The order matters: listeners hear which level was created before isPlaying turns true,
        // so a rule can set itself up before play begins.
        levelCreateEvent.Raise(currentLevelIndex.Value);
        isPlaying.Value = true;
    }

    /// <summary>A release, as the archer's throw cycle reports it.</summary>
    public void Release()
    {
        // Raises the signal alone, with a bare object that has no Arrow component. Nothing here
        // lowers remainingArrowCount, so a test about running out of arrows sets that count
        // itself.
        var arrow = new SceneObject("Arrow");
        throwEvent.Raise(arrow);
    }

    /// <summary>A draw begins and ends, as the archer's throw cycle reports it.</summary>
    public void Draw()
    {
        // Both changes happen within one call, with no frame between them. Listeners to the
        // value's changes get the start and the end, but code that checks holding once per frame
        // would see neither.
        holding.Value = true;
        holding.Value = false;
    }

    /// <summary>The mission ended as won: the chapter manager took it (the play stopped) and no failure was shown.</summary>
    public bool Won => log.Contains("levelEnd") && !deadPanel.IsShown;

    public void Dispose() => host.Dispose();
}
