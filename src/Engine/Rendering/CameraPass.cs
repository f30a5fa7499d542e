/*
 * Draws one camera's view in a single call to Render, which passes its data through one reused
 * item array. Cull fills that array from the enabled renderers, the frame's queued meshes and the
 * canvases. SortOpaque and DrawTransparent then pick from it by index, so sorting moves ints and
 * leaves the large structs in place. DrawProjectors walks the index list the last SortOpaque left
 * behind, so it has to follow DrawOpaque with no item added in between. CollectImageHooks decides
 * whether a pooled texture is needed, and RunImageHooks later consumes the same list. ClearItems
 * ends the render by emptying the array.
 */
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// One camera's render: hooks before culling, culling by layer and view volume (the frame's
/// queued meshes included) with the visible renderers' objects told before they are drawn, hooks
/// before drawing, the target (the camera's texture or the screen, or a pooled texture when image
/// hooks or a depth texture need one), clearing, the depth-and-normals texture, the opaque queues
/// front to back, the projectors, the transparent ones back to front merged with the canvases,
/// hooks after drawing, the depth texture, and the image hook chain into the real target. With a
/// replacement shader every object draws with its matching subshader (or not at all), and no
/// canvas or projector draws. Its buffers are kept between frames, so a steady scene allocates
/// nothing. One instance per nesting depth. Main thread.
/// </summary>
internal sealed class CameraPass
{
    /// <summary>
    /// First queue that counts as transparent: a mesh at 2499 is drawn with the opaque items, one
    /// at 2500 with the transparent ones.
    /// </summary>
    private const int TransparentQueue = 2500;

    /// <summary>
    /// One draw: a submesh of a renderer, a queued mesh, or a collected canvas. Fields a source
    /// does not fill rely on the slot having been zeroed by ClearItems.
    /// </summary>
    private struct Item
    {
        /// <summary>
        /// Null for queued meshes and canvases, which is how DrawProjectors knows to pass them
        /// over.
        /// </summary>
        public Renderer Renderer;
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public int Queue;
        /// <summary>
        /// View depth of the centre of the bounds, shared by all submeshes of a renderer; canvases
        /// supply their own.
        /// </summary>
        public float Distance;
        /// <summary>
        /// Tie-breaker when the other keys are equal, so that equal distances do not leave the
        /// order of two objects to the sort.
        /// </summary>
        public long Order;
        public Matrix4x4 World;
        public MaterialPropertyBlock Block;
        public Texture MainTexture;
        public string Label;
        /// <summary>
        /// Compared by the transparent order alone; opaque items ignore it, and the sorting order
        /// too.
        /// </summary>
        public int SortingLayer;
        public int SortingOrder;
        /// <summary>
        /// World-space box, kept so that projectors can test the item against their own volume.
        /// </summary>
        public Bounds Bounds;

        /// <summary>A collected canvas's index, or -1 for a mesh.</summary>
        public int Canvas;
    }

    // Sorting by a cached comparison allocates nothing (a comparer object would be wrapped in a new delegate per sort).
    private sealed class OpaqueOrder
    {
        /// <summary>
        /// Set just before a sort and nulled afterwards. It cannot be set once for good, because
        /// Add replaces the array when it grows.
        /// </summary>
        public Item[] Items;
        public readonly Comparison<int> Comparison;

        public OpaqueOrder() => Comparison = Compare;

        /// <summary>
        /// Lower queue first, then nearer first, so that within a queue near surfaces fill the
        /// depth buffer before the ones they hide.
        /// </summary>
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

        /// <summary>
        /// Sorting layer and order outrank the queue, and the queue outranks distance. Distances
        /// compare the other way round from the opaque order: for x at 10 and y at 4,
        /// 4.CompareTo(10) is negative, so x, the farther one, is drawn first and y blends over it.
        /// </summary>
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

    /// <summary>
    /// Names are turned into ids once per process, so a render passes ints.
    /// </summary>
    private static readonly int s_cameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int s_projectionParams = Shader.PropertyToID("_ProjectionParams");
    private static readonly int s_zBufferParams = Shader.PropertyToID("_ZBufferParams");
    private static readonly int s_depthTexture = Shader.PropertyToID("_CameraDepthTexture");
    private static readonly int s_depthNormalsTexture = Shader.PropertyToID("_CameraDepthNormalsTexture");
    private static readonly int s_projector = Shader.PropertyToID("_Projector");
    private static readonly int s_projectorClip = Shader.PropertyToID("_ProjectorClip");
    /// <summary>
    /// What the depth-and-normals texture holds wherever no opaque object is drawn.
    /// </summary>
    private static readonly Color s_depthNormalsClear = new(0.5f, 0.5f, 1f, 1f);

