using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;

namespace Quiver.Game.Flow;

/// <summary>
/// A stretch of a mission: its camera, what the player faces and the enemies placed under it.
/// When the last of them dies the step is announced clear, ends, and the next one begins.
/// </summary>
public sealed class LevelStep : Component, ITriggerHandler
{
    public VirtualCamera? virtualCamera;
    /// <summary>What the player faces during the step; the first enemy to register when not set.</summary>
    public Transform? focusObject;
    public StepController? stepController;
    /// <summary>Follow offset of the player's far camera during this step; zero keeps the current one.</summary>
    public Vector3 customFarCameraOffset;
    /// <summary>Degrees either side of the focus the aim may turn during this step; 0 leaves it free.</summary>
    public float aimYawLimit;

    /// <summary>Raised when the step begins (patrols, vehicles and cameras of the step start).</summary>
    public event Action? OnBegin;
    /// <summary>Raised when the step ends.</summary>
    public event Action? OnEnd;

    public enum StepState { Waiting, Active, Clear }

    private readonly List<Enemy> _targets = new();
    private readonly List<Outline> _outlines = new();
    private Vector3 _baseFarCameraOffset;
    private VirtualCamera? _farCamera;
    private bool _offsetApplied;
    private bool _hadTargets;

    /// <summary>The living enemies of the step.</summary>
    public List<Enemy> Targets => _targets;
    public StepState State { get; private set; } = StepState.Waiting;

    protected override void OnCreated()
    {
        stepController ??= GetComponentInParent<StepController>();
        if (virtualCamera)
        {
            virtualCamera!.priority = Level.CameraPriority;
            virtualCamera.enabled = false;
        }
        // outlines mark the targets of the step being played, not of those still to come
        foreach (var o in GetComponentsInChildren<Outline>(includeInactive: true)) o.enabled = false;
    }

    public void Register(Enemy enemy)
    {
        if (enemy is null || _targets.Contains(enemy)) return;
        _targets.Add(enemy);
        _hadTargets = true;
        focusObject ??= enemy.transform;
    }

    public void Begin()
    {
        State = StepState.Active;
        if (HasCustomOffset)
        {
            _farCamera = FindFarCamera();
            if (_farCamera)
            {
                _baseFarCameraOffset = _farCamera!.followOffset;
                _farCamera.followOffset = customFarCameraOffset;
                _offsetApplied = true;
            }
        }
        _outlines.Clear();
        _outlines.AddRange(GetComponentsInChildren<Outline>(includeInactive: true));
        foreach (var o in _outlines) o.enabled = true;
        GlobalBinder.Instance?.alarm?.SetValue(false);
        OnBegin?.Invoke();
        // every enemy of the step fell before it began (a blast from the step before): nothing is left to do here
        if (_hadTargets && _targets.Count == 0) Delay.Call(0f, AnnounceClear, this);
    }

    public void TargetDeath(Enemy enemy)
    {
        // a second death message for the same enemy finds nothing to remove and changes nothing
        if (!_targets.Remove(enemy)) return;
        // the outline marks what is left to shoot: a fallen one is not
        if (enemy)
        {
            // gathered into a kept list (taken while in use): a death in play makes no arrays
            var outlines = _fallenOutlines ?? new List<Outline>();
            _fallenOutlines = null;
            enemy.gameObject.CollectInChildren(outlines, includeInactive: true);
            foreach (var o in outlines) o.enabled = false;
            outlines.Clear();
            _fallenOutlines = outlines;
        }
        if (_targets.Count == 0 && State == StepState.Active) Delay.Call(0f, _announceClear ??= AnnounceClear, this);
    }

    [ThreadStatic] private static List<Outline>? _fallenOutlines;
    private Action? _announceClear;

    /// <summary>Runs after the death handlers have returned, so the next step begins on a settled frame.</summary>
    private void AnnounceClear()
    {
        if (State != StepState.Active || _targets.Count > 0) return;
        if (stepController is not null && !ReferenceEquals(stepController.current, this)) return;
        var hostages = GlobalBinder.Instance?.killedHostageCount;
        if (hostages is not null && hostages.Value > 0) return;
        if (virtualCamera) virtualCamera!.enabled = false;
        End();
        stepController?.GoNextPoint();
    }

    private void End()
    {
        State = StepState.Clear;
        RestoreFarCameraOffset();
        foreach (var o in _outlines) if (o) o.enabled = false;
        GlobalBinder.Instance?.alarm?.SetValue(false);
        OnEnd?.Invoke();
    }

    public const string PlayerTag = "Player";

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) OnPlayerEnteredVolume();
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) OnPlayerLeftVolume();
    }

    /// <summary>The player walked into the step's volume: its camera frames the fight while targets remain.</summary>
    public void OnPlayerEnteredVolume()
    {
        if (_targets.Count > 0 && virtualCamera) virtualCamera!.enabled = true;
    }

    public void OnPlayerLeftVolume()
    {
        if (virtualCamera) virtualCamera!.enabled = false;
    }

    // the far camera is the main scene's: a level left mid-step (failed, restarted, unloaded)
    // must not hand its offset to the next level as that level's base
    protected override void OnDestroyed() => RestoreFarCameraOffset();

    private void RestoreFarCameraOffset()
    {
        if (!_offsetApplied) return;
        _offsetApplied = false;
        if (_farCamera) _farCamera!.followOffset = _baseFarCameraOffset;
    }

    private bool HasCustomOffset => customFarCameraOffset.LengthSquared() >= 1e-10f;

    private VirtualCamera? FindFarCamera() =>
        World.Scenes.FindObjectOfType<IFarCameraProvider>()?.FarCamera;
}
