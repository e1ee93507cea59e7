namespace Quiver.Engine.UI;

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override UiAxis MainAxis => UiAxis.Horizontal;
}
