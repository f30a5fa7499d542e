/*
 * Turns a list of children into a grid of equal cells, measuring it first and then placing it. The
 * measuring methods report the room the grid needs through SetLayoutInputForAxis; in Flexible mode
 * the height depends on the rectangle's current width, so the width must be set before the height
 * is measured. SetLayoutHorizontal only writes anchors and sizes, while SetLayoutVertical counts
 * columns and rows afresh from the real rectangle and writes both coordinates. No column or row
 * count is stored between passes, so the counting rules in the methods must agree.
 */
namespace Quorvane.Engine.UI;

/// <summary>
/// Lays its children out in cells of one size: row by row or column by column from a start
/// corner, as many to a row as fit (or a fixed number of columns or rows), the block of cells
/// aligned inside the padding by the child alignment. Main thread.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first cell sits in.</summary>
    public enum Corner
    {
        /// <summary>
        /// SetLayoutVertical takes these numbers apart: value % 2 is 1 for the right corners and
        /// value / 2 is 1 for the lower ones, so renumbering them breaks the mirroring.
        /// </summary>
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    /// <summary>The axis cells fill first.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>What fixes the number of columns and rows.</summary>
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Corner m_startCorner = Corner.UpperLeft;
    private Axis m_startAxis = Axis.Horizontal;
    private Vector2 m_cellSize = new(100f, 100f);
    private Vector2 m_spacing = Vector2.zero;
    private Constraint m_constraint = Constraint.Flexible;
    private int m_constraintCount = 2;

    [Stored]
    public Corner startCorner
    {
        get { ThrowIfDestroyed(); return m_startCorner; }
        set => SetProperty(ref m_startCorner, value);
    }

    [Stored]
    public Axis startAxis
    {
        get { ThrowIfDestroyed(); return m_startAxis; }
        set => SetProperty(ref m_startAxis, value);
    }

    [Stored]
    public Vector2 cellSize
    {
        get { ThrowIfDestroyed(); return m_cellSize; }
        set => SetProperty(ref m_cellSize, value);
    }

    [Stored]
    public Vector2 spacing
    {
        get { ThrowIfDestroyed(); return m_spacing; }
        set => SetProperty(ref m_spacing, value);
    }

    [Stored]
    public Constraint constraint
    {
        get { ThrowIfDestroyed(); return m_constraint; }
        set => SetProperty(ref m_constraint, value);
    }

    /// <summary>Columns or rows of a fixed constraint; at least 1.</summary>
    [Stored]
    public int constraintCount
    {
        get { ThrowIfDestroyed(); return m_constraintCount; }
        // Raised to 1 before it is stored, because measuring and placing divide by this count.
        set => SetProperty(ref m_constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = m_constraintCount;
                break;
            case Constraint.FixedRowCount:
                // The 0.001 keeps an exact quotient from rounding up on float error: 6 children in
                // 3 rows give 2 columns, while 7 give 2.333 and so 3.
                minColumns = preferredColumns = Mathx.CeilToInt(count / (float)m_constraintCount - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column but prefers a roughly square block: 10
                // children have a root of about 3.16, so 4 columns.
                minColumns = 1;
                preferredColumns = Mathx.CeilToInt(MathF.Sqrt(count));
                break;
        }
        float pad = padding.horizontal;
        // A row of n cells has n - 1 gaps, so one spacing comes off: 3 columns of 100 with spacing
        // 10 need 3 * 110 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            pad + (m_cellSize.x + m_spacing.x) * minColumns - m_spacing.x,
            pad + (m_cellSize.x + m_spacing.x) * preferredColumns - m_spacing.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        switch (m_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = Mathx.CeilToInt(count / (float)m_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = m_constraintCount;
                break;
            default:
                float width = rectTransform.rect.size.x;
                // Spacing is added because the last column needs no gap after it: an inner width
                // of 320 with cells of 100 and spacing 10 gives 330 / 110 = 3, where 320 / 110
                // would give 2. A rectangle too narrow for one cell still counts one.
                int perRow = Math.Max(1, Mathx.FloorToInt((width - padding.horizontal + m_spacing.x + 0.001f) / (m_cellSize.x + m_spacing.x)));
                minRows = Mathx.CeilToInt(count / (float)perRow);
                break;
        }
        float space = padding.vertical + (m_cellSize.y + m_spacing.y) * minRows - m_spacing.y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    /// <summary>The horizontal pass sizes the cells; the vertical pass, when both sizes are known, places them.</summary>
    public override void SetLayoutHorizontal()
    {
        List<RectTransform> children = rectChildren;
        var topLeft = new Vector2(0f, 1f);
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform rect = children[i];
            rect.anchorMin = topLeft;
            rect.anchorMax = topLeft;
            // With both anchors on one point, sizeDelta is the size itself, whatever the size of
            // the parent.
            rect.sizeDelta = m_cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        List<RectTransform> children = rectChildren;
        int count = children.Count;
        Vector2 size = rectTransform.rect.size;
        RectOffset pad = padding;
        int cellsX = 1, cellsY = 1;
        switch (m_constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = m_constraintCount;
                // Division rounded up in whole numbers: 7 children in 3 columns give 2 + 1 = 3
                // rows, and up to 3 children keep the single row set above.
                if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
                break;
            case Constraint.FixedRowCount:
                cellsY = m_constraintCount;
                if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
                break;
            default:
                // A step of zero or less cannot be a divisor, so the count is treated as
                // unlimited; the clamps below cut it down to what the children need.
                cellsX = m_cellSize.x + m_spacing.x <= 0f
                    ? int.MaxValue
                    : Math.Max(1, Mathx.FloorToInt((size.x - pad.horizontal + m_spacing.x + 0.001f) / (m_cellSize.x + m_spacing.x)));
                cellsY = m_cellSize.y + m_spacing.y <= 0f
                    ? int.MaxValue
                    : Math.Max(1, Mathx.FloorToInt((size.y - pad.vertical + m_spacing.y + 0.001f) / (m_cellSize.y + m_spacing.y)));
                break;
        }
        if (count == 0) return;
        int cornerX = (int)m_startCorner % 2;
        int cornerY = (int)m_startCorner / 2;
        int perMainAxis, usedX, usedY;
        if (m_startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Alignment uses only the occupied block: 2 children where 5 columns fit make a block
            // 2 wide.
            usedX = Mathx.Clamp(cellsX, 1, count);
            usedY = Mathx.Clamp(cellsY, 1, Mathx.CeilToInt(count / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            usedY = Mathx.Clamp(cellsY, 1, count);
            usedX = Mathx.Clamp(cellsX, 1, Mathx.CeilToInt(count / (float)perMainAxis));
        }
        var required = new Vector2(usedX * m_cellSize.x + (usedX - 1) * m_spacing.x, usedY * m_cellSize.y + (usedY - 1) * m_spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            if (m_startAxis == Axis.Horizontal)
            {
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            // Mirrors within the occupied block so that child 0 lands in the start corner: with 3
            // used columns, column 0 becomes 2.
            if (cornerX == 1) x = usedX - 1 - x;
            if (cornerY == 1) y = usedY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.x + (m_cellSize.x + m_spacing.x) * x, m_cellSize.x);
            SetChildAlongAxis(children[i], 1, start.y + (m_cellSize.y + m_spacing.y) * y, m_cellSize.y);
        }
    }
}
