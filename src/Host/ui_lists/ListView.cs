/*
 * Shows a long list with only enough cells to cover the viewport, reassigning those that scroll
 * out at one end to the other. Init measures viewport and template and derives how many cells to
 * show; a load then turns the used cells into spares and sizes the content. Loads and scroll
 * events lead to OnScrollUpdate, which compares the first index at the current offset with
 * headIndex and moves cells between the two ends of cellsUsed. A cell may exist before its object
 * does; it then waits in waitCreateNodes until CreateCellNodeHandler makes and fills it. Set
 * callbacks and layout fields before the first load.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Object = Quorvane.Engine.Object;

/// <summary>
/// A one-column (or one-row) list of cells of one size, taken from a template child, recycled as the
/// content scrolls. Two callbacks receive a cell's 0-based index and its scene object: one fills it,
/// one tells it stopped showing that index. Making the cells' objects can be spread over time
/// (<see cref="createInterval"/>). Placed in view templates; main thread.
/// </summary>
public class ListView : ScriptBehaviour, IDragHandler, IEndDragHandler
{
    /// <summary>A cell callback: the cell's index and its scene object.</summary>
    public delegate void ListViewEvent(int index, SceneObject node);

    private const string TemplateChildName = "cellNodeTemplate";
    /// <summary>
    /// The repeat is started, looked up and cancelled by this name, so nameof keeps it tied to the
    /// method.
    /// </summary>
    private const string CreateHandlerName = nameof(CreateCellNodeHandler);

    /// <summary>Below this many seconds between creations, cell objects are made at once.</summary>
    private const float SpreadThreshold = 0.05f;

    public ListViewEvent onCellUIRefresh;
    public ListViewEvent onCellInvalid;
    public Action onDrag;
    public Action onEndDrag;
    public ScrollDirection direction = ScrollDirection.VERTICAL;

    /// <summary>Insets of the content: left, right, top, bottom.</summary>
    public RectOffset padding = new();
    public float cellInterval;
    public ScrollView scrollRect;
    public SceneObject nodeTemplate;

    /// <summary>Least seconds between two cell-object creations; below 0.05 every object is made at once.</summary>
    public float createInterval;

    private int cellsCount;
    private Vector2 cellSize;
    /// <summary>
    /// Kept in ascending index order: the first entry shows headIndex and the last tailIndex, which
    /// is why scrolling takes from one end and adds at the other.
    /// </summary>
    private readonly List<ListViewCell> cellsUsed = new();
    /// <summary>
    /// Spares left by a load or a removal. A spare may still be waiting for its object.
    /// </summary>
    private readonly List<ListViewCell> cellsFreed = new();
    /// <summary>
    /// Centre of each index along the scroll axis. Entries are only added, never recomputed, so
    /// they keep the padding, interval and cell size in force when they were added.
    /// </summary>
    private readonly List<float> positions = new();
    /// <summary>
    /// The indices held by cellsUsed, so AddData can tell a shown index from one that still needs a
    /// cell.
    /// </summary>
    private readonly HashSet<int> indices = new();
    /// <summary>
    /// Read once in Init; cell count, content width and scroll limits rest on the size the viewport
    /// had then.
    /// </summary>
    private Rect viewportRect;
    /// <summary>
    /// Negative infinity makes the time since the last creation infinite, so the first object is
    /// made without waiting.
    /// </summary>
    private float lastCreateTime = float.NegativeInfinity;
    private readonly Queue<ListViewCell> waitCreateNodes = new();
    private bool isInit;
    private int headIndex;
    private int tailIndex;
    /// <summary>
    /// How many cells cover the viewport, whatever the data count; visibleCells is this number
    /// capped by cellsCount.
    /// </summary>
    private int maxVisibleCells;
    private int visibleCells;
    private Action<Vector2> m_onScroll;

    internal int MaxVisibleCells => maxVisibleCells;

    internal int VisibleCells => visibleCells;

    internal int WaitingCells => waitCreateNodes.Count;

    private bool Vertical => direction == ScrollDirection.VERTICAL;

    /// <summary>
    /// Distance between the centres of neighbouring cells along the scroll axis.
    /// </summary>
    private float Step => (Vertical ? cellSize.y : cellSize.x) + cellInterval;

    private float LeadingInset => Vertical ? padding.top : padding.left;

    protected override void Awake() => Init();

    /// <summary>
    /// Runs from Awake and again from each load, so a list loaded before its Awake still works. The
    /// flag makes later calls return at once; without a scroll view it stays false and the next
    /// load tries again.
    /// </summary>
    private void Init()
    {
        if (isInit) return;
        if (scrollRect == null) scrollRect = GetComponent<ScrollView>();
        if (scrollRect == null)
        {
            Debug.LogError(sceneObject.name + ": the list has no scroll view");
            return;
        }
        isInit = true;
        // The delegate is kept in a field so that OnDestroy removes the same one that is added
        // here.
        m_onScroll ??= OnScrollUpdate;
        scrollRect.onValueChanged.AddListener(m_onScroll);
        scrollRect.vertical = Vertical;
        scrollRect.horizontal = !Vertical;
        // A viewport fills its scroll view; without one the scroll view's own rectangle is the window, as it is.
        RectTransform viewport = scrollRect.viewport;
        if (viewport != null)
        {
            viewport.anchorMin = Vector2.zero;
            viewport.anchorMax = Vector2.one;
        }
        viewportRect = (viewport ?? scrollRect.rectTransform).rect;
        RectTransform content = scrollRect.content;
        // With pivot and anchors at the top left, cell positions count right and down from that
        // corner, and the content's anchored position is the scroll offset itself.
        if (content != null) content.pivot = content.anchorMin = content.anchorMax = new Vector2(0f, 1f);
        if (nodeTemplate == null) nodeTemplate = transform.Find(TemplateChildName)?.sceneObject;
        if (nodeTemplate == null)
        {
            isInit = false;
            throw new InvalidOperationException("not exist cellnode template");
        }
        nodeTemplate.SetActive(false);
        cellSize = nodeTemplate.transform is RectTransform rt ? rt.rect.size : Vector2.zero;
        // Starts at one cell and adds one per step needed to use up the length, which leaves a
        // spare for cells cut off at both edges. With a viewport of 300, cells of 50 and an
        // interval of 10, the length is 289 and the step 60: five steps use it up, giving 6 cells.
        float length = (Vertical ? viewportRect.height : viewportRect.width) - (cellInterval + 1f);
        maxVisibleCells = 1;
        // A step of zero or less would never use up the length and the loop would not end; such a
        // list shows one cell.
        if (Step > 0f)
        {
            while (length > 0f)
            {
                length -= Step;
                maxVisibleCells++;
            }
        }
    }

    // ---- loads ----

    public void LoadData(int count)
    {
        Load(count);
        ScrollToOrigin();
        OnScrollUpdate(Vector2.zero);
    }

    /// <summary>Loads and scrolls to that index; an index outside the cells shows no cell until the next scroll.</summary>
    public void LoadData(int count, int scrollToIndex)
    {
        Load(count);
        if (!IsIndexValid(scrollToIndex)) return;
        ScrollToIndex(scrollToIndex, 0);
        // Draws the cells when ScrollToIndex went to either end, which only moves the content; if
        // it has already drawn them, this call returns early.
        OnScrollUpdate(Vector2.zero);
    }

    /// <summary>
    /// Leaves the content where it is. If the new count is too small for that offset,
    /// GetBeginVisibleIndex clamps to the last full range.
    /// </summary>
    public void LoadDataWithKeepScrollValue(int count)
    {
        Load(count);
        OnScrollUpdate(Vector2.zero);
    }

    /// <summary>
    /// Prepares the state but draws nothing: with cellsUsed empty, the next OnScrollUpdate assigns
    /// cells to the whole visible range. A negative count is taken as zero.
    /// </summary>
    private void Load(int count)
    {
        Init();
        foreach (ListViewCell cell in cellsUsed) Invalidate(cell);
        cellsFreed.AddRange(cellsUsed);
        cellsUsed.Clear();
        indices.Clear();
        cellsCount = Math.Max(0, count);
        ExtendPositions(cellsCount);
        SizeContent();
        visibleCells = Math.Min(maxVisibleCells, cellsCount);
        headIndex = tailIndex = 0;
    }

    private void Invalidate(ListViewCell cell)
    {
        // The callback comes first because it needs the index the cell still holds; a cell already
        // invalid is not reported again.
        if (!cell.IsInvalid()) onCellInvalid?.Invoke(cell.index, cell.node);
        cell.SetInvalid();
    }

    private void ExtendPositions(int count)
    {
        float step = Step;
        while (positions.Count < count)
        {
            int i = positions.Count;
            // Vertical positions go down from the content's top: with cells of 50, a top inset of
            // 10 and a step of 60 they are -35, -95, -155.
            positions.Add(Vertical ? -(cellSize.y * 0.5f + padding.top) - step * i : cellSize.x * 0.5f + padding.left + step * i);
        }
    }

    private void SizeContent()
    {
        // There is one interval fewer than cells: three cells of 50 with an interval of 10 take
        // 170.
        float extent = Step * cellsCount - cellInterval;
        if (Vertical) SetContainerSize(cellSize.x, extent);
        else SetContainerSize(extent, cellSize.y);
    }

    /// <summary>The content's size for cells spanning that width and height, within the viewport across the axis.</summary>
    private void SetContainerSize(float width, float height)
    {
        RectTransform content = scrollRect?.content;
        if (content == null) return;
        content.sizeDelta = Vertical
            ? new Vector2(MathF.Min(viewportRect.width, padding.left + padding.right + width), padding.top + padding.bottom + height)
            : new Vector2(padding.left + padding.right + width, MathF.Min(viewportRect.height, padding.top + padding.bottom + height));
    }

    // ---- positions and visible range ----

    /// <summary>Where cell <paramref name="index"/>'s centre goes in the content; (0, 0) for -1.</summary>
    public Vector2 GetCellPositionAtIndex(int index)
    {
        if (index < 0 || index >= positions.Count) return Vector2.zero;
        return Vertical ? new Vector2(cellSize.x * 0.5f + padding.left, positions[index]) : new Vector2(positions[index], -cellSize.y * 0.5f - padding.top);
    }

    /// <summary>How far the content has scrolled along the axis, never below 0.</summary>
    public float GetContentOffset()
    {
        RectTransform content = scrollRect?.content;
        if (content == null) return 0f;
        // Scrolling forward moves vertical content up (y grows) and horizontal content left (x
        // falls), hence the sign change for x.
        Vector2 p = content.anchoredPosition;
        return Vertical ? MathF.Max(0f, p.y) : MathF.Max(0f, -p.x);
    }

    /// <summary>
    /// Drops the leading inset and divides by the step: an offset of 130 with an inset of 10 and a
    /// step of 60 gives 2. The upper limit, cellsCount - visibleCells, keeps a full range of
    /// existing indices even when scrolled past the end. An empty list gives -1.
    /// </summary>
    public int GetBeginVisibleIndex(float offset)
    {
        if (cellsCount == 0) return -1;
        float step = Step;
        int first = step > 0f ? (int)MathF.Truncate((offset - LeadingInset) / step) : 0;
        // A leading inset larger than a step would give -1 at the very start; the first cell is shown instead.
        return Math.Max(0, Math.Min(first, Math.Max(0, cellsCount - visibleCells)));
    }

    public int GetEndVisibleIndex(float offset) => GetBeginVisibleIndex(offset) + visibleCells - 1;

    public (int, int) GetOffsetBeginAndEndIndex(float offset) => (GetBeginVisibleIndex(offset), GetEndVisibleIndex(offset));

    public (int, int) GetCurrentOffsetBeginAndEndIndex() => GetOffsetBeginAndEndIndex(GetContentOffset());

    // ---- scroll update ----

    private void OnScrollUpdate(Vector2 ratio)
    {
        if (cellsCount == 0) return;
        int b = GetBeginVisibleIndex(GetContentOffset());
        // While the first index stays the same the cells need no work, as they move with the
        // content. An empty cellsUsed still goes on, since after a load headIndex is 0 and nothing
        // is shown.
        if (b == headIndex && cellsUsed.Count > 0) return;
        int e = b + visibleCells - 1;
        // With 0 to 6 shown and a new first index of 2, the cells of 0 and 1 leave the front and
        // become 7 and 8 at the back; upwards it runs in reverse.
        bool downward = b > headIndex || e > tailIndex;
        if (cellsUsed.Count == 0)
        {
            for (int i = b; i <= e; i++) CreateCellAtIndex(i, true);
        }
        else
        {
            int n = Math.Abs(b - headIndex);
            // Moves one cell per index passed, so a jump longer than the visible range reassigns
            // the same cell several times, and both callbacks also run for indices in between.
            for (int k = 1; k <= n; k++)
            {
                ListViewCell cell;
                int index;
                if (downward)
                {
                    cell = cellsUsed[0];
                    cellsUsed.RemoveAt(0);
                    index = tailIndex + k;
                }
                else
                {
                    cell = cellsUsed[^1];
                    cellsUsed.RemoveAt(cellsUsed.Count - 1);
                    index = headIndex - k;
                }
                indices.Remove(cell.index);
                // Must run before the index is overwritten, so the listener hears which index
                // stopped showing.
                if (!cell.IsInvalid()) onCellInvalid?.Invoke(cell.index, cell.node);
                cell.index = index;
                indices.Add(index);
                if (downward) cellsUsed.Add(cell);
                else cellsUsed.Insert(0, cell);
                ShowCell(cell);
            }
        }
        headIndex = b;
        tailIndex = e;
    }

    /// <summary>Puts the cell's object at its index's position and fills it, when it has one.</summary>
    private void ShowCell(ListViewCell cell)
    {
        // A cell still waiting for its object is skipped; CreateCellNodeHandler calls this again
        // once the object exists.
        if (!cell.IsNodeCreate()) return;
        cell.node.SetActive(true);
        Vector2 p = GetCellPositionAtIndex(cell.index);
        cell.node.transform.localPosition = new Vector3(p.x, p.y, 0f);
        onCellUIRefresh?.Invoke(cell.index, cell.node);
    }

    private void CreateCellAtIndex(int i, bool downward)
    {
        ListViewCell cell = DequeueCell();
        cell.index = i;
        if (downward || cellsUsed.Count == 0) cellsUsed.Add(cell);
        else cellsUsed.Insert(0, cell);
        indices.Add(i);
        ShowCell(cell);
    }

    /// <summary>A spare cell, else a new one whose object is made now or, when creations are spread, later.</summary>
    private ListViewCell DequeueCell()
    {
        if (cellsFreed.Count > 0)
        {
            // Taken from the end, so after a reload an index usually gets a different object than
            // before; the refresh callback has to set everything the cell displays.
            ListViewCell spare = cellsFreed[^1];
            cellsFreed.RemoveAt(cellsFreed.Count - 1);
            return spare;
        }
        var cell = new ListViewCell();
        if (createInterval >= SpreadThreshold && Time.realtimeSinceStartup - lastCreateTime < createInterval)
        {
            waitCreateNodes.Enqueue(cell);
            // Checks five times per interval, so a waiting cell is served soon after its turn
            // comes: an interval of 0.1 seconds is checked every 0.02. One repeat serves the whole
            // queue.
            if (!IsScheduled(CreateHandlerName)) RepeatByName(CreateHandlerName, 0f, createInterval / 5f);
            return cell;
        }
        cell.node = NewCellNode();
        return cell;
    }

    /// <summary>Gives the oldest waiting cell its object once the interval has passed; stops repeating when none waits.</summary>
    public void CreateCellNodeHandler()
    {
        if (waitCreateNodes.Count == 0)
        {
            CancelByName(CreateHandlerName);
            return;
        }
        if (Time.realtimeSinceStartup - lastCreateTime < createInterval) return;
        ListViewCell cell = waitCreateNodes.Dequeue();
        cell.node = NewCellNode();
        // The cell may have been retired or freed by a load while it waited. Its object is then
        // kept hidden for reuse; otherwise it is filled for the index the cell holds now, not the
        // one it was queued with.
        if (cell.IsInvalid()) cell.node.SetActive(false);
        else ShowCell(cell);
    }

    private SceneObject NewCellNode()
    {
        SceneObject node = Object.Instantiate(nodeTemplate);
        RectTransform content = scrollRect.content;
        node.transform.SetParent(content, true);
        // Set after parenting, so the cell ends with the template's local scale whatever parenting
        // did to it.
        node.transform.localScale = nodeTemplate.transform.localScale;
        if (node.transform is RectTransform rt)
        {
            // A centred pivot and top-left anchors match the cell centres that
            // GetCellPositionAtIndex returns.
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
            rt.sizeDelta = cellSize;
        }
        // Both immediate and delayed creations pass here, so they share one interval.
        lastCreateTime = Time.realtimeSinceStartup;
        return node;
    }

    // ---- scrolling ----

    public void ScrollToOrigin()
    {
        RectTransform content = scrollRect?.content;
        if (content == null) return;
        Vector2 p = content.anchoredPosition;
        content.anchoredPosition = Vertical ? new Vector2(p.x, 0f) : new Vector2(0f, p.y);
    }

    public void ScrollToTerminal()
    {
        RectTransform content = scrollRect?.content;
        if (content == null) return;
        Vector2 p = content.anchoredPosition;
        Vector2 size = content.rect.size;
        // The far edge of the content meets that of the viewport: content 1000 high in a viewport
        // of 300 scrolls to 700. Only the position changes here; no cells are drawn.
        content.anchoredPosition = Vertical
            ? new Vector2(p.x, size.y - viewportRect.height)
            : new Vector2(-(size.x - viewportRect.width), p.y);
    }

    /// <summary>Scrolls so that cell <paramref name="idx"/> comes to the middle of the visible cells; <paramref name="way"/> has no effect.</summary>
    public void ScrollToIndex(int idx, int way)
    {
        if (!IsIndexValid(idx)) return;
        RectTransform content = scrollRect?.content;
        if (content == null) return;
        float contentLength = Vertical ? content.rect.height : content.rect.width;
        float viewLength = Vertical ? viewportRect.height : viewportRect.width;
        if (contentLength <= viewLength)
        {
            ScrollToOrigin();
            return;
        }
        // At offset 0 this is visibleCells - 1. The next line turns the wanted middle index into
        // the first one: with 7 visible cells e is 6 and 10 becomes 7, so 7 to 13 show; with 6
        // visible cells e is 5 and 10 becomes 8.
        int e = GetEndVisibleIndex(0f);
        idx += e % 2 - (e + 1) / 2;
        if (idx < 0)
        {
            ScrollToOrigin();
            return;
        }
        // Fewer cells than a full range remain from this index on, so the end of the content is
        // shown instead.
        if (idx + e + 1 > cellsCount)
        {
            ScrollToTerminal();
            return;
        }
        Vector2 cell = GetCellPositionAtIndex(idx);
        Vector2 p = content.anchoredPosition;
        // The offset is the cell's centre rather than its edge, so dividing by the step lands
        // inside that cell and truncates to its index.
        content.anchoredPosition = Vertical ? new Vector2(p.x, -cell.y) : new Vector2(-cell.x, p.y);
        OnScrollUpdate(Vector2.zero);
    }

    // ---- data changes ----

    public void UpdateData()
    {
        if (cellsCount == 0 || onCellUIRefresh == null) return;
        foreach (ListViewCell cell in cellsUsed)
        {
            // Cells without an object are left out; they are filled when it is made.
            if (cell.IsNodeCreate()) onCellUIRefresh(cell.index, cell.node);
        }
    }

    public void UpdateDataAtIndex(int index)
    {
        ListViewCell cell = GetCellAtIndex(index);
        if (cell != null && cell.IsNodeCreate()) onCellUIRefresh?.Invoke(index, cell.node);
    }

    /// <summary>One cell more at <paramref name="addIndex"/>: the shown cells from there on are made or filled again.</summary>
    public void AddData(int addIndex)
    {
        if (addIndex < 0 || addIndex > cellsCount) return;
        cellsCount++;
        visibleCells = Math.Min(maxVisibleCells, cellsCount);
        // The range grows only while the data is shorter than maxVisibleCells: from 3 to 4 cells
        // with room for 6, tailIndex goes from 2 to 3.
        tailIndex = headIndex + visibleCells - 1;
        ExtendPositions(cellsCount);
        SizeContent();
        if (addIndex > tailIndex) return;
        for (int i = Math.Max(headIndex, addIndex); i <= tailIndex; i++)
        {
            // Positions depend on the index alone, so shown cells stay in place and are only
            // refilled with the data that moved into their index; an index new to the range gets a
            // cell.
            if (!indices.Contains(i)) CreateCellAtIndex(i, true);
            else UpdateDataAtIndex(i);
        }
    }

    /// <summary>One cell less at <paramref name="removeIdx"/>: the shown cells from there on show their new indices.</summary>
    public void RemoveData(int removeIdx)
    {
        if (!IsIndexValid(removeIdx)) return;
        // Kept because tailIndex changes below, while the cell to retire or move is still found
        // under its old index.
        int oldTail = tailIndex;
        cellsCount--;
        SizeContent();
        int newVisible = Math.Min(maxVisibleCells, cellsCount);
        // The data no longer fills the range, so one cell too many is shown. Going from 5 to 4
        // cells with room for 6, the cell of index 4 becomes spare and those from removeIdx on are
        // refilled.
        if (newVisible < visibleCells)
        {
            visibleCells = newVisible;
            tailIndex = Math.Max(0, cellsCount - 1);
            Retire(oldTail);
            for (int i = removeIdx; i <= tailIndex; i++) UpdateDataAtIndex(i);
            return;
        }
        if (removeIdx > tailIndex) return;
        // The last shown index no longer exists, so the range moves back by one and its cell goes
        // to the front: with 20 cells and 13 to 19 shown, the cell of 19 becomes 12.
        if (tailIndex == cellsCount)
        {
            headIndex--;
            tailIndex--;
            ListViewCell cell = GetCellAtIndex(oldTail);
            if (cell == null || headIndex < 0) return;
            cellsUsed.Remove(cell);
            indices.Remove(cell.index);
            if (!cell.IsInvalid()) onCellInvalid?.Invoke(cell.index, cell.node);
            cell.index = headIndex;
            indices.Add(headIndex);
            cellsUsed.Insert(0, cell);
            ShowCell(cell);
            return;
        }
        // Removing an index before the range also shifts the data of the shown cells, so refilling
        // starts at headIndex at the earliest.
        for (int i = Math.Max(headIndex, removeIdx); i <= tailIndex; i++) UpdateDataAtIndex(i);
    }

    /// <summary>The shown cell of that index leaves the shown cells and becomes spare.</summary>
    private void Retire(int index)
    {
        ListViewCell cell = GetCellAtIndex(index);
        if (cell == null) return;
        cellsUsed.Remove(cell);
        indices.Remove(index);
        Invalidate(cell);
        cellsFreed.Add(cell);
    }

    // ---- queries ----

    public int GetCellsCount() => cellsCount;

    /// <summary>
    /// Hands out the list itself, not a copy: it changes as the list scrolls, and callers must not
    /// reorder or edit it.
    /// </summary>
    public List<ListViewCell> GetAllUsedCells() => cellsUsed;

    /// <summary>
    /// Searches only the shown cells, so a valid index outside the visible range gives null.
    /// </summary>
    public ListViewCell GetCellAtIndex(int idx)
    {
        foreach (ListViewCell cell in cellsUsed)
        {
            if (cell.index == idx) return cell;
        }
        return null;
    }

    public bool IsIndexValid(int idx) => idx >= 0 && idx < cellsCount;

    public SceneObject GetCellNodeTemplate() => nodeTemplate;

    public void RemoveAllUsedCell() => DestroyCells(cellsUsed);

    public void RemoveAllFreedCell() => DestroyCells(cellsFreed);

    /// <summary>
    /// Destroys the objects and forgets the cells without calling onCellInvalid.
    /// </summary>
    private static void DestroyCells(List<ListViewCell> cells)
    {
        foreach (ListViewCell cell in cells)
        {
            if (cell.IsNodeCreate()) Destroy(cell.node);
        }
        cells.Clear();
    }

    // ---- drags ----

    public virtual void OnDrag(PointerEvent eventData) => onDrag?.Invoke();

    public virtual void OnEndDrag(PointerEvent eventData) => onEndDrag?.Invoke();

    protected override void OnDestroy()
    {
        onCellUIRefresh = null;
        onCellInvalid = null;
        if (scrollRect != null && m_onScroll != null) scrollRect.onValueChanged.RemoveListener(m_onScroll);
    }
}
