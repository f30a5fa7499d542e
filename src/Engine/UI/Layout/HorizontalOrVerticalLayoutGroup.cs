/*
 * Measures and places children one axis at a time for both rows and columns, with isVertical
 * telling the two apart. CalcAlongAxis combines the children's sizes and reports the totals
 * through SetLayoutInputForAxis; SetChildrenAlongAxis reads the totals back to share out the
 * rectangle's real size, so an axis has to be measured before it is placed. Both get a child's
 * sizes from GetChildSizes with the same control and expand settings, which keeps the totals in
 * step with the sizes handed out.
 */
namespace Quorvane.Engine.UI;

/// <summary>
/// Lays children out in a row or a column with <see cref="spacing"/> between them. Along the main
/// axis children get their preferred sizes (squeezed towards their minimum sizes when space is
/// short) plus a share of the space left over by their flexible sizes; across it each fills the
/// inner size within its minimum and (unless flexible) preferred size. Sizes are only set on the
/// axes the group controls; force-expand counts every child as flexible. Main thread.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float m_spacing;
    /// <summary>
    /// With these defaults a child counts as at least 1 flexible, so surplus space goes to the
    /// children instead of staying around them.
    /// </summary>
    private bool m_childForceExpandWidth = true;
    private bool m_childForceExpandHeight = true;
    private bool m_childControlWidth = true;
    private bool m_childControlHeight = true;
    private bool m_childScaleWidth;
    private bool m_childScaleHeight;
    private bool m_reverseArrangement;

    /// <summary>Space between neighbouring children.</summary>
    [Stored]
    public float spacing
    {
        get { ThrowIfDestroyed(); return m_spacing; }
        set => SetProperty(ref m_spacing, value);
    }

    [Stored]
    public bool childForceExpandWidth
    {
        get { ThrowIfDestroyed(); return m_childForceExpandWidth; }
        set => SetProperty(ref m_childForceExpandWidth, value);
    }

    [Stored]
    public bool childForceExpandHeight
    {
        get { ThrowIfDestroyed(); return m_childForceExpandHeight; }
        set => SetProperty(ref m_childForceExpandHeight, value);
    }

    /// <summary>Whether the group sets its children's widths (else it only places them).</summary>
    [Stored]
    public bool childControlWidth
    {
        get { ThrowIfDestroyed(); return m_childControlWidth; }
        set => SetProperty(ref m_childControlWidth, value);
    }

    [Stored]
    public bool childControlHeight
    {
        get { ThrowIfDestroyed(); return m_childControlHeight; }
        set => SetProperty(ref m_childControlHeight, value);
    }

    /// <summary>Whether children take the room of their scaled widths.</summary>
    [Stored]
    public bool childScaleWidth
    {
        get { ThrowIfDestroyed(); return m_childScaleWidth; }
        set => SetProperty(ref m_childScaleWidth, value);
    }

    [Stored]
    public bool childScaleHeight
    {
        get { ThrowIfDestroyed(); return m_childScaleHeight; }
        set => SetProperty(ref m_childScaleHeight, value);
    }

    /// <summary>Lays the children out from the last to the first.</summary>
    [Stored]
    public bool reverseArrangement
    {
        get { ThrowIfDestroyed(); return m_reverseArrangement; }
        set => SetProperty(ref m_reverseArrangement, value);
    }

    /// <summary>The group's sizes on one axis; <paramref name="isVertical"/> tells which axis is the main one.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        RectOffset pad = padding;
        float combinedPadding = axis == 0 ? pad.horizontal : pad.vertical;
        bool controlSize = axis == 0 ? m_childControlWidth : m_childControlHeight;
        bool useScale = axis == 0 ? m_childScaleWidth : m_childScaleHeight;
        bool forceExpand = axis == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;
        // True when children are not stacked along this axis: a column (isVertical true) on axis
        // 0, or a row on axis 1.
        bool across = isVertical ^ (axis == 1);
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0f;
        List<RectTransform> children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                // Flexible is scaled too because placing multiplies the grown size by the scale:
                // flexible 1 at scale 2 counts as 2, so a surplus of 40 adds 20 to the child's
                // size and fills 40.
                float s = child.localScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (across)
            {
                // Across the stack the largest child decides, not the sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_spacing;
                totalPreferred += preferred + m_spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a spacing after the last child as well: sizes 50 and 30 with spacing 10
        // and padding 20 reach 120, corrected here to 110.
        if (!across && children.Count > 0)
        {
            totalMin -= m_spacing;
            totalPreferred -= m_spacing;
        }
        // A child's minimum may exceed its preferred size; raising the total keeps the range
        // between the two from turning negative when placing divides by it.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and, when controlled, sizes) the children on one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        RectOffset pad = padding;
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? m_childControlWidth : m_childControlHeight;
        bool useScale = axis == 0 ? m_childScaleWidth : m_childScaleHeight;
        bool forceExpand = axis == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        List<RectTransform> children = rectChildren;
        int count = children.Count;

        if (across)
        {
            float innerSize = size - (axis == 0 ? pad.horizontal : pad.vertical);
            for (int n = 0; n < count; n++)
            {
                RectTransform child = children[m_reverseArrangement ? count - 1 - n : n];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                // With an inner size of 80, minimum 20 and preferred 50, a child gets 50, or the
                // full 80 if it is flexible. A minimum above the inner size wins, so the child
                // overflows.
                float required = Mathx.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    // The child keeps its own size and is shifted inside its cell: 50 in a cell of
                    // 80 at alignment 0.5 moves by 15.
                    float inCell = (required - child.sizeDelta[axis]) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + inCell, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? pad.left : pad.top;
        float flexibleMultiplier = 0f;
        float totalPreferred = GetTotalPreferredSize(axis);
        float totalMin = GetTotalMinSize(axis);
        float totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        // Surplus goes either to alignment or to growth. With nothing flexible the children move
        // as one block, whose size is passed without padding; otherwise a surplus of 60 over
        // flexible sizes 1 and 2 gives 20 per unit, so they grow by 20 and 40.
        if (surplus > 0f)
        {
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? pad.horizontal : pad.vertical));
            else if (totalFlexible > 0f) flexibleMultiplier = surplus / totalFlexible;
        }
        float minToPreferred = 0f;
        // 0 means minimum sizes and 1 preferred ones: a size of 150 between totals of 100 and 200
        // gives 0.5. Equal totals would divide by zero, so the factor stays 0 and children start
        // from their minimum.
        if (totalMin != totalPreferred) minToPreferred = Mathx.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (int n = 0; n < count; n++)
        {
            RectTransform child = children[m_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? child.localScale[axis] : 1f;
            float childSize = Mathx.Lerp(min, preferred, minToPreferred) + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                float inCell = (childSize - child.sizeDelta[axis]) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + inCell, scale);
            }
            // The child's size is set unscaled, but the next child starts after its scaled extent.
            pos += childSize * scale + m_spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // Equal minimum and preferred sizes leave nothing to squeeze, so the cell is never
            // smaller than the child.
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their cell grows and they are aligned in it,
        // keeping their size. A flexible size above 1 is kept.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
