using System.Collections;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a rectangle with a colour that builds a mesh for its canvas
/// renderer. Changes mark the graphic dirty; the frame's canvas step rebuilds dirty graphics
/// (<see cref="Rebuild"/>: the mesh from <see cref="OnPopulateMesh"/> and the mesh modifiers on the
/// object, then the texture). Subclasses that override the life hooks call the base. Main thread.
/// </summary>
[RequireRectTransform]
public abstract class Graphic : UIBehaviour
{
    private Color m_color = Color.white;
    private bool m_raycastTarget = true;
    private bool m_verticesDirty;
    private bool m_materialDirty;
    private bool m_layoutDirty;
    private CanvasRenderer m_canvasRenderer;
    private Material m_material;
    private Routine m_fade;
    internal int m_depth = -1;

    private static Material s_defaultMaterial;
    [ThreadStatic] private static VertexHelper t_vertexHelper;
    [ThreadStatic] private static List<IMeshModifier> t_modifiers;

    /// <summary>The colour the mesh's vertices get (tinting the texture).</summary>
    [Stored]
    public virtual Color color
    {
        get { ThrowIfDestroyed(); return m_color; }
        set
        {
            ThrowIfDestroyed();
            if (m_color.Equals(value)) return;
            m_color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the graphic can be hit by pointer raycasts.</summary>
    [Stored]
    public virtual bool raycastTarget
    {
        get { ThrowIfDestroyed(); return m_raycastTarget; }
        set { ThrowIfDestroyed(); m_raycastTarget = value; }
    }

    /// <summary>The texture drawn; white unless a subclass shows one.</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>The material every graphic draws with unless it has its own: the "Engine/UI-Default" shader, shared.</summary>
    public static Material defaultGraphicMaterial
    {
        get
        {
            if (s_defaultMaterial is null || !Alive(s_defaultMaterial))
            {
                s_defaultMaterial = new Material(Shader.UIDefault) { name = "Default UI Material", hideFlags = HideFlags.DontSave };
            }
            return s_defaultMaterial;
        }
    }

    /// <summary>The material this kind of graphic draws with when none is set.</summary>
    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material set on the graphic, or <see cref="defaultMaterial"/> when none is; setting null goes back to the default.</summary>
    [Stored]
    public virtual Material material
    {
        get
        {
            ThrowIfDestroyed();
            return Alive(m_material) ? m_material : defaultMaterial;
        }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_material, value)) return;
            m_material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material handed to the canvas renderer (<see cref="material"/> here; subclasses may swap it).</summary>
    public virtual Material materialForRendering => material;

    /// <summary>The nearest enabled canvas on the object or above it; null when there is none.</summary>
    public Canvas canvas
    {
        get
        {
            ThrowIfDestroyed();
            return Canvas.Of(m_owner.m_transform);
        }
    }

    public RectTransform rectTransform
    {
        get
        {
            ThrowIfDestroyed();
            return m_owner.m_transform as RectTransform;
        }
    }

    /// <summary>The object's canvas renderer, added when missing.</summary>
    public CanvasRenderer canvasRenderer
    {
        get
        {
            ThrowIfDestroyed();
            if (!Alive(m_canvasRenderer))
            {
                m_canvasRenderer = m_owner.GetComponent<CanvasRenderer>() ?? m_owner.AddComponent<CanvasRenderer>();
            }
            return m_canvasRenderer;
        }
    }

    /// <summary>The graphic's place in its canvas's drawing order as of the last canvas step; -1 when it is not drawn.</summary>
    public int depth
    {
        get { ThrowIfDestroyed(); return m_depth; }
    }

    internal bool IsCulled => Alive(m_canvasRenderer) && m_canvasRenderer.cull;

    /// <summary>The canvas renderer when the object has one; never adds one.</summary>
    internal CanvasRenderer RendererOrNull
    {
        get
        {
            if (Alive(m_canvasRenderer)) return m_canvasRenderer;
            m_canvasRenderer = m_owner.GetComponent<CanvasRenderer>();
            return m_canvasRenderer;
        }
    }

    // ---- dirty marks ----

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The mesh is rebuilt in the next canvas step.</summary>
    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        m_verticesDirty = true;
        CanvasSystem.MarkDirty(this);
    }

