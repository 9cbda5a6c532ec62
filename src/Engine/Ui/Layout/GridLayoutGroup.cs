/*
 * Lays children out in a grid of equal cells. The CalculateLayoutInput methods report the size
 * needed on each axis, and the SetLayout methods place the children through SetCells. In Flexible
 * mode the row count comes from the rect's current width, so the width has to be settled before
 * the vertical input is calculated. Each SetCells call works out the whole grid but writes only
 * one axis.
 */
using System.Numerics;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>Children in cells of one size, filled row by row (or column by column) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCells decodes these numbers: odd means right, 2 and above means lower. Renumbering them
    /// would move the start corner.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    [TemplateField]
    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    [TemplateField]
    public Vector2 spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    [TemplateField]
    public Corner startCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    [TemplateField]
    public Axis startAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    [TemplateField]
    public Constraint constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the fixed modes divide by it.
    /// </summary>
    [TemplateField]
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Integer division rounded up: 7 children in 3 rows give (7 + 2) / 3 = 3 columns.
                minColumns = preferredColumns = (rectChildren.Count + constraintCount - 1) / constraintCount;
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 7 children give a root of about 2.65, so 3
                // columns. The minimum stays at one column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count));
                break;
        }
        // Each column is counted with a gap and the last gap is taken off: 3 columns of 100 with
        // spacing 10 need 110 * 3 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        if (constraint == Constraint.FixedColumnCount) minRows = (rectChildren.Count + constraintCount - 1) / constraintCount;
        else if (constraint == Constraint.FixedRowCount) minRows = constraintCount;
        else
        {
            var width = rectTransform.rect.width;
            // Adding one spacing makes up for the last column having no gap: width 320 without
            // padding, cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps a rounding
            // error from losing a column that just fits, and the floor of 1 keeps the next
            // division valid.
            var columns = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (rectChildren.Count + columns - 1) / columns;
        }
        var minSpace = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        // The fixed modes derive the free count from the number of children; Flexible counts how
        // many cells fit in the current rect on both axes.
        var size = rectTransform.rect.size;
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = constraintCount;
            cellsY = Math.Max(1, (rectChildren.Count + cellsX - 1) / cellsX);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = constraintCount;
            cellsX = Math.Max(1, (rectChildren.Count + cellsY - 1) / cellsY);
        }
        else
        {
            cellsX = Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // LowerLeft, 2, gives cornerX 0 and cornerY 1, so only the rows are mirrored below.
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellsX;
            // Counts the columns in use, not those that would fit: 2 children with room for 5
            // columns use 2. The block is then aligned by its real size.
            actualCellCountX = Math.Clamp(cellsX, 1, Math.Max(1, rectChildren.Count));
            actualCellCountY = Math.Clamp(cellsY, 1, (rectChildren.Count + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }
        else
        {
            cellsPerMainAxis = cellsY;
            actualCellCountY = Math.Clamp(cellsY, 1, Math.Max(1, rectChildren.Count));
            actualCellCountX = Math.Clamp(cellsX, 1, (rectChildren.Count + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }
        var required = new Vector2(
            actualCellCountX * cellSize.X + (actualCellCountX - 1) * spacing.X,
            actualCellCountY * cellSize.Y + (actualCellCountY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < rectChildren.Count; i++)
        {
            int x, y;
            // The main axis runs fastest: with 3 cells per row, child 4 lands at x 1, y 1.
            if (startAxis == Axis.Horizontal) { x = i % cellsPerMainAxis; y = i / cellsPerMainAxis; }
            else { x = i / cellsPerMainAxis; y = i % cellsPerMainAxis; }
            // Mirrors inside the used block, so with 3 columns x 0 becomes 2 and the first child
            // sits in the right-hand column.
            if (cornerX == 1) x = actualCellCountX - 1 - x;
            if (cornerY == 1) y = actualCellCountY - 1 - y;
            // Position and cell size are written together for the requested axis; the other axis
            // is left to its own pass.
            if (axis == 0) SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            else SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}
