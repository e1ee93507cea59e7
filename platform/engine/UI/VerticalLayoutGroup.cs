namespace Quiver.Engine.UI;

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override UiAxis MainAxis => UiAxis.Vertical;
}
