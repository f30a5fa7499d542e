using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Object = Quorvane.Engine.Object;

/// <summary>
/// An append-only vertical list of entries of varying height, kept per channel: each channel keeps
/// at most <see cref="recycleCount"/> entries (adding one more drops the oldest), and only the entries
/// that overlap the window are shown, with a small pool of reused items filled by the scripts'
/// callback with the entry's 1-based place among the kept ones. Main thread.
/// </summary>
public class LoopQueueView : ScriptBehaviour
{
    /// <summary>One channel: its kept entries, oldest first, and what was dropped from its head.</summary>
    public class QueueData
    {
        /// <summary>Entries ever added; also the index of the next one.</summary>
        public int tureCount;

        /// <summary>Entries dropped from the head.</summary>
        public int reCount;

        /// <summary>Top y of the next entry: 0 for the first, then going down.</summary>
        public float lastY;

        /// <summary>Height plus spacing of all dropped entries.</summary>
        public float reLastY;
        public Queue<DynamicRect> mDict_dRect = new();
    }

    private const string RecycleItemButtonFunction = "UIObjectPool.RecucleItemButton";
    private const string PoolTooSmall = "循环列表缓存空间不足，请扩大CacheSize";
    private const float EntryWidth = 100f;

    public string inAnimeName = "inItem";

    /// <summary>Items in the pool.</summary>
    public int cacheSize = 1;

    /// <summary>Entries kept per channel.</summary>
    public int recycleCount = 100;

    /// <summary>Only y is used: the gap above the first entry's window.</summary>
    public Vector2 padding;

    /// <summary>y: the gap below every entry, and the step of locating.</summary>
    public Vector2 SpacingSize;
    public SceneObject RenderGO;
    public UIAnimeClip inAnimeClip;

    private int mRendererCount;
    private Vector2 mMaskSize;
    private Rect mRectMask;
    private ScrollView mScrollRect;
    private RectTransform mRectTransformContainer;
    private readonly List<LoopListViewItem> mList_items = new();
    private bool mHasInited;
    private Action<LoopListViewItem, int> updateAction;
    private Transform content;
    private Vector3 lastPoint;
    private float padY;
    private readonly Dictionary<long, QueueData> queueList = new();
    private long nowType;
    private Routine m_Coroutine;
    private Action m_glideEnded;

    // The drop offset each shown item was placed with: after the head drops, kept items move up with it.
    private readonly Dictionary<LoopListViewItem, float> m_placedWith = new();

    internal IReadOnlyList<LoopListViewItem> Items => mList_items;

    internal QueueData Channel(long type) => queueList.TryGetValue(type, out QueueData q) ? q : null;

    internal bool HasInited => mHasInited;

    internal Rect Window => mRectMask;

    public float GetBlockSizeY() => SpacingSize.y;

    private QueueData Current => queueList.TryGetValue(nowType, out QueueData q) ? q : null;

    /// <summary>Selects (making it when new) channel <paramref name="_type"/>, sets the list up on first use and shows the channel.</summary>
    public void InitListView(long _type, Action<LoopListViewItem, int> _updateAction, bool isRefreshPos)
    {
        updateAction = _updateAction;
        nowType = _type;
        if (!queueList.ContainsKey(_type)) queueList[_type] = new QueueData();
        ReleaseAll();
        mMaskSize = OwnSize();
        if (!mHasInited && !SetUp()) return;
        _SetListRenderSize();
        if (isRefreshPos) ShowNewest();
        UpdateRender(true, -1);
    }

    /// <summary>Appends an entry of height <paramref name="h"/> to the current channel, dropping the oldest past the recycle count.</summary>
    public void AddItem(float h, bool isMove)
    {
        QueueData q = Current ?? throw new InvalidOperationException("LoopQueueView.AddItem needs a channel: call InitListView first");
        int index = q.tureCount;
        if (q.mDict_dRect.Count >= recycleCount && q.mDict_dRect.Count > 0)
        {
            DynamicRect oldest = q.mDict_dRect.Dequeue();
            q.reLastY += oldest.mRect.height + SpacingSize.y;
            q.reCount++;
        }
        q.mDict_dRect.Enqueue(new DynamicRect(0f, q.lastY, EntryWidth, h, index));
        q.lastY -= SpacingSize.y + h;
        _SetListRenderSize();
        if (isMove) ShowNewest();
        q.tureCount++;
        UpdateRender(true, index);
    }

