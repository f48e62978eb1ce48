/*
 * Measures and places children in a grid whose cells share one size. The Calculate methods turn
 * the child count and constraint into column and row totals and report them through
 * SetLayoutInputForAxis. The horizontal Set pass gives children their anchors and size, and the
 * vertical one works out the grid and writes positions on both axes. A flexible grid derives its
 * rows from the rectangle's current width, so that width must be settled before the vertical
 * steps.
 */
namespace Vantor.Engine;

/// <summary>
/// Lays its children out in a grid of equal cells, filling rows (or columns) from a start corner.
/// The column or row count is flexible (as many as fit) or fixed by <see cref="ConstraintCount"/>.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCellsAlongAxis decodes these numbers: value % 2 is 1 for right corners and value / 2 is 1
    /// for lower ones, so renumbering them would mirror the wrong axis.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner m_startCorner;
    private Axis m_startAxis;
    private Vector2 m_cellSize = new(100, 100), m_spacing;
    [SerializeField] private Constraint m_constraint;
    private int m_constraintCount = 2;

    public Corner StartCorner { get => m_startCorner; set => SetProperty(ref m_startCorner, value); }
    /// <summary>The axis filled first: rows for horizontal, columns for vertical.</summary>
    public Axis StartAxis { get => m_startAxis; set => SetProperty(ref m_startAxis, value); }
    public Vector2 CellSize { get => m_cellSize; set => SetProperty(ref m_cellSize, value); }
    public Vector2 Spacing { get => m_spacing; set => SetProperty(ref m_spacing, value); }
    /// <summary>Stored as "constraint".</summary>
    [NotSerialized] public Constraint ConstraintMode { get => m_constraint; set => SetProperty(ref m_constraint, value); }
    /// <summary>
    /// The floor of 1 matters because the count is a divisor, also in integer division, where zero
    /// would throw.
    /// </summary>
    public int ConstraintCount { get => m_constraintCount; set => SetProperty(ref m_constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_constraint)
        {
            case Constraint.FixedColumnCount: minColumns = preferredColumns = m_constraintCount; break;
            // Five children in 2 rows give 2.5, so 3 columns. Subtracting 0.001 stops a quotient a
            // hair above a whole number from adding a column.
            case Constraint.FixedRowCount: minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)m_constraintCount - 0.001f); break;
            // A flexible grid can shrink to one column but prefers a near-square shape: 10
            // children ask for 4 columns.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count)); break;
        }
        // There is one gap fewer than there are columns, so one spacing comes off: 3 cells of 100
        // with spacing 10 give 320 plus padding. LayoutUtility.Get treats a flexible size of -1 as
        // not given.
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_cellSize.x + m_spacing.x) * minColumns - m_spacing.x,
            Padding.Horizontal + (m_cellSize.x + m_spacing.x) * preferredColumns - m_spacing.x, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int rows;
        switch (m_constraint)
        {
            case Constraint.FixedColumnCount: rows = (int)MathF.Ceiling(count / (float)m_constraintCount - 0.001f); break;
            case Constraint.FixedRowCount: rows = m_constraintCount; break;
            default:
                float width = RectTransform.Rect.size.x;
                // The added spacing makes up for the last column having no gap: an inner width of
                // 320 gives 330.001 / 110, so 3 columns, and the 0.001 keeps rounding from losing
                // that exact fit.
                int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + m_spacing.x + 0.001f) / (m_cellSize.x + m_spacing.x)));
                rows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        float space = Padding.Vertical + (m_cellSize.y + m_spacing.y) * rows - m_spacing.y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // The horizontal pass only sizes the cells; the vertical pass places them.
            foreach (var c in children)
            {
                c.AnchorMin = new Vector2(0, 1); c.AnchorMax = new Vector2(0, 1);
                c.SizeDelta = m_cellSize;
            }
            return;
        }
        // Placement needs the final width and height together, which is why x positions also wait
        // for this pass.
        var size = RectTransform.Rect.size;
        int cellsX = 1, cellsY = 1;
        if (m_constraint == Constraint.FixedColumnCount)
        {
            cellsX = m_constraintCount;
            if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
        }
        else if (m_constraint == Constraint.FixedRowCount)
        {
            cellsY = m_constraintCount;
            if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less would never use up the width, so the count is left unbounded
            // and the clamp below cuts it to the children present.
            cellsX = m_cellSize.x + m_spacing.x <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.x - Padding.Horizontal + m_spacing.x + 0.001f) / (m_cellSize.x + m_spacing.x)));
            cellsY = m_cellSize.y + m_spacing.y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.y - Padding.Vertical + m_spacing.y + 0.001f) / (m_cellSize.y + m_spacing.y)));
        }
        int cornerX = (int)m_startCorner % 2, cornerY = (int)m_startCorner / 2;
        int perMain, actualX, actualY;
        if (m_startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            // Only columns in use count towards alignment: 3 children with room for 5 give 3. The
            // inner Math.Max keeps Math.Clamp's upper bound from dropping below 1 when there are
            // no children.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perMain)));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perMain)));
        }
        var required = new Vector2(actualX * m_cellSize.x + (actualX - 1) * m_spacing.x, actualY * m_cellSize.y + (actualY - 1) * m_spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            // With perMain 3, child 5 lands at x 2, y 1 when rows fill first, and at x 1, y 2 when
            // columns do.
            if (m_startAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors within the used columns, so with 3 of them x 0 becomes 2 and the block keeps
            // its start offset.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.x + (m_cellSize.x + m_spacing.x) * x, m_cellSize.x);
            SetChildAlongAxis(children[i], 1, start.y + (m_cellSize.y + m_spacing.y) * y, m_cellSize.y);
        }
    }
}
