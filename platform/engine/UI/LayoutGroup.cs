namespace Quiver.Engine.UI;

/// <summary>
/// Places the active children of its element one after another. Children keep their own
/// sizes unless the group controls them; spare room goes by <see cref="childAlignment"/>,
/// or to children that can grow when the group forces expansion.
/// </summary>
public abstract class LayoutGroup : Component, IUiLayoutHook
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Reverse the order children are placed in.</summary>
    public bool reverseArrangement;

    private readonly List<RectTransform> _children = new();

    public virtual int LayoutOrder => 10;

    protected internal override void OnCreated() => RectTransform.Of(gameObject);

    /// <summary>The children that take part, in placing order. The list is reused.</summary>
    protected List<RectTransform> CollectChildren()
    {
        _children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var rt = t.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (LayoutUtility.TakesPart(rt)) _children.Add(rt!);
        }
        if (reverseArrangement) _children.Reverse();
        return _children;
    }

    public abstract float GetPreferredSize(RectTransform self, UiAxis axis);

    public void OnUiLayout(RectTransform rt) => Arrange(rt);

    protected abstract void Arrange(RectTransform self);
}
