using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// The order canvases and their graphics are drawn in. A camera draws the root canvases placed in
/// front of it, and world canvases on layers it sees; the screen (no camera) draws the canvases
/// over it after every camera. Nested canvases that override the sorting are entries of their own.
/// Entries go by sorting layer, then sorting order, then hierarchy order; inside an entry, graphics
/// go depth-first in hierarchy order. Main thread.
/// </summary>
internal static class CanvasDrawList
{
    /// <summary>The canvas entries the camera (or, for null, the screen) draws, in drawing order.</summary>
    public static void CollectCanvases(Camera cam, List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        SceneObject.VisitAll(false, o =>
        {
            foreach (Component c in o.m_components)
            {
                if (c is Canvas canvas && !canvas.IsDestroyedInternal && canvas.EnabledInternal && DrawnBy(canvas, cam)) into.Add(canvas);
            }
            return true;
        });
        // A stable sort keeps the hierarchy order between equal sorting values.
        Canvas[] ordered = into.OrderBy(c => c.sortingLayerID).ThenBy(c => c.sortingOrder).ToArray();
        into.Clear();
        into.AddRange(ordered);
    }

    private static bool DrawnBy(Canvas canvas, Camera cam)
    {
        Canvas root = canvas.rootCanvas;
        if (!ReferenceEquals(root, canvas) && !canvas.overrideSorting) return false;
        if (cam is null) return root.IsDrawnOverScreen;
        if (root.IsDrawnOverScreen) return false;
        if (root.renderMode == RenderMode.Camera) return ReferenceEquals(root.worldCamera, cam);
        return (cam.cullingMask & (1 << canvas.sceneObject.layer)) != 0;
    }

    /// <summary>The graphics an entry draws, depth-first; nested canvases that override the sorting are left out.</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Collect(canvas.sceneObject, canvas, into);
    }

    private static void Collect(SceneObject o, Canvas entry, List<Graphic> into)
    {
        if (o.IsDestroyedInternal || !o.activeInHierarchyInternal) return;
        foreach (Component c in o.m_components)
        {
            if (c is Canvas nested && !ReferenceEquals(nested, entry) && !nested.IsDestroyedInternal && nested.EnabledInternal &&
                nested.overrideSorting)
            {
                return;
            }
        }
        foreach (Component c in o.m_components)
        {
            if (c is Graphic g && !g.IsDestroyedInternal && g.isActiveAndEnabled && !g.IsCulled) into.Add(g);
        }
        foreach (Transform child in o.m_transform.m_children) Collect(child.m_owner, entry, into);
    }
}
