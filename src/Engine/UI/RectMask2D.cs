using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Clips what lies below it to its rectangle (made smaller by <see cref="padding"/>), intersected
/// with every enabled rectangle mask above: drawing through the UI shaders' clip rectangle, and
/// raycasts, which miss outside it. Graphics wholly outside are culled. Main thread.
/// </summary>
[RequireRectTransform]
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    private Vector4 m_padding;

    /// <summary>Insets of the clip rectangle from the element's edges: left, bottom, right, top.</summary>
    [Stored]
    public Vector4 padding
    {
        get { ThrowIfDestroyed(); return m_padding; }
        set
        {
            ThrowIfDestroyed();
            if (m_padding.Equals(value)) return;
            m_padding = value;
            Changed();
        }
    }

    public RectTransform rectTransform
    {
        get { ThrowIfDestroyed(); return m_owner.m_transform as RectTransform; }
    }

    /// <summary>The clip rectangle in the element's own space.</summary>
    public Rect clipRect
    {
        get
        {
            RectTransform rt = rectTransform;
            if (rt == null) return Rect.zero;
            Rect r = rt.rect;
            return Rect.MinMaxRect(r.xMin + m_padding.x, r.yMin + m_padding.y, r.xMax - m_padding.z, r.yMax - m_padding.w);
        }
    }

    /// <summary>True inside the clip rectangle (always while the mask is off).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        RectTransform rt = rectTransform;
        if (rt == null) return true;
        return RectUtil.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out Vector2 local) && clipRect.Contains(local);
    }

    /// <summary>The enabled rectangle mask on the object, or null.</summary>
    internal static RectMask2D EnabledOn(SceneObject o)
    {
        List<Component> components = o.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask2D m && !m.IsDestroyedInternal && m.EnabledInternal) return m;
        }
        return null;
    }

    private void Changed()
    {
        if (m_owner == null || m_owner.IsDestroyedInternal) return;
        if (m_owner.m_transform is RectTransform rt) rt.m_notifiesCanvas = true;
        Canvas.MarkBatchDirtyAt(m_owner.m_transform);
        MarkNestedCanvases(m_owner.m_transform);
    }

    // Nested canvases that sort on their own are batches of their own, clipped by this mask as well.
    private static void MarkNestedCanvases(Transform t)
    {
        foreach (Transform child in t.m_children)
        {
            foreach (Component c in child.m_owner.m_components)
            {
                if (c is Canvas canvas && !canvas.IsDestroyedInternal) canvas.Batch.MarkDirty();
            }
            MarkNestedCanvases(child);
        }
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    protected override void OnRectTransformDimensionsChange() => Changed();

    protected override void OnTransformParentChanged() => Changed();
}
