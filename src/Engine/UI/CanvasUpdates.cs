namespace Quorvane.Engine.UI;

/// <summary>
/// The registry of canvas elements waiting for the canvas step: the layout queue rebuilds in the
/// stages Prelayout, Layout and PostLayout (elements nearer the root first), then every element
/// hears <see cref="ICanvasElement.LayoutComplete"/>; the graphic queue rebuilds in PreRender and
/// LatePreRender, then hears <see cref="ICanvasElement.GraphicUpdateComplete"/>. An element is
/// queued once. One registering while the layout stages run gets a further pass in the same step
/// (a few at most; the rest wait for the next step), unless it is in the pass under way already;
/// one registering while the render stages run waits for the next step. Main thread.
/// </summary>
public static class CanvasUpdates
{
    private const int MaxLayoutPasses = 4;
    private static readonly Queue s_layout = new();
    private static readonly Queue s_graphic = new();
    private static bool s_performingLayout;
    private static bool s_performingGraphics;

    static CanvasUpdates()
    {
        EngineResets.Register(Reset);
    }

    private static void Reset()
    {
        s_layout.Clear();
        s_graphic.Clear();
        s_performingLayout = false;
        s_performingGraphics = false;
    }

    /// <summary>True while the layout stages run.</summary>
    public static bool IsRebuildingLayout() => s_performingLayout;

    /// <summary>True while the render stages run.</summary>
    public static bool IsRebuildingGraphics() => s_performingGraphics;

    /// <summary>Queues the element for the layout stages of the next canvas step.</summary>
    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    /// <summary>As <see cref="RegisterCanvasElementForLayoutRebuild"/>; false when the element was already queued.</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        EngineThread.Assert("CanvasUpdates.RegisterCanvasElementForLayoutRebuild");
        return element != null && s_layout.Add(element, s_performingLayout);
    }

    /// <summary>Queues the element for the render stages of the next canvas step.</summary>
    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    /// <summary>As <see cref="RegisterCanvasElementForGraphicRebuild"/>; false when the element was already queued.</summary>
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        EngineThread.Assert("CanvasUpdates.RegisterCanvasElementForGraphicRebuild");
        return element != null && s_graphic.Add(element, s_performingGraphics);
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (element == null) return;
        s_layout.Remove(element);
        s_graphic.Remove(element);
    }

    /// <summary>True while the element waits in the layout queue.</summary>
    internal static bool IsQueuedForLayout(ICanvasElement element) => s_layout.Contains(element);

    /// <summary>The layout stages of the canvas step.</summary>
    internal static void PerformLayoutUpdate()
    {
        for (int pass = 0; pass < MaxLayoutPasses && s_layout.Count > 0; pass++)
        {
            s_performingLayout = true;
            try
            {
                s_layout.Run(CanvasUpdate.Prelayout, CanvasUpdate.PostLayout, true);
            }
            finally
            {
                s_performingLayout = false;
                s_layout.EndPass();
            }
        }
    }

    /// <summary>The render stages of the canvas step for the registered elements, after the graphics' own rebuilds.</summary>
    internal static void PerformGraphicUpdate()
    {
        if (s_graphic.Count == 0) return;
        s_performingGraphics = true;
        try
        {
            s_graphic.Run(CanvasUpdate.PreRender, CanvasUpdate.LatePreRender, false);
        }
        finally
        {
            s_performingGraphics = false;
            s_graphic.EndPass();
        }
    }

    /// <summary>One queue: the elements of this pass, and those that registered while it ran.</summary>
    private sealed class Queue
    {
        private List<ICanvasElement> m_items = new();
        private HashSet<ICanvasElement> m_set = new(ReferenceEqualityComparer.Instance);
        private List<ICanvasElement> m_running = new();
        private HashSet<ICanvasElement> m_runningSet = new(ReferenceEqualityComparer.Instance);
        private readonly List<int> m_depths = new();

        public int Count => m_items.Count;

        public bool Contains(ICanvasElement e) => m_set.Contains(e) || m_runningSet.Contains(e);

        public bool Add(ICanvasElement e, bool running)
        {
            // The pass under way covers an element it holds already.
            if (running && m_runningSet.Contains(e)) return false;
            if (!m_set.Add(e)) return false;
            m_items.Add(e);
            return true;
        }

        public void Remove(ICanvasElement e)
        {
            if (m_set.Remove(e)) m_items.Remove(e);
            // One being rebuilt is skipped from now on.
            if (m_runningSet.Remove(e))
            {
                int i = m_running.IndexOf(e);
                if (i >= 0) m_running[i] = null;
            }
        }

        public void Clear()
        {
            m_items.Clear();
            m_set.Clear();
            m_running.Clear();
            m_runningSet.Clear();
        }

        public void Run(CanvasUpdate first, CanvasUpdate last, bool layout)
        {
            (m_running, m_items) = (m_items, m_running);
            (m_runningSet, m_set) = (m_set, m_runningSet);
            List<ICanvasElement> run = m_running;
            SortByDepth(run);
            for (CanvasUpdate stage = first; stage <= last; stage++)
            {
                for (int i = 0; i < run.Count; i++)
                {
                    ICanvasElement e = run[i];
                    if (!Valid(e)) continue;
                    try
                    {
                        e.Rebuild(stage);
                    }
                    catch (Exception ex)
                    {
                        Debug.LogException(ex, e as Object);
                    }
                }
            }
            for (int i = 0; i < run.Count; i++)
            {
                ICanvasElement e = run[i];
                if (!Valid(e)) continue;
                try
                {
                    if (layout) e.LayoutComplete();
                    else e.GraphicUpdateComplete();
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex, e as Object);
                }
            }
        }

        public void EndPass()
        {
            m_running.Clear();
            m_runningSet.Clear();
        }

        private static bool Valid(ICanvasElement e)
        {
            if (e == null) return false;
            if (e is Object o) return Object.Alive(o);
            return !e.IsDestroyed();
        }

        // Insertion sort by the number of ancestors, stable, free of allocation.
        private void SortByDepth(List<ICanvasElement> run)
        {
            List<int> depths = m_depths;
            depths.Clear();
            for (int i = 0; i < run.Count; i++) depths.Add(Depth(run[i]));
            for (int i = 1; i < run.Count; i++)
            {
                ICanvasElement e = run[i];
                int d = depths[i];
                int j = i - 1;
                while (j >= 0 && depths[j] > d)
                {
                    run[j + 1] = run[j];
                    depths[j + 1] = depths[j];
                    j--;
                }
                run[j + 1] = e;
                depths[j + 1] = d;
            }
        }

        private static int Depth(ICanvasElement e)
        {
            if (!Valid(e)) return int.MaxValue;
            Transform t;
            try
            {
                t = e.transform;
            }
            catch (MissingObjectException)
            {
                return int.MaxValue;
            }
            int n = 0;
            for (t = t?.m_parent; t != null; t = t.m_parent) n++;
            return n;
        }
    }
}
