using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Player;

/// <summary>
/// The crosshair at the screen centre, shown while aiming. Its pieces contract while the aim is
/// steady and spread as the finger moves or focus is lost; the first piece's spread is the
/// board's focusPercent. Over a target it takes the hit colour and the zoomed focus camera.
/// </summary>
public sealed class CrossHairController : Component
{
    public List<PositionLerp> pieces = new();
    public List<Image> pieceImages = new();
    public Color hitColor = Color.Hex("#ff3b30");
    public Color missColor = Color.White;
    public Color unFocusColor = Color.Hex("#ffd166");
    public SharedBool? isAimOnTarget;
    public SharedBool? aimMode;
    public SharedBool? isFocus;
    /// <summary>The crosshair graphics, shown only while aiming.</summary>
    public SceneObject? visualObjects;
    /// <summary>Zoomed view, on while a target is under the crosshair.</summary>
    public VirtualCamera? focusCamera;
    /// <summary>Per second, toward contracted while steady.</summary>
    public SharedFloat? focusSpeed;
    /// <summary>Per second, toward spread once focus is lost.</summary>
    public SharedFloat? focusLoseSpeed;
    public SharedFloat? focusPercent;

    /// <summary>Off: aiming does not show the crosshair (a scope shows its own). Turned back on mid-aim, it shows at once.</summary>
    public bool Visibility
    {
        get => _visibility;
        set
        {
            _visibility = value;
            if (_stepping && visualObjects) visualObjects!.SetActive(value);
        }
    }
    /// <summary>True between the start and the end of aiming.</summary>
    public bool IsActive => _stepping;

    /// <summary>Share of the pointer's travel, in pixels, that spreads the pieces.</summary>
    public const float MoveSpread = 0.1f;

    private Vector3 _lastMousePosition;
    private bool _stepping;
    private bool _visibility = true;
    // played-back input: the real pointer stands still while the recorded finger aims
    private IInputProvider? _replayed;

    protected override void OnFirstFrame()
    {
        aimMode?.ChangeEvent.Register(this, OnAimModeChange);
        isAimOnTarget?.ChangeEvent.Register(this, OnTargetChange);
        isFocus?.ChangeEvent.Register(this, OnTargetChange);
        Passive();
    }

    private void OnAimModeChange()
    {
        if (aimMode is { Value: true }) Active();
        else Passive();
    }

    private void OnTargetChange() => SetState(isAimOnTarget is { Value: true });

    public void Active()
    {
        _stepping = true;
        var provider = Archer.Instance?.GetComponent<IInputProvider>();
        _replayed = provider is null or DefaultInputProvider ? null : provider;
        if (Visibility && visualObjects) visualObjects!.SetActive(true);
    }

    private Vector3 PointerPosition()
    {
        if (_replayed is EngineObject e && !e) _replayed = null;
        if (_replayed is not null)
        {
            var r = _replayed.MousePosition;
            return new Vector3(r.X, r.Y, 0f);
        }
        var p = Input.mousePosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    public void Passive()
    {
        _stepping = false;
        if (visualObjects) visualObjects!.SetActive(false);
        foreach (var piece in pieces) if (piece) piece.lerpValue = 1f;
        SetState(false);
    }

    public void SetState(bool onTarget)
    {
        if (focusCamera) focusCamera!.enabled = onTarget;
        var baseColor = isFocus is { Value: true } ? missColor : unFocusColor;
        foreach (var image in pieceImages) if (image) image.color = onTarget ? hitColor : baseColor;
    }

    protected override void OnFrame()
    {
        if (!_stepping) return;
        var now = PointerPosition();
        float d = Vector3.Distance(now, _lastMousePosition);
        _lastMousePosition = now;
        float dt = Time.deltaTime;
        bool focused = isFocus is { Value: true };
        float goal = focused ? 0f : 1f;
        float rate = (focused ? focusSpeed?.Value : focusLoseSpeed?.Value) ?? 1f;
        float step = Math.Clamp(dt * rate, 0f, 1f);
        foreach (var piece in pieces)
        {
            if (!piece) continue;
            piece.lerpValue += d * dt * MoveSpread;
            piece.lerpValue += (goal - piece.lerpValue) * step;
        }
        if (pieces.Count > 0 && pieces[0]) focusPercent?.SetValue(Math.Clamp(pieces[0].lerpValue, 0f, 1f));
    }
}
