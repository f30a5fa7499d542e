namespace Quorvane.Engine.UI;

/// <summary>
/// The frame's canvas step: root canvases follow the screen and their cameras, dirty graphics
/// rebuild, graphics get their draw depth, then <see cref="Canvas.willRenderCanvases"/> is raised.
/// Keeps the enabled canvases and graphics. Main thread.
/// </summary>
internal static class CanvasSystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Graphic> s_graphics = new();
    private static readonly List<Graphic> s_dirty = new();
    private static readonly List<Graphic> s_order = new();
    private static readonly Action s_step = RunCanvasStep;
    private static bool s_running;

    static CanvasSystem()
    {
        FrameHooks.Add(FrameStep.CanvasUpdate, s_step, true);
        CanvasOverlayPainter.Install();
        EngineResets.Register(Reset);
    }

    private static void Reset()
    {
        s_canvases.Clear();
        s_graphics.Clear();
        s_dirty.Clear();
        s_order.Clear();
        s_running = false;
    }

    public static IReadOnlyList<Canvas> Canvases => s_canvases;

    /// <summary>The enabled graphics, in the order they were enabled.</summary>
    public static IReadOnlyList<Graphic> Graphics => s_graphics;

    public static void Add(Canvas c)
    {
        if (!s_canvases.Contains(c)) s_canvases.Add(c);
    }

    public static void Remove(Canvas c) => s_canvases.Remove(c);

    public static void Add(Graphic g)
    {
        if (!s_graphics.Contains(g)) s_graphics.Add(g);
    }

    public static void Remove(Graphic g)
    {
        s_graphics.Remove(g);
        s_dirty.Remove(g);
        g.m_depth = -1;
    }

    /// <summary>Queues a graphic for the next rebuild (once).</summary>
    public static void MarkDirty(Graphic g)
    {
        if (!s_dirty.Contains(g)) s_dirty.Add(g);
    }

    public static void RunCanvasStep()
    {
        if (s_running) return;
        s_running = true;
        try
        {
            for (int i = 0; i < s_canvases.Count; i++)
            {
                Canvas c = s_canvases[i];
                if (!c.IsDestroyedInternal) c.UpdateRootRect();
            }
            RebuildDirty();
            AssignDepths();
        }
        finally
        {
            s_running = false;
        }
        Canvas.RaiseWillRenderCanvases();
    }

    private static void RebuildDirty()
    {
        if (s_dirty.Count == 0) return;
        Graphic[] batch = s_dirty.ToArray();
        s_dirty.Clear();
        foreach (Graphic g in batch)
        {
            if (g.IsDestroyedInternal || !g.IsActive()) continue;
            for (CanvasUpdate stage = CanvasUpdate.PreRender; stage <= CanvasUpdate.LatePreRender; stage++)
            {
                try
                {
                    g.Rebuild(stage);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, g);
                }
            }
        }
    }

    /// <summary>Each graphic's place in its canvas's drawing (depth-first); -1 for graphics not drawn.</summary>
    private static void AssignDepths()
    {
        foreach (Graphic g in s_graphics) g.m_depth = -1;
        foreach (Canvas c in s_canvases)
        {
            if (c.IsDestroyedInternal || !c.isActiveAndEnabled) continue;
            if (!c.isRootCanvas && !c.overrideSorting) continue;
            CanvasDrawList.CollectGraphics(c, s_order);
            for (int i = 0; i < s_order.Count; i++) s_order[i].m_depth = i;
        }
        s_order.Clear();
    }
}
