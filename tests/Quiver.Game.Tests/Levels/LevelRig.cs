/*
 * Builds a small level in code, with the shared board values and signals it needs, for tests that
 * drive its steps. The constructor sets up the far camera on its own, then assembles the level
 * tree detached, attaches it, runs one frame and calls Init. That order matters: references are
 * filled in before components come alive, and enemies have registered before the level is
 * initialised. No step is running when the constructor returns; a test starts the first with
 * steps.GoNextPoint and moves on by killing enemies, often through ClearStep.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Levels;

/// <summary>The player's far camera, as a level step sees it.</summary>
internal sealed class FarCameraHolder : Component, IFarCameraProvider
{
    public VirtualCamera? farCamera;
    public VirtualCamera? FarCamera => farCamera;
}

/// <summary>
/// A headless world with the board signals a level uses and a level of steps, each with its
/// own camera and enemies, built the way a level scene is: detached, then brought alive.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly ShippedBoard board;
    public readonly GlobalBinder binder;
    public readonly SharedInt killedHostageCount;
    public readonly SharedBool alarm;
    public readonly Signal levelCompletedEvent;
    public readonly Level level;
    public readonly StepController steps;
    public readonly List<LevelStep> stepList = new();
    /// <summary>
    /// Outer index is the step, inner index the enemy. Dead enemies stay in these lists, unlike in
    /// a step's Targets.
    /// </summary>
    public readonly List<List<Enemy>> enemies = new();
    public readonly VirtualCamera farCamera;
    public int completions;

    /// <summary>
    /// What the far camera holds until a step or a test changes it, and so what a test expects back
    /// afterwards.
    /// </summary>
    public static readonly Vector3 BaseFarOffset = new(0f, 2f, -5f);

    /// <summary>
    /// One number per step: new LevelRig(2, 1) makes two steps, the first with two enemies and the
    /// second with one.
    /// </summary>
    public LevelRig(params int[] enemiesPerStep) : this(enemiesPerStep, null) { }

    /// <summary>
    /// When farOffsets is given it needs an entry for each step, since it is indexed by step number
    /// and a shorter array throws. Null leaves the steps' offsets untouched.
    /// </summary>
    public LevelRig(int[] enemiesPerStep, Vector3[]? farOffsets)
    {
        host.World.RethrowErrors = true;
        board = new ShippedBoard(host.World);
        binder = board.binder!;
        killedHostageCount = board.Int("killedHostageCount");
        alarm = board.Bool("alarm");
        levelCompletedEvent = board.Asset<Signal>("levelCompletedEvent");
        var far = SceneObject.CreateDetached("FarCamera");
        farCamera = far.AddComponent<VirtualCamera>();
        farCamera.followOffset = BaseFarOffset;
        far.AddComponent<FarCameraHolder>().farCamera = farCamera;
        // The far camera is attached outside the level's tree, so it survives when a test destroys
        // the level and its offset can still be read.
        far.Attach();
        levelCompletedEvent.Register(() => completions++);

        var root = SceneObject.CreateDetached("Level");
        root.tag = "Level";
        level = root.AddComponent<Level>();
        var endCam = SceneObject.CreateDetached("EndCamera");
        endCam.transform.SetParentWhileBuilding(root.transform);
        level.endCamera = endCam.AddComponent<VirtualCamera>();
        var stepsObj = SceneObject.CreateDetached("Steps");
        stepsObj.transform.SetParentWhileBuilding(root.transform);
        steps = stepsObj.AddComponent<StepController>();
        level.stepController = steps;
        for (int s = 0; s < enemiesPerStep.Length; s++)
        {
            var stepObj = SceneObject.CreateDetached($"Step{s}");
            stepObj.transform.SetParentWhileBuilding(stepsObj.transform);
            var step = stepObj.AddComponent<LevelStep>();
            step.stepController = steps;
            if (farOffsets is not null) step.customFarCameraOffset = farOffsets[s];
            var cam = SceneObject.CreateDetached($"Step{s}Camera");
            cam.transform.SetParentWhileBuilding(stepObj.transform);
            step.virtualCamera = cam.AddComponent<VirtualCamera>();
            var list = new List<Enemy>();
            // A count of 0 runs no pass and leaves a step with a camera and an empty enemy list.
            for (int e = 0; e < enemiesPerStep[s]; e++)
            {
                var enemyObj = SceneObject.CreateDetached($"Soldier{s}.{e}");
                enemyObj.transform.SetParentWhileBuilding(stepObj.transform);
                list.Add(enemyObj.AddComponent<Enemy>());
                enemyObj.AddComponent<Outline>();
            }
            enemies.Add(list);
            // The order in paths is the order in which the steps are played, and stepList keeps
            // the same order for lookups by index.
            steps.paths.Add(step);
            stepList.Add(step);
        }
        root.Attach();
        host.Step(); // enemies register on their first frame
        level.Init();
    }

    public LevelStep Step(int i) => stepList[i];
    public Enemy Enemy(int step, int i) => enemies[step][i];

    /// <summary>Kills every enemy of a step, then lets the frame run its deferred calls.</summary>
    public void ClearStep(int step)
    {
        // Walks the rig's own list, so a target leaving the step on death does not disturb the
        // loop. An enemy killed earlier gets a second Death call here.
        foreach (var e in enemies[step]) e.Death();
        host.Step();
    }

    public void Dispose() => host.Dispose();
}
