using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// The arrow resting on a bow. Its model is also the template of the arrow shown while drawing
/// and of the flying arrow's body, so every bow shoots arrows that look like its own.
/// </summary>
public sealed class ArrowTipController : Component
{
    public SharedBool? showArrowTip;
    /// <summary>The arrow model on the bow.</summary>
    public SceneObject? arrowBody;

    protected override void OnCreated()
    {
        if (arrowBody) arrowBody!.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (showArrowTip is null) return;
        Apply();
        showArrowTip.ChangeEvent.Register(this, Apply, OwnedUntil.Disabled);
    }

    private void Apply()
    {
        if (arrowBody && showArrowTip is not null) arrowBody!.SetActive(showArrowTip.Value);
    }
}
