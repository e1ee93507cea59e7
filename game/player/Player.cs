using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Sound;

namespace Quiver.Game.Player;

/// <summary>
/// The archer. Owns the throw cycle that turns touches into arrows (draw for one second,
/// aim until the finger lifts, release, wait for the arrow and for bullet time), the far,
/// near and hit cameras that frame it, the arrow shown in the bow while drawing, the count
/// of arrows spent in the mission and where the archer stands at level start and in the menu.
/// </summary>
public sealed class Player : Component, IArrowSpending, IFarCameraProvider, IMenuPosition
{
    /// <summary>The player created last.</summary>
    public static Player? Instance => SingleInstance<Player>.Of(World.CurrentOrNull);

    /// <summary>Where the arrow in the bow and the released arrow are made; on the string.</summary>
    public SceneObject? arrowPoint;
    public SharedBool? alarm;
    /// <summary>The board's isBulletTime: the next draw waits while it is on.</summary>
    public SharedBool? isBulletCamActive;
    public SharedBool? isPlaying;
    public SharedBool? isIdle;
    public SharedBool? aimMode;
    public SharedBool? isAlive;
    public SharedBool? holding;
    public SharedBool? canAim;
    [Required]
    public BowManager? bowManager;
    /// <summary>The flying arrow.</summary>
    [Required]
    public Prefab? arrowTemplate;
    [Required]
    public ObjectSignal? throwEvent;
    [Required]
    public IntSignal? levelCreateEvent;
    public Signal? levelCompletedEvent;
    public Signal? restartEvent;
    public Signal? levelEndEvent;
    public Signal? releaseEvent;
    public Signal? throwFinishEvent;
    [Required]
    public SharedInt? remainingArrowAmount;
    [Required]
    public VirtualCamera? farCamera;
    [Required]
    public VirtualCamera? nearCamera;
    public VirtualCamera? hitCamera;
    public Transform? playerUpgradeStandPoint;
    /// <summary>Units per second when running to a step's shooting position.</summary>
    public float runSpeed = 5f;
    /// <summary>The archer's poses: triggers "idle", "run", "hold" and "release".</summary>
    public Animator? animator;

    public const float DrawSeconds = 1f;
    /// <summary>Real seconds the hit camera stays after the arrow finished.</summary>
    public const float HitCameraHold = 0.25f;
    /// <summary>How far ahead of the near camera the hit camera starts.</summary>
    public const float HitCameraLead = 2f;
    public const string HoldReleaseEvent = DesignEvents.HoldRelease;

    private const string IdleTrigger = "idle";
    private const string RunTrigger = "run";
    private static readonly string HoldTrigger = "hold";
    private static readonly string ReleaseTrigger = "release";
    private static readonly Wait DrawWait = Wait.Seconds(DrawSeconds);

    private IInputProvider? _input;
    private LevelStep? _currentLevelStep;
    private Transform? _nearCameraFollowObject;
    private Transform? _nearCameraLookAtObject;
    private bool _isThrowProgressFinished;
    private SceneObject? _arrowDummy;
    private int _startingArrowCount;
    private float _holdTime;
    private Sequence? _cycle;
    private Wait _untilTouch = null!, _untilLifted = null!, _untilThrowFinished = null!, _untilBulletTimeOver = null!;
    private Action _onHitCameraHoldOver = null!;

    /// <summary>Arrows released since the level was created, as the arrow budget counts them.</summary>
    public int ArrowSpentCount => _startingArrowCount - (remainingArrowAmount?.Value ?? 0);

    public VirtualCamera? FarCamera => farCamera;
    public LevelStep? CurrentLevelStep => _currentLevelStep;
    /// <summary>The arrow shown in the bow while drawing and aiming, if any.</summary>
    public SceneObject? ArrowDummy => _arrowDummy;
    public IInputProvider? InputProvider => _input;

