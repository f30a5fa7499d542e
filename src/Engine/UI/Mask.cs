using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Clips what lies below it to the shape of the graphic on its object (its opaque pixels), through
/// the stencil buffer: the graphic raises the stencil value where it draws, the graphics below draw
/// only where the value is theirs, and the graphic lowers it again after them, so masks nest. The
/// graphic itself shows unless <see cref="showMaskGraphic"/> is off. Raycasts miss outside the
/// element's rectangle. Main thread.
/// </summary>
[RequireRectTransform]
public class Mask : UIBehaviour, ICanvasRaycastFilter
{
    private bool m_showMaskGraphic = true;
    private Graphic m_graphic;

    /// <summary>Whether the mask's own graphic is drawn (it shapes the mask either way).</summary>
    [Stored]
    public bool showMaskGraphic
    {
        get { ThrowIfDestroyed(); return m_showMaskGraphic; }
        set
        {
            ThrowIfDestroyed();
            if (m_showMaskGraphic == value) return;
            m_showMaskGraphic = value;
            Changed();
        }
    }

    /// <summary>The graphic on the same object; null when there is none.</summary>
    public Graphic graphic
    {
        get
        {
            ThrowIfDestroyed();
            if (!Alive(m_graphic)) m_graphic = m_owner.GetComponent<Graphic>();
            return m_graphic;
        }
    }

    public RectTransform rectTransform
    {
        get { ThrowIfDestroyed(); return m_owner.m_transform as RectTransform; }
    }

    /// <summary>True while the mask is on and has an enabled graphic to shape it.</summary>
    public bool MaskEnabled() => IsActive() && graphic is Graphic g && g.isActiveAndEnabled;

    /// <summary>True inside the element's rectangle (always while the mask is off).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        RectTransform rt = rectTransform;
        return rt == null || RectUtil.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
    }

    /// <summary>The graphic that shapes an enabled mask on the object, or null.</summary>
    internal Graphic MaskGraphic => MaskEnabled() ? m_graphic : null;

    /// <summary>The enabled mask on the object, or null.</summary>
    internal static Mask EnabledOn(SceneObject o)
    {
        List<Component> components = o.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Mask m && !m.IsDestroyedInternal && m.EnabledInternal) return m;
        }
        return null;
    }

    private void Changed()
    {
        if (m_owner == null || m_owner.IsDestroyedInternal) return;
        Canvas.MarkBatchDirtyAt(m_owner.m_transform);
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();
}
