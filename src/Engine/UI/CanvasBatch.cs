/*
 * Turns a canvas's graphics into one vertex array, one index array and a list of runs, then
 * replays the runs as draw calls. MarkDirty only sets a flag; the work waits for RebuildIfDirty,
 * which Draw calls first. Rebuild clears the last result and Walk goes depth first through the
 * hierarchy, handing the clip rectangle and stencil level down to Emit, whose triangles
 * AddTriangle merges into runs. The arrays outlive a build, so m_uploaded has to be cleared
 * whenever they or the device buffer change.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// One entry of a draw list: a canvas's graphics as one buffer of vertices in the canvas's own
/// space and runs of triangles that share material, texture, clip rectangle and stencil state, one
/// draw call per run. It is built again only after something it draws changed (a mesh, colour,
/// material, a move, a mask, the hierarchy); an unchanged canvas draws its runs from the buffer
/// already on the device. Building also gives each graphic its draw depth and culls what a
/// rectangle mask hides entirely. Main thread.
/// </summary>
internal sealed class CanvasBatch
{
    /// <summary>
    /// A clip in canvas space, with Rect holding min x, min y, max x, max y. The default value has
    /// On false and means no clipping.
    /// </summary>
    private struct Clip
    {
        public bool On;
        public Vector4 Rect;
    }

    private readonly Canvas m_canvas;
    private readonly List<Graphic> m_graphics = new();
    /// <summary>
    /// The arrays only grow and are reused by later builds; entries at or past the matching count
    /// are leftovers and must not be read.
    /// </summary>
    private GpuVertex[] m_vertices = new GpuVertex[256];
    private int m_vertexCount;
    private int[] m_indices = new int[384];
    private int m_indexCount;
    private BatchRun[] m_runs = new BatchRun[8];
    private int m_runCount;
    /// <summary>
    /// World space to canvas space as of the last build. Rebuild sets it before the walk because
    /// both MaskRect and Emit place things with it.
    /// </summary>
    private Matrix4x4 m_toCanvas;
    private GeometryBuffer m_geometry;
    private IGraphicsDevice m_device;
    private bool m_dirty = true;
    private bool m_uploaded;
    private bool m_warnedDepth;

    public CanvasBatch(Canvas canvas) => m_canvas = canvas;

    public bool IsDirty => m_dirty;

    /// <summary>The runs of the last build, in drawing order.</summary>
    public ReadOnlySpan<BatchRun> Runs => new(m_runs, 0, m_runCount);

    public int VertexCount => m_vertexCount;

    /// <summary>The graphics of the last build, in drawing order (culled ones included).</summary>
    public IReadOnlyList<Graphic> Graphics => m_graphics;

    public void MarkDirty() => m_dirty = true;

    /// <summary>Drops what the batch drew (its canvas no longer draws); graphics lose their depth.</summary>
    public void Forget()
    {
        foreach (Graphic g in m_graphics)
        {
            // A destroyed graphic is left alone, and one without a depth needs no write.
            if (g.m_depth >= 0 && !g.IsDestroyedInternal) g.m_depth = -1;
        }
        m_graphics.Clear();
        m_runCount = m_vertexCount = m_indexCount = 0;
        m_uploaded = false;
        m_dirty = true;
    }

    /// <summary>Forgets and frees the device buffer.</summary>
    public void Release()
    {
        Forget();
        m_geometry?.Release();
        m_geometry = null;
        m_device = null;
    }

    public void RebuildIfDirty()
    {
        if (m_dirty) Rebuild();
    }

    private void Rebuild()
    {
        // Cleared before the walk, not after, so a mark that arrives while building survives and
        // causes another build.
        m_dirty = false;
        // A graphic that left this canvas is not reached by the new walk, so its old depth has to
        // be taken away here; those still drawn get a new one in Emit.
        foreach (Graphic g in m_graphics)
        {
            if (!g.IsDestroyedInternal) g.m_depth = -1;
        }
        m_graphics.Clear();
        m_vertexCount = m_indexCount = m_runCount = 0;
        m_uploaded = false;
        SceneObject root = m_canvas.m_owner;
        // An inactive canvas ends up empty and not dirty: Draw returns early until something marks
        // the batch again.
        if (root == null || root.IsDestroyedInternal || !root.activeInHierarchyInternal) return;
        Transform rt = root.m_transform;
        m_toCanvas = rt.localToWorldMatrix.inverse;
        Walk(root, InitialClip(rt), 0);
    }

    /// <summary>Rectangle masks above a nested canvas clip it as well.</summary>
    private Clip InitialClip(Transform canvasTransform)
    {
        var clip = new Clip();
        // Starts at the parent because Walk applies a mask on the canvas's own object itself.
        for (Transform t = canvasTransform.m_parent; t != null; t = t.m_parent)
        {
            RectMask2D mask = RectMask2D.EnabledOn(t.m_owner);
            if (mask != null) clip = Intersect(clip, MaskRect(mask));
        }
        return clip;
    }

    /// <summary>
    /// Emits the object's own graphics in component order, then its children in sibling order, so
    /// children paint over parents and later siblings over earlier ones. The stencil argument is
    /// the number of stencil masks in force around the object.
    /// </summary>
    private void Walk(SceneObject o, Clip clip, int stencil)
    {
        if (o.IsDestroyedInternal || !o.activeInHierarchyInternal) return;
        List<Component> components = o.m_components;
        // The canvas's own object is exempt, or a canvas that overrides the sorting would skip
        // itself and draw nothing.
        if (!ReferenceEquals(o, m_canvas.m_owner))
        {
            for (int i = 0; i < components.Count; i++)
            {
                // A nested canvas that sorts on its own is an entry of its own.
                if (components[i] is Canvas nested && !nested.IsDestroyedInternal && nested.EnabledInternal && nested.overrideSorting) return;
            }
        }
        // Narrowed before the graphics are emitted, so the mask clips graphics on its own object
        // as well as those below.
        RectMask2D rectMask = RectMask2D.EnabledOn(o);
        if (rectMask != null) clip = Intersect(clip, MaskRect(rectMask));
        Mask mask = Mask.EnabledOn(o);
        Graphic maskGraphic = mask?.MaskGraphic;
        // Level 255 is the highest an 8-bit stencil can count, so another increment could not be
        // told apart. Dropping maskGraphic makes it draw as an ordinary graphic, and its children
        // stay at the current level.
        if (maskGraphic != null && stencil >= 255)
        {
            if (!m_warnedDepth) Debug.LogWarning("Masks nest deeper than the stencil buffer counts under " + o.name + "; the deeper ones do not mask");
            m_warnedDepth = true;
            maskGraphic = null;
        }

        (int Start, int End) maskRange = default;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || g.IsDestroyedInternal || !g.isActiveAndEnabled) continue;
            // A graphic that opts out of masking gets neither clip nor stencil test; one that is
            // not a MaskableGraphic counts as maskable.
            bool maskable = g is not MaskableGraphic mg || mg.maskable;
            if (ReferenceEquals(g, maskGraphic))
            {
                // A mask inside one other mask writes with level 1 and increments, its children
                // test for 2, and the closing pass writes with 2 and decrements. A hidden mask
                // graphic is still emitted, with colour writes off, because its shape must reach
                // the stencil.
                maskRange = Emit(g, maskable ? clip : default, StencilState.Write(stencil, StencilOp.IncrementSaturate), !mask.showMaskGraphic, true);
            }
            else
            {
                Emit(g, maskable ? clip : default, maskable && stencil > 0 ? StencilState.TestEqual(stencil) : default, false, false);
            }
        }

        int inner = maskGraphic != null ? stencil + 1 : stencil;
        List<Transform> children = o.m_transform.m_children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].m_owner, clip, inner);

        // Has to follow the children, which need the raised level, and precede the next sibling,
        // which expects the old one.
        if (maskGraphic != null)
        {
            // Draws the mask's shape once more, taking its stencil level back out.
            bool maskable = maskGraphic is not MaskableGraphic mg || mg.maskable;
            EmitAgain(maskGraphic, maskRange, maskable ? clip : default, StencilState.Write(inner, StencilOp.DecrementSaturate));
        }
    }

    /// <summary>A rectangle mask's rectangle in this canvas's space (the bounds of its corners when rotated).</summary>
    private Clip MaskRect(RectMask2D mask)
    {
        var rt = (RectTransform)mask.m_owner.m_transform;
        Rect r = rt.rect;
        Vector4 p = mask.padding;
        // Padding moves the edges inwards: a rectangle from (0, 0) to (100, 50) with padding (10,
        // 5, 10, 5) becomes (10, 5) to (90, 45).
        r = Rect.MinMaxRect(r.xMin + p.x, r.yMin + p.y, r.xMax - p.z, r.yMax - p.w);
        // Mask space to world to canvas space, the space of the vertices the clip is compared
        // with. A square of side 100 turned by 45 degrees gives a clip about 141 wide and high.
        Matrix4x4 m = m_toCanvas * rt.localToWorldMatrix;
        Vector3 a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin));
        Vector3 b = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax));
        Vector3 c = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax));
        Vector3 d = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin));
        return new Clip
        {
            On = true,
            Rect = new Vector4(
                MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
                MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y))),
        };
    }

    private static Clip Intersect(Clip outer, Clip inner)
    {
        if (!outer.On) return inner;
        if (!inner.On) return outer;
        float x0 = MathF.Max(outer.Rect.x, inner.Rect.x), y0 = MathF.Max(outer.Rect.y, inner.Rect.y);
        float x1 = MathF.Min(outer.Rect.z, inner.Rect.z), y1 = MathF.Min(outer.Rect.w, inner.Rect.w);
        // Rectangles that do not meet collapse to zero size instead of turning inside out: x
        // ranges 0 to 10 and 20 to 30 give 20 to 20.
        return new Clip { On = true, Rect = new Vector4(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1)) };
    }

    /// <summary>Appends the graphic's triangles; the index range they took (empty when none) lets a mask draw them again.</summary>
    private (int Start, int End) Emit(Graphic g, Clip clip, StencilState stencil, bool colorWriteOff, bool isMask)
    {
        CanvasRenderer cr = g.RendererOrNull;
        // Reading the matrix also settles the transform, so its next move marks this batch again.
        Matrix4x4 toWorld = g.m_owner.m_transform.localToWorldMatrix;
        if (cr == null) return default;
        // The depth is the position in the drawing order. It is given before the checks below, so
        // empty, hidden and culled graphics take one too and stay listed in Graphics.
        g.m_depth = m_graphics.Count;
        m_graphics.Add(g);
        cr.m_drawnIn = this;
        cr.CulledByMask = false;
        int vc = cr.VertexCount, ic = cr.IndexCount;
        if (vc == 0 || ic == 0 || cr.CulledByHand) return default;

        Color tint = cr.GetColor();
        float alpha = tint.a * CanvasGroup.GroupAlpha(g.m_owner.m_transform);
        // A fully transparent mask must still write its shape to the stencil, so only other
        // graphics are skipped.
        if (alpha <= 0f && !isMask) return default;

        // An unchanged graphic (same mesh, place and tint) copies its vertices from the last build.
        ReadOnlySpan<GpuVertex> placed = cr.PlacedVertices(m_toCanvas * toWorld, tint, alpha, out Vector4 bounds);
        // Bounds are ordered like the clip's rectangle, and merely touching an edge counts as
        // outside. The test comes before anything is appended, so a culled graphic leaves no
        // vertices or indices behind.
        if (clip.On && (bounds.z <= clip.Rect.x || bounds.x >= clip.Rect.z || bounds.w <= clip.Rect.y || bounds.y >= clip.Rect.w))
        {
            cr.CulledByMask = true;
            return default;
        }
        // Growing replaces the array, so it must happen before the span to copy into is taken.
        EnsureVertices(m_vertexCount + vc);
        int baseVertex = m_vertexCount;
        placed.CopyTo(m_vertices.AsSpan(baseVertex, vc));
        m_vertexCount += vc;

        Material material = cr.GetMaterial() ?? Graphic.defaultGraphicMaterial;
        Texture texture = cr.GetTexture();
        if (!Object.Alive(texture)) texture = Texture2D.whiteTexture;
        IReadOnlyList<Texture2D> pages = g is IQuadPages paged ? paged.QuadTexturesFor(vc) : null;
        ReadOnlySpan<int> indices = cr.Indices;
        EnsureIndices(m_indexCount + ic);
        string label = g.m_owner.name;
        int start = m_indexCount;
        // Leftover indices that make no whole triangle are dropped: 7 indices give two triangles.
        for (int i = 0; i + 2 < ic; i += 3)
        {
            Texture t = texture;
            if (pages != null)
            {
                // Relies on four vertices per quad: index 6 belongs to quad 1. A quad without a
                // live page keeps the graphic's own texture.
                int quad = indices[i] / 4;
                if (quad < pages.Count && pages[quad] is Texture2D page && Object.Alive(page)) t = page;
            }
            int first = m_indexCount;
            // A mesh counts its vertices from 0; with 40 vertices already in the buffer, its index
            // 2 becomes 42.
            int a = baseVertex + indices[i], b = baseVertex + indices[i + 1], d = baseVertex + indices[i + 2];
            m_indices[m_indexCount++] = a;
            m_indices[m_indexCount++] = b;
            m_indices[m_indexCount++] = d;
            AddTriangle(first, Math.Min(a, Math.Min(b, d)), Math.Max(a, Math.Max(b, d)), material, t, clip, stencil, colorWriteOff, label);
        }
        return (start, m_indexCount);
    }

    /// <summary>The mask's triangles once more (their vertices are in the buffer already) with another stencil state.</summary>
    private void EmitAgain(Graphic g, (int Start, int End) range, Clip clip, StencilState stencil)
    {
        // The mask emitted no triangles, so it raised no stencil level that would need lowering.
        if (range.End <= range.Start) return;
        CanvasRenderer cr = g.RendererOrNull;
        Material material = cr?.GetMaterial() ?? Graphic.defaultGraphicMaterial;
        Texture texture = cr?.GetTexture();
        if (!Object.Alive(texture)) texture = Texture2D.whiteTexture;
        // Room is made up front because the loop reads and appends to the same array. The range
        // lies wholly below m_indexCount, so appending does not overwrite what is still to be
        // read.
        EnsureIndices(m_indexCount + range.End - range.Start);
        string label = g.m_owner.name;
        for (int i = range.Start; i < range.End; i += 3)
        {
            int first = m_indexCount;
            // These indices already include the base vertex, so none is added.
            int a = m_indices[i], b = m_indices[i + 1], d = m_indices[i + 2];
            m_indices[m_indexCount++] = a;
            m_indices[m_indexCount++] = b;
            m_indices[m_indexCount++] = d;
            AddTriangle(first, Math.Min(a, Math.Min(b, d)), Math.Max(a, Math.Max(b, d)), material, texture, clip, stencil, true, label);
        }
    }

    private void AddTriangle(int first, int minVertex, int maxVertex, Material material, Texture texture, Clip clip, StencilState stencil,
        bool colorWriteOff, string label)
    {
        // Only the last run can take the triangle, which keeps the painting order: triangles with
        // textures A, B, A make three runs. Materials and textures are compared by reference, and
        // the clip rectangle counts only while clipping is on.
        if (m_runCount > 0)
        {
            ref BatchRun last = ref m_runs[m_runCount - 1];
            if (last.FirstIndex + last.IndexCount == first && ReferenceEquals(last.Material, material) && ReferenceEquals(last.Texture, texture) &&
                last.UseClip == clip.On && (!clip.On || last.ClipRect.Equals(clip.Rect)) && last.Stencil.Equals(stencil) &&
                last.ColorWriteOff == colorWriteOff)
            {
                last.IndexCount += 3;
                if (minVertex < last.MinVertex) last.MinVertex = minVertex;
                if (maxVertex > last.MaxVertex) last.MaxVertex = maxVertex;
                return;
            }
        }
        if (m_runCount == m_runs.Length) Array.Resize(ref m_runs, m_runs.Length * 2);
        m_runs[m_runCount++] = new BatchRun
        {
            FirstIndex = first,
            IndexCount = 3,
            MinVertex = minVertex,
            MaxVertex = maxVertex,
            Material = material,
            Texture = texture,
            UseClip = clip.On,
            ClipRect = clip.Rect,
            Stencil = stencil,
            ColorWriteOff = colorWriteOff,
            Label = label,
        };
    }

    private void EnsureVertices(int count)
    {
        // At least doubles, to keep repeated growth rare: from 256, a need of 300 gives 512 and a
        // need of 1000 gives 1000.
        if (count > m_vertices.Length) Array.Resize(ref m_vertices, Math.Max(count, m_vertices.Length * 2));
    }

    private void EnsureIndices(int count)
    {
        if (count > m_indices.Length) Array.Resize(ref m_indices, Math.Max(count, m_indices.Length * 2));
    }

    /// <summary>Draws the runs through the device, placed by the canvas's transform and the view's matrices.</summary>
    public void Draw(IGraphicsDevice device, in Matrix4x4 view, in Matrix4x4 projection)
    {
        RebuildIfDirty();
        if (m_runCount == 0) return;
        // A buffer belongs to the device that created it. After a change of device, or when the
        // buffer was released elsewhere, a new one is filled from the kept arrays without building
        // again.
        if (m_geometry == null || m_geometry.IsReleased || !ReferenceEquals(m_device, device))
        {
            m_geometry?.Release();
            m_geometry = device.CreateGeometry();
            m_device = device;
            m_uploaded = false;
        }
        if (!m_uploaded)
        {
            device.Upload(m_geometry, new ReadOnlySpan<GpuVertex>(m_vertices, 0, m_vertexCount), new ReadOnlySpan<int>(m_indices, 0, m_indexCount));
            m_uploaded = true;
        }
        // One call value serves all runs; the loop sets every field that differs between runs, so
        // nothing carries over from the run before.
        var call = new DrawCall
        {
            Geometry = m_geometry,
            ObjectToWorld = m_canvas.m_owner.m_transform.localToWorldMatrix,
            View = view,
            Projection = projection,
        };
        for (int i = 0; i < m_runCount; i++)
        {
            ref readonly BatchRun run = ref m_runs[i];
            call.FirstIndex = run.FirstIndex;
            call.IndexCount = run.IndexCount;
            // The span of vertices the run reaches, both ends included: 40 to 43 gives 4.
            call.VertexCount = run.MaxVertex - run.MinVertex + 1;
            call.Material = run.Material;
            call.Texture = run.Texture;
            call.UseClip = run.UseClip;
            call.ClipRect = run.ClipRect;
            call.Stencil = run.Stencil;
            call.ColorWriteOff = run.ColorWriteOff;
            call.Label = run.Label;
            device.Draw(in call);
        }
    }
}
