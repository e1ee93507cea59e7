using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// A scope on a bow. While the archer holds the draw its camera looks down the aim into the
/// lens, the lens lights up a moment later, the screen crosshair gives way to the scope's own
/// dot, and the dot turns green over a target that can be killed.
/// </summary>
public sealed class ElectronicScopeController : Component
{
    /// <summary>Renders the lens image; on only while holding.</summary>
    [Required]
    public Camera? scopeCamera;
    /// <summary>The archer's holding flag's change event.</summary>
    [Required]
    public BoolSignal? holdingEvent;
    [Required]
    public Renderer? lens;
    public Material? activeMaterial;
    public Material? passiveMaterial;
    /// <summary>The aiming dot in the lens.</summary>
    public Renderer? dot;
    public SharedBool? isAimOnTarget;

    /// <summary>Real seconds from the start of a draw until the lens shows the scope image.</summary>
    public const float ActiveDelay = 0.4f;
    /// <summary>Real seconds from the end of a draw until the lens goes dark.</summary>
    public const float PassiveDelay = 0.7f;

    public static readonly Color OnTargetColor = new(0f, 1f, 0f, 1f);
    public static readonly Color OffTargetColor = new(0f, 0f, 0f, 1f);

    private CrossHairController? _crossHair;
    // the one lens change still to come: a new draw replaces it, so a late "dark" from the last
    // shot cannot blank the lens in the middle of this one
    private DelayedCall? _pendingLens;
    private bool _holding;
    private Action _toActive = null!, _toPassive = null!;

    public bool IsHolding => _holding;
    public CrossHairController? CrossHair => _crossHair;

    protected override void OnCreated()
    {
        _toActive = () => SetLens(activeMaterial);
        _toPassive = () => SetLens(passiveMaterial);
    }

    protected override void OnEnabled()
    {
        _crossHair = World.Scenes.FindObjectOfType<CrossHairController>(includeInactive: true);
        OnHoldingChange(false);
        holdingEvent?.Register(this, OnHoldingChange, OwnedUntil.Disabled);
        isAimOnTarget?.ChangeEvent.Register(this, OnAimOnTargetChange, OwnedUntil.Disabled);
        OnAimOnTargetChange(isAimOnTarget is { Value: true });
    }

    protected override void OnDisabled()
    {
        // a scope put away (the bow swapped mid-draw) gives the screen its crosshair back
        CancelPendingLens();
        if (scopeCamera) scopeCamera!.enabled = false;
        _holding = false;
        SetLens(passiveMaterial);
        if (_crossHair) _crossHair!.Visibility = true;
    }

    private void OnHoldingChange(bool state)
    {
        _holding = state;
        if (scopeCamera) scopeCamera!.enabled = state;
        CancelPendingLens();
        // real time: the lens keeps its pace in slow motion
        _pendingLens = Delay.Call(state ? ActiveDelay : PassiveDelay, state ? _toActive : _toPassive, this, realTime: true);
        if (_crossHair) _crossHair!.Visibility = !state;
        if (state) FollowMainCamera();
    }

    private void OnAimOnTargetChange(bool onTarget)
    {
        if (dot) dot!.material.color = onTarget ? OnTargetColor : OffTargetColor;
    }

    private void CancelPendingLens()
    {
        _pendingLens?.Kill();
        _pendingLens = null;
    }

    private void SetLens(Material? material)
    {
        _pendingLens = null;
        if (lens && material is not null) lens!.sharedMaterial = material;
    }

    protected override void OnLateFrame()
    {
        if (_holding) FollowMainCamera();
    }

    private void FollowMainCamera()
    {
        if (!scopeCamera) return;
        var pose = MainCamera.pose;
        scopeCamera!.transform.SetPositionAndRotation(pose.position, pose.rotation);
    }
}
