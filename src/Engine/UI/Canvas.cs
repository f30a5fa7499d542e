using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas drawn over the screen (or in front of a camera) drives its
/// own rectangle: its size is the screen's (the camera's pixel size) divided by
/// <see cref="scaleFactor"/>, and it is placed so that one UI unit covers scaleFactor pixels, over
/// the screen at the screen's centre or <see cref="planeDistance"/> in front of
/// <see cref="worldCamera"/>. A world canvas is placed by its transform like any object. A canvas
/// below another canvas is part of that canvas unless it overrides the sorting. Main thread.
/// </summary>
[RequireRectTransform]
public sealed class Canvas : Behaviour
{
    private RenderMode m_renderMode = RenderMode.Overlay;
    private Camera m_worldCamera;
    private float m_planeDistance = 100f;
    private float m_scaleFactor = 1f;
    private int m_sortingOrder;
    private bool m_overrideSorting;
    private int m_sortingLayerID;
    private CanvasBatch m_batch;
    private static readonly List<Action> s_willRender = new();

    /// <summary>Raised once a frame after the canvases were laid out and rebuilt, before anything is drawn.</summary>
    public static event Action willRenderCanvases
    {
        add
        {
            if (value != null) s_willRender.Add(value);
        }
        remove
        {
            int i = s_willRender.LastIndexOf(value);
            if (i >= 0) s_willRender.RemoveAt(i);
        }
    }

    [Stored]
    public RenderMode renderMode
    {
        get { ThrowIfDestroyed(); return m_renderMode; }
        set
        {
            ThrowIfDestroyed();
            if (m_renderMode == value) return;
            m_renderMode = value;
            RefreshRootRect();
        }
    }

