/*
 * Builds a playable game for tests: the constructor starts a headless host, installs content,
 * sounds, preferences and services into its world, points the catalogue's first mission at the
 * test level, loads the main scene and replaces its "Player" object with the archer from
 * BuildArcher. The archer, its arrows and the tests meet on board assets looked up by name, so a
 * value read through Board or Count is the one those components were wired to. ShootAt drives one
 * whole shot with pointer input and host frames. Dispose comes last, because it ends the host and
 * deletes the data folder.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Quiver.Game.Sound;
using Quiver.Game.Tests.Arrows;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Tests.Rules;

/// <summary>
/// The shipped main scene with the first mission of the catalogue pointed at the test level,
/// saves in a fresh data folder, and an archer made here on the board's own signals: a
/// screen-wide touch area, the input provider, the aim controller, three cameras and arrows
/// that are the game's own. The test plays it through the pointer alone.
/// </summary>
internal sealed class MissionRig : IDisposable
{
    /// <summary>
    /// The GUID gives each rig its own folder, so a mission saved by one test cannot show up as
    /// progress in another.
    /// </summary>
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "quiver-hits-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost host;
    public readonly ContentLibrary content;
    public readonly Archer archer;
    public readonly LevelConfig mission;

    public static readonly Vector2 Centre = new(640, 360);

    public MissionRig()
    {
        Directory.CreateDirectory(dataDir);
        host = new HeadlessHost(dataDir: dataDir);
        var world = host.World;
        var root = ContentLibrary.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        // Runs before the first asset is read, so that content can refer to component types
        // declared in this test assembly.
        ContentTypes.RegisterAssembly(typeof(MissionRig).Assembly);
        content = ContentLibrary.Install(world, root);
        content.AddSceneRoot("hitsfixtures", ShotRig.FixturesFolder(root));
        SoundLibrary.Install(world, new MemorySoundLibrary());
        world.InstallService<IPrefsStore>(new FilePrefsStore(dataDir));
        ServiceSetup.Install(world, new ServiceSettings { dataDir = dataDir });

        // the first mission of the catalogue is the test level, with challenges the level's own counts decide
        var catalogue = content.GetAsset<ChapterConfig>("chapterConfig")!;
        mission = catalogue.GetLevelConfig(0, 0);
        // The edits go to the loaded catalogue object, not to its file, and must come before the
        // main scene loads so that the scene meets the mission already changed.
        mission.path = ShotRig.TestLevel;
        mission.isDownloadable = false;
        // Seven is the number of soldiers the mission test shoots: Lone, Front, Back, Hidden and
        // Planked in the first step, Sentry and Walker in the second. Changing the level's
        // soldiers means changing this goal.
        mission.challenge.challenge1 = new ChallengeInfo { challengeType = ChallengeType.KillAllEnemies, goal = 7 };
        mission.challenge.challenge2 = new ChallengeInfo { challengeType = ChallengeType.Arrow, goal = 8 };

        var op = world.Scenes.LoadSceneAsync("scenes/main.json");
        Assert.False(op.Failed, op.Error);
        // this rig's archer stands in for the shipped one, whose cameras frame a real mission
        Assert.True(host.StepUntil(() => op.IsDone, 60), "the main scene loads");
        var shipped = world.Scenes.Find("Player");
        Assert.NotNull(shipped);
        // The shipped archer goes first and a frame passes before the new one is built, so that
        // two archers do not answer the same board signals.
        SceneObject.Destroy(shipped);
        host.Step();
        archer = BuildArcher();
    }

    /// <summary>
    /// A misspelt or missing name throws here with the name in the message, instead of leaving a
    /// null field that would only show up when some component uses it.
    /// </summary>
    private T Asset<T>(string name) where T : DataAsset =>
        content.GetAsset<T>(name) ?? throw new InvalidOperationException($"no board asset {name}");

    /// <summary>
    /// The touch area is made directly in the world, while the archer's tree is built detached and
    /// attached only once its components have all their references. The relay is the one link
    /// between the two: the touch area feeds it and the input provider listens to it.
    /// </summary>
    private Archer BuildArcher()
    {
        var ui = new SceneObject("TouchArea");
        ui.AddComponent<Canvas>();
        var touch = new SceneObject("Relay");
        touch.transform.SetParent(ui.transform, false);
        RectTransform.Of(touch).Stretch();
        touch.AddComponent<Image>().color = Color.Clear;
        var relay = touch.AddComponent<PointerEventRelay>();
        // The level is loaded after this rig is built, so the touch area and the archer's root are
        // both marked to outlive scene loads; without that the test would lose its input or its
        // archer.
        SceneObject.KeepAcrossLoads(ui);

        var root = SceneObject.CreateDetached("Archer");
        // Positions are relative to the given parent: ArrowPoint at z 0.1 under BowPivot at z 0.5
        // ends up 0.6 ahead of the archer's root.
        SceneObject Child(SceneObject parent, string name, Vector3 at)
        {
            var o = SceneObject.CreateDetached(name, parent.World);
            o.transform.localPosition = at;
            o.transform.SetParentWhileBuilding(parent.transform);
            return o;
        }
        // These two points frame the aiming view. The near camera sits at height 1.65, 0.9 behind
        // the archer, and looks at height 1.6, 12 ahead, so over 12.9 units forward it drops only
        // 0.05 and looks almost level.
        var follow = Child(root, "NearFollow", new Vector3(0.35f, 1.65f, -0.9f));
        var look = Child(root, "NearLookAt", new Vector3(0f, 1.6f, 12f));
        var pivot = Child(root, "BowPivot", new Vector3(0.2f, 1.45f, 0.5f));
        var arrowPoint = Child(pivot, "ArrowPoint", new Vector3(0, 0, 0.1f));
        var far = Child(root, "FarCamera", default).AddComponent<VirtualCamera>();
        far.priority = Level.CameraPriority;
        far.follow = root.transform;
        far.followOffset = new Vector3(0, 3, -6);
        var near = Child(root, "NearCamera", default).AddComponent<VirtualCamera>();
        near.priority = Level.CameraPriority;
        near.follow = follow.transform;
        near.lookAt = look.transform;
        near.followOffset = Vector3.Zero;
        var hit = Child(root, "HitCamera", default).AddComponent<VirtualCamera>();
        hit.priority = Level.CameraPriority;
        // The three cameras share one priority, so the enabled flags decide the view: the far
        // camera alone starts on, and the archer holds references to all three.
        near.enabled = hit.enabled = false;

        root.AddComponent(new DefaultInputProvider { eventTrigger = relay });
        root.AddComponent(new PlayerAimController
        {
            isPlaying = Asset<SharedBool>("isPlaying"), aimMode = Asset<SharedBool>("aimMode"), isAlive = Asset<SharedBool>("isAlive"),
            focusFactor = Asset<SharedFloat>("focusFactor"), focusPercent = Asset<SharedFloat>("focusPercent"),
            stabilityFactor = Asset<SharedFloat>("stabilityFactor"), isAimOnTarget = Asset<SharedBool>("isAimOnTarget"),
            arrowDistance = Asset<SharedFloat>("arrowRange"), isFocus = Asset<SharedBool>("isFocus"),
            levelCreateEvent = Asset<IntSignal>("levelCreateEvent"), aimSpeed = 6f,
        });
        // Takes the same isPlaying, aimMode, isAlive and levelCreateEvent assets as the aim
        // controller above. The pair stays in step only through these shared objects, so a name
        // changed in one list must change in the other.
        var archerPlayer = new Archer
        {
            arrowPoint = arrowPoint, alarm = Asset<SharedBool>("alarm"), isBulletCamActive = Asset<SharedBool>("isBulletTime"),
            isPlaying = Asset<SharedBool>("isPlaying"), isIdle = Asset<SharedBool>("isIdle"), aimMode = Asset<SharedBool>("aimMode"),
            isAlive = Asset<SharedBool>("isAlive"), holding = Asset<SharedBool>("holding"), canAim = Asset<SharedBool>("canAim"),
            arrowTemplate = ArrowTemplate(), throwEvent = Asset<ObjectSignal>("throwEvent"),
            levelCreateEvent = Asset<IntSignal>("levelCreateEvent"), levelCompletedEvent = Asset<Signal>("levelCompletedEvent"),
            restartEvent = Asset<Signal>("levelRestartEvent"), levelEndEvent = Asset<Signal>("levelEndEvent"),
            releaseEvent = Asset<Signal>("releaseEvent"), throwFinishEvent = Asset<Signal>("throwFinishEvent"),
            remainingArrowAmount = Asset<SharedInt>("remainingArrowCount"), farCamera = far, nearCamera = near, hitCamera = hit,
            runSpeed = 5f,
        };
        root.AddComponent(archerPlayer);
        root.Attach();
        SceneObject.KeepAcrossLoads(root);
        return archerPlayer;
    }

    /// <summary>
    /// The builder lambda runs for each arrow made and wires it to the board afresh. Its
    /// isBulletTime and throwFinishEvent are the assets the archer holds too, and arrowRange is
    /// also the aim controller's arrowDistance.
    /// </summary>
    private Prefab ArrowTemplate() => new("arrow", w =>
    {
        var o = SceneObject.CreateDetached("Arrow", w);
        o.layer = w.Layers.NameToLayer("Arrow");
        var shaft = SceneObject.CreateDetached("Shaft", w);
        shaft.transform.SetParentWhileBuilding(o.transform);
        var m = shaft.AddComponent<MeshRenderer>();
        m.shape = PrimitiveShape.Cylinder;
        m.size = new Vector3(0.02f, 0.8f, 0.02f);
        // The cylinder's length, 0.8, lies along Y; a quarter turn about X swings it onto Z, the
        // arrow's forward axis.
        shaft.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        o.AddComponent(new Arrow
        {
            isArrowOnAir = Asset<SharedBool>("isArrowOnAir"), speed = Asset<SharedFloat>("arrowSpeed"),
            isBulletTime = Asset<SharedBool>("isBulletTime"), arrowDistance = Asset<SharedFloat>("arrowRange"),
            hitEvent = Asset<ObjectSignal>("hitEvent"), throwFinishEvent = Asset<Signal>("throwFinishEvent"),
            headshotEvent = Asset<Signal>("headshotEvent"), piercingShotEvent = Asset<Signal>("piercingShotEvent"),
            damage = Asset<SharedInt>("damage"), arrowUseCount = Asset<SharedInt>("arrowUseCount"),
            raycastLayer = w.Layers.GetMask("Default", "HitZone", "Terrain", "Destructible"),
        });
        return o;
    });

    public ChapterManager Chapters => ChapterManager.Instance!;
    /// <summary>
    /// Inactive objects count as found. When there is no match the null passes through unchecked,
    /// so callers that may run early should wait for the object first.
    /// </summary>
    public T Find<T>() where T : class => host.World.Scenes.FindObjectOfType<T>(includeInactive: true)!;
    public SharedBool Board(string name) => Asset<SharedBool>(name);
    public SharedInt Count(string name) => Asset<SharedInt>(name);

    /// <summary>The loaded test level's object at a path below its root.</summary>
    public SceneObject InLevel(string path) => Chapters.CurrentLevel!.transform.Find(path)!.gameObject;

    /// <summary>
    /// A shot by the pointer alone: press, hold through the draw, drag until the point sits under
    /// the crosshair at the screen's centre, release, and wait for the archer to stand ready again.
    /// </summary>
    public void ShootAt(Func<Vector3> aimPoint, Func<bool>? ready = null)
    {
        // The aim point is asked for again on every frame, so a moving target can be followed, and
        // the optional ready test can hold the release back while the aim is already good. If 240
        // frames pass without both being met, the arrow is released anyway and the caller's own
        // asserts have to catch the miss.
        var pointer = Centre;
        host.Pointer(pointer, true);
        host.StepSeconds(1.05f);
        Assert.True(Board("aimMode").Value, "the draw is over and the archer aims");
        for (int i = 0; i < 240; i++)
        {
            var screen = MainCamera.WorldToScreenPoint(aimPoint());
            var off = new Vector2(screen.X, screen.Y) - Centre;
            // Stops within 1.5 pixels of the centre. Otherwise, with the target at (680, 360), off
            // is (40, 0) and the pointer moves 20 pixels right; the next frame measures what is
            // left.
            if (off.Length() < 1.5f && (ready?.Invoke() ?? true)) break;
            // the aim turns by the pointer's travel: follow the target a fraction of the way each frame
            pointer += off * 0.5f;
            // The box is centred on Centre, 490 pixels to either side and 210 up and down, which
            // keeps the drag inside the screen.
            pointer = Vector2.Clamp(pointer, new Vector2(150, 150), new Vector2(1130, 570));
            host.Pointer(pointer, true);
            host.Step();
        }
        host.Pointer(pointer, false);
        host.Step();
        // Idle alone is not enough: the arrow must also have landed and aim mode must be off, or
        // the next shot's press could fall into this one's cycle.
        Assert.True(host.StepUntil(() => Board("isIdle").Value && !Board("isArrowOnAir").Value && !Board("aimMode").Value, 600));
        host.StepSeconds(0.4f);
    }

    /// <summary>
    /// Gives an empty string until the first save, so a test can poll it with Contains from the
    /// start.
    /// </summary>
    public string SavedPlayerData() => Prefs.GetString("player_data", "");

    public void Dispose()
    {
        // The host goes first so that it no longer uses the folder. A folder that still cannot be
        // deleted stays in the temp directory rather than failing a finished test.
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
