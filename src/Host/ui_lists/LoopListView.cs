using System.Globalization;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Object = Quorvane.Engine.Object;

/// <summary>
/// A list of any length in a scroll view, shown with a small fixed pool of reused items. The list
/// lays its cells out on a grid in one of four directions, works out after each movement which cells
/// overlap the visible window and hands each newly visible cell a free item and the cell's 1-based
/// index through the scripts' fill callback. Items are made a few per frame from the template (or
/// taken from the scripts' shared "ItemButton" pool), may play an in-animation, may act as one
/// selection group, and wait parked outside the view when not needed. It can jump or glide to a cell.
/// Main thread; it advances itself once per frame.
/// </summary>
public class LoopListView : ScriptBehaviour
{
    public enum LoopListType
    {
        Top2Bottom = 0,
        Bottom2Top = 1,
        Left2Right = 2,
        Right2Left = 3,
    }

    private const string ItemButtonName = "ItemButton";
    private const string ItemButtonCloneName = "ItemButton(Clone)";
    private const string GetItemButtonFunction = "UIObjectPool.GetItemButtom";
    private const string RecycleItemButtonFunction = "UIObjectPool.RecucleItemButton";

    /// <summary>Movements of the content this short (units) do not refresh the items.</summary>
    private const float MoveThreshold = 0.05f;

    /// <summary>The in-animation is used only while this is not empty.</summary>
    public string inAnimeName = "inItem";
    public LoopListType loopListType = LoopListType.Top2Bottom;

    /// <summary>Rows (vertical) or columns (horizontal) of items kept beyond those that fit the window.</summary>
    public int cacheSize = 1;

    /// <summary>Offset of the first cell from the content's origin corner.</summary>
    public Vector2 padding;
    public Vector2 CellSize;
    public Vector2 SpacingSize;

    /// <summary>The content keeps the spacing after the last row (or column).</summary>
    public bool isUseLastSpacing = true;

    /// <summary>Cells per row (vertical types) or per column (horizontal types); 1 or more.</summary>
    public int ColumnCount;

    /// <summary>The item template; one named "ItemButton" takes items from the scripts' shared pool.</summary>
    public SceneObject RenderGO;

    /// <summary>Centre a content that does not fill the window (top-to-bottom and left-to-right only).</summary>
    public bool isCenter;
    public UIAnimeClip inAnimeClip;

    /// <summary>Run on every item any loop list makes (set once by the scripts).</summary>
    public static Action<UIComponent> initTextFunc;

    /// <summary>Keep scrolling, clipping and pointer hits even when all cells fit.</summary>
    public bool isNotHideScrollRect;

    /// <summary>Items made per frame while the list sets itself up (at least one).</summary>
    public int everyFrameMaxCount = 1;

    private int mRendererCount;
    private Vector2 mMaskSize;
    private Rect mRectMask;
    private ScrollView mScrollRect;
    private RectTransform mScrollRecttransform;
    private RectMask2D mMask2D;
    private RectTransform mRectTransformContainer;
    private readonly List<LoopListViewItem> mList_items = new();
    private List<DynamicRect> mDict_dRect = new();
    private int maxSize;
    private bool mHasInited;
    private Action<LoopListViewItem, int> updateAction;
    private Action callBackAction;
    private Action waitAction;
    private Transform content;
    private Vector3 lastPoint;
    private float padX;
    private float padY;
    private bool isInit;
    private int minCount;
    private bool isShowBtn;
    private bool isItemButton;
    private int lastIndex = 1;
    private string findBtnName = string.Empty;
    private ButtonPro lastBtn;
    private bool isCreate;
    private bool isShowRect;
    private Image mainImage;
    private Routine m_Coroutine;
    private Action m_glideEnded;
    private float lastDistance;
    private bool m_skippedSameDistance;

    // A template that cannot be used (no item component) stops the making of items.
    private bool m_templateBroken;

    // Reused by every refresh, so that following the scrolling allocates nothing.
    private readonly List<DynamicRect> m_pending = new();

    // ---- what the tests and the view root read ----

    internal IReadOnlyList<LoopListViewItem> Items => mList_items;

    internal IReadOnlyList<DynamicRect> Cells => mDict_dRect;

    internal int RendererCount => mRendererCount;

    internal int MinCount => minCount;

    internal int MaxSize => maxSize;

