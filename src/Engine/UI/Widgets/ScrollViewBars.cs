namespace Quorvane.Engine.UI;

/// <summary>
/// The scroll bars of a scroll view and the room they take: which bars give their room to the
/// viewport while hidden (only when the viewport and both bars are children of the view), their
/// thickness, the viewport stretched over the view less the room of the bars that are needed, and
/// a bar stopping short of the other one's room. Shared by the scroll views built on the toolkit.
/// </summary>
public sealed class ScrollViewBars
{
    /// <summary>What the bars' owner answers about its boxes.</summary>
    public interface IOwner
    {
        /// <summary>Takes the view's and the content's boxes anew.</summary>
        void RefreshBounds();

        bool HorizontalScrollingNeeded { get; }

        bool VerticalScrollingNeeded { get; }
    }

    private DrivenTracker m_tracker;

    /// <summary>The horizontal bar gives its room to the viewport while hidden.</summary>
    public bool HorizontalExpand { get; private set; }

    public bool VerticalExpand { get; private set; }

    public float HorizontalBarHeight { get; private set; }

    public float VerticalBarWidth { get; private set; }

    public RectTransform HorizontalBarRect { get; private set; }

    public RectTransform VerticalBarRect { get; private set; }

    /// <summary>Reads the bars' rectangles and sizes and which of them give their room away.</summary>
    public void Cache(Transform owner, RectTransform view, Scrollbar horizontal, Scrollbar vertical, bool horizontalExpands, bool verticalExpands)
    {
        HorizontalBarRect = horizontal != null && Object.Alive(horizontal) ? horizontal.m_owner.m_transform as RectTransform : null;
        VerticalBarRect = vertical != null && Object.Alive(vertical) ? vertical.m_owner.m_transform as RectTransform : null;
        bool viewIsChild = view != null && ReferenceEquals(view.m_parent, owner);
        bool hIsChild = HorizontalBarRect == null || ReferenceEquals(HorizontalBarRect.m_parent, owner);
        bool vIsChild = VerticalBarRect == null || ReferenceEquals(VerticalBarRect.m_parent, owner);
        bool allChildren = viewIsChild && hIsChild && vIsChild;
        HorizontalExpand = allChildren && HorizontalBarRect != null && horizontalExpands;
        VerticalExpand = allChildren && VerticalBarRect != null && verticalExpands;
        HorizontalBarHeight = HorizontalBarRect == null ? 0f : HorizontalBarRect.rect.height;
        VerticalBarWidth = VerticalBarRect == null ? 0f : VerticalBarRect.rect.width;
    }

    /// <summary>
    /// With a bar that gives its room away: the viewport fills the view, less the vertical bar's
    /// width (and spacing) while vertical scrolling is needed and the horizontal bar's height while
    /// horizontal scrolling is; the content is laid out again after each change of width.
    /// </summary>
    public void LayoutViewport(Object driver, RectTransform view, RectTransform content, IOwner owner, float horizontalSpacing, float verticalSpacing)
    {
        m_tracker.Clear();
        if (!HorizontalExpand && !VerticalExpand) return;
        m_tracker.Add(driver, view);
        view.anchorMin = Vector2.zero;
        view.anchorMax = Vector2.one;
        view.sizeDelta = Vector2.zero;
        view.anchoredPosition = Vector2.zero;
        if (content != null) LayoutRebuild.ForceRebuildImmediate(content);
        owner.RefreshBounds();
        if (VerticalExpand && owner.VerticalScrollingNeeded)
        {
            view.sizeDelta = new Vector2(-(VerticalBarWidth + verticalSpacing), view.sizeDelta.y);
            if (content != null) LayoutRebuild.ForceRebuildImmediate(content);
            owner.RefreshBounds();
        }
        if (HorizontalExpand && owner.HorizontalScrollingNeeded)
        {
            view.sizeDelta = new Vector2(view.sizeDelta.x, -(HorizontalBarHeight + horizontalSpacing));
            owner.RefreshBounds();
        }
        // The horizontal bar's room may have made vertical scrolling needed after all.
        if (VerticalExpand && owner.VerticalScrollingNeeded && view.sizeDelta.x == 0f && view.sizeDelta.y < 0f)
        {
            view.sizeDelta = new Vector2(-(VerticalBarWidth + verticalSpacing), view.sizeDelta.y);
        }
    }

    /// <summary>A bar spans the view's side, stopping short of the other bar's room while that one is needed.</summary>
    public void LayoutBars(Object driver, bool horizontalNeeded, bool verticalNeeded, float horizontalSpacing, float verticalSpacing)
    {
        if (VerticalExpand && HorizontalBarRect != null)
        {
            RectTransform h = HorizontalBarRect;
            m_tracker.Add(driver, h);
            h.anchorMin = new Vector2(0f, h.anchorMin.y);
            h.anchorMax = new Vector2(1f, h.anchorMax.y);
            h.anchoredPosition = new Vector2(0f, h.anchoredPosition.y);
            h.sizeDelta = new Vector2(verticalNeeded ? -(VerticalBarWidth + verticalSpacing) : 0f, h.sizeDelta.y);
        }
        if (HorizontalExpand && VerticalBarRect != null)
        {
            RectTransform v = VerticalBarRect;
            m_tracker.Add(driver, v);
            v.anchorMin = new Vector2(v.anchorMin.x, 0f);
            v.anchorMax = new Vector2(v.anchorMax.x, 1f);
            v.anchoredPosition = new Vector2(v.anchoredPosition.x, 0f);
            v.sizeDelta = new Vector2(v.sizeDelta.x, horizontalNeeded ? -(HorizontalBarHeight + horizontalSpacing) : 0f);
        }
    }

    /// <summary>Forgets the driven properties.</summary>
    public void Clear() => m_tracker.Clear();

    /// <summary>Adds (or removes) the view's handlers of the bars' value changes.</summary>
    public static void Listen(Scrollbar horizontal, Scrollbar vertical, Action<float> onHorizontal, Action<float> onVertical, bool listen)
    {
        foreach ((Scrollbar bar, Action<float> handler) in new[] { (horizontal, onHorizontal), (vertical, onVertical) })
        {
            if (bar == null || !Object.Alive(bar)) continue;
            if (listen) bar.onValueChanged.AddListener(handler);
            else bar.onValueChanged.RemoveListener(handler);
        }
    }

    /// <summary>An auto-hiding bar's object is active exactly while scrolling is needed (switched only on a change).</summary>
    public static void ShowBar(Scrollbar bar, bool autoHides, bool needed)
    {
        if (bar == null || !Object.Alive(bar) || !autoHides) return;
        SceneObject o = bar.m_owner;
        if (o.activeSelf != needed) o.SetActive(needed);
    }
}
