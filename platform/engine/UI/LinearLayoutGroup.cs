/*
 * Lays children out in one row or column, with the subclass naming the direction through MainAxis.
 * GetPreferredSize measures what the group would need, while Arrange divides the room it really
 * has and writes each child's slot. Both size children along the main axis through ChildSize, so
 * measuring and placing start from the same numbers. Nothing is kept between passes here: the
 * results live in the children's RectTransforms.
 */
namespace Quiver.Engine.UI;

/// <summary>What horizontal and vertical groups share: one axis of placing, spacing and sizing rules.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Set children's widths (to their preferred width, or more when expanding).</summary>
    public bool childControlWidth;
    public bool childControlHeight;
    /// <summary>Give spare room to children (along the axis) or stretch them (across it).</summary>
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected abstract UiAxis MainAxis { get; }

    /// <summary>
    /// Sums children and gaps along the main axis but takes the largest child across it; with no
    /// children the answer is the padding alone.
    /// </summary>
    public override float GetPreferredSize(RectTransform self, UiAxis axis)
    {
        var children = CollectChildren();
        float pad = axis == UiAxis.Horizontal ? padding.horizontal : padding.vertical;
        float total = 0;
        if (axis == MainAxis)
        {
            foreach (var c in children) total += ChildSize(c, axis);
            if (children.Count > 1) total += spacing * (children.Count - 1);
        }
        else
        {
            foreach (var c in children) total = MathF.Max(total, ChildSize(c, axis));
        }
        return total + pad;
    }

    private bool Controls(UiAxis axis) => axis == UiAxis.Horizontal ? childControlWidth : childControlHeight;
    private bool Expands(UiAxis axis) => axis == UiAxis.Horizontal ? childForceExpandWidth : childForceExpandHeight;

    private float ChildSize(RectTransform c, UiAxis axis)
    {
        if (Controls(axis)) return LayoutUtility.GetPreferredSize(c, axis);
        // An uncontrolled child keeps its present size. Arrange writes that same size back, so
        // repeated layouts do not make it drift.
        var s = c.rect.size;
        return axis == UiAxis.Horizontal ? s.X : s.Y;
    }

    protected override void Arrange(RectTransform self)
    {
        var children = CollectChildren();
        int n = children.Count;
        // Also keeps the division by n below from meeting zero.
        if (n == 0) return;
        var r = self.rect;
        var main = MainAxis;
        var cross = main == UiAxis.Horizontal ? UiAxis.Vertical : UiAxis.Horizontal;
        float innerMain = (main == UiAxis.Horizontal ? r.width - padding.horizontal : r.height - padding.vertical);
        float innerCross = (main == UiAxis.Horizontal ? r.height - padding.vertical : r.width - padding.horizontal);

        // sizes along the axis, and how much spare room is left
        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        float used = spacing * (n - 1), flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            sizes[i] = ChildSize(children[i], main);
            used += sizes[i];
            // Without control of the main axis flexTotal stays 0, so flexible sizes are ignored.
            if (Controls(main)) flexTotal += Flex(children[i], main);
        }
        float spare = innerMain - used;
        float slotExtra = 0, lead = 0;
        if (spare > 0 && Controls(main) && flexTotal > 0)
        {
            for (int i = 0; i < n; i++) sizes[i] += spare * Flex(children[i], main) / flexTotal;
        }
        else if (spare > 0 && Expands(main))
        {
            // Reached only when sizes are not controlled, since expansion with control makes
            // flexTotal positive. Slots widen but children do not: 90 spare over 3 children adds
            // 30 to each slot.
            slotExtra = spare / n;
        }
        else if (spare > 0)
        {
            // Shifts the whole run as a block: 40 spare at an alignment of 0.5 starts it 20
            // further in.
            lead = spare * (main == UiAxis.Horizontal ? childAlignment.Horizontal() : 1f - childAlignment.Vertical());
        }
        else if (spare < 0 && Controls(main))
        {
            // too little room: shrink towards the minimum sizes, evenly
            float shrinkable = 0;
            for (int i = 0; i < n; i++) shrinkable += sizes[i] - LayoutUtility.GetMinSize(children[i], main);
            if (shrinkable > 0)
                for (int i = 0; i < n; i++)
                {
                    float room = sizes[i] - LayoutUtility.GetMinSize(children[i], main);
                    // Each child loses in proportion to its room above its minimum. Sizes 100 and
                    // 60 with minimums of 40, short by 40, lose 30 and 10. The cap stops at the
                    // minimums, so a larger shortage overflows the group.
                    sizes[i] -= MathF.Min(room, -spare * room / shrinkable);
                }
        }

        // Slots are measured down from the top, hence the flipped vertical fraction.
        float alignCross = cross == UiAxis.Horizontal ? childAlignment.Horizontal() : 1f - childAlignment.Vertical();
        float pos = (main == UiAxis.Horizontal ? padding.left : padding.top) + lead;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float crossSize;
            if (Controls(cross))
                crossSize = Expands(cross) ? innerCross : MathF.Min(innerCross, LayoutUtility.GetPreferredSize(c, cross));
            else
                crossSize = cross == UiAxis.Horizontal ? c.rect.width : c.rect.height;
            float crossPos = (cross == UiAxis.Horizontal ? padding.left : padding.top) + (innerCross - crossSize) * alignCross;
            float slot = sizes[i] + slotExtra;
            float inSlot = (slot - sizes[i]) * (main == UiAxis.Horizontal ? childAlignment.Horizontal() : 1f - childAlignment.Vertical());
            if (main == UiAxis.Horizontal) c.SetSlotFromTopLeft(pos + inSlot, crossPos, sizes[i], crossSize);
            else c.SetSlotFromTopLeft(crossPos, pos + inSlot, crossSize, sizes[i]);
            // Advances by the slot, not the child's size, so expanded slots stay evenly spread.
            pos += slot + spacing;
        }
    }

    // forcing expansion makes every child able to grow, as if each asked for a share
    private float Flex(RectTransform c, UiAxis axis)
    {
        // With expansion, flexible sizes 2 and 0 count as 2 and 1, splitting 90 spare into 60 and
        // 30.
        float f = LayoutUtility.GetFlexibleSize(c, axis);
        return Expands(axis) ? MathF.Max(f, 1f) : f;
    }
}