    /// <summary>Drops every channel and frees every item; the next <see cref="InitListView"/> sets the list up again.</summary>
    public void Clear(bool isRefresh)
    {
        mHasInited = false;
        queueList.Clear();
        ReleaseAll();
        if (isRefresh) UpdateRender(true, -1);
    }

    public virtual void LocateRenderItemAtTarget(int target, float moveTime) => LocateRenderItemAtIndex(target, moveTime);

    /// <summary>Jumps or glides to entry <paramref name="index"/>, counted in steps of the spacing.</summary>
    public virtual void LocateRenderItemAtIndex(int index, float moveTime)
    {
        QueueData q = Current ?? throw new InvalidOperationException("LoopQueueView.LocateRenderItemAtIndex needs a channel: call InitListView first");
        if (index < 0 || index > q.tureCount - 1) throw new InvalidOperationException("Locate Index Error " + index);
        RectTransform c = mRectTransformContainer;
        if (c == null) return;
        Vector2 p = c.anchoredPosition;
        var target = new Vector2(p.x, SpacingSize.y * Math.Max(0, Math.Min(index, q.tureCount + 2 - mRendererCount)));
        if (moveTime > 0f && sceneObject.activeInHierarchy)
        {
            if (m_Coroutine != null) StopRoutine(m_Coroutine);
            m_Coroutine = StartRoutine(ContentGlide.Move(c, p, target, moveTime, m_glideEnded ??= () => m_Coroutine = null));
            return;
        }
        c.anchoredPosition = target;
        UpdateRender(false, -1);
    }

    private Vector2 OwnSize() => transform is RectTransform rt ? rt.rect.size : Vector2.zero;

    /// <summary>Finds the scroll view and content and makes the pool; false when there is nothing to show into.</summary>
    private bool SetUp()
    {
        padY = padding.y;
        mScrollRect = GetComponent<ScrollView>();
        mRectTransformContainer = mScrollRect != null ? mScrollRect.content : null;
        content = mRectTransformContainer;
        if (content == null)
        {
            Debug.LogError(sceneObject.name + ": the queue list's scroll view has no content");
            return false;
        }
        mScrollRect.vertical = true;
        mScrollRect.horizontal = false;
        GridLayoutGroup grid = content.GetComponent<GridLayoutGroup>();
        if (grid != null) DestroyNow(grid);
        mRectTransformContainer.anchorMin = mRectTransformContainer.anchorMax = mRectTransformContainer.pivot = new Vector2(0f, 1f);
        mRendererCount = cacheSize;
        while (RenderGO != null && content.childCount < mRendererCount)
        {
            SceneObject o = Object.Instantiate(RenderGO);
            o.transform.SetParent(content, false);
            o.transform.localRotation = Quaternion.identity;
            o.transform.localScale = Vector3.one;
            o.layer = content.sceneObject.layer;
            if (o.transform is RectTransform rt) rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
            LoopListViewItem item = o.GetComponent<LoopListViewItem>();
            if (item == null)
            {
                // Without its item component the copy cannot be used, and every further copy would fail alike.
                Debug.LogError("没有为Item添加LoopListViewItem");
                DestroyNow(o);
                break;
            }
            if (inAnimeClip != null && !string.IsNullOrEmpty(inAnimeName)) item.uiAnimeArray.InitArray(o, 1f);
            mList_items.Add(item);
            o.SetActive(false);
            LoopListView.initTextFunc?.Invoke(item);
        }
        mHasInited = true;
        return true;
    }

    /// <summary>The content keeps its width and is as high as the current channel's entries (at least the window).</summary>
    private void _SetListRenderSize()
    {
        QueueData q = Current;
        if (mRectTransformContainer == null || q == null) return;
        Vector2 size = mRectTransformContainer.sizeDelta;
        mRectTransformContainer.sizeDelta = new Vector2(size.x, ContentHeight(q));
        mRectMask = new Rect(0f, -mMaskSize.y - padY, mMaskSize.x, mMaskSize.y + padY);
    }