    /// <summary>The camera of a camera canvas (without one it is drawn over the screen); the event camera of a world canvas.</summary>
    [Stored]
    public Camera worldCamera
    {
        get { ThrowIfDestroyed(); return Alive(m_worldCamera) ? m_worldCamera : null; }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_worldCamera, value)) return;
            m_worldCamera = value;
            RefreshRootRect();
        }
    }

    /// <summary>How far in front of its camera a camera canvas lies, in world units.</summary>
    [Stored]
    public float planeDistance
    {
        get { ThrowIfDestroyed(); return m_planeDistance; }
        set
        {
            ThrowIfDestroyed();
            if (m_planeDistance.Equals(value)) return;
            m_planeDistance = value;
            RefreshRootRect();
        }
    }

    /// <summary>Draw order among canvases of one sorting layer: higher draws later (on top).</summary>
    [Stored]
    public int sortingOrder
    {
        get { ThrowIfDestroyed(); return m_sortingOrder; }
        set { ThrowIfDestroyed(); m_sortingOrder = value; }
    }

    /// <summary>A nested canvas that overrides the sorting is drawn as a canvas of its own, by its own sorting values.</summary>
    [Stored]
    public bool overrideSorting
    {
        get { ThrowIfDestroyed(); return m_overrideSorting; }
        set
        {
            ThrowIfDestroyed();
            if (m_overrideSorting == value) return;
            // The canvas leaves or joins the drawing of the canvas above.
            MarkBatchDirtyAt(m_owner.m_transform.m_parent);
            m_overrideSorting = value;
            m_batch?.MarkDirty();
        }
    }

    /// <summary>Sorting layers draw in the order of their numbers; canvases of one layer by <see cref="sortingOrder"/>.</summary>
    [Stored]
    public int sortingLayerID
    {
        get { ThrowIfDestroyed(); return m_sortingLayerID; }
        set { ThrowIfDestroyed(); m_sortingLayerID = value; }
    }

    /// <summary>Whether the elements below snap to whole screen pixels.</summary>
    [Stored]
    public bool pixelPerfect { get; set; }

    /// <summary>How many sprite pixels make one UI unit at a scale factor of 1.</summary>
    [Stored]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Pixels per UI unit. A nested canvas reports its root's; only a root canvas takes a new value (above 0).</summary>
    [Stored]
    public float scaleFactor
    {
        get
        {
            ThrowIfDestroyed();
            Canvas root = rootCanvas;
            return ReferenceEquals(root, this) ? m_scaleFactor : root.m_scaleFactor;
        }
        set
        {
            ThrowIfDestroyed();
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Debug.LogWarning("Canvas.scaleFactor must be above 0, not " + value);
                return;
            }
            if (m_scaleFactor.Equals(value)) return;
            m_scaleFactor = value;
            RefreshRootRect();
        }
    }

    /// <summary>The topmost enabled canvas among this one and its ancestors (this one when there is none above).</summary>
    public Canvas rootCanvas
    {
        get
        {
            ThrowIfDestroyed();
            Canvas root = this;
            for (Transform t = m_owner.m_transform.m_parent; t != null; t = t.m_parent)
            {
                Canvas c = EnabledCanvasOn(t.m_owner);
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => ReferenceEquals(rootCanvas, this);

    /// <summary>Lays out and rebuilds every canvas now, as the frame's canvas step does.</summary>
    public static void ForceUpdateCanvases()
    {
        EngineThread.Assert("Canvas.ForceUpdateCanvases");
        CanvasSystem.RunCanvasStep();
    }

    internal static void RaiseWillRenderCanvases()
    {
        // By index: a handler may add or remove handlers.
        for (int i = 0; i < s_willRender.Count; i++)
        {
            try
            {
                s_willRender[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ClearWillRenderHandlers() => s_willRender.Clear();

    // ---- drawing ----

    /// <summary>This canvas's draw list entry: its graphics' vertices and draw runs (made on first use).</summary>
    internal CanvasBatch Batch => m_batch ??= new CanvasBatch(this);

    /// <summary>True when this canvas is an entry of a camera's or the screen's draw list: a root, or a nested canvas that sorts on its own.</summary>
    internal bool IsDrawListEntry => m_overrideSorting || isRootCanvas;

    /// <summary>
    /// The draw list entry that draws what lies at the transform: its nearest enabled canvas, or the
    /// canvas above that one while it is part of another's drawing. Null outside canvases.
    /// </summary>
    internal static Canvas EntryOf(Transform t)
    {
        Canvas c = Of(t);
        while (c != null && !c.m_overrideSorting)
        {
            Transform above = c.m_owner.m_transform.m_parent;
            Canvas up = above != null ? Of(above) : null;
            if (up == null) return c;
            c = up;
        }
        return c;
    }

    /// <summary>The canvas drawing what lies at the transform builds its batch again before its next draw.</summary>
    internal static void MarkBatchDirtyAt(Transform t)
    {
        if (t == null) return;
        EntryOf(t)?.Batch.MarkDirty();
    }

    // ---- placement ----

    /// <summary>True when the canvas is drawn over the screen: an overlay, or a camera canvas without a camera.</summary>
    internal bool IsDrawnOverScreen => m_renderMode == RenderMode.Overlay || (m_renderMode == RenderMode.Camera && !Alive(m_worldCamera));

    /// <summary>The pixel size the canvas covers: the screen's, or its camera's.</summary>
    internal Vector2 RenderingSize()
    {
        if (!IsDrawnOverScreen && m_renderMode == RenderMode.Camera)
        {
            Rect p = m_worldCamera.pixelRect;
            return new Vector2(MathF.Max(1f, p.width), MathF.Max(1f, p.height));
        }
        return new Vector2(MathF.Max(1, Screen.width), MathF.Max(1, Screen.height));
    }

    /// <summary>The nearest enabled canvas on the object or above it, or null.</summary>
    internal static Canvas Of(Transform t)
    {
        for (; t != null; t = t.m_parent)
        {
            Canvas c = EnabledCanvasOn(t.m_owner);
            if (c != null) return c;
        }
        return null;
    }

    private static Canvas EnabledCanvasOn(SceneObject o)
    {
        if (o == null || o.IsDestroyedInternal) return null;
        foreach (Component c in o.m_components)
        {
            if (c is Canvas canvas && !canvas.IsDestroyedInternal && canvas.EnabledInternal) return canvas;
        }
        return null;
    }

    private void RefreshRootRect()
    {
        if (m_enableRan) UpdateRootRect();
    }

    /// <summary>Puts a root screen or camera canvas's rectangle where its mode says.</summary>
    internal void UpdateRootRect()
    {
        if (IsDestroyedInternal || m_renderMode == RenderMode.World || !isRootCanvas) return;
        if (m_owner.m_transform is not RectTransform rt) return;
        Vector2 pixels = RenderingSize();
        float sf = m_scaleFactor;
        SetRootLayout(rt, Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f), pixels / sf);
        Vector3 position;
        Quaternion rotation;
        float scale;
        if (IsDrawnOverScreen)
        {
            position = new Vector3(pixels.x * 0.5f, pixels.y * 0.5f, 0f);
            rotation = Quaternion.identity;
            scale = sf;
        }
        else
        {
            Camera cam = m_worldCamera;
            Transform ct = cam.transform;
            position = ct.position + ct.rotation * Vector3.forward * m_planeDistance;
            rotation = ct.rotation;
            float viewHeight = cam.orthographic
                ? 2f * cam.orthographicSize
                : 2f * m_planeDistance * MathF.Tan(cam.fieldOfView * 0.5f * Mathx.Deg2Rad);
            scale = viewHeight / pixels.y * sf;
        }
        if (!rt.position.Equals(position)) rt.position = position;
        if (!rt.rotation.Equals(rotation)) rt.rotation = rotation;
        Vector3 ps = rt.m_parent != null ? rt.m_parent.lossyScale : Vector3.one;
        var local = new Vector3(Div(scale, ps.x), Div(scale, ps.y), Div(scale, ps.z));
        if (!rt.localScale.Equals(local)) rt.localScale = local;
    }

    private static float Div(float a, float b) => b != 0f ? a / b : a;

    private static void SetRootLayout(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
    }

    internal override void EngineEnable()
    {
        CanvasSystem.Add(this);
        // The canvas above may have drawn this one's graphics until now.
        MarkBatchDirtyAt(m_owner.m_transform.m_parent);
        Batch.MarkDirty();
        UpdateRootRect();
    }

    internal override void EngineDisable()
    {
        CanvasSystem.Remove(this);
        m_batch?.Forget();
        MarkBatchDirtyAt(m_owner.m_transform.m_parent);
    }

    internal override void EngineDestroy()
    {
        CanvasSystem.Remove(this);
        m_batch?.Release();
        m_batch = null;
    }
}
