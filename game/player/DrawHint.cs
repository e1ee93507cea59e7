using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// Tells a player who clicked and let go why the bow did not wait for their aim: the draw
/// takes its full time whatever the finger does, so a quick click shows "hold to draw" once
/// per draw and fades in real time.
/// </summary>
public sealed class DrawHint : Component
{
    /// <summary>The archer's holding flag: on from the touch that starts a draw until the release.</summary>
    [Required]
    public SharedBool? holding;
    [Required]
    public SharedBool? aimMode;
    /// <summary>Fades the hint; the group on this object when unset.</summary>
    public CanvasGroup? group;
    /// <summary>Real seconds the hint stays, fade included.</summary>
    public float showSeconds = 1.6f;

    private bool _hintedThisDraw;
    private bool _showing;
    private float _shownAt;

    public bool IsShowing => _showing;

    protected override void OnCreated()
    {
        group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        group.alpha = 0f;
    }

    protected override void OnFrame()
    {
        if (holding is not { Value: true }) _hintedThisDraw = false;
        // still drawing, but the finger is already off: a click, not a hold
        else if (!_hintedThisDraw && aimMode is not { Value: true } && Player.Instance?.InputProvider is { IsTouch: false })
        {
            _hintedThisDraw = true;
            _showing = true;
            _shownAt = Time.unscaledTime;
        }
        if (!_showing) return;
        float t = showSeconds > 0f ? (Time.unscaledTime - _shownAt) / showSeconds : 1f;
        if (t >= 1f) _showing = false;
        if (group is not null) group.alpha = _showing ? Math.Clamp((1f - t) / 0.3f, 0f, 1f) : 0f;
    }
}