    internal Rect Window => mRectMask;

    internal bool HasInited => mHasInited;

    internal bool IsCreating => isCreate;

    internal int LastIndex => lastIndex;

    internal float PadX => padX;

    internal float PadY => padY;

    internal bool IsGliding => m_Coroutine != null;

    private bool IsVertical => loopListType is LoopListType.Top2Bottom or LoopListType.Bottom2Top;

    // Cells per line: a template's 0 would leave no grid at all, so it counts as 1.
    private int Columns => Math.Max(1, ColumnCount);

    public float GetBlockSizeX() => CellSize.x + SpacingSize.x;

    public float GetBlockSizeY() => CellSize.y + SpacingSize.y;

    // ---- script-facing members ----

    /// <summary>The same as <c>RefreshListData(updateAction, maxSize, true, callBackAction, isNeedUpdateDynmic)</c>.</summary>
    public void InitListView(int maxSize, Action<LoopListViewItem, int> updateAction, Action callBackAction, bool isNeedUpdateDynmic) =>
        RefreshListData(updateAction, maxSize, true, callBackAction, isNeedUpdateDynmic);

    /// <summary>
    /// First fill or refill: stores the fill and completion callbacks; sets the list up on first use,
    /// else applies the count (-1 keeps it) and refills every visible cell; while the list is still
    /// being set up the call waits.
    /// </summary>
    public void RefreshListData(Action<LoopListViewItem, int> updateAction, int maxSize, bool isAutoMove, Action callBackAction,
        bool isNeedUpdateDynmic)
    {
        this.updateAction = updateAction;
        this.callBackAction = callBackAction;
        if (!isInit)
        {
            this.maxSize = Math.Max(0, maxSize);
            _initListView();
            return;
        }
        if (mHasInited || waitAction != null)
        {
            if (maxSize != -1)
            {
                if (isAutoMove && this.maxSize != 0 && this.maxSize != maxSize)
                {
                    LocateRenderItemAtTarget(0, 0, false, true);
                    this.maxSize = maxSize;
                    CheckRenderCount();
                    RebuildCells();
                }
                else
                {
                    this.maxSize = maxSize;
                    CheckRenderCount();
                    if (isNeedUpdateDynmic) RebuildCells();
                }
            }
            ClearAllListRenderDr();
            SetSlide();
            UpdateRender(true, false, isNeedUpdateDynmic);
            return;
        }
        waitAction = () => RefreshListData(updateAction, maxSize, isAutoMove, callBackAction, isNeedUpdateDynmic);
    }

    /// <summary>Rebuilds the cells and the content size for the current count and frees every item; nothing is redrawn.</summary>
    public void RefreshDataProvider()
    {
        RebuildCells();
        ClearAllListRenderDr();
    }

    public virtual void LocateRenderItemAtTarget(float target, float moveTime, bool isRef, bool isFull) =>
        LocateRenderItemAtIndex(target, moveTime, isRef, isFull);

    /// <summary>
    /// Moves the content so that cell <paramref name="index"/>'s row (or column) comes to the start:
    /// over <paramref name="moveTime"/> seconds when above 0 and the list is active, else at once.
    /// </summary>
    public virtual void LocateRenderItemAtIndex(float index, float moveTime, bool isRef, bool isFull)
    {
        if (maxSize == 0) return;
        if (isFull && (index < 0 || index > maxSize - 1))
        {
            throw new InvalidOperationException("Locate Index Error " + index.ToString(CultureInfo.InvariantCulture));
        }
        RectTransform c = mRectTransformContainer;
        if (c == null) return;
        float r = (maxSize > minCount ? index : 0f) / Columns;
        float q = MathF.Max(r - 1f, 0f);
        Vector2 p = c.anchoredPosition;
        Vector2 target;
        switch (loopListType)
        {
            case LoopListType.Top2Bottom:
                target = new Vector2(p.x, r * GetBlockSizeY());
                break;
            case LoopListType.Bottom2Top:
                target = new Vector2(p.x, -r * GetBlockSizeY());
                break;
            case LoopListType.Left2Right:
                target = new Vector2(-q * GetBlockSizeX(), p.y);
                if (mScrollRect != null && mScrollRect.horizontalNormalizedPosition == 1f && target.x <= p.x) return;
                break;
            default:
                target = new Vector2(q * GetBlockSizeX(), p.y);
                break;
        }
        if (p == target) return;
        if (moveTime > 0f && sceneObject.activeInHierarchy)
        {
            if (m_Coroutine != null) StopRoutine(m_Coroutine);
            m_Coroutine = StartRoutine(ContentGlide.Move(c, p, target, moveTime, m_glideEnded ??= () => m_Coroutine = null));
            return;
        }
        c.anchoredPosition = target;
        if (isRef) UpdateRender(false, false, true);
    }

