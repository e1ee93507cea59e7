/*
 * Lays children out in a grid of equal cells, with GridShape turning a child count into columns
 * and rows. GetPreferredSize and Arrange both go through it, so the size reported to a
 * ContentSizeFitter follows the same shape as the placement. The fitter has the lower layout order
 * and therefore resizes the element before Arrange reads its rectangle.
 */
using System.Numerics;

namespace Quiver.Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places children in cells of one size, row by row from the top left. With a flexible
/// constraint as many columns fit as the width allows; the block of cells is aligned
/// within the padding by <see cref="LayoutGroup.childAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    public (int columns, int rows) GridShape(RectTransform self, int count)
    {
        // Leaving early keeps the clamp and the division below from meeting a count of zero.
        if (count <= 0) return (0, 0);
        int cols;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                break;
            case GridConstraint.FixedRowCount:
            {
                int rowsFixed = Math.Max(1, constraintCount);
                // Rounds up, so constraintCount is the most rows used: 4 children with 3 rows give
                // 2 columns, and then only 2 rows.
                cols = (count + rowsFixed - 1) / rowsFixed;
                break;
            }
            default:
            {
                float inner = self.rect.width - padding.horizontal;
                // The last column needs no gap after it, so one spacing is added to the width
                // first: 320 wide with cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001
                // absorbs rounding on an exact fit.
                cols = cellSize.X + spacing.X <= 0 ? count : (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X));
                cols = Math.Clamp(cols, 1, count);
                break;
            }
        }
        // Columns that would stay empty are dropped, so alignment works on the occupied width.
        cols = Math.Min(cols, count);
        int rows = (count + cols - 1) / cols;
        return (cols, rows);
    }

    public override float GetPreferredSize(RectTransform self, UiAxis axis)
    {
        var children = CollectChildren();
        var (cols, rows) = GridShape(self, children.Count);
        if (axis == UiAxis.Horizontal)
        {
            // Asks for a single row, as a column count taken from the current width would only
            // echo that width.
            if (constraint == GridConstraint.Flexible)
                return padding.horizontal + children.Count * cellSize.X + Math.Max(0, children.Count - 1) * spacing.X;
            return padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        }
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    protected override void Arrange(RectTransform self)
    {
        var children = CollectChildren();
        int n = children.Count;
        if (n == 0) return;
        var (cols, rows) = GridShape(self, n);
        var r = self.rect;
        float blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // The alignment factor shares out the spare room: 80 spare at 0.5 moves the block 40
        // right. The vertical factor is inverted because y0 is measured down from the top.
        float x0 = padding.left + (r.width - padding.horizontal - blockW) * childAlignment.Horizontal();
        float y0 = padding.top + (r.height - padding.vertical - blockH) * (1f - childAlignment.Vertical());
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            children[i].SetSlotFromTopLeft(x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
