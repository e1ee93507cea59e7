/*
 * Keeps a text in step with the shared arrow count through its change event; showing and hiding
 * touch only the canvas group's alpha, so the text goes on updating while hidden.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>The arrows left in the mission, as "x3".</summary>
public sealed class ArrowPanelController : Component
{
    [Required]
    public Text? arrowText;
    [Required]
    public SharedInt? remainingArrowAmount;

    public const string Format = "x{0}";

    private CanvasGroup? _group;

    /// <summary>
    /// Reads 0 while no group has been found, even if the text itself is visible.
    /// </summary>
    public float Alpha => _group?.alpha ?? 0f;

    protected override void OnFirstFrame()
    {
        _group = GetComponent<CanvasGroup>();
        // Pointer input passes through the panel to what lies behind it.
        if (_group is not null) _group.blocksRaycasts = false;
        Show();
        if (remainingArrowAmount is null) return;
        remainingArrowAmount.ChangeEvent.Register(this, OnArrowCountChange);
        // the count may have been set before the panel came alive
        OnArrowCountChange(remainingArrowAmount.Value);
    }

    private void OnArrowCountChange(int count)
    {
        if (arrowText) arrowText!.SetFormat(Format, count);
    }

    public void Show()
    {
        _group ??= GetComponent<CanvasGroup>();
        if (_group is not null) _group.alpha = 1f;
    }

    public void Hide()
    {
        // Looked up here too, since a caller may come before the first frame; that frame then
        // calls Show, which sets alpha back to 1.
        _group ??= GetComponent<CanvasGroup>();
        if (_group is not null) _group.alpha = 0f;
    }
}