    /// <summary>The material and texture are handed over again in the next canvas step.</summary>
    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        m_materialDirty = true;
        CanvasSystem.MarkDirty(this);
    }

    /// <summary>The graphic's preferred size may have changed; layout controllers above read it again.</summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        m_layoutDirty = true;
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    /// <summary>True while a layout change has not been taken up.</summary>
    protected bool isLayoutDirty => m_layoutDirty;

    /// <summary>Runs one rebuild stage: in the pre-render stage, the dirty mesh and texture.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (IsDestroyedInternal || update != CanvasUpdate.PreRender) return;
        if (m_verticesDirty)
        {
            m_verticesDirty = false;
            UpdateGeometry();
        }
        if (m_materialDirty)
        {
            m_materialDirty = false;
            UpdateMaterial();
        }
        m_layoutDirty = false;
    }

    /// <summary>Builds the mesh (mesh step, then the object's mesh modifiers) and hands it to the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        RectTransform rt = rectTransform;
        if (rt == null) return;
        VertexHelper vh = t_vertexHelper ??= new VertexHelper();
        vh.Clear();
        Rect r = rt.rect;
        if (r.width >= 0f && r.height >= 0f) OnPopulateMesh(vh);
        List<IMeshModifier> modifiers = t_modifiers ??= new List<IMeshModifier>();
        m_owner.GetComponents(modifiers);
        try
        {
            foreach (IMeshModifier m in modifiers)
            {
                if (m is Behaviour b && !b.isActiveAndEnabled) continue;
                m.ModifyMesh(vh);
            }
        }
        finally
        {
            modifiers.Clear();
        }
        canvasRenderer.SetVertices(vh);
        vh.Clear();
    }

    /// <summary>Hands the material and texture to the canvas renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        canvasRenderer.SetMaterial(materialForRendering, mainTexture);
    }

    /// <summary>The mesh step: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    // ---- pixels and raycasts ----

    /// <summary>The rectangle, snapped to whole pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        RectTransform rt = rectTransform;
        if (rt == null) return Rect.zero;
        Canvas c = canvas;
        return c != null ? RectUtil.PixelAdjustRect(rt, c) : rt.rect;
    }

    /// <summary>A local point snapped to a whole pixel when the canvas is pixel perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        Canvas c = canvas;
        return c != null ? RectUtil.PixelAdjustPoint(point, transform, c) : point;
    }

    /// <summary>
    /// Whether a hit at the screen point counts: the graphic is active and every raycast filter on
    /// its object and above agrees. The rectangle test itself is the raycaster's.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        // A filter may raycast in turn: a nested call takes a list of its own.
        List<ICanvasRaycastFilter> filters = t_filters ?? new List<ICanvasRaycastFilter>();
        t_filters = null;
        try
        {
            for (Transform t = m_owner.m_transform; t != null; t = t.m_parent)
            {
                t.m_owner.GetComponents(filters);
                foreach (ICanvasRaycastFilter f in filters)
                {
                    if (f is Behaviour b && !b.isActiveAndEnabled) continue;
                    if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
            }
            return true;
        }
        finally
        {
            filters.Clear();
            t_filters = filters;
        }
    }

    [ThreadStatic] private static List<ICanvasRaycastFilter> t_filters;

    // ---- fades of the canvas renderer's tint ----

    /// <summary>Fades the canvas renderer's tint to the colour over the duration (seconds; unscaled when asked).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        ThrowIfDestroyed();
        if (!useRGB && !useAlpha) return;
        Color from = canvasRenderer.GetColor();
        Color to = targetColor;
        if (!useRGB) to = new Color(from.r, from.g, from.b, targetColor.a);
        else if (!useAlpha) to = new Color(targetColor.r, targetColor.g, targetColor.b, from.a);
        if (m_fade != null)
        {
            StopRoutine(m_fade);
            m_fade = null;
        }
        if (duration <= 0f || !isActiveAndEnabled)
        {
            canvasRenderer.SetColor(to);
            return;
        }
        m_fade = StartRoutine(Fade(from, to, duration, ignoreTimeScale));
    }

    /// <summary>Fades the canvas renderer's alpha over the duration.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    private IEnumerator Fade(Color from, Color to, float duration, bool unscaled)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            canvasRenderer.SetColor(Color.Lerp(from, to, elapsed / duration));
            yield return null;
            elapsed += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        }
        canvasRenderer.SetColor(to);
        m_fade = null;
    }

    // ---- life ----

    protected override void OnEnable()
    {
        CanvasSystem.Add(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasSystem.Remove(this);
        m_verticesDirty = m_materialDirty = m_layoutDirty = false;
        if (Alive(m_canvasRenderer)) m_canvasRenderer.Clear();
        // The layout it was part of is laid out without it.
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    protected override void OnDestroy()
    {
        CanvasSystem.Remove(this);
    }

    protected override void OnTransformParentChanged() => SetAllDirty();

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>A group's alpha above changed: the canvas draws the new alpha.</summary>
    protected override void OnCanvasGroupChanged()
    {
        if (Alive(m_canvasRenderer)) m_canvasRenderer.MarkBatchDirty();
    }
}
