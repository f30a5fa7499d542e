using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// A concrete typed-cell view for the tests: a vertical column whose content (anchored to the
/// view's top, with a vertical layout group and a height fitter) holds the cells; it adds a cell
/// below while the view's bottom comes within the threshold of the content's bottom, one above
/// when the view's top passes the content's top, and drops one at an end that lies beyond twice
/// the threshold.
/// </summary>
public sealed class ColumnListView : SuperListViewBase
{
    public int updates;

    /// <summary>False leaves the cells to the loads alone.</summary>
    public bool adjustCells = true;

    protected override float GetSize(SuperListViewCell item) => ((RectTransform)item.transform).rect.height + contentSpacing;

    protected override Vector2 GetVector(float value) => new(0f, value);

    protected override bool IsVertical() => true;

    // The content's edges are tracked through the sizes handled, since its layout catches up only afterwards.
    protected override bool UpdateCells(Bounds viewBounds, Bounds contentBounds)
    {
        updates++;
        if (!adjustCells)
        {
            return false;
        }
        bool changed = false;
        float top = contentBounds.max.y, bottom = contentBounds.min.y;
        for (int guard = 0; guard < 1000; guard++)
        {
            float size;
            if (viewBounds.min.y < bottom + threshold && (size = NewCellAtTail()) > 0f)
            {
                bottom -= size;
            }
            else if (viewBounds.max.y > top + 0.5f && (size = NewCellAtHead()) > 0f)
            {
                top += size;
            }
            else if (cellsUsed.Count > 1 && viewBounds.min.y > bottom + threshold * 2f && (size = DeleteCellAtTail()) > 0f)
            {
                bottom += size;
            }
            else if (cellsUsed.Count > 1 && viewBounds.max.y < top - threshold * 2f && (size = DeleteCellAtHead()) > 0f)
            {
                top -= size;
            }
            else
            {
                break;
            }
            changed = true;
        }
        return changed;
    }

    public Vector2 Velocity => velocity;
}