    protected override void OnCreated()
    {
        SingleInstance<Player>.ClaimLatest(this);
        _untilTouch = Wait.Until(() => _input is { IsTouch: true });
        _untilLifted = Wait.Until(() => _input is not { IsTouch: true });
        _untilThrowFinished = Wait.Until(() => _isThrowProgressFinished);
        _untilBulletTimeOver = Wait.Until(() => isBulletCamActive is not { Value: true });
        _onHitCameraHoldOver = OnHitCameraHoldOver;
        isAlive?.SetValue(true);
        if (nearCamera)
        {
            _nearCameraFollowObject = nearCamera!.follow;
            _nearCameraLookAtObject = nearCamera.lookAt;
        }
        throwFinishEvent?.Register(this, OnThrowFinish);
        levelCreateEvent?.Register(this, OnLevelCreate);
        levelCompletedEvent?.Register(this, ResetStates);
        restartEvent?.Register(this, ResetStates);
        levelEndEvent?.Register(this, ResetStates);
    }

    protected override void OnFirstFrame()
    {
        // the provider is looked up again at every level; this one serves until the first
        _input ??= GetComponent<IInputProvider>();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<Player>.Release(this);
    }

    // ---- called by the level rules, the menus and the cancel control ----

    /// <summary>A new step: whatever cycle runs ends, the far camera frames the run to the step.</summary>
    public void SetCurrentLevelStep(LevelStep step)
    {
        canAim?.SetValue(true);
        StopAllSequences();
        // a draw the old step left behind (its runners gone while the finger was down) ends as a
        // cancel does: the new step's first draw must start from nothing
        if (holding is { Value: true } || aimMode is { Value: true } || _arrowDummy is not null)
        {
            if (_input is not null) _input.IsTouch = false;
            aimMode?.SetValue(false);
            holding?.SetValue(false);
            if (nearCamera) nearCamera!.enabled = false;
            DestroyArrowDummy();
            Trigger(IdleTrigger);
        }
        isIdle?.SetValue(true);
        if (farCamera) farCamera!.enabled = true;
        _currentLevelStep = step;
    }

    public void SetRunState() => Trigger(RunTrigger);

    /// <summary>
    /// Starts a throw cycle; the level rules call it once the archer is in position. A cycle
    /// already running gives way first: two would draw on one touch and release two arrows.
    /// </summary>
    public void StartThrowProgress()
    {
        if (!gameObject.activeInHierarchy) return;
        StopSequence(_cycle);
        _cycle = StartSequence(ThrowCycle());
    }

    /// <summary>True while a throw cycle runs.</summary>
    public bool IsThrowCycleRunning => _cycle is { IsRunning: true };

    /// <summary>Aborts the draw: no arrow leaves, none is counted, and a fresh pass waits for the next touch.</summary>
    public void CancelAimState()
    {
        isIdle?.SetValue(true);
        if (_input is not null) _input.IsTouch = false;
        aimMode?.SetValue(false);
        holding?.SetValue(false);
        if (nearCamera) nearCamera!.enabled = false;
        Trigger(IdleTrigger);
        StopAllSequences();
        DestroyArrowDummy();
        if (isPlaying is { Value: true })
        {
            FaceFocus();
            StartThrowProgress();
        }
    }

    /// <summary>The mission is over for the archer (won, lost, restarted, out of arrows).</summary>
    public void ResetStates()
    {
        if (_input is not null) _input.IsTouch = false;
        alarm?.SetValue(false);
        aimMode?.SetValue(false);
        isAlive?.SetValue(false);
        holding?.SetValue(false);
        if (nearCamera) nearCamera!.enabled = false;
        isIdle?.SetValue(true);
        DestroyArrowDummy();
        Trigger(IdleTrigger);
        StopAllSequences();
    }

    /// <summary>Stands where the menu shows the archer.</summary>
    public void SetMenuPosition()
    {
        if (playerUpgradeStandPoint is null) return;
        transform.SetPositionAndRotation(playerUpgradeStandPoint.position, playerUpgradeStandPoint.rotation);
    }

    // ---- signals ----

    private void OnLevelCreate()
    {
        _startingArrowCount = remainingArrowAmount?.Value ?? 0;
        _input = GetComponent<IInputProvider>();
        Trigger(IdleTrigger);
        if (farCamera) farCamera!.enabled = true;
        if (_input is not null) _input.IsTouch = false;
        isAlive?.SetValue(true);
        if (nearCamera) nearCamera!.enabled = false;
        if (hitCamera) hitCamera!.enabled = false;
        var spawn = ChapterManager.Instance?.CurrentLevel?.playerSpawnPoint;
        if (spawn is not null && !spawn.gameObject.IsDestroyed)
            transform.SetPositionAndRotation(spawn.position, spawn.rotation);
        DestroyArrowDummy();
        // after the other handlers of this event, once the mission has set its arrow budget
        Delay.Call(0f, _prepareArrows ??= PrepareArrows, this);
    }