    /// <summary>
    /// Doubles when full and is never shrunk, so it settles at the size of the largest scene drawn.
    /// </summary>
    private Item[] m_items = new Item[64];
    private int m_count;
    private int[] m_opaque = new int[64];
    private int[] m_transparent = new int[64];
    private readonly OpaqueOrder m_opaqueOrder = new();
    private readonly TransparentOrder m_transparentOrder = new();
    /// <summary>
    /// Image hooks of the current render: filled by CollectImageHooks, emptied by RunImageHooks.
    /// </summary>
    private readonly List<ScriptBehaviour> m_hooks = new();
    private readonly List<Renderer> m_visible = new();
    private readonly Vector4[] m_planes = new Vector4[6];
    private readonly Vector4[] m_projectorPlanes = new Vector4[6];
    private readonly MaterialPropertyBlock m_projectorBlock = new();
    /// <summary>
    /// How many entries of m_opaque are valid; those beyond are left over from earlier sorts.
    /// </summary>
    private int m_opaqueCount;
    /// <summary>
    /// Set for the length of one Render and read by DrawItem; null means objects draw with their
    /// own shaders.
    /// </summary>
    private Shader m_replacement;
    private string m_replacementTag;

    public void Render(IGraphicsDevice device, Camera cam, ICanvasPass canvases)
    {
        RenderTexture final = cam.targetTexture;
        PixelRect rect = PixelRect.Of(cam.TargetRect());
        // An empty rectangle, such as a camera rect lying wholly off the screen, ends here before
        // a hook runs or shared state changes.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (final != null && !final.EnsureCreated()) return;
        Camera.current = cam;
        if (FrameLog.Active != null) FrameLog.Record(FrameLog.Camera, cam.name, cam);
        SceneObject owner = cam.m_owner;
        CallHooks(owner, BehaviourHooks.OnPreCull);

        // Read after OnPreCull, so a hook can still change the replacement, the matrices or the
        // culling mask for this render. The target and rectangle were taken before it, so changes
        // to those show in the next one.
        m_replacement = cam.ReplacementShader;
        m_replacementTag = cam.ReplacementTag;
        // Canvases are not objects a replacement shader can draw.
        if (m_replacement != null) canvases = null;
        // Taken once, so that culling and all the passes agree even if a later callback moves the
        // camera.
        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 projection = cam.projectionMatrix;
        Cull(cam, view, projection, canvases);
        // A render from a renderer's callback made another camera current for a while.
        Camera.current = cam;
        // Too late to change what is visible or the matrices, but the depth texture mode, clear
        // flags and background colour are read after this.
        CallHooks(owner, BehaviourHooks.OnPreRender);
        CollectImageHooks(owner);

        bool wantsDepth = (cam.depthTextureMode & DepthTextureMode.Depth) != 0;
        bool wantsDepthNormals = (cam.depthTextureMode & DepthTextureMode.DepthNormals) != 0;
        RenderTexture work = null;
        // Image hooks need a texture to read from, and the depth texture is a view of this one's
        // depth, so either need diverts the scene away from the real target.
        if (m_hooks.Count > 0 || wantsDepth)
        {
            work = RenderTexturePool.Get(rect.Width, rect.Height, 24, RenderTextureFormat.Default, RenderTextureReadWrite.Default, 1, wantsDepth);
        }

        bool toScreen = final == null;
        RenderContext.HasScreenViewport = toScreen;
        if (toScreen) RenderContext.ScreenViewport = rect;
        // Must follow culling and OnPreRender: the shader globals are shared, and a render nested
        // in one of those callbacks would have left its own camera's values there.
        PublishCamera(cam);
        // Drawn before the scene target is bound, because it binds its own. The scene's shaders
        // can then sample the result.
        RenderTexture depthNormals = wantsDepthNormals ? DrawDepthNormals(device, cam, rect, view, projection) : null;
        if (work != null)
        {
            // The pooled texture has exactly the rectangle's size, so no viewport is set here; in
            // the other branch the target may be larger than the rectangle.
            device.SetRenderTarget(work.Target);
        }
        else
        {
            device.SetRenderTarget(final?.Target);
            device.SetViewport(rect.X, rect.Y, rect.Width, rect.Height);
        }
        RenderTexture.SetActiveQuietly(work ?? final);
        Clear(device, cam);

        RecordPass(m_replacement != null ? RenderPassKind.Replacement : RenderPassKind.Scene, cam, m_replacement?.name ?? "");
        DrawOpaque(device, view, projection);
        if (m_replacement == null) DrawProjectors(device, cam, view, projection);
        DrawTransparent(device, view, projection, canvases);
        // Closes what CollectForCamera began in Cull. Both are skipped together when canvases is
        // null.
        canvases?.EndCamera();
        // Runs before the image hooks, so what a hook draws here into the bound target also passes
        // through them.
        CallHooks(owner, BehaviourHooks.OnPostRender);

        if (work != null)
        {
            if (wantsDepth) ShaderGlobals.Values.SetTexture(s_depthTexture, work.DepthView);
            // With no hooks the texture existed just for its depth, and the picture still has to
            // be copied to the real target.
            if (m_hooks.Count > 0) RunImageHooks(device, work, final, rect);
            else Blitter.Blit(work, final);
            RenderTexturePool.Release(work);
        }
        // Held until now because the scene's shaders and the image hooks may sample it.
        if (depthNormals != null) RenderTexturePool.Release(depthNormals);
        RenderTexture.SetActiveQuietly(null);
        ClearItems();
        m_replacement = null;
    }

