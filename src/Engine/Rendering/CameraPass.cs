using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// One camera's render: hooks before culling, culling by layer and view volume (the frame's
/// queued meshes included), hooks before drawing, the target (the camera's texture or the
/// screen, or a pooled texture when image hooks or a depth texture need one), clearing, the opaque
/// queues front to back, the transparent ones back to front merged with the canvases, hooks after
/// drawing, the depth texture, and the image hook chain into the real target. Its buffers are
/// kept between frames, so a steady scene allocates nothing. One instance per nesting depth.
/// Main thread.
/// </summary>
internal sealed class CameraPass
{
    private const int TransparentQueue = 2500;

    private struct Item
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public int Queue;
        public float Distance;
        public long Order;
        public Matrix4x4 World;
        public MaterialPropertyBlock Block;
        public Texture MainTexture;
        public string Label;
        public int SortingLayer;
        public int SortingOrder;

        /// <summary>A collected canvas's index, or -1 for a mesh.</summary>
        public int Canvas;
    }

    // Sorting by a cached comparison allocates nothing (a comparer object would be wrapped in a new delegate per sort).
    private sealed class OpaqueOrder
    {
        public Item[] Items;
        public readonly Comparison<int> Comparison;

        public OpaqueOrder() => Comparison = Compare;

        private int Compare(int a, int b)
        {
            ref Item x = ref Items[a];
            ref Item y = ref Items[b];
            if (x.Queue != y.Queue) return x.Queue.CompareTo(y.Queue);
            if (x.Distance != y.Distance) return x.Distance.CompareTo(y.Distance);
            return x.Order.CompareTo(y.Order);
        }
    }

    private sealed class TransparentOrder
    {
        public Item[] Items;
        public readonly Comparison<int> Comparison;

        public TransparentOrder() => Comparison = Compare;

        private int Compare(int a, int b)
        {
            ref Item x = ref Items[a];
            ref Item y = ref Items[b];
            if (x.SortingLayer != y.SortingLayer) return x.SortingLayer.CompareTo(y.SortingLayer);
            if (x.SortingOrder != y.SortingOrder) return x.SortingOrder.CompareTo(y.SortingOrder);
            if (x.Queue != y.Queue) return x.Queue.CompareTo(y.Queue);
            if (x.Distance != y.Distance) return y.Distance.CompareTo(x.Distance);
            // Canvases before meshes, canvases in their own order.
            bool xc = x.Canvas >= 0, yc = y.Canvas >= 0;
            if (xc != yc) return xc ? -1 : 1;
            if (xc) return x.Canvas.CompareTo(y.Canvas);
            return x.Order.CompareTo(y.Order);
        }
    }

    private static readonly int s_cameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int s_projectionParams = Shader.PropertyToID("_ProjectionParams");
    private static readonly int s_zBufferParams = Shader.PropertyToID("_ZBufferParams");
    private static readonly int s_depthTexture = Shader.PropertyToID("_CameraDepthTexture");

    private Item[] m_items = new Item[64];
    private int m_count;
    private int[] m_opaque = new int[64];
    private int[] m_transparent = new int[64];
    private readonly OpaqueOrder m_opaqueOrder = new();
    private readonly TransparentOrder m_transparentOrder = new();
    private readonly List<ScriptBehaviour> m_hooks = new();
    private readonly Vector4[] m_planes = new Vector4[6];

    public void Render(IGraphicsDevice device, Camera cam, ICanvasPass canvases)
    {
        RenderTexture final = cam.targetTexture;
        PixelRect rect = PixelRect.Of(cam.TargetRect());
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (final != null && !final.EnsureCreated()) return;
        Camera.current = cam;
        if (FrameLog.Active != null) FrameLog.Record(FrameLog.Camera, cam.name, cam);
        SceneObject owner = cam.m_owner;
        CallHooks(owner, BehaviourHooks.OnPreCull);

        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 projection = cam.projectionMatrix;
        Cull(cam, view, projection, canvases);
        CallHooks(owner, BehaviourHooks.OnPreRender);
        CollectImageHooks(owner);

        bool wantsDepth = (cam.depthTextureMode & DepthTextureMode.Depth) != 0;
        RenderTexture work = null;
        if (m_hooks.Count > 0 || wantsDepth)
        {
            work = RenderTexturePool.Get(rect.Width, rect.Height, 24, RenderTextureFormat.Default, RenderTextureReadWrite.Default, 1, wantsDepth);
        }

        bool toScreen = final == null;
        RenderContext.HasScreenViewport = toScreen;
        if (toScreen) RenderContext.ScreenViewport = rect;
        if (work != null)
        {
            device.SetRenderTarget(work.Target);
        }
        else
        {
            device.SetRenderTarget(final?.Target);
            device.SetViewport(rect.X, rect.Y, rect.Width, rect.Height);
        }
        RenderTexture.SetActiveQuietly(work ?? final);
        Clear(device, cam);
        PublishCamera(cam);

        DrawOpaque(device, view, projection);
        DrawTransparent(device, view, projection, canvases);
        canvases?.EndCamera();
        CallHooks(owner, BehaviourHooks.OnPostRender);

        if (work != null)
        {
            if (wantsDepth) ShaderGlobals.Values.SetTexture(s_depthTexture, work.DepthView);
            if (m_hooks.Count > 0) RunImageHooks(device, work, final, rect);
            else Blitter.Blit(work, final);
            RenderTexturePool.Release(work);
        }
        RenderTexture.SetActiveQuietly(null);
        ClearItems();
    }

    // ---- culling ----

    private void Cull(Camera cam, in Matrix4x4 view, in Matrix4x4 projection, ICanvasPass canvases)
    {
        m_count = 0;
        Planes(projection * view);
        int mask = cam.cullingMask;
        List<Renderer> renderers = Renderer.Enabled;
        int frame = Time.frameCount;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (r.IsDestroyedInternal || (mask & (1 << r.m_owner.layer)) == 0) continue;
            Material[] materials = r.DrawMaterials;
            if (materials.Length == 0) continue;
            Bounds b = r.WorldBounds();
            if (!Visible(b)) continue;
            r.BeforeDraw(cam);
            Mesh mesh = r.DrawMesh;
            if (mesh is null || mesh.IsDestroyedInternal) continue;
            r.m_visibleFrame = frame;
            Matrix4x4 world = r.DrawMatrix;
            float distance = Depth(view, b.center);
            int subs = Math.Min(mesh.subMeshCount, materials.Length);
            MaterialPropertyBlock block = r.DrawBlock;
            for (int s = 0; s < subs; s++)
            {
                Material m = materials[s];
                if (m is null || m.IsDestroyedInternal) continue;
                ref Item item = ref Add();
                item.Renderer = r;
                item.Mesh = mesh;
                item.SubMesh = s;
                item.Material = m;
                item.Queue = m.renderQueue;
                item.Distance = distance;
                item.Order = r.m_order;
                item.World = world;
                item.Block = block;
                item.MainTexture = r.MainTextureOverride;
                item.Label = r.m_owner.name;
                item.SortingLayer = r.sortingLayerID;
                item.SortingOrder = r.sortingOrder;
                item.Canvas = -1;
            }
        }

        ReadOnlySpan<Graphics.QueuedMesh> queued = Graphics.Queue;
        for (int i = 0; i < queued.Length; i++)
        {
            ref readonly Graphics.QueuedMesh q = ref queued[i];
            if (q.Camera is not null && !ReferenceEquals(q.Camera, cam)) continue;
            if ((mask & (1 << q.Layer)) == 0 || q.Mesh.IsDestroyedInternal || q.Material.IsDestroyedInternal) continue;
            if (q.SubMesh < 0 || q.SubMesh >= q.Mesh.subMeshCount) continue;
            Bounds b = Renderer.Transformed(q.Mesh.bounds, q.Matrix);
            if (!Visible(b)) continue;
            ref Item item = ref Add();
            item.Mesh = q.Mesh;
            item.SubMesh = q.SubMesh;
            item.Material = q.Material;
            item.Queue = q.Material.renderQueue;
            item.Distance = Depth(view, b.center);
            item.Order = long.MaxValue - queued.Length + i;
            item.World = q.Matrix;
            item.Block = q.HasBlock ? q.Block : null;
            item.Label = q.Mesh.name;
            item.Canvas = -1;
        }

        if (canvases != null)
        {
            int n = canvases.CollectForCamera(cam);
            for (int i = 0; i < n; i++)
            {
                canvases.SortKey(i, cam, out int layer, out int order, out float distance);
                ref Item item = ref Add();
                item.Queue = 3000;
                item.Distance = distance;
                item.SortingLayer = layer;
                item.SortingOrder = order;
                item.Canvas = i;
            }
        }
    }

    private ref Item Add()
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        return ref m_items[m_count++];
    }

    private void ClearItems()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
    }

    private void Planes(in Matrix4x4 vp)
    {
        for (int i = 0; i < 3; i++)
        {
            m_planes[i * 2] = new Vector4(vp[3, 0] + vp[i, 0], vp[3, 1] + vp[i, 1], vp[3, 2] + vp[i, 2], vp[3, 3] + vp[i, 3]);
            m_planes[i * 2 + 1] = new Vector4(vp[3, 0] - vp[i, 0], vp[3, 1] - vp[i, 1], vp[3, 2] - vp[i, 2], vp[3, 3] - vp[i, 3]);
        }
    }

    private bool Visible(in Bounds b)
    {
        Vector3 c = b.center, e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = m_planes[i];
            float d = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
            float r = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            if (d + r < 0f) return false;
        }
        return true;
    }

    private static float Depth(in Matrix4x4 view, Vector3 point) => -view.MultiplyPoint3x4(point).z;

    // ---- drawing ----

    private static void Clear(IGraphicsDevice device, Camera cam)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(true, true, true, cam.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(false, true, true, default);
                break;
        }
    }

    private static void PublishCamera(Camera cam)
    {
        PropertySheet g = ShaderGlobals.Values;
        Vector3 p = cam.m_owner.m_transform.position;
        g.SetVector(s_cameraPos, PropertyValueKind.Vector, new Vector4(p.x, p.y, p.z, 1f));
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        g.SetVector(s_projectionParams, PropertyValueKind.Vector, new Vector4(1f, n, f, 1f / f));
        float x = 1f - f / n, y = f / n;
        g.SetVector(s_zBufferParams, PropertyValueKind.Vector, new Vector4(x, y, x / f, y / f));
    }

    private void DrawOpaque(IGraphicsDevice device, in Matrix4x4 view, in Matrix4x4 projection)
    {
        int n = 0;
        if (m_opaque.Length < m_count) m_opaque = new int[m_items.Length];
        for (int i = 0; i < m_count; i++)
        {
            if (m_items[i].Canvas < 0 && m_items[i].Queue < TransparentQueue) m_opaque[n++] = i;
        }
        m_opaqueOrder.Items = m_items;
        new Span<int>(m_opaque, 0, n).Sort(m_opaqueOrder.Comparison);
        for (int k = 0; k < n; k++) DrawItem(device, ref m_items[m_opaque[k]], view, projection);
        m_opaqueOrder.Items = null;
    }

    private void DrawTransparent(IGraphicsDevice device, in Matrix4x4 view, in Matrix4x4 projection, ICanvasPass canvases)
    {
        int n = 0;
        if (m_transparent.Length < m_count) m_transparent = new int[m_items.Length];
        for (int i = 0; i < m_count; i++)
        {
            if (m_items[i].Canvas >= 0 || m_items[i].Queue >= TransparentQueue) m_transparent[n++] = i;
        }
        m_transparentOrder.Items = m_items;
        new Span<int>(m_transparent, 0, n).Sort(m_transparentOrder.Comparison);
        for (int k = 0; k < n; k++)
        {
            ref Item item = ref m_items[m_transparent[k]];
            if (item.Canvas >= 0) canvases?.DrawCollected(item.Canvas, device, view, projection);
            else DrawItem(device, ref item, view, projection);
        }
        m_transparentOrder.Items = null;
    }

    private static void DrawItem(IGraphicsDevice device, ref Item item, in Matrix4x4 view, in Matrix4x4 projection) =>
        RenderLoop.DrawMeshParts(device, item.Mesh, item.SubMesh, item.Material, -1, item.World, view, projection, item.Block, item.MainTexture,
            item.Label);

    // ---- hooks ----

    private static void CallHooks(SceneObject owner, BehaviourHooks hook)
    {
        List<Component> components = owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ScriptBehaviour b && !b.IsDestroyedInternal && b.EnabledInternal && b.m_info.Has(hook)) Lifecycle.Call(b, hook);
        }
    }

    private void CollectImageHooks(SceneObject owner)
    {
        m_hooks.Clear();
        List<Component> components = owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ScriptBehaviour b && !b.IsDestroyedInternal && b.EnabledInternal && b.m_info.Has(BehaviourHooks.OnCameraImage))
            {
                m_hooks.Add(b);
            }
        }
    }

    /// <summary>Each hook reads what the one before wrote; the last writes the real target (null: the screen in the camera's rectangle).</summary>
    private void RunImageHooks(IGraphicsDevice device, RenderTexture work, RenderTexture final, PixelRect rect)
    {
        RenderTexture source = work;
        for (int i = 0; i < m_hooks.Count; i++)
        {
            bool last = i == m_hooks.Count - 1;
            RenderTexture dest = last ? final : RenderTexturePool.Get(rect.Width, rect.Height, 0, work.format);
            ScriptBehaviour hook = m_hooks[i];
            // The hook's destination is what it draws into unless it says otherwise (a GL.Clear lands there).
            if (dest != null && dest.Target is RenderTarget target) device.SetRenderTarget(target);
            else if (dest == null) RenderContext.BindScreen(device);
            RenderTexture.SetActiveQuietly(dest);
            try
            {
                if (!hook.IsDestroyedInternal && hook.EnabledInternal) hook.InvokeCameraImage(source, dest);
                else Blitter.Blit(source, dest);
            }
            catch (Exception e)
            {
                Debug.LogException(e, hook);
            }
            if (!ReferenceEquals(source, work)) RenderTexturePool.Release(source);
            source = dest;
        }
        m_hooks.Clear();
    }
}
