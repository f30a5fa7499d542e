using System.Collections;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using UIMergeRectSpace;
using MovementType = Quorvane.Engine.UI.ScrollView.MovementType;
using ScrollbarVisibility = Quorvane.Engine.UI.ScrollView.ScrollbarVisibility;
using ScrollRectEvent = Quorvane.Engine.UI.ScrollView.ScrollRectEvent;
using Object = Quorvane.Engine.Object;

/// <summary>
/// A scroll view over a list of any length (or an unbounded one) that keeps only the cells the view
/// needs: each index has a cell type, each type a template (the content's children when set up),
/// and cells leaving the view wait in a free list of their type for the next index of that type.
/// It scrolls as the toolkit's scroll view does (rubber band, spring, fling, wheel, bars), its
/// normalised position and bar sizes counted over the whole list from the cells on show. A
/// concrete view says how big a cell is along the axis and adds and drops cells at both ends as
/// the content moves (<see cref="UpdateCells"/>). Its movement types, bar visibilities and change
/// event are the toolkit scroll view's. Main thread.
/// </summary>
[RequireRectTransform]
public abstract class SuperListViewBase : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler,
    IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup, ScrollViewBars.IOwner
{
    // ---- the cells ----

    /// <summary>Raised after a cell was placed for an index, for its owner to fill it.</summary>
    public SuperListViewEvent onCellUIRefresh;

    /// <summary>Raised before a cell goes to its free list.</summary>
    public SuperListViewEvent onCellInvalid;

    /// <summary>The cell type of an index; must be set before any load.</summary>
    public GetCellType getCellType;

    /// <summary>The cells on show, head first.</summary>
    public List<SuperListViewCell> cellsUsed = new List<SuperListViewCell>();

    /// <summary>The free cells of each type.</summary>
    public Dictionary<string, List<SuperListViewCell>> cellsFreed = new Dictionary<string, List<SuperListViewCell>>();

    /// <summary>The number of entries; below 0, the list has no end.</summary>
    public int cellsCount;

    public Dictionary<string, SuperListViewCell> cellTemplates = new Dictionary<string, SuperListViewCell>();

    /// <summary>Cells get a layout element whose preferred size follows their children.</summary>
    public bool forceAutoSizeCalc;

    /// <summary>1.5 times the largest cell size placed so far (never less); for the concrete view's choice of when to add or drop cells.</summary>
    public float threshold;

    /// <summary>The list fills from its tail end.</summary>
    public bool reverseDirection;

    /// <summary>Multiplies the rubber band of an elastic over-drag.</summary>
    public float rubberScale = 1f;

    /// <summary>The cells on show carry the indices from <see cref="headIndex"/> up to but not including <see cref="tailIndex"/>.</summary>
    public int headIndex;

    public int tailIndex;

    protected float m_ContentSpacing = -1f;

    protected RectOffset m_padding;

    protected bool isInit;

    // ---- the scroll core ----

    [Stored] private RectTransform m_Content;
    [Stored] private bool m_Horizontal = true;
    [Stored] private bool m_Vertical = true;
    [Stored] private MovementType m_MovementType = MovementType.Elastic;
    [Stored] private float m_Elasticity = 0.1f;
    [Stored] private bool m_Inertia = true;
    [Stored] private float m_DecelerationRate = 0.135f;
    [Stored] private float m_ScrollSensitivity = 1f;
    [Stored] private RectTransform m_Viewport;
    [Stored] private Scrollbar m_HorizontalScrollbar;
    [Stored] private Scrollbar m_VerticalScrollbar;
    [Stored] private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [Stored] private ScrollbarVisibility m_VerticalScrollbarVisibility;
    [Stored] private float m_HorizontalScrollbarSpacing;
    [Stored] private float m_VerticalScrollbarSpacing;
    [Stored] private ScrollRectEvent m_OnValueChanged = new ScrollRectEvent();

    protected Vector2 m_PointerStartLocalCursor = Vector2.zero;
    protected Vector2 m_ContentStartPosition = Vector2.zero;
    private RectTransform m_ViewRect;
    protected Bounds m_ContentBounds;
    protected Bounds m_ViewBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    protected Vector2 m_PrevPosition = Vector2.zero;
    private Bounds m_PrevContentBounds;
    private Bounds m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private RectTransform m_Rect;
    private readonly ScrollViewBars m_bars = new ScrollViewBars();
    [Stored] private float m_FlexibleWidth = -1f;
    private readonly Vector3[] m_Corners = new Vector3[4];
    private Action<float> m_onHorizontalBar;
    private Action<float> m_onVerticalBar;
    private bool m_updatingBars;

    public RectTransform content
    {
        get => Alive(m_Content) ? m_Content : null;
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    public RectTransform viewport
    {
        get => Alive(m_Viewport) ? m_Viewport : null;
        set
        {
            m_Viewport = value;
            m_ViewRect = null;
            SetDirtyCaching();
        }
    }

    public Scrollbar horizontalScrollbar
    {
        get => Alive(m_HorizontalScrollbar) ? m_HorizontalScrollbar : null;
        set
        {
            ListenToBars(false);
            m_HorizontalScrollbar = value;
            if (isActiveAndEnabled) ListenToBars(true);
            SetDirtyCaching();
        }
    }

    public Scrollbar verticalScrollbar
    {
        get => Alive(m_VerticalScrollbar) ? m_VerticalScrollbar : null;
        set
        {
            ListenToBars(false);
            m_VerticalScrollbar = value;
            if (isActiveAndEnabled) ListenToBars(true);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged ??= new ScrollRectEvent();
        set => m_OnValueChanged = value;
    }

    /// <summary>The content's speed in UI units a second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>The view: the viewport, else the component's own rectangle.</summary>
    protected RectTransform viewRect
    {
        get
        {
            if (!Alive(m_ViewRect)) m_ViewRect = viewport ?? (RectTransform)transform;
            return m_ViewRect;
        }
    }

    public RectTransform rectTransform
    {
        get
        {
            if (!Alive(m_Rect)) m_Rect = (RectTransform)transform;
            return m_Rect;
        }
    }

    /// <summary>True while the content is wider than the view (always, outside play).</summary>
    protected bool hScrollingNeeded => !Application.isPlaying || m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;

    protected bool vScrollingNeeded => !Application.isPlaying || m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;

    private bool moving => m_Dragging || m_Velocity != Vector2.zero;

    // ---- what a concrete view supplies ----

    /// <summary>The cell's extent along the scroll axis, spacing included.</summary>
    protected abstract float GetSize(SuperListViewCell item);

    /// <summary>The change of the content's anchored position that scrolls the view by <paramref name="value"/> toward the tail.</summary>
    protected abstract Vector2 GetVector(float value);

    protected abstract bool IsVertical();

    /// <summary>Adds and drops cells at the ends after the content moved; true when it changed the cells.</summary>
    protected virtual bool UpdateCells(Bounds viewBounds, Bounds contentBounds) => false;

    // ---- templates and cells ----

    /// <summary>Once: the content's children become the templates of their names' types.</summary>
    public virtual void Init()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        cellsUsed = new List<SuperListViewCell>();
        cellsFreed = new Dictionary<string, List<SuperListViewCell>>();
        cellTemplates = new Dictionary<string, SuperListViewCell>();
        RectTransform c = content;
        if (c == null)
        {
            return;
        }
        for (int i = c.childCount - 1; i >= 0; i--)
        {
            SceneObject o = c.GetChild(i).sceneObject;
            SuperListViewCell cell = o.GetComponent<SuperListViewCell>() ?? o.AddComponent<SuperListViewCell>();
            cell.type = o.name;
            if (forceAutoSizeCalc && o.GetComponent<LayoutElement>() == null)
            {
                var element = o.AddComponent<LayoutElement>();
                Vector2 size = ((RectTransform)o.transform).sizeDelta;
                element.preferredWidth = size.x;
                element.preferredHeight = size.y;
            }
            cell.index = SuperListViewCell.INVALID_INDEX;
            o.SetActive(false);
            if (cellTemplates.ContainsKey(cell.type))
            {
                throw new InvalidOperationException("Two cell templates are named \"" + cell.type + "\"");
            }
            cellTemplates.Add(cell.type, cell);
        }
    }

    /// <summary>Takes a cell for an index: a free one of its type (from the end or the front of the free list), else a copy of the template.</summary>
    public SuperListViewCell CreateCellAdIndex(int index, bool isGetFromCacheEnd)
    {
        if (getCellType == null)
        {
            throw new InvalidOperationException("getCellType is not set");
        }
        string type = getCellType(index);
        SuperListViewCell cell;
        if (type != null && cellsFreed.TryGetValue(type, out List<SuperListViewCell> free) && free.Count > 0)
        {
            int at = isGetFromCacheEnd ? free.Count - 1 : 0;
            cell = free[at];
            free.RemoveAt(at);
        }
        else
        {
            if (type == null || !cellTemplates.TryGetValue(type, out SuperListViewCell template))
            {
                throw new InvalidOperationException("No cell template for the type \"" + type + "\"");
            }
            SceneObject copy = Instantiate(template.sceneObject);
            cell = copy.GetComponent<SuperListViewCell>();
            cell.type = type;
            copy.transform.SetParent(content, false);
        }
        cell.index = index;
        cell.sceneObject.SetActive(true);
        if (isGetFromCacheEnd)
        {
            cell.transform.SetAsLastSibling();
            cellsUsed.Add(cell);
        }
        else
        {
            cell.transform.SetAsFirstSibling();
            cellsUsed.Insert(0, cell);
        }
        onCellUIRefresh?.Invoke(index, cell.sceneObject, type);
        if (forceAutoSizeCalc && cell.transform.childCount > 0)
        {
            CalcCellSize(cell, false);
        }
        return cell;
    }

    /// <summary>Gives a cell back to the end (or the front) of its type's free list.</summary>
    public void MoveCellToCache(SuperListViewCell cell, bool isAddEnd)
    {
        if (cell == null || !Alive(cell))
        {
            return;
        }
        onCellInvalid?.Invoke(cell.index, cell.sceneObject, cell.type);
        cell.SetInvalid();
        if (!cellsFreed.TryGetValue(cell.type, out List<SuperListViewCell> free))
        {
            free = new List<SuperListViewCell>();
            cellsFreed.Add(cell.type, free);
        }
        if (isAddEnd)
        {
            free.Add(cell);
        }
        else
        {
            free.Insert(0, cell);
        }
    }

    /// <summary>Sets the cell's preferred size to the box its active children take, when it differs by more than 1.</summary>
    public void CalcCellSize(SuperListViewCell cell, bool positive)
    {
        var element = cell.GetComponent<LayoutElement>();
        if (element == null)
        {
            return;
        }
        Vector2 size = UIMergeRect.GetBoxSize((RectTransform)cell.transform);
        if (MathF.Abs(size.x - element.preferredWidth) > 1f || MathF.Abs(size.y - element.preferredHeight) > 1f)
        {
            element.preferredWidth = size.x;
            element.preferredHeight = size.y;
        }
    }

    /// <summary>The used cell carrying the index, or null.</summary>
    public SuperListViewCell GetCellAtIndex(int index)
    {
        if (index < headIndex || index > tailIndex)
        {
            return null;
        }
        foreach (SuperListViewCell cell in cellsUsed)
        {
            if (cell.index == index)
            {
                return cell;
            }
        }
        return null;
    }

    // The content's anchored position and both remembered positions move together, so that neither
    // the picture nor the drag and the speed estimate jump.
    private void ShiftPositions(Vector2 by)
    {
        RectTransform c = content;
        if (c != null)
        {
            c.anchoredPosition += by;
        }
        m_PrevPosition += by;
        m_ContentStartPosition += by;
    }

    private float TakeThreshold(float size)
    {
        threshold = MathF.Max(threshold, size * 1.5f);
        return size;
    }

    /// <summary>Adds the cell of <see cref="tailIndex"/>; answers its size (0 at the list's end).</summary>
    public float NewCellAtTail()
    {
        if (cellsCount >= 0 && tailIndex >= cellsCount)
        {
            return 0f;
        }
        SuperListViewCell cell = CreateCellAdIndex(tailIndex, true);
        tailIndex++;
        float size = TakeThreshold(GetSize(cell));
        if (reverseDirection)
        {
            ShiftPositions(-GetVector(size));
        }
        return size;
    }

    /// <summary>Adds the cell before <see cref="headIndex"/>; answers its size (0 at the list's start).</summary>
    public float NewCellAtHead()
    {
        if (cellsCount >= 0 && headIndex <= 0)
        {
            return 0f;
        }
        headIndex--;
        SuperListViewCell cell = CreateCellAdIndex(headIndex, false);
        float size = TakeThreshold(GetSize(cell));
        if (!reverseDirection)
        {
            ShiftPositions(GetVector(size));
        }
        return size;
    }

    /// <summary>Drops the head cell; answers its size (0 when nothing was dropped).</summary>
    public float DeleteCellAtHead()
    {
        if (cellsUsed.Count == 0 || (moving && cellsCount >= 0 && tailIndex >= cellsCount - 1))
        {
            return 0f;
        }
        SuperListViewCell cell = cellsUsed[0];
        cellsUsed.RemoveAt(0);
        float size = GetSize(cell);
        MoveCellToCache(cell, true);
        headIndex++;
        if (!reverseDirection)
        {
            ShiftPositions(-GetVector(size));
        }
        return size;
    }

    /// <summary>Drops the tail cell; answers its size (0 when nothing was dropped).</summary>
    public float DeleteCellAtTail()
    {
        if (cellsUsed.Count == 0 || (moving && cellsCount >= 0 && headIndex <= 0))
        {
            return 0f;
        }
        SuperListViewCell cell = cellsUsed[^1];
        cellsUsed.RemoveAt(cellsUsed.Count - 1);
        float size = GetSize(cell);
        MoveCellToCache(cell, false);
        tailIndex--;
        if (reverseDirection)
        {
            ShiftPositions(GetVector(size));
        }
        return size;
    }

    private float FillLength()
    {
        Rect r = viewRect.rect;
        return IsVertical() ? r.height - padding.top : r.width - padding.left;
    }

    // Adds cells while they add up to less than the fill length; stops at the first that adds nothing.
    private float Fill(Func<float> add)
    {
        float length = FillLength();
        float filled = 0f;
        while (filled < length)
        {
            float size = add();
            if (size <= 0f)
            {
                break;
            }
            filled += size;
        }
        return filled;
    }

    // Every used cell back to the end of its free list, the last first, so a reload takes the same objects in the same order.
    private void ReturnAllCells()
    {
        for (int i = cellsUsed.Count - 1; i >= 0; i--)
        {
            MoveCellToCache(cellsUsed[i], true);
        }
        cellsUsed.Clear();
    }

    private void FinishLoad()
    {
        Canvas.ForceUpdateCanvases();
        UpdateBounds(true);
    }

    /// <summary>Shows the list from index <paramref name="offsetCells"/> on (in reverse direction, that many before its end).</summary>
    public void LoadData(int _cellsCount, int offsetCells)
    {
        if (!Application.isPlaying || !isInit)
        {
            return;
        }
        cellsCount = _cellsCount;
        StopMovement();
        if (reverseDirection)
        {
            offsetCells = cellsCount - offsetCells;
        }
        headIndex = tailIndex = offsetCells;
        ReturnAllCells();
        Fill(reverseDirection ? NewCellAtHead : NewCellAtTail);
        RectTransform c = content;
        if (c != null)
        {
            Vector2 p = c.anchoredPosition;
            if (IsVertical()) p.y = 0f;
            else p.x = 0f;
            c.anchoredPosition = p;
        }
        FinishLoad();
    }

    /// <summary>Shows the list so that it ends <paramref name="offsetCells"/> entries before its end, its end cell on the view's end.</summary>
    public void LoadDataReverse(int _cellsCount, int offsetCells)
    {
        if (!Application.isPlaying || !isInit || cellsCount < 0)
        {
            return;
        }
        cellsCount = _cellsCount;
        StopMovement();
        if (!reverseDirection)
        {
            offsetCells = cellsCount - offsetCells;
        }
        headIndex = tailIndex = offsetCells;
        ReturnAllCells();
        float filled = Fill(reverseDirection ? NewCellAtTail : NewCellAtHead);
        float over = MathF.Max(0f, filled - FillLength());
        RectTransform c = content;
        if (c != null)
        {
            Vector2 p = c.anchoredPosition;
            if (IsVertical()) p.y = reverseDirection ? -over : over;
            else p.x = reverseDirection ? over : -over;
            c.anchoredPosition = p;
        }
        FinishLoad();
    }

    /// <summary>Changes the count and refills from the current head (tail in reverse) without moving the content.</summary>
    public void LoadDataWithKeepScrollValue(int _cellsCount)
    {
        if (!Application.isPlaying || !isInit || cellsCount < 0)
        {
            return;
        }
        if (reverseDirection)
        {
            if (cellsCount + 1 - tailIndex >= _cellsCount)
            {
                LoadData(_cellsCount, 0);
                return;
            }
            cellsCount = _cellsCount;
            StopMovement();
            ReturnAllCells();
            headIndex = tailIndex;
            Fill(NewCellAtHead);
        }
        else
        {
            if (headIndex >= _cellsCount)
            {
                LoadData(_cellsCount, 0);
                return;
            }
            cellsCount = _cellsCount;
            StopMovement();
            ReturnAllCells();
            tailIndex = headIndex;
            Fill(NewCellAtTail);
        }
        FinishLoad();
    }

    /// <summary>Scrolls to an index at <paramref name="speed"/> units a second (scaled time), or reloads there when the speed is 0 or less.</summary>
    public void SrollToIndex(int index, float speed)
    {
        if (cellsCount >= 0 && (index < 0 || index > cellsCount - 1))
        {
            return;
        }
        if (speed <= 0f)
        {
            LoadData(cellsCount, index);
            return;
        }
        StopAllRoutines();
        StartRoutine(ScrollTo(index, speed));
    }

    private IEnumerator ScrollTo(int index, float speed)
    {
        bool arrived = false;
        while (!arrived)
        {
            yield return null;
            if (m_Dragging)
            {
                continue;
            }
            float dt = Time.deltaTime;
            float step;
            if (index < headIndex)
            {
                step = -(dt * speed);
            }
            else if (index >= tailIndex)
            {
                step = dt * speed;
            }
            else
            {
                Rect r = viewRect.rect;
                m_ViewBounds = new Bounds(new Vector3(r.center.x, r.center.y, 0f), new Vector3(r.size.x, r.size.y, 0f));
                Bounds cell = GetBounds4Item(index);
                float distance = IsVertical()
                    ? (reverseDirection ? m_ViewBounds.min.y - cell.min.y : m_ViewBounds.max.y - cell.max.y)
                    : (reverseDirection ? cell.max.x - m_ViewBounds.max.x : cell.min.x - m_ViewBounds.min.x);
                if (MathF.Abs(distance) < dt * speed)
                {
                    step = distance;
                    arrived = true;
                }
                else
                {
                    step = dt * speed * MathF.Sign(distance);
                }
            }
            if (step != 0f)
            {
                ShiftPositions(GetVector(step));
                // The cells follow the content, or the routine would run past the window for ever.
                UpdateBounds(true);
            }
        }
        StopMovement();
        UpdatePrevData();
    }

    /// <summary>The box of the used cell carrying the index, in the view's space; an empty box without one.</summary>
    public Bounds GetBounds4Item(int index)
    {
        RectTransform c = content;
        SuperListViewCell cell = c != null ? GetCellAtIndex(index) : null;
        if (cell == null)
        {
            return new Bounds();
        }
        return ScrollMath.ContentBounds(viewRect, (RectTransform)cell.transform, m_Corners);
    }

    /// <summary>The spacing of the content's layout group, read once (0 without one).</summary>
    public float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0f)
            {
                return m_ContentSpacing;
            }
            RectTransform c = content;
            var group = c != null ? c.GetComponent<HorizontalOrVerticalLayoutGroup>() : null;
            m_ContentSpacing = group != null ? group.spacing : 0f;
            return m_ContentSpacing;
        }
    }

    /// <summary>The padding of the content's layout group, kept once found; zeros while there is none.</summary>
    public RectOffset padding
    {
        get
        {
            if (m_padding != null)
            {
                return m_padding;
            }
            RectTransform c = content;
            var group = c != null ? c.GetComponent<LayoutGroup>() : null;
            if (group == null)
            {
                return new RectOffset();
            }
            m_padding = group.padding;
            return m_padding;
        }
    }

    // ---- boxes ----

    /// <summary>The content's box in the view's space; empty without a content.</summary>
    protected Bounds GetBounds() => content != null ? ScrollMath.ContentBounds(viewRect, content, m_Corners) : new Bounds();

    /// <summary>Takes both boxes anew; with <paramref name="updateItems"/> the concrete view adjusts its cells first.</summary>
    protected void UpdateBounds(bool updateItems)
    {
        Rect r = viewRect.rect;
        m_ViewBounds = new Bounds(new Vector3(r.center.x, r.center.y, 0f), new Vector3(r.size.x, r.size.y, 0f));
        m_ContentBounds = GetBounds();
        RectTransform c = content;
        if (c == null)
        {
            return;
        }
        if (Application.isPlaying && updateItems && UpdateCells(m_ViewBounds, m_ContentBounds))
        {
            Canvas.ForceUpdateCanvases();
            m_ContentBounds = GetBounds();
        }
        m_ContentBounds = ScrollMath.FitToView(m_ViewBounds, m_ContentBounds, c.pivot);
    }

    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollMath.CalculateOffset(m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, m_MovementType == MovementType.Unrestricted, delta);

    protected float RubberDelta(float overStretching, float viewSize) => ScrollMath.RubberDelta(overStretching, viewSize);

    /// <summary>Moves the content on the axes that scroll; when it moved, the boxes and cells follow.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        RectTransform c = content;
        Vector2 now = c.anchoredPosition;
        if (!m_Horizontal) position.x = now.x;
        if (!m_Vertical) position.y = now.y;
        if (position.x == now.x && position.y == now.y)
        {
            return;
        }
        c.anchoredPosition = position;
        UpdateBounds(true);
    }

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    // ---- drags and the wheel ----

    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left || !IsActive()) return;
        StopAllRoutines();
        StopMovement();
        UpdateBounds(false);
        RectUtil.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = content.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left || !IsActive()) return;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out Vector2 cursor)) return;
        UpdateBounds(false);
        Vector2 position = ScrollMath.DragPosition(m_ContentStartPosition + (cursor - m_PointerStartLocalCursor), content.anchoredPosition,
            m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, m_MovementType == MovementType.Unrestricted,
            m_MovementType == MovementType.Elastic, rubberScale);
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEvent data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        Vector2 delta = ScrollMath.WheelDelta(data.scrollDelta, m_Horizontal, m_Vertical);
        Vector2 position = content.anchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds(false);
    }

    // ---- the late step ----

    protected override void LateUpdate()
    {
        RectTransform c = content;
        if (c == null)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds(false);
        float dt = Time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero) && dt > 0f)
        {
            Vector2 start = c.anchoredPosition;
            Vector2 position = ScrollMath.Settle(start, ref m_Velocity, offset, m_MovementType == MovementType.Elastic, m_Inertia, m_Elasticity,
                m_DecelerationRate, dt);
            // The spring's last step (which reaches its target with no speed left) still moves the content.
            if (m_Velocity != Vector2.zero || position != start)
            {
                if (m_MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - c.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }
        if (m_Dragging && m_Inertia && dt > 0f)
        {
            m_Velocity = ScrollMath.DragVelocity(m_Velocity, c.anchoredPosition, m_PrevPosition, dt);
        }
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || c.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    // ---- the normalised position, over the whole list ----

    public Vector2 normalizedPosition
    {
        get => new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedAlong(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedAlong(1);
        set => SetNormalizedPosition(value, 1);
    }

    // The mean size of the cells on show stands for every cell of the list.
    private bool ListExtent(int axis, out float cell, out float total, out float start)
    {
        cell = total = start = 0f;
        if (cellsCount <= 0 || headIndex >= tailIndex)
        {
            return false;
        }
        cell = m_ContentBounds.size[axis] / (tailIndex - headIndex);
        total = cell * cellsCount;
        start = axis == 0 ? m_ContentBounds.min.x - cell * headIndex : m_ContentBounds.max.y + cell * headIndex;
        return true;
    }

    private float NormalizedAlong(int axis)
    {
        UpdateBounds(false);
        if (!ListExtent(axis, out _, out float total, out float start))
        {
            return 0.5f;
        }
        if (axis == 0)
        {
            float view = m_ViewBounds.size.x;
            if (total <= view) return start < m_ViewBounds.min.x ? 1f : 0f;
            return (m_ViewBounds.min.x - start) / (total - view);
        }
        float height = m_ViewBounds.size.y;
        if (total <= height) return start > m_ViewBounds.max.y ? 1f : 0f;
        return (start - m_ViewBounds.max.y) / (total - height);
    }

    // A bar the view itself moves does not move the view back (an over-scrolled position lies outside the bar's 0..1).
    public void SetHorizontalNormalizedPosition(float value)
    {
        if (!m_updatingBars) SetNormalizedPosition(value, 0);
    }

    public void SetVerticalNormalizedPosition(float value)
    {
        if (!m_updatingBars) SetNormalizedPosition(value, 1);
    }

    /// <summary>Moves the content so that the position on the axis (0 horizontal, 1 vertical) is <paramref name="value"/>; a move of 0.01 or less is skipped.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (cellsCount <= 0 || headIndex >= tailIndex)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        ListExtent(axis, out _, out float total, out float start);
        float move = axis == 0
            ? m_ViewBounds.min.x - value * (total - m_ViewBounds.size.x) - start
            : -(start - value * (total - m_ViewBounds.size.y) - m_ViewBounds.max.y);
        if (MathF.Abs(move) <= 0.01f)
        {
            return;
        }
        Vector3 lp = content.localPosition;
        lp[axis] += move;
        content.localPosition = lp;
        if (axis == 0) m_Velocity.x = 0f;
        else m_Velocity.y = 0f;
        UpdateBounds(true);
    }

    // ---- bars ----

    protected void UpdateScrollbars(Vector2 offset)
    {
        m_updatingBars = true;
        try
        {
            Scrollbar h = horizontalScrollbar;
            if (h != null)
            {
                h.size = BarSize(m_ViewBounds.size.x, offset.x, m_ContentBounds.size.x);
                h.value = horizontalNormalizedPosition;
            }
            Scrollbar v = verticalScrollbar;
            if (v != null)
            {
                v.size = BarSize(m_ViewBounds.size.y, offset.y, m_ContentBounds.size.y);
                v.value = verticalNormalizedPosition;
            }
        }
        finally
        {
            m_updatingBars = false;
        }
    }

    // The part of the whole list the view shows: the view's part of the content times the content's part of the list.
    private float BarSize(float view, float offset, float contentSize)
    {
        if (contentSize <= 0f || cellsCount <= 0)
        {
            return 1f;
        }
        return Mathx.Clamp01((view - MathF.Abs(offset)) / contentSize * (tailIndex - headIndex) / cellsCount);
    }

    protected void UpdateScrollbarVisibility()
    {
        ScrollViewBars.ShowBar(horizontalScrollbar, m_HorizontalScrollbarVisibility != ScrollbarVisibility.Permanent, hScrollingNeeded);
        ScrollViewBars.ShowBar(verticalScrollbar, m_VerticalScrollbarVisibility != ScrollbarVisibility.Permanent, vScrollingNeeded);
    }

    protected void UpdateCachedData() =>
        m_bars.Cache(transform, viewRect, horizontalScrollbar, verticalScrollbar,
            m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport,
            m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport);

    protected void UpdateScrollbarLayout() =>
        m_bars.LayoutBars(this, hScrollingNeeded, vScrollingNeeded, m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing);

    protected void UpdatePrevData()
    {
        RectTransform c = content;
        m_PrevPosition = c != null ? c.anchoredPosition : Vector2.zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    protected void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdates.IsRebuildingLayout())
        {
            Canvas.ForceUpdateCanvases();
        }
    }

    void ScrollViewBars.IOwner.RefreshBounds() => UpdateBounds(false);

    bool ScrollViewBars.IOwner.HorizontalScrollingNeeded => hScrollingNeeded;

    bool ScrollViewBars.IOwner.VerticalScrollingNeeded => vScrollingNeeded;

    // ---- canvas and layout hooks ----

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout)
        {
            UpdateCachedData();
        }
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds(false);
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => -1f;

    public virtual float preferredWidth => -1f;

    public virtual float flexibleWidth
    {
        get => m_FlexibleWidth;
        set => m_FlexibleWidth = value;
    }

    public virtual float minHeight => -1f;

    public virtual float preferredHeight => -1f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => -1;

    public virtual void SetLayoutHorizontal() =>
        m_bars.LayoutViewport(this, viewRect, content, this, m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing);

    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        UpdateBounds(false);
    }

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
    }

    protected override void OnDisable()
    {
        CanvasUpdates.UnRegisterCanvasElementForRebuild(this);
        ListenToBars(false);
        m_HasRebuiltLayout = false;
        m_bars.Clear();
        m_Velocity = Vector2.zero;
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
