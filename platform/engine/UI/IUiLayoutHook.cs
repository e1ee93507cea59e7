namespace Quiver.Engine.UI;

/// <summary>
/// A component that places or sizes things at each layout, after its own element has been
/// placed and before its children are: layout groups, size fitters, sliders, scroll views.
/// Lower orders run first on the same object.
/// </summary>
public interface IUiLayoutHook
{
    int LayoutOrder { get; }
    void OnUiLayout(RectTransform rt);
}
