using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// The cancel control shown while the bow is held: dragging the held finger onto it aborts the
/// draw without an arrow, no lift needed.
/// </summary>
public sealed class CancelAimController : Component
{
    /// <summary>The archer's holding flag.</summary>
    public SharedBool? isHold;

    public const string HoldCancelEvent = DesignEvents.HoldCancel;

    private Canvas? _canvas;
    private CanvasGroup? _group;
    private readonly List<UiHit> _results = new();

    protected override void OnCreated()
    {
        _canvas = GetComponentInParent<Canvas>();
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        isHold?.ChangeEvent.Register(this, OnHoldChange);
        OnHoldStateChange(false);
    }

    private void OnHoldChange() => OnHoldStateChange(isHold is { Value: true });

    public void OnHoldStateChange(bool state)
    {
        if (_group is null) return;
        _group.alpha = state ? 1f : 0f;
        _group.blocksRaycasts = state;
    }

    protected override void OnFrame()
    {
        if (isHold is not { Value: true }) return;
        // the finger as the archer's input reports it, so replayed input can cancel a draw too
        var p = Input.mousePosition;
        if (Player.Instance?.GetComponent<IInputProvider>() is { } input) p = new(input.MousePosition.X, input.MousePosition.Y);
        if (_canvas) _canvas!.Raycast(p, _results);
        else UiSystem.Of(World).RaycastAll(p, _results);
        if (_results.Count == 0 || _results[0].gameObject != gameObject) return;
        DesignEvents.SendHoldCancel();
        Player.Instance?.CancelAimState();
    }
}
