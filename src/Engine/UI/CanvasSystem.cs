using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// The frame's canvas step: root canvases follow the screen and their cameras, the layout stages
/// of <see cref="CanvasUpdates"/> run, dirty graphics rebuild their meshes, the registered graphic
/// elements run their render stages, the batches of changed canvases build again (giving graphics their draw
/// depth), then <see cref="Canvas.willRenderCanvases"/> is raised. Keeps the enabled canvases and
/// graphics, so nothing here walks the scene. Main thread.
/// </summary>
internal static class CanvasSystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Graphic> s_graphics = new();
    private static List<Graphic> s_dirty = new();
    private static List<Graphic> s_rebuilding = new();
    private static readonly Action s_step = RunCanvasStep;
    private static bool s_running;

    static CanvasSystem()
    {
        FrameHooks.Add(FrameStep.CanvasUpdate, s_step, true);
        RenderLoop.CanvasPass = CanvasRenderLoop.Instance;
        EngineResets.Register(Reset);
    }

    private static void Reset()
    {
        s_canvases.Clear();
        s_graphics.Clear();
        s_dirty.Clear();
        s_rebuilding.Clear();
        s_running = false;
    }

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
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
            CanvasUpdates.PerformLayoutUpdate();
            RebuildDirty();
            CanvasUpdates.PerformGraphicUpdate();
            RebuildBatches();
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
        // Graphics marked while these rebuild wait for the next step.
        (s_rebuilding, s_dirty) = (s_dirty, s_rebuilding);
        foreach (Graphic g in s_rebuilding)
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
        s_rebuilding.Clear();
    }

    /// <summary>The batches of changed draw list entries build now, so depths and culling hold before anything draws or raycasts.</summary>
    private static void RebuildBatches()
    {
        for (int i = 0; i < s_canvases.Count; i++)
        {
            Canvas c = s_canvases[i];
            if (c.IsDestroyedInternal || !c.m_owner.activeInHierarchyInternal || !c.IsDrawListEntry) continue;
            try
            {
                c.Batch.RebuildIfDirty();
            }
            catch (Exception e)
            {
                Debug.LogException(e, c);
            }
        }
    }
}
