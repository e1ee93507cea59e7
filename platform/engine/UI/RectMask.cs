namespace Quiver.Engine.UI;

/// <summary>
/// Clips everything under its element to the element's rectangle, for drawing and for the
/// pointer alike (a scrolled-away list item cannot be tapped). Screen canvases only.
/// </summary>
public sealed class RectMask : Component
{
    protected internal override void OnCreated() => RectTransform.Of(gameObject);
}
