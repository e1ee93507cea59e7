/*
 * Builds the small world in which arrow tests shoot, and records what comes of each shot. The
 * constructor creates the shared values and signals, installs the recording services, places
 * managers and camera, and subscribes the journal last. A test then adds soldiers and walls, or
 * starts from OnTestLevel, calls Shoot to build and throw an arrow, and Fly to step the world
 * until it stops. Arrow, managers and test all hold the same shared objects, so a value set on the
 * rig reaches the arrow and a signal the arrow raises reaches the journal.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Arrows;

/// <summary>A breakable wall that records how it was hit and drops its collider when broken.</summary>
internal sealed class TestWall : Component, IDestructible
{
    /// <summary>
    /// The arrow's side reads this through the interface property; a test can set it to false for a
    /// wall that stops arrows.
    /// </summary>
    public bool canPenetrable = true;
    public readonly List<(float force, Vector3 direction, Vector3 position)> hits = new();
    public bool CanPenetrable => canPenetrable;

    public void Hit(float force, Vector3 direction, Vector3 position)
    {
        hits.Add((force, direction, position));
        // The collider sits on a child panel, so the search goes through the children. Only
        // colliders are switched off; the object stays and its recorded hits can still be read.
        foreach (var c in GetComponentsInChildren<Collider>()) c.enabled = false;
    }
}

/// <summary>A soldier as the arrow sees it: a receiver and an enemy over a body and a head zone.</summary>
internal sealed record TestSoldier(SceneObject root, DamageReceiver receiver, Enemy enemy, Collider body, Collider head)
{
    /// <summary>
    /// Read from the receiver on every call, so it shows the health after the latest hit.
    /// </summary>
    public int Health => receiver.Health;
    public Vector3 HeadPoint => head.transform.position;
    /// <summary>
    /// The capsule's centre is local to the body object and has to be turned into a world point
    /// before it can be aimed at.
    /// </summary>
    public Vector3 BodyPoint => body.transform.TransformPoint(body.center);
}

/// <summary>
/// A headless world with the board signals an arrow uses, a camera to aim with, ground, and
/// soldiers and walls placed by the test. Every signal, health change and kill goes into one
/// journal, and every sound request into another.
/// </summary>
internal sealed class ShotRig : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly ShotLog log = new();
    public readonly JournalAnalytics analytics;
    public readonly SoundJournal sounds;

    public readonly ShippedBoard board;
    public readonly SharedBool isArrowOnAir;
    public readonly SharedFloat arrowSpeed;
    public readonly SharedFloat arrowRange;
    public readonly SharedBool isBulletTime;
    public readonly ObjectSignal hitEvent;
    public readonly Signal throwFinishEvent;
    public readonly Signal headshotEvent;
    public readonly Signal piercingShotEvent;
    public readonly SharedInt damage;
    public readonly SharedInt arrowUseCount;
    public readonly SharedInt killCount;
    public readonly SharedInt currentLevelIndex;
    public readonly SharedBool alarm;
    public readonly Signal levelEndEvent;

    public readonly Camera camera;
    public readonly ParticleSystem blood, dust;
    public readonly LevelStep step;

    public const string TestLevel = "hitsfixtures:hits_level.json";
    /// <summary>
    /// Null until OnTestLevel sets it. Find, and through it Zone and Watch, can be used only on a
    /// rig made that way.
    /// </summary>
    public Scene? levelScene;

    /// <summary>The shipped content, with the test level loaded when <paramref name="level"/> is set.</summary>
    public static ShotRig OnTestLevel()
    {
        // The level brings its own ground, so the rig's box is left out; the content flag
        // registers the folder that the level's path starts with.
        var rig = new ShotRig(ground: false, content: true);
        var op = rig.host.World.Scenes.LoadSceneAsync(TestLevel);
        // Checked before the wait as well as after it, so a load that fails at once reports its
        // own error and not a timeout after 300 frames.
        Assert.False(op.Failed, op.Error);
        Assert.True(rig.host.StepUntil(() => op.IsDone, 300), "the test level loads");
        Assert.False(op.Failed, op.Error);
        rig.levelScene = rig.host.World.Scenes.GetSceneByPath(TestLevel);
        rig.host.Step(2);
        return rig;
    }

    /// <summary>
    /// Goes from the content folder to its parent and down into the tests: "/repo/content" gives
    /// "/repo/tests/Quiver.Game.Tests/Fixtures". The path must not end in a separator, or
    /// GetDirectoryName would return the content folder itself.
    /// </summary>
    public static string FixturesFolder(string contentRoot) =>
        Path.Combine(Path.GetDirectoryName(contentRoot)!, "tests", "Quiver.Game.Tests", "Fixtures");

    public ShotRig(bool ground = true, bool content = false)
    {
        var world = host.World;
        world.RethrowErrors = true;
        board = new ShippedBoard(world);
        if (content)
        {
            ContentTypes.RegisterAssembly(typeof(ShotRig).Assembly);
            // "hitsfixtures" is the prefix in TestLevel, so this root has to be added before that
            // scene is loaded.
            board.content.AddSceneRoot("hitsfixtures", FixturesFolder(board.content.Root));
        }
        isArrowOnAir = board.Bool("isArrowOnAir");
        // At 40 units a second an arrow needs 90 / 40 = 2.25 seconds to use up its range, which
        // fits in the three seconds Fly allows by default.
        arrowSpeed = board.Float("arrowSpeed", initial: 40f);
        arrowRange = board.Float("arrowRange", initial: 90f);
        isBulletTime = board.Bool("isBulletTime");
        hitEvent = board.Asset<ObjectSignal>("hitEvent");
        throwFinishEvent = board.Asset<Signal>("throwFinishEvent");
        headshotEvent = board.Asset<Signal>("headshotEvent");
        piercingShotEvent = board.Asset<Signal>("piercingShotEvent");
        // One point of damage against the default soldier health of one makes a single hit fatal.
        damage = board.Int("damage", initial: 1);
        arrowUseCount = board.Int("arrowUseCount");
        killCount = board.Int("killCount");
        currentLevelIndex = board.Int("currentLevelIndex", initial: 2);
        alarm = board.Bool("alarm");
        levelEndEvent = board.Asset<Signal>("levelEndEvent");
        RecordingServices.Install(world);
        analytics = new JournalAnalytics(log);
        // Arrow code that sends a design event through this service writes into the same log as
        // the signals, which is what lets a test check their order against each other.
        world.InstallService<IAnalytics>(analytics);
        // Every key gets a short tone, so a requested sound lives long enough for the sound
        // journal to see it.
        SoundLibrary.Install(world, SoundJournal.Library());

        var managers = SceneObject.CreateDetached("Managers");
        var chapters = managers.AddComponent<ChapterManager>();
        chapters.killCount = killCount;
        chapters.currentLevelIndex = currentLevelIndex;
        var game = managers.AddComponent<GameManager>();
        blood = Child(managers, "Blood").AddComponent<ParticleSystem>();
        dust = Child(managers, "Dust").AddComponent<ParticleSystem>();
        game.blood = blood;
        game.dust = dust;
        sounds = managers.AddComponent<SoundJournal>();
        // The managers are attached only once their components and fields are in place, so none of
        // them enters the world half wired.
        managers.Attach();

        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camera = cam.AddComponent<Camera>();

        if (ground)
        {
            // Centred at -0.5 and one unit high, the box has its top at y = 0, the height on which
            // tests stand their soldiers.
            var g = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 400));
            g.tag = Arrow.TerrainTag;
            g.GetComponent<BoxCollider>()!.surface = SurfaceKind.Ground;
        }

        var stepObj = SceneObject.CreateDetached("Step");
        step = stepObj.AddComponent<LevelStep>();
        stepObj.Attach();

        // Subscribed before the first step, so changes made in that frame are journaled too. Tests
        // compare these exact texts; a bool prints as "True" or "False", giving entries such as
        // "onAir True".
        headshotEvent.Register(() => log.Add("headshot"));
        piercingShotEvent.Register(() => log.Add("piercing"));
        throwFinishEvent.Register(() => log.Add("finish"));
        hitEvent.Register((SceneObject? o) => log.Add($"hitEvent {(o is null ? "none" : o.name)}"));
        killCount.ChangeEvent.Register((int k) => log.Add($"kill {k}"));
        isArrowOnAir.ChangeEvent.Register((bool b) => log.Add($"onAir {b}"));
        host.Step();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        // For use while the parent is still detached: the child joins the world together with it
        // when the parent is attached.
        var o = SceneObject.CreateDetached(name);
        o.transform.SetParentWhileBuilding(parent.transform);
        return o;
    }

    /// <summary>A static box collider.</summary>
    public SceneObject Box(string name, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = center;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    public TestWall Destructible(string name, Vector3 center, Vector3 size, bool penetrable = true)
    {
        var o = SceneObject.CreateDetached(name);
        o.transform.position = center;
        // The wall component goes on the root, while the tag and the collider go on the panel
        // below it. An arrow therefore strikes the panel and has to look up the hierarchy for the
        // destructible.
        var wall = o.AddComponent<TestWall>();
        wall.canPenetrable = penetrable;
        var piece = Child(o, "Panel");
        piece.tag = Arrow.DestructibleTag;
        piece.AddComponent<BoxCollider>().size = size;
        o.Attach();
        return wall;
    }

    /// <summary>A soldier of flesh standing at <paramref name="feet"/>, facing the bow; its head zone is named "{name}_Head".</summary>
    public TestSoldier Soldier(string name, Vector3 feet, int health = 1, bool penetrable = true, bool withBody = false)
    {
        // Receiver and enemy both take their health from this one template, so they start from the
        // same number.
        var template = new SharedInt { name = "soldierHealth", initialValue = health };
        var root = SceneObject.CreateDetached(name);
        root.transform.position = feet;
        root.transform.SetParentWhileBuilding(step.transform);
        var receiver = root.AddComponent<DamageReceiver>();
        receiver.health = SharedIntRef.PerObject(template);
        receiver.canPenetrable = penetrable;
        var enemy = root.AddComponent<Enemy>();
        enemy.health = SharedIntRef.PerObject(template);
        if (withBody)
        {
            var rb = root.AddComponent<RigidBody>();
            rb.useGravity = false;
            rb.mass = 2f;
        }
        var bodyObj = Child(root, "Body");
        bodyObj.tag = Arrow.TargetTag;
        var body = bodyObj.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0, 0.8f, 0);
        body.height = 1.3f;
        body.radius = 0.25f;
        body.surface = SurfaceKind.Flesh;
        var headObj = Child(root, name + "_Head");
        headObj.tag = Arrow.TargetTag;
        // With a radius of 0.14 the head reaches from 1.51 to 1.79 above the feet. Its flag on the
        // HitZone marks it as a head, not its name.
        headObj.transform.localPosition = new Vector3(0, 1.65f, 0);
        var head = headObj.AddComponent<SphereCollider>();
        head.radius = 0.14f;
        head.surface = SurfaceKind.Flesh;
        headObj.AddComponent<HitZone>().isHead = true;
        root.Attach(null, step.transform);
        // Uses the name given at creation, so a soldier "First" who is killed adds "health First
        // 0".
        receiver.health.ChangeEvent!.Register((int v) => log.Add($"health {name} {v}"));
        return new TestSoldier(root, receiver, enemy, body, head);
    }

    /// <summary>
    /// Puts the camera (and the bow with it) at <paramref name="from"/>, aimed at
    /// <paramref name="at"/>, and releases an arrow from <paramref name="bowOffset"/> beside it.
    /// </summary>
    public Arrow Shoot(Vector3 from, Vector3 at, Vector3? bowOffset = null, Prefab? body = null)
    {
        // The camera is placed and turned first because the arrow copies its rotation below.
        camera.transform.position = from;
        camera.transform.LookAt(at);
        var arrowObj = SceneObject.CreateDetached("Arrow");
        // The offset is added in world axes and does not turn with the camera.
        arrowObj.transform.position = from + (bowOffset ?? Vector3.Zero);
        arrowObj.transform.rotation = camera.transform.rotation;
        var arrow = arrowObj.AddComponent<Arrow>();
        // These are the rig's own shared objects, so a test that wants another speed or range sets
        // it on the rig before shooting.
        arrow.isArrowOnAir = isArrowOnAir;
        arrow.speed = arrowSpeed;
        arrow.arrowDistance = arrowRange;
        arrow.isBulletTime = isBulletTime;
        arrow.hitEvent = hitEvent;
        arrow.throwFinishEvent = throwFinishEvent;
        arrow.headshotEvent = headshotEvent;
        arrow.piercingShotEvent = piercingShotEvent;
        arrow.damage = damage;
        arrow.arrowUseCount = arrowUseCount;
        var trail = Child(arrowObj, "Trail");
        trail.SetActive(false);
        arrow.trail = trail;
        var lines = Child(arrowObj, "SpeedLine");
        lines.SetActive(false);
        arrow.speedLine = lines;
        // Attached with every field set, and thrown only after that, so the arrow is part of the
        // world when its flight begins.
        arrowObj.Attach();
        arrow.Throw(body);
        return arrow;
    }

    /// <summary>An object of the test level by its path from the level's root.</summary>
    public SceneObject Find(string path) =>
        levelScene!.Roots.First(r => r.name == "Level").transform.Find(path)?.gameObject
        ?? throw new InvalidOperationException($"no {path} in the test level");

    /// <summary>A hit zone of a soldier of the test level ("Soldier_Head", "Soldier_Chest").</summary>
    public Collider Zone(string soldierPath, string bone) =>
        Find(soldierPath).transform.FindDeep(bone)?.gameObject.GetComponent<Collider>()
        ?? throw new InvalidOperationException($"no {bone} on {soldierPath}");

    /// <summary>The receiver of a soldier of the test level, its health changes journaled under its name.</summary>
    public DamageReceiver Watch(string soldierPath)
    {
        var soldier = Find(soldierPath);
        var receiver = soldier.GetComponent<DamageReceiver>()!;
        // Each call adds another listener, so watching one soldier twice would journal each change
        // twice. The name is read when the health changes, so a later rename shows in the entry.
        receiver.health!.ChangeEvent!.Register((int v) => log.Add($"health {soldier.name} {v}"));
        return receiver;
    }

    /// <summary>The middle of a hit zone, where a shot aims.</summary>
    public static Vector3 Centre(Collider c) => c.bounds.center;

    /// <summary>Steps until the arrow has finished or expired (a few seconds at most).</summary>
    public void Fly(Arrow arrow, float seconds = 3f)
    {
        // The default of 3 seconds gives a limit of 180 frames. Running out of frames raises
        // nothing here; a test that needs the arrow to have finished asserts it afterwards.
        host.StepUntil(() => !arrow.IsFlying, (int)(seconds * 60));
        sounds.Collect();
    }

    public void Dispose() => host.Dispose();
}
