using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// The raycaster of a canvas: a graphic whose nearest canvas is this one is hit when it is a
/// raycast target, enabled on an active object, drawn (not culled), not below a canvas group that
/// blocks raycasts, under the point as the canvas's camera sees it, facing that camera, and its own
/// <see cref="Graphic.Raycast"/> (the raycast filters on it and above) agrees. Hits come topmost
/// first. Main thread.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    private static readonly List<Graphic> s_hits = new();
    private static readonly Comparison<Graphic> s_byDepth = (a, b) => b.m_depth.CompareTo(a.m_depth);
    private Canvas m_canvas;
    private bool m_ignoreReversedGraphics = true;

    /// <summary>Whether graphics facing away from the camera are left out.</summary>
    [Stored]
    public bool ignoreReversedGraphics
    {
        get { ThrowIfDestroyed(); return m_ignoreReversedGraphics; }
        set { ThrowIfDestroyed(); m_ignoreReversedGraphics = value; }
    }

    /// <summary>The canvas on this object.</summary>
    public Canvas canvas
    {
        get
        {
            ThrowIfDestroyed();
            if (!Alive(m_canvas)) m_canvas = m_owner.GetComponent<Canvas>();
            return m_canvas;
        }
    }

    public override Camera eventCamera
    {
        get
        {
            Canvas c = canvas;
            if (c == null) return null;
            Canvas root = c.rootCanvas;
            if (root.IsDrawnOverScreen) return null;
            return root.worldCamera ?? Camera.main;
        }
    }

    public override void Raycast(PointerEvent eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        Canvas c = canvas;
        if (c == null || !c.isActiveAndEnabled) return;
        Camera cam = eventCamera;
        Vector2 point = eventData.position;
        if (cam != null && !cam.pixelRect.Contains(point)) return;

        s_hits.Clear();
        IReadOnlyList<Graphic> graphics = CanvasSystem.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            if (g.IsDestroyedInternal || g.m_depth < 0 || !g.isActiveAndEnabled || !g.raycastTarget || g.IsCulled) continue;
            Transform t = g.m_owner.m_transform;
            if (t is not RectTransform rt || !ReferenceEquals(Canvas.Of(t), c)) continue;
            if (!RectUtil.RectangleContainsScreenPoint(rt, point, cam) || !CanvasGroup.AllowsRaycasts(t)) continue;
            if (!g.Raycast(point, cam)) continue;
            s_hits.Add(g);
        }
        if (s_hits.Count == 0) return;
        s_hits.Sort(s_byDepth);

        Canvas sorting = SortingCanvas(c);
        Vector3 viewForward = cam != null ? cam.transform.rotation * Vector3.forward : Vector3.forward;
        Ray ray = RectUtil.ScreenPointToRay(cam, point);
        foreach (Graphic g in s_hits)
        {
            Transform t = g.m_owner.m_transform;
            Vector3 facing = t.rotation * Vector3.forward;
            if (m_ignoreReversedGraphics && Vector3.Dot(viewForward, facing) <= 0f) continue;
            float distance = 0f;
            if (cam != null)
            {
                float along = Vector3.Dot(facing, ray.direction);
                distance = along != 0f ? Vector3.Dot(facing, t.position - ray.origin) / along : 0f;
                if (distance < 0f) continue;
            }
            RectUtil.ScreenPointToWorldPointInRectangle((RectTransform)t, point, cam, out Vector3 world);
            resultAppendList.Add(new RaycastResult
            {
                sceneObject = g.m_owner,
                module = this,
                distance = distance,
                index = resultAppendList.Count,
                depth = g.m_depth,
                sortingLayer = sorting.sortingLayerID,
                sortingOrder = sorting.sortingOrder,
                worldPosition = world,
                worldNormal = -facing,
                screenPosition = point,
                sortingCanvas = sorting,
            });
        }
        s_hits.Clear();
    }

    /// <summary>The canvas whose drawing a canvas is part of: itself when it sorts on its own or is a root.</summary>
    internal static Canvas SortingCanvas(Canvas c)
    {
        Canvas x = c;
        while (!x.overrideSorting)
        {
            Transform parent = x.transform.parent;
            Canvas above = parent != null ? Canvas.Of(parent) : null;
            if (above == null) return x;
            x = above;
        }
        return x;
    }
}