    private static void RecordPass(RenderPassKind kind, Camera cam, string source)
    {
        // Tested before the record is built, so nothing is allocated when no log is active.
        if (FrameLog.Active == null) return;
        var record = new RenderPassRecord(kind, cam.name, source, RenderLoop.Depth);
        FrameLog.Record(RenderPassRecord.Category, record.ToString(), record);
    }

    // ---- culling ----

    private void Cull(Camera cam, in Matrix4x4 view, in Matrix4x4 projection, ICanvasPass canvases)
    {
        m_count = 0;
        // Projection times view yields planes in world space, so world bounds can be tested
        // without being transformed.
        Planes(projection * view, m_planes);
        int mask = cam.cullingMask;
        List<Renderer> renderers = Renderer.Enabled;
        m_visible.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            // Layers are bits: layer 5 is drawn when the mask contains 1 << 5, which is 32.
            if (r.IsDestroyedInternal || (mask & (1 << r.m_owner.layer)) == 0) continue;
            if (r.DrawMaterials.Length == 0) continue;
            if (!Visible(m_planes, r.WorldBounds())) continue;
            // Gathered first and built later, because the callbacks below may enable or disable
            // renderers and so change the list being walked here.
            m_visible.Add(r);
        }
        // Told before anything of this camera is built, so a render they start (a reflection) finds the renderers as they were.
        for (int i = 0; i < m_visible.Count; i++) CallBeforeDrawn(m_visible[i], cam);

        int frame = Time.frameCount;
        for (int i = 0; i < m_visible.Count; i++)
        {
            Renderer r = m_visible[i];
            // A callback may have destroyed or disabled the renderer since it was found visible.
            if (r.IsDestroyedInternal || !r.isActiveAndEnabled) continue;
            Material[] materials = r.DrawMaterials;
            // Comes before the mesh, matrix, bounds and block are read, so that anything it
            // updates is what gets drawn.
            r.BeforeDraw(cam);
            Mesh mesh = r.DrawMesh;
            if (mesh is null || mesh.IsDestroyedInternal) continue;
            r.m_visibleFrame = frame;
            Matrix4x4 world = r.DrawMatrix;
            Bounds b = r.WorldBounds();
            float distance = Depth(view, b.center);
            // Submeshes and materials pair by index and the surplus on either side is ignored: 3
            // submeshes with 2 materials give 2 items.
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
                item.Bounds = b;
                item.Canvas = -1;
            }
        }
        m_visible.Clear();

