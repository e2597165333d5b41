/*
 * Lays out children in a grid of equal cells. The two Calculate methods turn the child count and
 * the constraint into size requests, and the two Set methods then apply the result through
 * SetCellsAlongAxis. The horizontal Set pass fixes anchors and sizes, and the vertical one
 * computes the grid and positions both axes. Under the Flexible constraint the column count
 * follows from the rect's current width, so widths must be settled before the vertical methods
 * run. Property setters store the value and call SetDirty.
 */
namespace TarnEngine.UI;

/// <summary>Places children in cells of one size, row by row or column by column from a start corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Corner startCornerField;
    private Axis startAxisField;
    private Vector2 cellSizeField = new(100f, 100f);
    private Vector2 spacingField;
    private Constraint constraintField;
    /// <summary>
    /// Used as a divisor when columns or rows are counted, which is why the setter raises anything
    /// below 1 to 1.
    /// </summary>
    private int constraintCountField = 2;

    [SerializeField]
    public Corner startCorner { get => startCornerField; set { startCornerField = value; SetDirty(); } }

    [SerializeField]
    public Axis startAxis { get => startAxisField; set { startAxisField = value; SetDirty(); } }

    [SerializeField]
    public Vector2 cellSize { get => cellSizeField; set { cellSizeField = value; SetDirty(); } }

    [SerializeField]
    public Vector2 spacing { get => spacingField; set { spacingField = value; SetDirty(); } }

    [SerializeField]
    public Constraint constraint { get => constraintField; set { constraintField = value; SetDirty(); } }

    /// <summary>Columns or rows of the fixed constraints; at least 1.</summary>
    [SerializeField]
    public int constraintCount { get => constraintCountField; set { constraintCountField = System.Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var count = rectChildren.Count;
        if (constraintField == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = constraintCountField;
        }
        else if (constraintField == Constraint.FixedRowCount)
        {
            // Integer division rounded up, so a partly filled column still counts: 7 children in 3
            // rows give (7 + 2) / 3 = 3 columns.
            minColumns = preferredColumns = (count + constraintCountField - 1) / constraintCountField;
        }
        else
        {
            // With no fixed count, one column is the least that works, and the preferred count
            // aims at a roughly square grid: 10 children give ceil(3.16) = 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // Each column brings a cell and a gap, and one gap is taken off again because n columns
        // have n - 1 gaps. Three 100-wide cells with spacing 10 and no padding ask for 330 - 10 =
        // 320. The -1 states no opinion on flexible size.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSizeField.x + spacingField.x) * minColumns - spacingField.x,
            padding.horizontal + (cellSizeField.x + spacingField.x) * preferredColumns - spacingField.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = rectChildren.Count;
        if (constraintField == Constraint.FixedColumnCount)
        {
            minRows = (count + constraintCountField - 1) / constraintCountField;
        }
        else if (constraintField == Constraint.FixedRowCount)
        {
            minRows = constraintCountField;
        }
        else
        {
            // Reads the width the rect has now, so a width assigned after this call would leave
            // the row count stale.
            var width = rectTransform!.rect.width;
            // Adding one spacing to the inner width makes up for the last column having no gap:
            // width 320, cell 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps
            // rounding error from losing a column that fits exactly, and a rect narrower than one
            // cell still gets one.
            var columns = System.Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacingField.x + 0.001f) / (cellSizeField.x + spacingField.x)));
            minRows = (count + columns - 1) / columns;
        }
        var min = padding.vertical + (cellSizeField.y + spacingField.y) * minRows - spacingField.y;
        SetLayoutInputForAxis(min, min, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var count = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and come with the vertical pass.
            foreach (var child in rectChildren)
            {
                // Both anchors go to the parent's upper left corner, so sizeDelta is the child's
                // real size and does not depend on the parent's. Values that already match are not
                // written again.
                if (child.anchorMin != Vector2.up)
                    child.anchorMin = Vector2.up;
                if (child.anchorMax != Vector2.up)
                    child.anchorMax = Vector2.up;
                if (child.sizeDelta != cellSizeField)
                    child.sizeDelta = cellSizeField;
            }
            return;
        }
        // Leaves before the clamps below, whose upper bounds would be 0 and thus under their lower
        // bound of 1.
        if (count == 0)
            return;

        var size = rectTransform!.rect.size;
        int cellsX = 1, cellsY = 1;
        if (constraintField == Constraint.FixedColumnCount)
        {
            cellsX = constraintCountField;
            // When the children fit in one row, cellsY keeps its starting value of 1.
            if (count > cellsX)
                cellsY = (count + cellsX - 1) / cellsX;
        }
        else if (constraintField == Constraint.FixedRowCount)
        {
            cellsY = constraintCountField;
            if (count > cellsY)
                cellsX = (count + cellsY - 1) / cellsY;
        }
        else
        {
            cellsX = cellSizeField.x + spacingField.x <= 0f ? int.MaxValue
                : System.Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + spacingField.x + 0.001f) / (cellSizeField.x + spacingField.x)));
            cellsY = cellSizeField.y + spacingField.y <= 0f ? int.MaxValue
                : System.Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + spacingField.y + 0.001f) / (cellSizeField.y + spacingField.y)));
        }

        // Splits the Corner value into two flags: the remainder is 1 for the right corners and the
        // quotient is 1 for the lower ones. LowerLeft = 2 gives 0 and 1.
        var cornerX = (int)startCornerField % 2;
        var cornerY = (int)startCornerField / 2;
        int perMainAxis, actualX, actualY;
        if (startAxisField == Axis.Horizontal)
        {
            // Children run along the start axis and move to the next line after perMainAxis cells.
            // The actual counts cover just the cells in use, so alignment works on the occupied
            // block: 2 children with room for 5 columns give actualX = 2.
            perMainAxis = cellsX;
            actualX = System.Math.Clamp(cellsX, 1, count);
            actualY = System.Math.Clamp(cellsY, 1, (count + perMainAxis - 1) / perMainAxis);
        }
        else
        {
            perMainAxis = cellsY;
            actualY = System.Math.Clamp(cellsY, 1, count);
            actualX = System.Math.Clamp(cellsX, 1, (count + perMainAxis - 1) / perMainAxis);
        }

        var required = new Vector2(
            actualX * cellSizeField.x + (actualX - 1) * spacingField.x,
            actualY * cellSizeField.y + (actualY - 1) * spacingField.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (startAxisField == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1.
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            // Mirrors the index inside the occupied block for a right or lower start corner: with
            // 3 columns, column 0 becomes 2.
            if (cornerX == 1)
                x = actualX - 1 - x;
            if (cornerY == 1)
                y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.x + (cellSizeField.x + spacingField.x) * x, cellSizeField.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + (cellSizeField.y + spacingField.y) * y, cellSizeField.y);
        }
    }
}