    /// <summary>Selection mode: the item of <paramref name="index"/> shows pressed. Switching it off while on is ignored.</summary>
    public void InitBtnList(bool isShow, int index, string btnName)
    {
        if (!isShow && isShowBtn) return;
        lastIndex = index;
        findBtnName = btnName ?? string.Empty;
        lastBtn = null;
        isShowBtn = isShow;
        foreach (LoopListViewItem item in mList_items)
        {
            if (!Alive(item._Button)) continue;
            if (item.index == lastIndex)
            {
                item._Button.SetState((int)ButtonPro.ButtonState.Press);
                lastBtn = item._Button;
            }
            else
            {
                item._Button.SetState((int)ButtonPro.ButtonState.Normal);
            }
        }
    }

    /// <summary>For a list holding shared "ItemButton" items: gives them back and resets the list, to be set up anew.</summary>
    public void OnClose()
    {
        bool shared = false;
        foreach (LoopListViewItem item in mList_items)
        {
            if (Alive(item) && item.isItemButton) shared = true;
        }
        if (!shared) return;
        mHasInited = false;
        waitAction = null;
        ClearButtonList();
        foreach (LoopListViewItem item in mList_items)
        {
            if (Alive(item)) item.SetDRect(null);
        }
        mList_items.Clear();
        LocateRenderItemAtTarget(0, 0, true, true);
        isInit = false;
        if (content == null) return;
        for (int i = content.childCount - 1; i >= 0; i--)
        {
            Transform child = content.GetChild(i);
            if (child.name is ItemButtonName or ItemButtonCloneName) Util.CallMethod(RecycleItemButtonFunction, child);
        }
    }

    /// <summary>The next fill sets the list up again.</summary>
    public void ClearInit()
    {
        if (isInit) isInit = false;
    }

    /// <summary>Sets the direction; nothing is laid out again until the next set-up or refill.</summary>
    public void SetLoopListType(LoopListType type) => loopListType = type;

    public void CreateItemByEditor(bool isClear)
    {
    }

    // ---- set-up ----

    private void _initListView()
    {
        if (isCreate)
        {
            Action c = callBackAction;
            waitAction = () => RefreshListData(updateAction, maxSize, true, c, true);
            callBackAction = null;
            return;
        }
        if (!Alive(this)) return;
        padX = padding.x + CellSize.x * 0.5f;
        padY = padding.y + CellSize.y * 0.5f;
        mScrollRect = GetComponent<ScrollView>();
        mMask2D = GetComponent<RectMask2D>();
        mainImage = GetComponent<Image>();
        mScrollRecttransform = transform as RectTransform;
        mRectTransformContainer = mScrollRect != null ? mScrollRect.content : null;
        content = mRectTransformContainer;
        if (content == null)
        {
            Debug.LogError(sceneObject.name + ": the loop list's scroll view has no content");
            return;
        }
        SetRenderCount();
        SetSlide();
        GridLayoutGroup grid = content.GetComponent<GridLayoutGroup>();
        if (grid != null) DestroyNow(grid);
        CreateItem();
    }

    private void CreateItem()
    {
        RebuildCells();
        GetRectMask();
        isCreate = true;
        if (mScrollRect != null && mScrollRect.enabled)
        {
            mScrollRect.enabled = false;
            isShowRect = true;
        }
    }

    /// <summary>The window size from the list's rectangle, and the pool size for it.</summary>
    private void SetRenderCount()
    {
        mMaskSize = mScrollRecttransform != null ? mScrollRecttransform.rect.size : Vector2.zero;
        float length = IsVertical ? mMaskSize.y : mMaskSize.x;
        float block = IsVertical ? GetBlockSizeY() : GetBlockSizeX();
        mRendererCount = Columns * ((int)MathF.Ceiling(length / block) + cacheSize);
    }

