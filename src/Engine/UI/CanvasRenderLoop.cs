using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// The UI's part of the render loop. A camera draws the canvases placed in front of it and the
/// world canvases on layers it sees, merged with its transparent renderers; the screen draws the
/// canvases over it after every camera. Entries go by sorting layer, then sorting order, then
/// hierarchy order; each entry draws its batch. Main thread.
/// </summary>
internal sealed class CanvasRenderLoop : ICanvasPass
{
    public static readonly CanvasRenderLoop Instance = new();

    private readonly List<Canvas> m_entries = new();

    private CanvasRenderLoop() { }

    public int CollectForCamera(Camera camera)
    {
        Collect(camera, m_entries);
        return m_entries.Count;
    }

    public void SortKey(int index, Camera camera, out int layer, out int order, out float distance)
    {
        Canvas c = m_entries[index];
        layer = c.sortingLayerID;
        order = c.sortingOrder;
        Canvas root = c.rootCanvas;
        if (root.renderMode == RenderMode.Camera && ReferenceEquals(root.worldCamera, camera))
        {
            distance = root.planeDistance;
        }
        else
        {
            Transform ct = camera.transform;
            distance = Vector3.Dot(c.m_owner.m_transform.position - ct.position, ct.forward);
        }
    }

    public void DrawCollected(int index, IGraphicsDevice device, in Matrix4x4 view, in Matrix4x4 projection)
    {
        Canvas c = m_entries[index];
        try
        {
            c.Batch.Draw(device, view, projection);
        }
        catch (Exception e)
        {
            Debug.LogException(e, c);
        }
    }

    public void EndCamera() => m_entries.Clear();

    public void DrawOverScreen(IGraphicsDevice device)
    {
        Collect(null, m_entries);
        if (m_entries.Count == 0) return;
        // Canvases over the screen lie in pixels: x right, y up, from the bottom-left corner.
        float w = MathF.Max(1, Screen.width), h = MathF.Max(1, Screen.height);
        Matrix4x4 projection = Matrix4x4.Ortho(0f, w, 0f, h, -100000f, 100000f);
        DrawEntries(device, Matrix4x4.identity, projection);
    }

    private void DrawEntries(IGraphicsDevice device, in Matrix4x4 view, in Matrix4x4 projection)
    {
        try
        {
            foreach (Canvas c in m_entries)
            {
                try
                {
                    c.Batch.Draw(device, view, projection);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, c);
                }
            }
        }
        finally
        {
            m_entries.Clear();
        }
    }

    /// <summary>The entries the camera (or, for null, the screen) draws, in drawing order.</summary>
    internal static void Collect(Camera cam, List<Canvas> into)
    {
        into.Clear();
        IReadOnlyList<Canvas> canvases = CanvasSystem.Canvases;
        for (int k = 0; k < canvases.Count; k++)
        {
            Canvas c = canvases[k];
            if (c.IsDestroyedInternal || !c.EnabledInternal || !c.m_owner.activeInHierarchyInternal || !DrawnBy(c, cam)) continue;
            int i = into.Count;
            while (i > 0 && Compare(into[i - 1], c) > 0) i--;
            into.Insert(i, c);
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int layer = a.sortingLayerID.CompareTo(b.sortingLayerID);
        if (layer != 0) return layer;
        int order = a.sortingOrder.CompareTo(b.sortingOrder);
        if (order != 0) return order;
        return HierarchyOrder.Compare(a.m_owner.m_transform, b.m_owner.m_transform);
    }

    private static bool DrawnBy(Canvas canvas, Camera cam)
    {
        Canvas root = canvas.rootCanvas;
        if (!ReferenceEquals(root, canvas) && !canvas.overrideSorting) return false;
        if (cam is null) return root.IsDrawnOverScreen;
        if (root.IsDrawnOverScreen) return false;
        if (root.renderMode == RenderMode.Camera) return ReferenceEquals(root.worldCamera, cam);
        return (cam.cullingMask & (1 << canvas.m_owner.layer)) != 0;
    }
}
