namespace Quiver.Engine.UI;

/// <summary>Sizes that layout groups and size fitters ask of their children.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The size a child asks for along an axis: its layout element's preference, else what
    /// its own layout group or text needs, else its present size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, UiAxis axis)
    {
        var o = rt.gameObject;
        var le = o.GetComponent<LayoutElement>();
        float min = 0;
        if (le is not null && le.enabled)
        {
            float p = axis == UiAxis.Horizontal ? le.preferredWidth : le.preferredHeight;
            min = MathF.Max(0, axis == UiAxis.Horizontal ? le.minWidth : le.minHeight);
            if (p >= 0) return MathF.Max(p, min);
        }
        var group = o.GetComponent<LayoutGroup>();
        if (group is not null && group.enabled) return MathF.Max(min, group.GetPreferredSize(rt, axis));
        var text = o.GetComponent<Text>();
        if (text is not null && text.enabled)
            return MathF.Max(min, axis == UiAxis.Horizontal ? text.preferredWidth : text.preferredHeight);
        // a group that sizes this child must not read back the size it gave it
        var size = rt._authoredSize ?? rt.rect.size;
        return MathF.Max(min, axis == UiAxis.Horizontal ? size.X : size.Y);
    }

    public static float GetMinSize(RectTransform rt, UiAxis axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le is null || !le.enabled) return 0;
        return MathF.Max(0, axis == UiAxis.Horizontal ? le.minWidth : le.minHeight);
    }

    public static float GetFlexibleSize(RectTransform rt, UiAxis axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le is null || !le.enabled) return 0;
        return MathF.Max(0, axis == UiAxis.Horizontal ? le.flexibleWidth : le.flexibleHeight);
    }

    /// <summary>Whether a child takes part in its parent's layout.</summary>
    public static bool TakesPart(RectTransform? rt)
    {
        if (rt is null || rt.IsDestroyed || !rt.gameObject.activeSelf) return false;
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le is null || !le.enabled || !le.ignoreLayout;
    }
}