    /// <summary>The cells that fit the window: a row counts when more than 95 % of it fits.</summary>
    private void SetMinCount()
    {
        float length = IsVertical ? mMaskSize.y : mMaskSize.x;
        float block = IsVertical ? GetBlockSizeY() : GetBlockSizeX();
        minCount = Columns * (int)MathF.Ceiling(length / block - 0.95f);
    }

    /// <summary>Items up to the pool size, made at once.</summary>
    private void CheckRenderCount()
    {
        SetRenderCount();
        while (mList_items.Count < mRendererCount && !m_templateBroken && RenderGO != null)
        {
            if (!createItem(mList_items.Count)) break;
        }
    }

    private void RebuildCells()
    {
        _UpdateDynmicRects(maxSize);
        _SetListRenderSize(maxSize);
    }

    private void _UpdateDynmicRects(int count)
    {
        var cells = new List<DynamicRect>(Math.Max(0, count));
        for (int i = 0; i < count; i++)
        {
            Vector2 p = GetGridPoint(i);
            cells.Add(new DynamicRect(p.x, p.y, CellSize.x, CellSize.y, i));
        }
        mDict_dRect = cells;
    }

    /// <summary>The grid point of cell <paramref name="i"/>: its centre, in the content's space.</summary>
    private Vector2 GetGridPoint(int i)
    {
        SetMinCount();
        int cc = Columns;
        float bx = GetBlockSizeX(), by = GetBlockSizeY();
        if (isCenter && !isNotHideScrollRect && loopListType is LoopListType.Top2Bottom or LoopListType.Left2Right)
        {
            int n = i + 1;
            int d = CeilDiv(maxSize, cc);
            int m = Math.Min(cc, maxSize);
            int k = n <= cc ? n : (n % cc == 0 ? cc : n % cc);
            if (loopListType == LoopListType.Top2Bottom && d < CeilDiv(minCount, cc))
            {
                return new Vector2(Centre(SpacingSize.x, k, CellSize.x, mMaskSize.x, m),
                    -Centre(SpacingSize.y, CeilDiv(n, cc), CellSize.y, mMaskSize.y, d));
            }
            if (loopListType == LoopListType.Left2Right && d < (int)MathF.Ceiling(mMaskSize.x / bx))
            {
                return new Vector2(Centre(SpacingSize.x, CeilDiv(n, cc), CellSize.x, mMaskSize.x, d),
                    -Centre(SpacingSize.y, k, CellSize.y, mMaskSize.y, m));
            }
        }
        return loopListType switch
        {
            LoopListType.Top2Bottom => new Vector2(padX + bx * (i % cc), -(padY + by * (i / cc))),
            LoopListType.Bottom2Top => new Vector2(padX + bx * (i % cc), padY + by * (i / cc)),
            LoopListType.Left2Right => new Vector2(padX + bx * (i / cc), -(padY + by * (i % cc))),
            _ => new Vector2(mMaskSize.x - (padX + bx * (i / cc)), -(padY + by * (i % cc))),
        };
    }

    /// <summary>The centre of the p-th of q cells of size c and gap s when the block is centred on a length l.</summary>
    private static float Centre(float s, int p, float c, float l, int q) => s * (p - 1) + c * p + l * 0.5f - (c * q + s * (q - 1)) * 0.5f - c * 0.5f;

    private static int CeilDiv(int a, int b) => (int)MathF.Ceiling((float)a / b);

    private void _SetListRenderSize(int count)
    {
        if (mRectTransformContainer == null || mScrollRecttransform == null) return;
        int r = CeilDiv(count, Columns);
        Rect own = mScrollRecttransform.rect;
        if (IsVertical)
        {
            mRectTransformContainer.sizeDelta = new Vector2(own.width, padding.y + GetBlockSizeY() * r - (isUseLastSpacing ? 0f : SpacingSize.y));
            mRectMask = new Rect(0f, -mMaskSize.y, mMaskSize.x, mMaskSize.y);
        }
        else
        {
            mRectTransformContainer.sizeDelta = new Vector2(padding.x + GetBlockSizeX() * r - (isUseLastSpacing ? 0f : SpacingSize.x), own.height);
            mRectMask = new Rect(0f, -mMaskSize.y, mMaskSize.x + padX, mMaskSize.y + padY);
        }
    }

