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
    /// <summary>
    /// The body of this bow's flying arrows when they carry more than a look (an explosive head):
    /// made with its components from this prefab. Without it a flying arrow wears a copy of the
    /// look of <see cref="arrowBody"/>, which leaves anything that acts behind on the bow.
    /// </summary>
    public Prefab? flyingArrow;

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
