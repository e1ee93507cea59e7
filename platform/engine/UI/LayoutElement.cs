namespace Quiver.Engine.UI;

/// <summary>
/// Tells a layout group how big this child wants to be. Values below 0 are unset: the
/// child's own size (or its content's) is used instead.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
}