    /// <summary>The window follows the content.</summary>
    private void GetRectMask()
    {
        if (mRectTransformContainer == null) return;
        Vector2 p = mRectTransformContainer.anchoredPosition;
        switch (loopListType)
        {
            case LoopListType.Top2Bottom:
                mRectMask.y = padY - mMaskSize.y - p.y;
                break;
            case LoopListType.Bottom2Top:
                mRectMask.y = padY - p.y;
                break;
            default:
                mRectMask.x = padX - p.x;
                break;
        }
    }

    /// <summary>Scroll axis, content anchors and pivot by direction; a list that fits neither scrolls, clips nor takes hits.</summary>
    private void SetSlide()
    {
        SetMinCount();
        if (mScrollRect != null)
        {
            mScrollRect.vertical = IsVertical;
            mScrollRect.horizontal = !IsVertical;
        }
        if (mRectTransformContainer != null)
        {
            Vector2 corner = loopListType switch
            {
                LoopListType.Bottom2Top => new Vector2(0f, 0f),
                LoopListType.Right2Left => new Vector2(1f, 1f),
                _ => new Vector2(0f, 1f),
            };
            mRectTransformContainer.anchorMin = corner;
            mRectTransformContainer.anchorMax = corner;
            mRectTransformContainer.pivot = corner;
        }
        if (mMask2D != null && !isNotHideScrollRect) mMask2D.enabled = maxSize > minCount;
        if (mainImage != null)
        {
            mainImage.raycastTarget = true;
            if (maxSize <= minCount && !isNotHideScrollRect)
            {
                mainImage.raycastTarget = false;
                if (mScrollRect != null)
                {
                    mScrollRect.vertical = false;
                    mScrollRect.horizontal = false;
                }
            }
        }
    }

    // ---- items ----

    /// <summary>Makes item <paramref name="i"/> of the pool; false when no item could be made.</summary>
    private bool createItem(int i)
    {
        if (RenderGO == null) return false;
        isItemButton = RenderGO.name == ItemButtonName;
        SceneObject o = null;
        if (isItemButton) o = Util.CallMethod(GetItemButtonFunction) as SceneObject;
        if (o == null || !Alive(o)) o = Object.Instantiate(RenderGO);
        o.name = RenderGO.name;
        o.layer = content.sceneObject.layer;
        LoopListViewItem item = o.GetComponent<LoopListViewItem>();
        if (item == null)
        {
            Debug.LogError(sceneObject.name + "没有为Item添加LoopListViewItem");
            m_templateBroken = true;
            if (!isItemButton) Destroy(o);
            return false;
        }
        if (inAnimeClip != null && !string.IsNullOrEmpty(inAnimeName)) item.uiAnimeArray.InitArray(o, 1f);
        item.isItemButton = isItemButton;
        mList_items.Add(item);
        initTextFunc?.Invoke(item);
        bool visible = i < mDict_dRect.Count && mDict_dRect[i].Overlaps(mRectMask);
        o.SetActive(visible);
        item.SetSelfActive(visible);
        o.transform.SetParent(content, false);
        if (visible)
        {
            item.index = i + 1;
            PlayInAnime(item);
            updateAction?.Invoke(item, i + 1);
            item.SetDRect(mDict_dRect[i]);
        }
        if (isShowBtn) SetItemButton(item);
        _UpdateChildTransformPos(item, i);
        return true;
    }

    private void SetItemButton(LoopListViewItem item)
    {
        ButtonPro button = item.GetComponent<ButtonPro>();
        if (!string.IsNullOrEmpty(findBtnName))
        {
            Transform child = item.transform.Find(findBtnName);
            if (child != null) button = child.GetComponent<ButtonPro>();
        }
        if (button == null) return;
        item._Button = button;
        button.onClickLoopItem = () => OnSelectClick(item);
        if (item.index == lastIndex)
        {
            button.SetState((int)ButtonPro.ButtonState.Press);
            lastBtn = button;
        }
    }

    /// <summary>The selection click of an item's button, run before the button's own click handlers.</summary>
    private void OnSelectClick(LoopListViewItem item)
    {
        ButtonPro button = item._Button;
        if (!Alive(button)) return;
        if (item.index == lastIndex)
        {
            button.SetState((int)ButtonPro.ButtonState.Press);
            return;
        }
        if (Alive(lastBtn)) lastBtn.SetState((int)ButtonPro.ButtonState.Normal);
        button.SetState((int)ButtonPro.ButtonState.Press);
        lastBtn = button;
        lastIndex = item.index;
    }

