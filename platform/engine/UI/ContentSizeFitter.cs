namespace Quiver.Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its element to what its content asks for: the sum of a layout group's children
/// (a list that grows as items are added) or a text's lines.
/// </summary>
public sealed class ContentSizeFitter : Component, IUiLayoutHook
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    int IUiLayoutHook.LayoutOrder => 0;

    void IUiLayoutHook.OnUiLayout(RectTransform rt)
    {
        if (horizontalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(UiAxis.Horizontal, Preferred(rt, UiAxis.Horizontal));
        if (verticalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(UiAxis.Vertical, Preferred(rt, UiAxis.Vertical));
    }

    private static float Preferred(RectTransform rt, UiAxis axis)
    {
        var group = rt.gameObject.GetComponent<LayoutGroup>();
        if (group is not null && group.enabled) return group.GetPreferredSize(rt, axis);
        var text = rt.gameObject.GetComponent<Text>();
        if (text is not null) return axis == UiAxis.Horizontal ? text.preferredWidth : text.preferredHeight;
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le is not null)
        {
            float p = axis == UiAxis.Horizontal ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
        }
        return axis == UiAxis.Horizontal ? rt.rect.width : rt.rect.height;
    }
}
