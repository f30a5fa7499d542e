namespace Quorvane.Engine.UI;

/// <summary>
/// Base of the layout groups: it gathers the children it lays out (active rectangles that do not
/// ignore layout), keeps its own layout sizes (padding included) for the layout above, and places
/// children from its top-left corner inside the padding, aligned by <see cref="childAlignment"/>
/// where space is left. Main thread.
/// </summary>
[RequireRectTransform]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset m_padding = new();
    private TextAnchor m_childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> m_rectChildren = new();
    private Vector2 m_totalMinSize;
    private Vector2 m_totalPreferredSize;
    private Vector2 m_totalFlexibleSize;
    private DrivenTracker m_tracker;

    /// <summary>Space kept free inside the group's edges.</summary>
    [Stored]
    public RectOffset padding
    {
        get { ThrowIfDestroyed(); return m_padding ??= new RectOffset(); }
        set => SetProperty(ref m_padding, value ?? new RectOffset());
    }

    /// <summary>Where the children sit when they leave space over.</summary>
    [Stored]
    public TextAnchor childAlignment
    {
        get { ThrowIfDestroyed(); return m_childAlignment; }
        set => SetProperty(ref m_childAlignment, value);
    }

    public RectTransform rectTransform => m_owner.m_transform as RectTransform;

    /// <summary>The children laid out in the last input pass.</summary>
    protected List<RectTransform> rectChildren => m_rectChildren;

    // ---- layout element ----

    /// <summary>Gathers the children to lay out; subclasses then compute their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_rectChildren.Clear();
        List<Transform> children = m_owner.m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || rt.IsDestroyedInternal || !rt.m_owner.activeInHierarchyInternal) continue;
            if (IgnoresLayout(rt.m_owner)) continue;
            m_rectChildren.Add(rt);
        }
        m_tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();

    public virtual float minWidth => GetTotalMinSize(0);

    public virtual float preferredWidth => GetTotalPreferredSize(0);

    public virtual float flexibleWidth => GetTotalFlexibleSize(0);

    public virtual float minHeight => GetTotalMinSize(1);

    public virtual float preferredHeight => GetTotalPreferredSize(1);

    public virtual float flexibleHeight => GetTotalFlexibleSize(1);

    public virtual int layoutPriority => 0;

    // ---- layout controller ----

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    // ---- helpers for subclasses ----

    protected float GetTotalMinSize(int axis) => m_totalMinSize[axis];

    protected float GetTotalPreferredSize(int axis) => m_totalPreferredSize[axis];

    protected float GetTotalFlexibleSize(int axis) => m_totalFlexibleSize[axis];

    /// <summary>Where children needing <paramref name="requiredSpaceWithoutPadding"/> begin on the axis, measured from the top-left edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        RectOffset pad = padding;
        float required = requiredSpaceWithoutPadding + (axis == 0 ? pad.horizontal : pad.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? pad.left : pad.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0, 0.5 or 1: how far along the axis the alignment puts the children (vertically measured from the top).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)m_childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_totalMinSize = new Vector2(totalMin, m_totalMinSize.y);
            m_totalPreferredSize = new Vector2(totalPreferred, m_totalPreferredSize.y);
            m_totalFlexibleSize = new Vector2(totalFlexible, m_totalFlexibleSize.y);
        }
        else
        {
            m_totalMinSize = new Vector2(m_totalMinSize.x, totalMin);
            m_totalPreferredSize = new Vector2(m_totalPreferredSize.x, totalPreferred);
            m_totalFlexibleSize = new Vector2(m_totalFlexibleSize.x, totalFlexible);
        }
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the group's top-left edge along the axis, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null) return;
        m_tracker.Add(this, rect);
        AnchorTopLeft(rect);
        Vector2 ap = rect.anchoredPosition;
        float size = rect.sizeDelta[axis];
        ap[axis] = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the group's top-left edge along the axis with that size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null) return;
        m_tracker.Add(this, rect);
        AnchorTopLeft(rect);
        Vector2 sd = rect.sizeDelta;
        sd[axis] = size;
        rect.sizeDelta = sd;
        Vector2 ap = rect.anchoredPosition;
        ap[axis] = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    private static readonly Vector2 TopLeft = new(0f, 1f);

    private static void AnchorTopLeft(RectTransform rect)
    {
        rect.anchorMin = TopLeft;
        rect.anchorMax = TopLeft;
    }

    /// <summary>True when no layout group above lays this one out.</summary>
    protected bool isRootLayoutGroup
    {
        get
        {
            Transform parent = m_owner.m_transform.m_parent;
            return parent == null || !LayoutRebuild.HasEnabled<ILayoutGroup>(parent.m_owner);
        }
    }

    private static bool IgnoresLayout(SceneObject o)
    {
        bool any = false;
        List<Component> components = o.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutIgnorer ignorer || components[i].IsDestroyedInternal) continue;
            if (components[i] is Behaviour b && !b.EnabledInternal) continue;
            if (!ignorer.ignoreLayout) return false;
            any = true;
        }
        return any;
    }

    /// <summary>Stores a setting and, when it changed, rebuilds the layout.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        ThrowIfDestroyed();
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>The layout this group belongs to rebuilds in the canvas step (a rebuild under way that holds it already covers it).</summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_tracker.Clear();
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (isRootLayoutGroup) SetDirty();
    }

    protected override void OnTransformChildrenChanged() => SetDirty();
}
