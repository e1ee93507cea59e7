/*
 * Builds a small live world around one level step so enemy tests can drive real soldier components
 * frame by frame. The constructor wires the shared alarm and signals into a board object, then
 * adds a camera, the archer and an empty step. Soldier hangs a fully wired soldier under that step
 * and returns its Guard, and Begin sets the zero time and starts the step. From then on a test
 * advances the host, raises the alarm or a signal, or kills a guard, and reads the journal of
 * state changes. Place soldiers and walls before Begin, because journal times count from the clock
 * value it stores.
 */
using System.Globalization;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Sound;
using Quiver.Game.Tests.Arrows;
using AIState = Quiver.Game.Enemies.SoldierController.AIState;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Tests.Enemies;

/// <summary>One soldier of a <see cref="SoldierRig"/> and the journal of its state changes.</summary>
internal sealed class Guard
{
    public required SceneObject root;
    public required SoldierController soldier;
    public required SoldierAIController ai;
    public required ViewController view;
    public required DetectionEffect effect;
    public required FakeMover mover;
    public required DamageReceiver receiver;
    public required SharedInt health;
    public SwatController? swat;
    public GunfireController? weapon;
    /// <summary>
    /// Holds the state being entered and the seconds since beganAt, in the order the changes
    /// happened.
    /// </summary>
    public readonly List<(AIState state, double at)> states = new();

    /// <summary>
    /// Hits for exactly the health that is left, so a soldier at 3 lands on 0 rather than below it.
    /// A second call then hits for 0, which changes nothing.
    /// </summary>
    public void Kill() => receiver.Hit(receiver.Health);
}