    // ---- arrows made with the level ----

    private Action? _prepareArrows;
    // hidden arrows in the level's scene, one for each arrow of the budget, dressed as the bow's: a
    // release shows one rather than building it, and an arrow that sticks stays where it struck
    private readonly List<SceneObject> _spareArrows = new();

    private void PrepareArrows()
    {
        _spareArrows.RemoveAll(static o => !o.Alive());
        if (arrowTemplate is null || arrowPoint is null) return;
        var body = ArrowBody();
        var flying = FlyingArrowTemplate();
        int budget = Math.Min(remainingArrowAmount?.Value ?? 0, MaxSpareArrows);
        var scene = World.Scenes.ActiveScene;
        while (_spareArrows.Count < budget)
        {
            var o = arrowTemplate.BuildDetached(World);
            // hidden before it joins the scene: it runs no hooks until it is released
            o.SetActive(false);
            o.Attach(scene);
            if (flying is null) o.GetComponent<Arrow>()?.Dress(body);
            _spareArrows.Add(o);
        }
    }

    /// <summary>Spares made at most for one level: a budget past this builds the rest as they are shot.</summary>
    public const int MaxSpareArrows = 30;

    /// <summary>Arrows made with the level and not yet released.</summary>
    public int SpareArrowCount => _spareArrows.Count;

    private SceneObject ReleaseArrow(Vector3 at, Quaternion rotation)
    {
        var scene = World.Scenes.ActiveScene;
        while (_spareArrows.Count > 0)
        {
            var o = _spareArrows[^1];
            _spareArrows.RemoveAt(_spareArrows.Count - 1);
            // one left from a level that has gone, or from another scene, is not this level's
            if (!o.Alive() || o.scene != scene || o.transform.parent is not null) continue;
            o.transform.SetPositionAndRotation(at, rotation);
            o.SetActive(true);
            return o;
        }
        return arrowTemplate!.Instantiate(at, rotation);
    }

    private void OnThrowFinish()
    {
        if (nearCamera)
        {
            nearCamera!.follow = null;
            nearCamera.lookAt = null;
        }
        // real time: slow motion must not hold the next draw back
        Delay.Call(HitCameraHold, _onHitCameraHoldOver, this, realTime: true);
    }

    private void OnHitCameraHoldOver()
    {
        if (hitCamera) hitCamera!.enabled = false;
        _isThrowProgressFinished = true;
    }

    // ---- the throw cycle ----

    private IEnumerator ThrowCycle()
    {
        while (true)
        {
            isIdle?.SetValue(true);
            if (isPlaying is not { Value: true }) yield break;
            FaceFocus();
            Trigger(IdleTrigger);
            canAim?.SetValue(false);
            yield return _untilTouch;

            isIdle?.SetValue(false);
            holding?.SetValue(true);
            if ((remainingArrowAmount?.Value ?? 0) <= 0)
            {
                // the level rules watch the hold and end the mission
                ResetStates();
                yield break;
            }
            Trigger(HoldTrigger);
            if (nearCamera)
            {
                nearCamera!.follow = _nearCameraFollowObject;
                nearCamera.lookAt = _nearCameraLookAtObject;
                nearCamera.enabled = true;
            }
            if (farCamera) farCamera!.enabled = false;
            CreateArrowDummy();
            SoundManager.PlaySoundEffect(SoundNames.Draw);
            // the draw always takes its full second, whatever the finger does
            yield return DrawWait;

            aimMode?.SetValue(true);
            _isThrowProgressFinished = false;
            _holdTime = Time.time;
            yield return _untilLifted;

            Release();
            yield return Wait.Frame;

            releaseEvent?.Raise();
            yield return _untilThrowFinished;
            yield return _untilBulletTimeOver;
        }
    }

