namespace Quorvane.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a view rectangle (the viewport, else its own) by drags and
/// the mouse wheel. An elastic view lets content be dragged past its edges on a rubber band and
/// springs it back (smoothing time <see cref="elasticity"/>); a clamped one stops at the edges.
/// After a drag, with inertia, the content keeps moving at the drag's speed, which keeps
/// <see cref="decelerationRate"/> of itself per second of unscaled time and stops below 1 unit
/// a second. The normalised position is 0 at the left and bottom, 1 at the right and top.
/// Optional scroll bars follow the position and move it, and may hide while nothing needs
/// scrolling (and give their room to the viewport). The drag handlers are public so that other
/// components can hand drags to it; only the primary button moves it. Main thread.
/// </summary>
[RequireRectTransform]
public class ScrollView : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler,
    IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup, ScrollViewBars.IOwner
{
    /// <summary>What happens at the content's edges.</summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    /// <summary>When a scroll bar is shown.</summary>
    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>The event of a change of position, with the normalised position.</summary>
    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    private RectTransform m_content;
    private bool m_horizontal = true;
    private bool m_vertical = true;
    private MovementType m_movementType = MovementType.Elastic;
    private float m_elasticity = 0.1f;
    private bool m_inertia = true;
    private float m_decelerationRate = 0.135f;
    private float m_scrollSensitivity = 1f;
    private RectTransform m_viewport;
    private Scrollbar m_horizontalScrollbar;
    private Scrollbar m_verticalScrollbar;
    private ScrollbarVisibility m_horizontalScrollbarVisibility;
    private ScrollbarVisibility m_verticalScrollbarVisibility;
    private float m_horizontalScrollbarSpacing;
    private float m_verticalScrollbarSpacing;
    private ScrollRectEvent m_onValueChanged = new();

    private Vector2 m_pointerStartLocalCursor;
    private Vector2 m_contentStartPosition;
    private Bounds m_contentBounds;
    private Bounds m_viewBounds;
    private Vector2 m_velocity;
    private bool m_dragging;
    private Vector2 m_prevPosition;
    private Bounds m_prevContentBounds;
    private Bounds m_prevViewBounds;
    private bool m_hasRebuiltLayout;
    private bool m_laidOutHNeeded;
    private bool m_laidOutVNeeded;
    private readonly ScrollViewBars m_bars = new();
    private readonly Vector3[] m_corners = new Vector3[4];
    private Action<float> m_onHorizontalBar;
    private Action<float> m_onVerticalBar;
    private bool m_updatingBars;

    // ---- configuration ----

    /// <summary>The rectangle that scrolls.</summary>
    [Stored]
    public RectTransform content
    {
        get { ThrowIfDestroyed(); return Alive(m_content) ? m_content : null; }
        set { ThrowIfDestroyed(); m_content = value; }
    }

    [Stored]
    public bool horizontal
    {
        get { ThrowIfDestroyed(); return m_horizontal; }
        set { ThrowIfDestroyed(); m_horizontal = value; }
    }

    [Stored]
    public bool vertical
    {
        get { ThrowIfDestroyed(); return m_vertical; }
        set { ThrowIfDestroyed(); m_vertical = value; }
    }

    [Stored]
    public MovementType movementType
    {
        get { ThrowIfDestroyed(); return m_movementType; }
        set { ThrowIfDestroyed(); m_movementType = value; }
    }

    /// <summary>Seconds the spring takes to pull over-scrolled content back (about).</summary>
    [Stored]
    public float elasticity
    {
        get { ThrowIfDestroyed(); return m_elasticity; }
        set { ThrowIfDestroyed(); m_elasticity = value; }
    }

    /// <summary>Whether content keeps moving after a drag.</summary>
    [Stored]
    public bool inertia
    {
        get { ThrowIfDestroyed(); return m_inertia; }
        set { ThrowIfDestroyed(); m_inertia = value; }
    }

    /// <summary>The part of its speed a fling keeps per second.</summary>
    [Stored]
    public float decelerationRate
    {
        get { ThrowIfDestroyed(); return m_decelerationRate; }
        set { ThrowIfDestroyed(); m_decelerationRate = value; }
    }

    /// <summary>UI units the content moves per unit of wheel.</summary>
    [Stored]
    public float scrollSensitivity
    {
        get { ThrowIfDestroyed(); return m_scrollSensitivity; }
        set { ThrowIfDestroyed(); m_scrollSensitivity = value; }
    }

    /// <summary>The rectangle the content is seen through; null: the scroll view's own.</summary>
    [Stored]
    public RectTransform viewport
    {
        get { ThrowIfDestroyed(); return Alive(m_viewport) ? m_viewport : null; }
        set
        {
            ThrowIfDestroyed();
            m_viewport = value;
            SetDirtyCaching();
        }
    }

    [Stored]
    public Scrollbar horizontalScrollbar
    {
        get { ThrowIfDestroyed(); return Alive(m_horizontalScrollbar) ? m_horizontalScrollbar : null; }
        set
        {
            ThrowIfDestroyed();
            if (isActiveAndEnabled) ListenToBars(false);
            m_horizontalScrollbar = value;
            if (isActiveAndEnabled) ListenToBars(true);
            SetDirtyCaching();
        }
    }

    [Stored]
    public Scrollbar verticalScrollbar
    {
        get { ThrowIfDestroyed(); return Alive(m_verticalScrollbar) ? m_verticalScrollbar : null; }
        set
        {
            ThrowIfDestroyed();
            if (isActiveAndEnabled) ListenToBars(false);
            m_verticalScrollbar = value;
            if (isActiveAndEnabled) ListenToBars(true);
            SetDirtyCaching();
        }
    }

    [Stored]
    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get { ThrowIfDestroyed(); return m_horizontalScrollbarVisibility; }
        set { ThrowIfDestroyed(); m_horizontalScrollbarVisibility = value; SetDirtyCaching(); }
    }

    [Stored]
    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get { ThrowIfDestroyed(); return m_verticalScrollbarVisibility; }
        set { ThrowIfDestroyed(); m_verticalScrollbarVisibility = value; SetDirtyCaching(); }
    }

    /// <summary>The gap between the viewport and the horizontal bar when the bar takes room from it.</summary>
    [Stored]
    public float horizontalScrollbarSpacing
    {
        get { ThrowIfDestroyed(); return m_horizontalScrollbarSpacing; }
        set { ThrowIfDestroyed(); m_horizontalScrollbarSpacing = value; SetDirty(); }
    }

    [Stored]
    public float verticalScrollbarSpacing
    {
        get { ThrowIfDestroyed(); return m_verticalScrollbarSpacing; }
        set { ThrowIfDestroyed(); m_verticalScrollbarSpacing = value; SetDirty(); }
    }

    /// <summary>Reports the normalised position whenever the content, the view or their boxes change; may be replaced as a whole.</summary>
    [Stored]
    public ScrollRectEvent onValueChanged
    {
        get { ThrowIfDestroyed(); return m_onValueChanged ??= new ScrollRectEvent(); }
        set { ThrowIfDestroyed(); m_onValueChanged = value; }
    }

    /// <summary>The content's speed in UI units a second.</summary>
    public Vector2 velocity
    {
        get { ThrowIfDestroyed(); return m_velocity; }
        set { ThrowIfDestroyed(); m_velocity = value; }
    }

    /// <summary>The view rectangle: the viewport, else the scroll view's own.</summary>
    protected RectTransform viewRect => viewport ?? (RectTransform)m_owner.m_transform;

    public RectTransform rectTransform => m_owner.m_transform as RectTransform;

    /// <summary>True while the content is wider than the view.</summary>
    protected bool hScrollingNeeded => !Application.isPlaying || m_contentBounds.size.x > m_viewBounds.size.x + 0.01f;

    /// <summary>True while the content is taller than the view.</summary>
    protected bool vScrollingNeeded => !Application.isPlaying || m_contentBounds.size.y > m_viewBounds.size.y + 0.01f;

    /// <summary>Stops a fling.</summary>
    public virtual void StopMovement() => m_velocity = Vector2.zero;

    // ---- position ----

    /// <summary>(horizontal, vertical) normalised position.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's, 1 with its right edge at the view's.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedAlong(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom edge at the view's, 1 with its top edge at the view's.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedAlong(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float NormalizedAlong(int axis)
    {
        ThrowIfDestroyed();
        UpdateBounds();
        float content = m_contentBounds.size[axis], view = m_viewBounds.size[axis];
        float viewMin = m_viewBounds.min[axis], contentMin = m_contentBounds.min[axis];
        if (content <= view || Mathx.Approximately(content, view)) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (content - view);
    }

    // A bar moved by the player moves the content; a bar the view itself moves does not move it back
    // (an over-scrolled view's position lies outside the bar's 0..1).
    protected virtual void SetHorizontalNormalizedPosition(float value)
    {
        if (!m_updatingBars) SetNormalizedPosition(value, 0);
    }

    protected virtual void SetVerticalNormalizedPosition(float value)
    {
        if (!m_updatingBars) SetNormalizedPosition(value, 1);
    }

    /// <summary>Moves the content so the position on the axis (0 horizontal, 1 vertical) is <paramref name="value"/>; a move under 0.01 is skipped.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        ThrowIfDestroyed();
        RectTransform c = content;
        if (c == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = m_contentBounds.size[axis] - m_viewBounds.size[axis];
        float contentMin = m_viewBounds.min[axis] - value * hidden;
        Vector2 position = c.anchoredPosition;
        float next = position[axis] + contentMin - m_contentBounds.min[axis];
        if (MathF.Abs(position[axis] - next) <= 0.01f) return;
        position[axis] = next;
        c.anchoredPosition = position;
        if (axis == 0) m_velocity.x = 0f;
        else m_velocity.y = 0f;
        UpdateBounds();
    }

    /// <summary>Moves the content, on the axes that scroll, and updates the boxes.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        RectTransform c = content;
        Vector2 now = c.anchoredPosition;
        if (!m_horizontal) position.x = now.x;
        if (!m_vertical) position.y = now.y;
        if (position.x == now.x && position.y == now.y) return;
        c.anchoredPosition = position;
        UpdateBounds();
    }

    // ---- drags and the wheel ----

    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        m_velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        m_pointerStartLocalCursor = Vector2.zero;
        RectUtil.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_pointerStartLocalCursor);
        m_contentStartPosition = m_content.anchoredPosition;
        m_dragging = true;
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        m_dragging = false;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!m_dragging || eventData.button != PointerEvent.InputButton.Left || !IsActive()) return;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out Vector2 cursor)) return;
        UpdateBounds();
        Vector2 position = ScrollMath.DragPosition(m_contentStartPosition + (cursor - m_pointerStartLocalCursor), m_content.anchoredPosition,
            m_viewBounds, m_contentBounds, m_horizontal, m_vertical, m_movementType == MovementType.Unrestricted,
            m_movementType == MovementType.Elastic, 1f);
        SetContentAnchoredPosition(position);
    }

    /// <summary>The wheel: a scroll of y moves the content up by y × sensitivity; a view that scrolls on one axis only takes the larger of the two amounts.</summary>
    public virtual void OnScroll(PointerEvent data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        Vector2 delta = ScrollMath.WheelDelta(data.scrollDelta, m_horizontal, m_vertical);
        Vector2 position = m_content.anchoredPosition + delta * m_scrollSensitivity;
        if (m_movementType == MovementType.Clamped) position += CalculateOffset(position - m_content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- the late step: spring, inertia, speed estimate, reports ----

    protected override void LateUpdate()
    {
        if (content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!m_dragging && (offset != Vector2.zero || m_velocity != Vector2.zero) && dt > 0f)
        {
            Vector2 position = ScrollMath.Settle(m_content.anchoredPosition, ref m_velocity, offset, m_movementType == MovementType.Elastic,
                m_inertia, m_elasticity, m_decelerationRate, dt);
            if (m_movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - m_content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_dragging && m_inertia && dt > 0f)
        {
            m_velocity = ScrollMath.DragVelocity(m_velocity, m_content.anchoredPosition, m_prevPosition, dt);
        }
        if (m_viewBounds != m_prevViewBounds || m_contentBounds != m_prevContentBounds || m_content.anchoredPosition != m_prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        // A bar that gives its room to the viewport lays the view out again when scrolling becomes needed or not.
        if ((m_bars.HorizontalExpand && hScrollingNeeded != m_laidOutHNeeded) || (m_bars.VerticalExpand && vScrollingNeeded != m_laidOutVNeeded)) SetDirty();
    }

    // ---- boxes ----

    protected void UpdateBounds()
    {
        RectTransform view = viewRect;
        Rect r = view.rect;
        m_viewBounds = new Bounds(new Vector3(r.center.x, r.center.y, 0f), new Vector3(r.size.x, r.size.y, 0f));
        RectTransform c = content;
        if (c == null)
        {
            m_contentBounds = default;
            return;
        }
        m_contentBounds = ScrollMath.FitToView(m_viewBounds, ScrollMath.ContentBounds(view, c, m_corners), c.pivot);
    }

    /// <summary>How far the content moved by <paramref name="delta"/> would lie past the view's edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollMath.CalculateOffset(m_viewBounds, m_contentBounds, m_horizontal, m_vertical, m_movementType == MovementType.Unrestricted, delta);

    protected void UpdatePrevData()
    {
        m_prevPosition = content != null ? m_content.anchoredPosition : Vector2.zero;
        m_prevViewBounds = m_viewBounds;
        m_prevContentBounds = m_contentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        m_updatingBars = true;
        try
        {
            UpdateScrollbarValues(offset);
        }
        finally
        {
            m_updatingBars = false;
        }
    }

    private void UpdateScrollbarValues(Vector2 offset)
    {
        Scrollbar h = horizontalScrollbar;
        if (h != null)
        {
            h.size = m_contentBounds.size.x > 0f ? Mathx.Clamp01((m_viewBounds.size.x - MathF.Abs(offset.x)) / m_contentBounds.size.x) : 1f;
            h.value = horizontalNormalizedPosition;
        }
        Scrollbar v = verticalScrollbar;
        if (v != null)
        {
            v.size = m_contentBounds.size.y > 0f ? Mathx.Clamp01((m_viewBounds.size.y - MathF.Abs(offset.y)) / m_contentBounds.size.y) : 1f;
            v.value = verticalNormalizedPosition;
        }
    }

    private void UpdateScrollbarVisibility()
    {
        ScrollViewBars.ShowBar(horizontalScrollbar, m_horizontalScrollbarVisibility != ScrollbarVisibility.Permanent, hScrollingNeeded);
        ScrollViewBars.ShowBar(verticalScrollbar, m_verticalScrollbarVisibility != ScrollbarVisibility.Permanent, vScrollingNeeded);
    }

    private void EnsureLayoutHasRebuilt()
    {
        if (!m_hasRebuiltLayout && !CanvasUpdates.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    // ---- canvas and layout hooks ----

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            m_hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    private void UpdateCachedData() =>
        m_bars.Cache(m_owner.m_transform, viewRect, horizontalScrollbar, verticalScrollbar,
            m_horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport,
            m_verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport);

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => -1f;

    public virtual float preferredWidth => -1f;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => -1f;

    public virtual float preferredHeight => -1f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => -1;

    /// <summary>With a bar that gives its room away, the viewport fills the scroll view less the room of the bars that are needed.</summary>
    public virtual void SetLayoutHorizontal()
    {
        m_bars.LayoutViewport(this, viewRect, content, this, m_horizontalScrollbarSpacing, m_verticalScrollbarSpacing);
        m_laidOutHNeeded = hScrollingNeeded;
        m_laidOutVNeeded = vScrollingNeeded;
    }

    public virtual void SetLayoutVertical()
    {
        m_bars.LayoutBars(this, hScrollingNeeded, vScrollingNeeded, m_horizontalScrollbarSpacing, m_verticalScrollbarSpacing);
        UpdateBounds();
    }

    void ScrollViewBars.IOwner.RefreshBounds() => UpdateBounds();

    bool ScrollViewBars.IOwner.HorizontalScrollingNeeded => hScrollingNeeded;

    bool ScrollViewBars.IOwner.VerticalScrollingNeeded => vScrollingNeeded;

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdates.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    // ---- life ----

    private void ListenToBars(bool listen)
    {
        m_onHorizontalBar ??= SetHorizontalNormalizedPosition;
        m_onVerticalBar ??= SetVerticalNormalizedPosition;
        ScrollViewBars.Listen(horizontalScrollbar, verticalScrollbar, m_onHorizontalBar, m_onVerticalBar, listen);
    }

    public override bool IsActive() => base.IsActive() && content != null;

    protected override void OnEnable()
    {
        ListenToBars(true);
        CanvasUpdates.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdates.UnRegisterCanvasElementForRebuild(this);
        ListenToBars(false);
        m_dragging = false;
        m_hasRebuiltLayout = false;
        m_bars.Clear();
        m_velocity = Vector2.zero;
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