        ReadOnlySpan<Graphics.QueuedMesh> queued = Graphics.Queue;
        for (int i = 0; i < queued.Length; i++)
        {
            ref readonly Graphics.QueuedMesh q = ref queued[i];
            // A queued mesh without a camera is drawn by all cameras; one with a camera, by that
            // camera alone.
            if (q.Camera is not null && !ReferenceEquals(q.Camera, cam)) continue;
            if ((mask & (1 << q.Layer)) == 0 || q.Mesh.IsDestroyedInternal || q.Material.IsDestroyedInternal) continue;
            if (q.SubMesh < 0 || q.SubMesh >= q.Mesh.subMeshCount) continue;
            Bounds b = Renderer.Transformed(q.Mesh.bounds, q.Matrix);
            if (!Visible(m_planes, b)) continue;
            ref Item item = ref Add();
            item.Mesh = q.Mesh;
            item.SubMesh = q.SubMesh;
            item.Material = q.Material;
            item.Queue = q.Material.renderQueue;
            item.Distance = Depth(view, b.center);
            // Places queued meshes at the top of the long range, after renderers with equal keys
            // and in the order they were queued. With 3 queued they get MaxValue - 3, - 2 and - 1,
            // so the sum cannot overflow.
            item.Order = long.MaxValue - queued.Length + i;
            item.World = q.Matrix;
            item.Block = q.HasBlock ? q.Block : null;
            item.Label = q.Mesh.name;
            item.Bounds = b;
            item.Canvas = -1;
        }