    private void PlayInAnime(LoopListViewItem item)
    {
        if (string.IsNullOrEmpty(inAnimeName) || inAnimeClip == null || item.uiAnimeArray == null) return;
        item.uiAnimeArray.SetAnime(inAnimeClip, true);
        item.uiAnimeArray.init(null);
    }

    /// <summary>Places the item at cell <paramref name="i"/>'s point (right-to-left items from the content's right edge).</summary>
    private void _UpdateChildTransformPos(LoopListViewItem item, int i)
    {
        if (i >= mDict_dRect.Count) return;
        Rect cell = mDict_dRect[i].mRect;
        float x = loopListType == LoopListType.Right2Left ? cell.x - mMaskSize.x : cell.x;
        var point = new Vector2(x, cell.y);
        if (item.transform is not RectTransform rt || rt.anchoredPosition == point) return;
        rt.anchoredPosition = point;
        rt.localPosition = new Vector3(point.x, point.y, 0f);
    }

    private void ClearAllListRenderDr()
    {
        foreach (LoopListViewItem item in mList_items)
        {
            if (Alive(item)) item.SetDRect(null);
        }
    }

    /// <summary>Gives every item of the shared pool back to the scripts.</summary>
    private void ClearButtonList()
    {
        foreach (LoopListViewItem item in mList_items)
        {
            if (Alive(item) && item.isItemButton) Util.CallMethod(RecycleItemButtonFunction, item);
        }
        isCreate = false;
    }

    // ---- refresh ----

    /// <summary>
    /// Follows the content unless it stood still, moved 0.05 or less, or moved exactly as far as at the
    /// last refresh; forced, always.
    /// </summary>
    private void UpdateRender(bool isCompel, bool isInit, bool isNeedUpdateDynmic)
    {
        if (content == null) return;
        Vector3 now = content.localPosition;
        float d = Vector3.Distance(now, lastPoint);
        if (!isCompel)
        {
            if (now == lastPoint || d <= MoveThreshold) return;
            // A content that moved as far as last time and then stopped would be measured at that
            // distance from then on and never be followed: the skip is not repeated.
            if (d == lastDistance && !m_skippedSameDistance)
            {
                m_skippedSameDistance = true;
                return;
            }
        }
        m_skippedSameDistance = false;
        lastDistance = d;
        RefreshItem(isCompel, isInit, isNeedUpdateDynmic);
        lastPoint = content.localPosition;
    }

    private void RefreshItem(bool isCompel, bool isInit, bool isNeedUpdateDynmic)
    {
        GetRectMask();
        foreach (LoopListViewItem item in mList_items)
        {
            if (item.mDRect != null && !item.mDRect.Overlaps(mRectMask)) item.SetDRect(null);
        }
        CollectPending();
        for (int p = 0; p < m_pending.Count; p++)
        {
            DynamicRect cell = m_pending[p];
            LoopListViewItem item = ChooseItem(cell, isNeedUpdateDynmic, out int position);
            if (item == null) continue;
            cell.ItemIndex = position;
            item.index = cell.Index + 1;
            if (!isCompel) PlayInAnime(item);
            if (!isInit && item.index <= maxSize) updateAction?.Invoke(item, item.index);
            if (Alive(item._Button))
            {
                item._Button.SetState((int)(item.index == lastIndex ? ButtonPro.ButtonState.Press : ButtonPro.ButtonState.Normal));
            }
            item.SetDRect(cell);
            item.SetSelfActive(true);
            _UpdateChildTransformPos(item, cell.Index);
        }
        m_pending.Clear();
        SetItemActive();
        if (isInit) mHasInited = true;
        if (isCompel && callBackAction != null)
        {
            Action done = callBackAction;
            callBackAction = null;
            done();
        }
    }

    /// <summary>The visible cells no item holds, in index order, each numbered by its place among them.</summary>
    private void CollectPending()
    {
        m_pending.Clear();
        VisibleRange(out int from, out int to);
        for (int i = from; i < to; i++)
        {
            DynamicRect cell = mDict_dRect[i];
            if (!cell.Overlaps(mRectMask) || IsHeld(cell.Index)) continue;
            cell.ItemIndex = m_pending.Count;
            m_pending.Add(cell);
        }
    }