    private float ContentHeight(QueueData q) => MathF.Max(mMaskSize.y, -q.lastY - q.reLastY);

    /// <summary>Scrolls so that the newest entry shows at the bottom of the window.</summary>
    private void ShowNewest()
    {
        QueueData q = Current;
        if (mRectTransformContainer == null || q == null) return;
        mRectTransformContainer.anchoredPosition = new Vector2(0f, ContentHeight(q) - mMaskSize.y);
    }

    private void ReleaseAll()
    {
        foreach (LoopListViewItem item in mList_items)
        {
            if (!Alive(item)) continue;
            item.SetDRect(null);
            item.SetSelfActive(false);
        }
        m_placedWith.Clear();
    }

    /// <summary>Shows the kept entries of the current channel that overlap the window; <paramref name="newCount"/> plays its in-animation.</summary>
    private void UpdateRender(bool isCompel, int newCount)
    {
        if (content == null) return;
        Vector3 now = content.localPosition;
        if (!isCompel && now == lastPoint) return;
        QueueData q = Current;
        if (q == null) return;
        Vector2 p = mRectTransformContainer.anchoredPosition;
        mRectMask.y = -p.y - mMaskSize.y + padY - q.reLastY;
        foreach (LoopListViewItem item in mList_items)
        {
            if (item.mDRect == null || IsVisible(item.mDRect)) continue;
            item.SetDRect(null);
            item.SetSelfActive(false);
            m_placedWith.Remove(item);
        }
        foreach (DynamicRect entry in q.mDict_dRect)
        {
            if (!IsVisible(entry)) continue;
            LoopListViewItem holder = Holder(entry.Index);
            if (holder != null)
            {
                if (m_placedWith.TryGetValue(holder, out float placed) && placed != q.reLastY) Place(holder, entry, q);
                continue;
            }
            LoopListViewItem free = FreeItem() ?? throw new InvalidOperationException(PoolTooSmall);
            free.index = entry.Index + 1;
            free.SetDRect(entry);
            free.SetSelfActive(true);
            if (!string.IsNullOrEmpty(inAnimeName) && inAnimeClip != null && free.uiAnimeArray != null && entry.Index == newCount)
            {
                free.uiAnimeArray.SetAnime(inAnimeClip, true);
                free.uiAnimeArray.init(null);
            }
            updateAction?.Invoke(free, entry.Index - q.reCount + 1);
            Place(free, entry, q);
        }
        lastPoint = content.localPosition;
    }

    private void Place(LoopListViewItem item, DynamicRect entry, QueueData q)
    {
        item.transform.localPosition = new Vector3(0f, entry.mRect.y + q.reLastY, 0f);
        m_placedWith[item] = q.reLastY;
    }

    /// <summary>An entry spans from its top down by its height.</summary>
    private bool IsVisible(DynamicRect entry)
    {
        Rect r = entry.mRect;
        var extent = new Rect(r.x, r.y - r.height, r.width, r.height);
        return extent.xMax > mRectMask.xMin && extent.xMin < mRectMask.xMax && extent.yMax > mRectMask.yMin && extent.yMin < mRectMask.yMax;
    }

    private LoopListViewItem Holder(int index)
    {
        foreach (LoopListViewItem item in mList_items)
        {
            if (item.mDRect != null && item.mDRect.Index == index) return item;
        }
        return null;
    }

    private LoopListViewItem FreeItem()
    {
        foreach (LoopListViewItem item in mList_items)
        {
            if (item.mDRect == null) return item;
        }
        return null;
    }

    protected override void Update()
    {
        if (mHasInited) UpdateRender(false, -1);
    }

    protected override void OnDestroy()
    {
        foreach (LoopListViewItem item in mList_items)
        {
            if (Alive(item) && item.isItemButton) Util.CallMethod(RecycleItemButtonFunction, item);
        }
        updateAction = null;
    }
}