        if (canvases != null)
        {
            // Canvases are not tested against the view volume here; whatever the canvas pass
            // collects becomes an item.
            int n = canvases.CollectForCamera(cam);
            for (int i = 0; i < n; i++)
            {
                canvases.SortKey(i, cam, out int layer, out int order, out float distance);
                ref Item item = ref Add();
                // Within one sorting layer and order, meshes of queues 2500 to 2999 come before
                // the canvases and those above 3000 after them.
                item.Queue = 3000;
                item.Distance = distance;
                item.SortingLayer = layer;
                item.SortingOrder = order;
                item.Canvas = i;
            }
        }
    }

    /// <summary>
    /// The reference points into the current array. Fill the item before calling Add again, since
    /// growing moves the items to a new array and leaves the old reference behind.
    /// </summary>
    private ref Item Add()
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        return ref m_items[m_count++];
    }

    private void ClearItems()
    {
        // Lets go of the meshes, materials and renderers, and restores the defaults that queued
        // meshes and canvases depend on.
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
    }

    /// <summary>
    /// Clip space keeps -w &lt;= x &lt;= w, and the same for y and z, so the last row plus or minus
    /// row i gives two planes that are positive inside. An identity matrix gives (1, 0, 0, 1),
    /// meaning x &gt;= -1, and (-1, 0, 0, 1), meaning x &lt;= 1. The planes are not normalised,
    /// which does not matter to Visible because it tests just a sign.
    /// </summary>
    private static void Planes(in Matrix4x4 vp, Vector4[] planes)
    {
        for (int i = 0; i < 3; i++)
        {
            planes[i * 2] = new Vector4(vp[3, 0] + vp[i, 0], vp[3, 1] + vp[i, 1], vp[3, 2] + vp[i, 2], vp[3, 3] + vp[i, 3]);
            planes[i * 2 + 1] = new Vector4(vp[3, 0] - vp[i, 0], vp[3, 1] - vp[i, 1], vp[3, 2] - vp[i, 2], vp[3, 3] - vp[i, 3]);
        }
    }

    /// <summary>
    /// Compares the centre's signed distance d with the box's reach r along the plane normal. For
    /// plane (1, 0, 0, 1) and centre x = -3, extent 1 gives -2 + 1 &lt; 0 and is culled, while
    /// extent 2 gives 0 and is kept. A box near a corner of the volume can pass although it lies
    /// outside, but one that reaches inside is not dropped.
    /// </summary>
    private static bool Visible(Vector4[] planes, in Bounds b)
    {
        Vector3 c = b.center, e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = planes[i];
            float d = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
            float r = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            if (d + r < 0f) return false;
        }
        return true;
    }

    private static void CallBeforeDrawn(Renderer r, Camera cam)
    {
        List<Component> components = r.m_owner.m_components;
        // Walks by index and rereads the count, so a callback that adds a component does not break
        // the loop.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ScriptBehaviour b || b.IsDestroyedInternal || !b.EnabledInternal || !b.m_info.Has(BehaviourHooks.OnBeforeDrawn))
            {
                continue;
            }
            try
            {
                b.InvokeBeforeDrawn(cam);
            }
            catch (Exception e)
            {
                // A throwing behaviour is logged and the render goes on with the next one.
                Debug.LogException(e, b);
            }
        }
    }

    /// <summary>
    /// The view looks down -z, so a point at view z = -7 has depth 7.
    /// </summary>
    private static float Depth(in Matrix4x4 view, Vector3 point) => -view.MultiplyPoint3x4(point).z;

    // ---- drawing ----

    private static void Clear(IGraphicsDevice device, Camera cam)
    {
        // Skybox and SolidColor both clear to the background colour. A flag with no case here
        // clears nothing, so the target's earlier contents stay.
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

    /// <summary>The camera's position, clip planes and depth conversion for its shaders.</summary>
    internal static void PublishCamera(Camera cam)
    {
        PropertySheet g = ShaderGlobals.Values;
        Vector3 p = cam.m_owner.m_transform.position;
        g.SetVector(s_cameraPos, PropertyValueKind.Vector, new Vector4(p.x, p.y, p.z, 1f));
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        g.SetVector(s_projectionParams, PropertyValueKind.Vector, new Vector4(1f, n, f, 1f / f));
        // With these, 1 / (x * d + y) turns a stored depth d in 0..1 into a fraction of the far
        // distance. For near 0.5 and far 100, x = -199 and y = 200: d = 0 gives 0.005, which is
        // 0.5 / 100, and d = 1 gives 1.
        float x = 1f - f / n, y = f / n;
        g.SetVector(s_zBufferParams, PropertyValueKind.Vector, new Vector4(x, y, x / f, y / f));
    }

    private void DrawOpaque(IGraphicsDevice device, in Matrix4x4 view, in Matrix4x4 projection)
    {
        // Sorted here even if DrawDepthNormals has just done so, since that pass is optional.
        int n = SortOpaque();
        for (int k = 0; k < n; k++) DrawItem(device, ref m_items[m_opaque[k]], view, projection);
    }

    /// <summary>The opaque items' indices into <see cref="m_opaque"/>, front to back; their number.</summary>
    private int SortOpaque()
    {
        int n = 0;
        // Takes the item array's length rather than the count, so the two grow in step and not on
        // each new item.
        if (m_opaque.Length < m_count) m_opaque = new int[m_items.Length];
        for (int i = 0; i < m_count; i++)
        {
            if (m_items[i].Canvas < 0 && m_items[i].Queue < TransparentQueue) m_opaque[n++] = i;
        }
        m_opaqueOrder.Items = m_items;
        new Span<int>(m_opaque, 0, n).Sort(m_opaqueOrder.Comparison);
        m_opaqueOrder.Items = null;
        m_opaqueCount = n;
        return n;
    }

    /// <summary>Each projector draws its material again over the opaque renderers inside its volume and not on its ignored layers.</summary>
    private void DrawProjectors(IGraphicsDevice device, Camera cam, in Matrix4x4 view, in Matrix4x4 projection)
    {
        List<Projector> projectors = Projector.Enabled;
        for (int p = 0; p < projectors.Count; p++)
        {
            Projector projector = projectors[p];
            if (projector.IsDestroyedInternal) continue;
            Material material = projector.material;
            if (material is null || material.IsDestroyedInternal || material.shader?.ActiveSubShader == null) continue;
            Matrix4x4 toView = projector.WorldToProjector;
            // The same plane test as for the camera, with the projector's volume in place of the
            // view.
            Planes(projector.Projection * toView, m_projectorPlanes);
            Matrix4x4 toTexture = projector.WorldToTexture, toClip = projector.WorldToClip;
            int ignore = projector.ignoreLayers;
            RecordPass(RenderPassKind.Projector, cam, projector.name);
            for (int k = 0; k < m_opaqueCount; k++)
            {
                // The indices are still valid because nothing has been added or cleared since
                // DrawOpaque sorted them.
                ref Item item = ref m_items[m_opaque[k]];
                if (item.Renderer is null || item.Renderer.IsDestroyedInternal) continue;
                if ((ignore & (1 << item.Renderer.m_owner.layer)) != 0 || !Visible(m_projectorPlanes, item.Bounds)) continue;
                // Multiplied by the object's world matrix, so the shader can go straight from
                // object space to projector space. The single block is refilled for each item and
                // passed in place of the item's own.
                m_projectorBlock.SetMatrix(s_projector, toTexture * item.World);
                m_projectorBlock.SetMatrix(s_projectorClip, toClip * item.World);
                RenderLoop.DrawMeshParts(device, item.Mesh, item.SubMesh, material, -1, item.World, view, projection, m_projectorBlock, null, item.Label);
            }
        }
    }

    /// <summary>
    /// The opaque objects' view-space normals and linear depth ("Engine/DepthNormals") into a pooled
    /// RGBA8 texture, published as "_CameraDepthNormalsTexture"; the caller releases it.
    /// </summary>
    private RenderTexture DrawDepthNormals(IGraphicsDevice device, Camera cam, PixelRect rect, in Matrix4x4 view, in Matrix4x4 projection)
    {
        Shader shader = Shader.Find(DepthNormalsShader.Name);
        SubShader sub = shader?.ActiveSubShader;
        RenderTexture texture = RenderTexturePool.Get(rect.Width, rect.Height, 24, RenderTextureFormat.ARGB32);
        device.SetRenderTarget(texture.Target);
        device.Clear(true, true, true, s_depthNormalsClear);
        RecordPass(RenderPassKind.DepthNormals, cam, DepthNormalsShader.Name);
        int n = SortOpaque();
        for (int k = 0; k < n; k++)
        {
            ref Item item = ref m_items[m_opaque[k]];
            // The item keeps its own material and block as the source of values; just the shader
            // and subshader are swapped.
            RenderLoop.DrawMeshParts(device, item.Mesh, item.SubMesh, item.Material, shader, sub, -1, item.World, view, projection, item.Block,
                item.MainTexture, item.Label);
        }
        // Published after the drawing, so this pass does not offer the texture to shaders while
        // writing into it.
        ShaderGlobals.Values.SetTexture(s_depthNormalsTexture, texture);
        return texture;
    }

    private void DrawTransparent(IGraphicsDevice device, in Matrix4x4 view, in Matrix4x4 projection, ICanvasPass canvases)
    {
        int n = 0;
        if (m_transparent.Length < m_count) m_transparent = new int[m_items.Length];
        for (int i = 0; i < m_count; i++)
        {
            // The exact opposite of SortOpaque's test, so an item lands in one of the two lists
            // and never in both.
            if (m_items[i].Canvas >= 0 || m_items[i].Queue >= TransparentQueue) m_transparent[n++] = i;
        }
        m_transparentOrder.Items = m_items;
        new Span<int>(m_transparent, 0, n).Sort(m_transparentOrder.Comparison);
        for (int k = 0; k < n; k++)
        {
            ref Item item = ref m_items[m_transparent[k]];
            // The index is the canvas's place in what CollectForCamera gathered, so it holds until
            // EndCamera.
            if (item.Canvas >= 0) canvases?.DrawCollected(item.Canvas, device, view, projection);
            else DrawItem(device, ref item, view, projection);
        }
        m_transparentOrder.Items = null;
    }

    private void DrawItem(IGraphicsDevice device, ref Item item, in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (m_replacement == null)
        {
            RenderLoop.DrawMeshParts(device, item.Mesh, item.SubMesh, item.Material, -1, item.World, view, projection, item.Block, item.MainTexture,
                item.Label);
            return;
        }
        // An object whose shader has no subshader of the replacement's for its tag is not drawn.
        SubShader sub = m_replacement.ReplacementFor(item.Material.shader, m_replacementTag);
        if (sub == null) return;
        RenderLoop.DrawMeshParts(device, item.Mesh, item.SubMesh, item.Material, m_replacement, sub, -1, item.World, view, projection, item.Block,
            item.MainTexture, item.Label);
    }

    // ---- hooks ----

    private static void CallHooks(SceneObject owner, BehaviourHooks hook)
    {
        List<Component> components = owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            // Hooks run in component order, and the enabled state is checked at the moment of the
            // call, so one hook can switch off a later one.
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
        // With hooks A, B and C, A reads work and writes T1, B reads T1 and writes T2, and C reads
        // T2 and writes the real target. T1 is released after B and T2 after C. A single hook goes
        // straight from work to the real target.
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
                // An earlier hook may have disabled or destroyed this one since the list was made;
                // copying the picture on keeps the chain from breaking.
                if (!hook.IsDestroyedInternal && hook.EnabledInternal) hook.InvokeCameraImage(source, dest);
                else Blitter.Blit(source, dest);
            }
            catch (Exception e)
            {
                // After a failure the chain continues with whatever the hook left in its
                // destination.
                Debug.LogException(e, hook);
            }
            // A source goes back to the pool once it has been read. The first one, work, belongs
            // to Render, which releases it itself.
            if (!ReferenceEquals(source, work)) RenderTexturePool.Release(source);
            source = dest;
        }
        m_hooks.Clear();
    }
}