/// <summary>
/// A headless step with an archer at the origin facing +z, soldiers placed by the test with
/// their eyes, states, mark and a mover that walks straight, and walls that block sight. Walls
/// and eyes are on their own layers; the soldiers look through both.
/// </summary>
internal sealed class SoldierRig : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly SharedBool alarm = new() { name = "alarm" };
    public readonly Signal wallBroke = new() { name = "wallBroke" };
    public readonly Signal levelEndEvent = new() { name = "levelEndEvent" };
    public readonly LevelStep step;
    public readonly SceneObject stepObject;
    public readonly SceneObject archer;
    public readonly SoundJournal sounds;
    public readonly List<Guard> guards = new();
    /// <summary>
    /// Stays 0 until Begin, so a change journalled earlier carries the plain clock time.
    /// </summary>
    public double beganAt;

    public const int WallLayer = 0;
    public const int EyeLayer = Physics.EyeLayer;
    public static int Mask => (1 << WallLayer) | (1 << EyeLayer);

    public SoldierRig()
    {
        host.World.RethrowErrors = true;
        var library = SoundJournal.Library();
        // Only Tension loops; the alarm sound plays its 0.3 seconds once.
        foreach (var name in new[] { SoundNames.Tension, SoundNames.Alarm })
            library.Add(name, new SoundItem { items = { new SoundVariant { loop = name == SoundNames.Tension, synth = new SynthPatch { duration = 0.3f, layers = { new SynthLayer { freq = 440 } } } } } });
        SoundLibrary.Install(host.World, library);

        // The board is built detached so that the binder already holds these very alarm and signal
        // instances when it goes live; tests later set and raise the same objects.
        var board = SceneObject.CreateDetached("Board");
        var binder = board.AddComponent<GlobalBinder>();
        binder.alarm = alarm;
        binder.wallBroke = wallBroke;
        binder.levelEndEvent = levelEndEvent;
        board.AddComponent<GameManager>();
        sounds = board.AddComponent<SoundJournal>();
        board.Attach();

        new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();

        archer = SceneObject.CreateDetached("Archer");
        archer.AddComponent<Archer>();
        var head = SceneObject.CreateDetached("Head");
        head.transform.localPosition = new Vector3(0, 1.6f, 0);
        head.transform.SetParentWhileBuilding(archer.transform);
        archer.AddComponent<ViewReceiver>().headPoint = head.transform;
        archer.Attach();

        stepObject = SceneObject.CreateDetached("Step");
        step = stepObject.AddComponent<LevelStep>();
        stepObject.Attach();
        host.Step();
    }

    /// <summary>
    /// The default yaw of 180 turns forward from +z to -z, so a soldier at (0, 0, 10) looks
    /// straight at the archer. A null cover leaves coverPoint unset, and such a soldier shoots from
    /// where it stands.
    /// </summary>
    public Guard Soldier(string name, Vector3 position, float yawDegrees = 180f, Vector3? cover = null, float viewDistance = 30f, float hearDistance = 2f, bool shooter = false, bool ownCell = false)
    {
        var o = SceneObject.CreateDetached(name);
        o.transform.localPosition = position;
        o.transform.localRotation = MathQ.Euler(new Vector3(0, yawDegrees, 0));
        // One cell serves the receiver, enemy, controllers and mark, so a hit on the receiver is
        // seen by all of them. A copy has to replace it here, before the first reference is taken,
        // or the components would split between two cells.
        var health = new SharedInt { name = name + "Health", initialValue = 3 };
        // as the shipped soldiers have it: a copy of the template made for this soldier
        if (ownCell) health = health.CloneFresh();
        var receiver = o.AddComponent<DamageReceiver>();
        receiver.health = SharedIntRef.Of(health);
        o.AddComponent<Enemy>().health = SharedIntRef.Of(health);
        var mover = o.AddComponent<FakeMover>();
        var soldier = o.AddComponent<SoldierController>();
        soldier.health = SharedIntRef.Of(health);
        var ai = o.AddComponent<SoldierAIController>();
        ai.health = SharedIntRef.Of(health);
        ai.soldierController = soldier;
        // These two numbers set the expected timelines: the first look comes at 0.25, and 3 m to
        // cover at speed 4 takes 0.75 seconds.
        ai.checkInterval = 0.25f;
        ai.speed = 4f;

        var seen = o.AddComponent<ViewReceiver>();
        seen.headPoint = Child(o, "HeadPoint", new Vector3(0, 1.6f, 0)).transform;
        seen.bodyPoint = Child(o, "BodyPoint", new Vector3(0, 1.0f, 0)).transform;

        var eye = Child(o, "Eye", new Vector3(0, 1.6f, 0.1f));
        eye.tag = ViewController.ViewObjectTag;
        eye.layer = EyeLayer;
        var eyeCollider = eye.AddComponent<SphereCollider>();
        eyeCollider.radius = 0.1f;
        var view = o.AddComponent<ViewController>();
        view.viewPoint = eyeCollider;
        view.raycastMask = Mask;
        // A soldier at (0, 0, 10) with yaw 90 has the archer 90 degrees off its forward direction,
        // which is outside this cone.
        view.viewAngle = 60f;
        view.viewDistance = viewDistance;
        view.hearDistance = hearDistance;
        ai.viewController = view;

        var mark = Child(o, "Mark", new Vector3(0, 2.3f, 0));
        var canvas = mark.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        mark.transform.localScale = new Vector3(0.01f);
        var back = Child(mark, "Back", Vector3.Zero).AddComponent<Image>();
        var fill = Child(back.gameObject, "Fill", Vector3.Zero).AddComponent<Image>();
        fill.fillMethod = FillMethod.Radial360;
        var effect = o.AddComponent<DetectionEffect>();
        effect.backgroundImage = back;
        effect.detectionImage = fill;
        effect.health = SharedIntRef.Of(health);
        ai.detectionEffect = effect;

        if (cover is { } c)
        {
            // The cover point is an object of its own, not a child of the soldier, so it stays put
            // while the soldier walks to it.
            var point = new SceneObject(name + "Cover");
            point.transform.position = c;
            ai.coverPoint = point.transform;
        }
        SwatController? swat = null;
        GunfireController? weapon = null;
        // Without this branch the guard's weapon and swat stay null, so tests that read them must
        // ask for a shooter.
        if (shooter)
        {
            weapon = Child(o, "Weapon", new Vector3(0, 1.3f, 0.4f)).AddComponent<GunfireController>();
            soldier.fireController = weapon;
            swat = o.AddComponent<SwatController>();
            swat.health = SharedIntRef.Of(health);
        }
        // Attaching comes last, once the references are set, because components bind their health
        // when they are created. The step as parent is what makes the soldier one of its enemies.
        o.Attach(null, stepObject.transform);

        var guard = new Guard { root = o, soldier = soldier, ai = ai, view = view, effect = effect, mover = mover, receiver = receiver, health = health, swat = swat, weapon = weapon };
        // beganAt is read when a change happens, not when the listener is added, so soldiers made
        // before Begin still get times relative to it.
        soldier.OnStateChange += s => guard.states.Add((s, host.World.Clock.Time - beganAt));
        guards.Add(guard);
        return guard;
    }

    /// <summary>
    /// The wall is live at once and centred on the given point: centre height 1.5 with size 3 spans
    /// 0 to 3, which covers the eye line at 1.6.
    /// </summary>
    public SceneObject Wall(Vector3 center, Vector3 size)
    {
        var o = new SceneObject("Wall");
        o.layer = WallLayer;
        o.transform.position = center;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>
    /// Runs one frame first so that newly attached soldiers have had an update, then takes the zero
    /// time before starting the step, so changes made during the start are measured from it too.
    /// </summary>
    public void Begin()
    {
        host.Step();
        beganAt = host.World.Clock.Time;
        step.Begin();
    }

    /// <summary>
    /// Meant for a parent still being built: the child joins the parent's world and goes live with
    /// it on Attach.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var c = SceneObject.CreateDetached(name, parent.World);
        c.transform.localPosition = local;
        c.transform.SetParentWhileBuilding(parent.transform);
        return c;
    }

    /// <summary>"Warning@0.75 FirstShoot@2.75": each change and its game seconds after the step began.</summary>
    public static string Timeline(Guard g) => string.Join(" ", g.states.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.state}@{s.at:0.00}")));

    public void Dispose() => host.Dispose();
}