    private void Release()
    {
        DesignEvents.SendHoldRelease(Time.time - _holdTime);
        aimMode?.SetValue(false);
        holding?.SetValue(false);
        Trigger(ReleaseTrigger);
        DestroyArrowDummy();

        var body = ArrowBody();
        if (arrowTemplate is null || arrowPoint is null)
            Log.Error($"{this}: no arrowTemplate or arrowPoint is set; no arrow leaves the bow");
        else
        {
            var arrowObject = ReleaseArrow(ReleasePoint(), MainCamera.rotation);
            arrowObject.SetActive(true);
            var arrow = arrowObject.GetComponent<Arrow>();
            if (arrow is null) Log.Error($"{this}: the arrow template {arrowTemplate} has no Arrow at its root");
            // a bow whose arrows carry a payload gives them a body of their own
            var flying = FlyingArrowTemplate();
            if (flying is not null) arrow?.Throw(flying);
            else arrow?.Throw(body);
            throwEvent?.Raise(arrowObject);
        }

        if (hitCamera && nearCamera)
        {
            var near = nearCamera!.transform;
            hitCamera!.transform.SetPositionAndRotation(near.position + near.forward * HitCameraLead, near.rotation);
            hitCamera.enabled = true;
            nearCamera.enabled = false;
        }
    }

    /// <summary>Nearest the bow a released arrow may start: this far along the view's centre line at least.</summary>
    public const float MinReleaseDepth = 0.3f;

    /// <summary>
    /// Where a released arrow starts: on the view's centre line, level with the bow. The arrow
    /// then flies along the very line the crosshair looks down, so it goes where the crosshair
    /// is; leaving from the bow itself it would cross that line at one distance only.
    /// </summary>
    public Vector3 ReleasePoint()
    {
        var bow = arrowPoint is not null ? arrowPoint.transform.position : transform.position;
        var pose = MainCamera.pose;
        var forward = pose.forward;
        if (forward.LengthSquared() < 1e-8f) return bow;
        float depth = MathF.Max(Vector3.Dot(bow - pose.position, forward), MinReleaseDepth);
        return pose.position + forward * depth;
    }

    private void CreateArrowDummy()
    {
        DestroyArrowDummy();
        var body = ArrowBody();
        if (body is null || arrowPoint is null) return;
        // the copy of the last draw serves again while the bow and its arrow are the same
        if (_spareDummy.Alive() && ReferenceEquals(_spareDummyOf, body) && _spareDummy!.transform.parent == arrowPoint.transform)
        {
            _arrowDummy = _spareDummy;
            _arrowDummyOf = body;
            _spareDummy = null;
            _arrowDummy!.transform.localPosition = default;
            _arrowDummy.transform.localRotation = System.Numerics.Quaternion.Identity;
            _arrowDummy.SetActive(true);
            return;
        }
        if (_spareDummy.Alive()) Destroy(_spareDummy);
        _spareDummy = null;
        // a copy of the arrow on the bow, so every bow draws arrows that look like its own
        _arrowDummy = ArrowModel.CopyUnder(body, arrowPoint.transform);
        _arrowDummyOf = body;
    }

    // the copy hidden at the last release, kept for the next draw: a draw a shot would otherwise build one
    private SceneObject? _spareDummy;
    private SceneObject? _spareDummyOf, _arrowDummyOf;

    private SceneObject? ArrowBody()
    {
        var body = bowManager?.CurrentBow?.arrowTipController?.arrowBody;
        return body ? body : null;
    }

    private Prefab? FlyingArrowTemplate()
    {
        var tip = bowManager?.CurrentBow?.arrowTipController;
        return tip ? tip!.flyingArrow : null;
    }

    private void DestroyArrowDummy()
    {
        if (_arrowDummy is null) return;
        // hidden at once, and kept for the next draw
        if (_arrowDummy)
        {
            _arrowDummy.SetActive(false);
            if (_spareDummy.Alive()) Destroy(_spareDummy);
            _spareDummy = _arrowDummy;
            _spareDummyOf = _arrowDummyOf;
        }
        _arrowDummy = null;
    }

    private void FaceFocus()
    {
        var focus = _currentLevelStep ? _currentLevelStep!.focusObject : null;
        if (focus is not null && !focus.gameObject.IsDestroyed) transform.LookAt(focus);
    }

    private void Trigger(string trigger)
    {
        if (animator) animator!.SetTrigger(trigger);
    }
}
