/*
 * Builds the archer's surroundings once, so player tests only have to press, hold, lift and read
 * the outcome. The constructor fetches the board's signals, sets start values, builds the
 * interface, step, cameras and player, then connects the log and announces level 0. A test calls
 * BeginStep before it touches the screen; Press, Hold and Lift then act through the real pointer
 * path, and FinishArrow closes a throw. Take and Poses each return only what is new since their
 * last call, so calling one also marks a starting point.
 */
using System.Globalization;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Player;

/// <summary>
/// A headless world with the archer as a level sees it: the board signals it reads and writes,
/// a screen-covering touch area with a cancel control above it, the archer with its input
/// provider, aim controller and bow manager, three cameras, and a bow in the catalogue. Every
/// signal, camera change, pose trigger and analytics event goes into one ordered log.
/// </summary>
internal sealed class ArcherRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RecordingServices services;
    /// <summary>
    /// Filled by the handlers registered at the end of the constructor and emptied by Take. Since
    /// they share one list, the order between different signals can be tested.
    /// </summary>
    public readonly List<string> log = new();

    public readonly ShippedBoard board;
    public readonly SharedBool alarm;
    public readonly SharedBool isBulletTime;
    public readonly SharedBool isPlaying;
    public readonly SharedBool isIdle;
    public readonly SharedBool aimMode;
    public readonly SharedBool isAlive;
    public readonly SharedBool holding;
    public readonly SharedBool canAim;
    public readonly SharedBool showArrowTip;
    public readonly SharedBool isAimOnTarget;
    public readonly SharedBool isFocus;
    public readonly SharedFloat focusFactor;
    public readonly SharedFloat focusPercent;
    public readonly SharedFloat stabilityFactor;
    public readonly SharedFloat arrowRange;
    public readonly SharedInt remainingArrowCount;
    public readonly SharedInt currentBowIndex;
    public readonly SharedBowModelList bowModels;
    public readonly ObjectSignal throwEvent;
    public readonly IntSignal levelCreateEvent;
    public readonly Signal levelCompletedEvent;
    public readonly Signal levelRestartEvent;
    public readonly Signal levelEndEvent;
    public readonly Signal releaseEvent;
    public readonly Signal throwFinishEvent;
    public readonly BowModelSignal equipBowEvent;

    public readonly Quiver.Game.Player.Player player;
    public readonly DefaultInputProvider input;
    public readonly PlayerAimController aim;
    public readonly BowManager bowManager;
    public readonly Animator animator;
    public readonly PointerEventRelay relay;
    public readonly CancelAimController cancel;
    public readonly Button hudButton;
    public readonly VirtualCamera farCamera, nearCamera, hitCamera;
    /// <summary>
    /// What the archer faces when a step starts; a test that wants another starting pitch moves it
    /// before BeginStep.
    /// </summary>
    public readonly Transform focus;
    public readonly LevelStep step;
    public readonly Camera mainCamera;

    /// <summary>
    /// The middle of the default 1280x720 screen. This and the two points below do not follow a
    /// different width or height.
    /// </summary>
    public static readonly Vector2 Centre = new(640, 360);
    /// <summary>Where the cancel control sits on the 1280x720 screen.</summary>
    public static readonly Vector2 CancelPoint = new(100, 620);
    /// <summary>Where the HUD button above the touch area sits.</summary>
    public static readonly Vector2 ButtonPoint = new(1180, 100);

    /// <summary>
    /// The defaults suit tests that decide themselves when an arrow finishes; pass a template to
    /// have another arrow fly.
    /// </summary>
    public ArcherRig(int arrows = 5, Prefab? arrowTemplate = null, int width = 1280, int height = 720)
    {
        // The fixed seed makes random behaviour repeat from run to run; a test may reseed before
        // it starts the step.
        host = new HeadlessHost(seed: 7, width: width, height: height);
        // Errors inside the world reach the test and fail it, instead of showing only as a missing
        // effect.
        host.World.RethrowErrors = true;
        board = new ShippedBoard(host.World);
        alarm = board.Bool("alarm");
        isBulletTime = board.Bool("isBulletTime");
        isPlaying = board.Bool("isPlaying");
        // The archer starts idle, and the arrow tip below starts shown; the flags without an
        // initial value are left to the board's default.
        isIdle = board.Bool("isIdle", initial: true);
        aimMode = board.Bool("aimMode");
        isAlive = board.Bool("isAlive");
        holding = board.Bool("holding");
        canAim = board.Bool("canAim");
        showArrowTip = board.Bool("showArrowTip", initial: true);
        isAimOnTarget = board.Bool("isAimOnTarget");
        isFocus = board.Bool("isFocus");
        focusFactor = board.Float("focusFactor", initial: 1f);
        focusPercent = board.Float("focusPercent", initial: 0.5f);
        stabilityFactor = board.Float("stabilityFactor", initial: 1f);
        arrowRange = board.Float("arrowRange", initial: 120f);
        remainingArrowCount = board.Int("remainingArrowCount");
        currentBowIndex = board.Int("currentBowIndex");
        bowModels = board.Asset<SharedBowModelList>("bowModels");
        throwEvent = board.Asset<ObjectSignal>("throwEvent");
        levelCreateEvent = board.Asset<IntSignal>("levelCreateEvent");
        levelCompletedEvent = board.Asset<Signal>("levelCompletedEvent");
        levelRestartEvent = board.Asset<Signal>("levelRestartEvent");
        levelEndEvent = board.Asset<Signal>("levelEndEvent");
        releaseEvent = board.Asset<Signal>("releaseEvent");
        throwFinishEvent = board.Asset<Signal>("throwFinishEvent");
        equipBowEvent = board.Asset<BowModelSignal>("equipBowEvent");
        services = RecordingServices.Install(host.World);
        remainingArrowCount.SetValue(arrows);
        // the rig's two bows in place of the shipped catalogue
        bowModels.items.Clear();
        // The list asset is changed in place, so whatever holds the same asset sees the test bows.
        // Index 0 is the first bow.
        bowModels.items.Add(new BowModel { bowName = "Test Bow", bowTemplate = BowPrefab("TestBow") });
        bowModels.items.Add(new BowModel { bowName = "Second Bow", bowTemplate = BowPrefab("SecondBow") });

        // The tag marks this as the main camera, whose pose the aim tests read through MainCamera.
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        mainCamera = cam.AddComponent<Camera>();

        // the touch area over the whole screen, the cancel control above it
        var ui = SceneObject.CreateDetached("PlayerUI");
        ui.AddComponent<Canvas>();
        var touch = Child(ui, "TouchArea");
        RectTransform.Of(touch).Stretch();
        // Fully transparent, yet this object takes the touches for the whole screen.
        touch.AddComponent<Image>().color = Color.Clear;
        relay = touch.AddComponent<PointerEventRelay>();
        // Added after the touch area under the same canvas, so it lies above it and gets the press
        // where they overlap.
        var cancelObject = Child(ui, "Cancel");
        var crt = RectTransform.Of(cancelObject);
        crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
        crt.sizeDelta = new Vector2(200, 200);
        // Measured from the top left corner: (150, 720 - 150) = (150, 570) with sides of 200.
        // CancelPoint lies 50 pixels from there on both axes.
        crt.anchoredPosition = new Vector2(150, -150);
        cancelObject.AddComponent<Image>();
        // The signal is assigned before the component joins the object, so it never exists there
        // without it.
        cancel = new CancelAimController { isHold = holding };
        cancelObject.AddComponent(cancel);
        ui.Attach();
        var hud = SceneObject.CreateDetached("Hud");
        // The higher order puts this canvas over the player's interface, so a press on the button
        // does not reach the touch area.
        hud.AddComponent<Canvas>().sortingOrder = 10;
        var buttonObject = Child(hud, "Restart");
        var brt = RectTransform.Of(buttonObject);
        brt.anchorMin = brt.anchorMax = new Vector2(1, 0);
        brt.sizeDelta = new Vector2(200, 200);
        // Measured from the bottom right corner: (1280 - 150, 150) = (1130, 150), with ButtonPoint
        // 50 pixels from there on both axes.
        brt.anchoredPosition = new Vector2(-150, 150);
        buttonObject.AddComponent<Image>();
        hudButton = buttonObject.AddComponent<Button>();
        hud.Attach();

        var stepObject = new SceneObject("Step");
        step = stepObject.AddComponent<LevelStep>();
        var focusObject = new SceneObject("Focus");
        // 20 units ahead at a height of 1.5, so the archer starts out facing along +Z.
        focusObject.transform.position = new Vector3(0, 1.5f, 20);
        focus = focusObject.transform;
        step.focusObject = focus;

        // Detached until everything below is connected; attaching earlier would let components
        // start with empty fields.
        var root = SceneObject.CreateDetached("Player");
        var followNear = Child(root, "NearFollow", new Vector3(0.4f, 1.7f, -1f));
        var lookNear = Child(root, "NearLookAt", new Vector3(0f, 1.5f, 10f));
        var pivot = Child(root, "BowPivot", new Vector3(-0.2f, 1.45f, 0.6f));
        // The offset is relative to the pivot: z = 0.6 - 0.55 puts the point at 0.05 in the
        // archer's own space, and it moves with the bow.
        var arrowPoint = Child(pivot, "ArrowPoint", new Vector3(0, 0, -0.55f));
        farCamera = Child(root, "FarCamera").AddComponent<VirtualCamera>();
        // All three cameras share this priority, so the choice between them rests on which ones
        // are enabled.
        farCamera.priority = 100;
        farCamera.follow = root.transform;
        farCamera.followOffset = new Vector3(0, 3, -6);
        nearCamera = Child(root, "NearCamera").AddComponent<VirtualCamera>();
        nearCamera.priority = 100;
        nearCamera.follow = followNear.transform;
        // No further offset, because the NearFollow point already carries it and turns with the
        // archer.
        nearCamera.followOffset = Vector3.Zero;
        nearCamera.lookAt = lookNear.transform;
        hitCamera = Child(root, "HitCamera").AddComponent<VirtualCamera>();
        hitCamera.priority = 100;
        // Only the far camera is left on, so it is the view at the start.
        nearCamera.enabled = hitCamera.enabled = false;

        input = new DefaultInputProvider { eventTrigger = relay };
        root.AddComponent(input);
        animator = root.AddComponent<Animator>();
        animator.controller = ShippedAnimator.Archer;
        bowManager = new BowManager { pivot = pivot.transform, equipBowEvent = equipBowEvent, currentBowIndex = currentBowIndex, bowModels = bowModels };
        root.AddComponent(bowManager);
        // Receives the same signal objects as the player below. They talk through these: when one
        // sets aimMode, the other sees it.
        aim = new PlayerAimController
        {
            isPlaying = isPlaying, aimMode = aimMode, isAlive = isAlive, focusFactor = focusFactor, focusPercent = focusPercent,
            stabilityFactor = stabilityFactor, isAimOnTarget = isAimOnTarget, arrowDistance = arrowRange, isFocus = isFocus,
            levelCreateEvent = levelCreateEvent, aimSpeed = 2f,
        };
        root.AddComponent(aim);
        // Comes last, because it takes the bow manager, cameras and animator made above.
        player = new Quiver.Game.Player.Player
        {
            arrowPoint = arrowPoint, alarm = alarm, isBulletCamActive = isBulletTime, isPlaying = isPlaying, isIdle = isIdle,
            aimMode = aimMode, isAlive = isAlive, holding = holding, canAim = canAim, bowManager = bowManager,
            arrowTemplate = arrowTemplate ?? StillArrow(),
            throwEvent = throwEvent, levelCreateEvent = levelCreateEvent, levelCompletedEvent = levelCompletedEvent,
            restartEvent = levelRestartEvent, levelEndEvent = levelEndEvent, releaseEvent = releaseEvent,
            throwFinishEvent = throwFinishEvent, remainingArrowAmount = remainingArrowCount,
            farCamera = farCamera, nearCamera = nearCamera, hitCamera = hitCamera, animator = animator,
        };
        root.AddComponent(player);
        // From here the components run, with their references all in place.
        root.Attach();

        // Registered after Attach, so changes made while attaching are not logged. Those from the
        // step and level announcement below are, which is why tests often call Take before the
        // part they check.
        Watch(holding); Watch(aimMode); Watch(isIdle); Watch(isAlive);
        throwEvent.Register(o => log.Add($"throw {o?.name}"));
        releaseEvent.Register(() => log.Add("releaseEvent"));
        CameraBrain.Of(host.World).ActiveCameraChanged += (_, to) => log.Add($"camera {to.name}");
        // Lets the components start before the level is announced, since a signal reaches only
        // those already registered.
        host.Step();
        levelCreateEvent.Raise(0);
    }

    /// <summary>
    /// Writes the value at the moment of the change, giving lines such as "holding on" and "holding
    /// off".
    /// </summary>
    private void Watch(SharedBool b) => b.ChangeEvent.Register(() => log.Add($"{b.name} {(b.Value ? "on" : "off")}"));

    /// <summary>The log since the last call.</summary>
    public List<string> Take()
    {
        // Copied first: returning the log itself would hand out a list that Clear then empties.
        var copy = new List<string>(log);
        log.Clear();
        return copy;
    }

    /// <summary>
    /// How many triggers Poses has already returned. The animator's own record is left untouched,
    /// so other checks can still read it.
    /// </summary>
    private int _posesSeen;

    /// <summary>The pose triggers set since the last call, in order.</summary>
    public List<string> Poses()
    {
        var calls = animator.Calls.Where(c => c.Kind == AnimatorCallKind.SetTrigger).Select(c => c.Name).ToList();
        // With 3 triggers seen and 5 recorded, skipping 3 returns the last two, and the count then
        // moves to 5.
        var fresh = calls.Skip(_posesSeen).ToList();
        _posesSeen = calls.Count;
        return fresh;
    }

    /// <summary>Starts a step the way the level rules do, and its throw cycle.</summary>
    public void BeginStep()
    {
        // The order matters: play is on and the step is known before the throw cycle starts, and
        // the frame at the end lets it take effect before a press.
        isPlaying.SetValue(true);
        player.SetCurrentLevelStep(step);
        player.StartThrowProgress();
        host.Step();
    }

    /// <summary>
    /// The pointer is only seen when a frame runs, so each change is followed by a step. The finger
    /// stays down until Lift.
    /// </summary>
    public void Press(Vector2 at) { host.Pointer(at, true); host.Step(); }
    public void Lift(Vector2 at) { host.Pointer(at, false); host.Step(); }
    /// <summary>
    /// Leaves the finger down afterwards, and also works as a first press.
    /// </summary>
    public void Hold(Vector2 at, float seconds) { host.Pointer(at, true); host.StepSeconds(seconds); }

    /// <summary>Finishes the arrow in flight, as the arrow itself would.</summary>
    public void FinishArrow() => throwFinishEvent.Raise();

    public List<AnalyticsEvent> Design(string name) => services.Analytics.Design(name);

    /// <summary>A real arrow that stands where it was released: the test decides when it finishes.</summary>
    public static Prefab StillArrow() => new("StillArrow", w =>
    {
        // Built in the world handed to the builder, and returned detached so the caller decides
        // when it goes live.
        var o = SceneObject.CreateDetached("Arrow", w);
        var arrow = o.AddComponent<Arrow>();
        // The arrow gets its own constants, apart from the board, so changing arrowRange affects
        // the aim but not this arrow. Speed 0 keeps it in place.
        arrow.speed = new SharedFloat { name = "speed", initialValue = 0f };
        arrow.arrowDistance = new SharedFloat { name = "arrowDistance", initialValue = 120f };
        return o;
    });

    public Prefab BowPrefab(string name) => new(name, w =>
    {
        // The builder runs for each bow made, so no two share objects. It reads the rig's signals
        // at that time, not when the prefab is created.
        var bow = SceneObject.CreateDetached(name, w);
        var body = Child(bow, "ArrowTip");
        Child(body, "Shaft").AddComponent<MeshRenderer>().shape = PrimitiveShape.Cylinder;
        var rest = Child(bow, "StringRest");
        var tip = bow.AddComponent<ArrowTipController>();
        tip.arrowBody = body;
        tip.showArrowTip = showArrowTip;
        var controller = bow.AddComponent<BowController>();
        // The same flag the player uses, so the bow follows the archer's throw cycle.
        controller.isIdle = isIdle;
        controller.arrowTipController = tip;
        // Only the string at rest is given here; shipped bows carry drawn strings as well.
        controller.bowStrings.Add(rest);
        return bow;
    });

    public static SceneObject Child(SceneObject parent, string name, Vector3 position = default)
    {
        // Created in the parent's world and detached, so a whole tree can be put together before
        // its root is attached.
        var o = SceneObject.CreateDetached(name, parent.World);
        // The position is in the parent's space, so nested offsets add up.
        o.transform.localPosition = position;
        o.transform.SetParentWhileBuilding(parent.transform);
        return o;
    }

    /// <summary>
    /// Invariant culture gives a decimal point on every machine, so 1.5 is "1.50" and text
    /// comparisons hold.
    /// </summary>
    public static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    public void Dispose() => host.Dispose();
}