    /// <summary>
    /// The cells that can overlap the window: on a plain grid the rows (or columns) around it, a row
    /// either side to spare; on a centred one (which fits the window) all of them.
    /// </summary>
    private void VisibleRange(out int from, out int to)
    {
        from = 0;
        to = mDict_dRect.Count;
        int cc = Columns;
        bool centred = isCenter && !isNotHideScrollRect && loopListType is LoopListType.Top2Bottom or LoopListType.Left2Right;
        if (centred) return;
        float block = IsVertical ? GetBlockSizeY() : GetBlockSizeX();
        if (block <= 0f) return;
        // Line l's cells lie at pad + block * l along the scroll axis, in the window's units.
        float start, end;
        switch (loopListType)
        {
            case LoopListType.Top2Bottom:
                start = -(mRectMask.yMax) - padY;
                end = -(mRectMask.yMin) - padY + CellSize.y;
                break;
            case LoopListType.Bottom2Top:
                start = mRectMask.yMin - padY - CellSize.y;
                end = mRectMask.yMax - padY;
                break;
            case LoopListType.Left2Right:
                start = mRectMask.xMin - padX - CellSize.x;
                end = mRectMask.xMax - padX;
                break;
            default:
                start = mMaskSize.x - padX - mRectMask.xMax;
                end = mMaskSize.x - padX - mRectMask.xMin + CellSize.x;
                break;
        }
        const float Far = 1e9f;
        int firstLine = Math.Max(0, (int)Math.Clamp(MathF.Floor(start / block), -Far, Far) - 1);
        int lastLine = (int)Math.Clamp(MathF.Ceiling(end / block), -Far, Far) + 1;
        if (lastLine < firstLine) lastLine = firstLine;
        long lo = (long)firstLine * cc, hi = ((long)lastLine + 1) * cc;
        from = (int)Math.Min(lo, to);
        to = (int)Math.Min(hi, to);
    }

    private bool IsHeld(int cellIndex)
    {
        foreach (LoopListViewItem item in mList_items)
        {
            if (item.mDRect != null && item.mDRect.Index == cellIndex) return true;
        }
        return false;
    }

    private LoopListViewItem ChooseItem(DynamicRect cell, bool isNeedUpdateDynmic, out int position)
    {
        position = -1;
        if (mList_items.Count == 0) return null;
        if (!isNeedUpdateDynmic)
        {
            int at = Math.Min(cell.ItemIndex, mList_items.Count - 1);
            if (mList_items[at].mDRect != null) return null;
            position = at;
            return mList_items[at];
        }
        for (int i = 0; i < mList_items.Count; i++)
        {
            if (mList_items[i].mDRect != null) continue;
            position = i;
            return mList_items[i];
        }
        return null;
    }

    /// <summary>Parks every item without a cell; more items holding cells than there are cells make the list refill itself.</summary>
    private void SetItemActive()
    {
        int holding = 0;
        foreach (LoopListViewItem item in mList_items)
        {
            if (item.mDRect == null) item.SetSelfActive(false);
            else holding++;
        }
        if (holding > maxSize) RefreshListData(updateAction, maxSize, true, callBackAction, true);
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (isCreate)
        {
            if (mList_items.Count < mRendererCount)
            {
                if (m_templateBroken) return;
                int made = 0;
                int perFrame = Math.Max(1, everyFrameMaxCount);
                while (mList_items.Count < mRendererCount && made < perFrame)
                {
                    made++;
                    if (!createItem(mList_items.Count)) return;
                }
                return;
            }
            this.isInit = true;
            LocateRenderItemAtTarget(0, 0, false, true);
            UpdateRender(true, true, true);
            isCreate = false;
            if (isShowRect && mScrollRect != null)
            {
                mScrollRect.enabled = true;
                isShowRect = false;
            }
        }
        if (!mHasInited || isCreate) return;
        if (waitAction != null)
        {
            Action wait = waitAction;
            waitAction = null;
            wait();
            return;
        }
        UpdateRender(false, false, true);
    }

    protected override void OnDestroy()
    {
        ClearButtonList();
        callBackAction = null;
        waitAction = null;
        updateAction = null;
    }
}
