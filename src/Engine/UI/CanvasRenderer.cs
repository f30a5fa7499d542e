using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// What a graphic hands to its canvas for drawing: its vertices and triangles (in the object's
/// local space), material, texture, colour tint and alpha, and whether it is culled. The graphic
/// fills it; the canvas's batch reads it, and any change makes that batch build again before the
/// next draw. Main thread.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private Vector3[] m_positions = Array.Empty<Vector3>();
    private Vector2[] m_uvs = Array.Empty<Vector2>();
    private Color32[] m_colors = Array.Empty<Color32>();
    private int[] m_indices = Array.Empty<int>();
    private int m_vertexCount;
    private int m_indexCount;
    private bool m_hasMesh;
    private int m_meshVersion;
    private Mesh m_readBack;
    private int m_readBackVersion = -1;
    private Material m_material;
    private Texture m_texture;
    private Color m_color = Color.white;
    private bool m_cull;
    private bool m_maskCull;

    /// <summary>The batch this renderer was last drawn in, told when the renderer changes.</summary>
    internal CanvasBatch m_drawnIn;

    // The vertices as the last batch placed them, and what they were placed with.
    private GpuVertex[] m_placed = Array.Empty<GpuVertex>();
    private int m_placedVersion = -1;
    private Matrix4x4 m_placedMatrix;
    private Color m_placedTint;
    private float m_placedAlpha;
    private Vector4 m_placedBounds;

    internal int VertexCount => m_hasMesh ? m_vertexCount : 0;
    internal int IndexCount => m_hasMesh ? m_indexCount : 0;
    internal ReadOnlySpan<Vector3> Positions => new(m_positions, 0, VertexCount);
    internal ReadOnlySpan<Vector2> Uvs => new(m_uvs, 0, VertexCount);
    internal ReadOnlySpan<Color32> Colors => new(m_colors, 0, VertexCount);
    internal ReadOnlySpan<int> Indices => new(m_indices, 0, IndexCount);

    /// <summary>The mesh to draw, copied; null draws nothing.</summary>
    public void SetMesh(Mesh mesh)
    {
        ThrowIfDestroyed();
        if (mesh is null || !Alive(mesh))
        {
            ClearMesh();
            return;
        }
        ReadOnlySpan<Vector3> v = mesh.VertexData;
        ReadOnlySpan<Vector2> uv = mesh.UvData;
        ReadOnlySpan<Color> c = mesh.ColorData;
        ReadOnlySpan<int> ix = mesh.IndexData;
        Reserve(v.Length, ix.Length);
        v.CopyTo(m_positions);
        for (int i = 0; i < v.Length; i++)
        {
            m_uvs[i] = i < uv.Length ? uv[i] : default;
            m_colors[i] = i < c.Length ? c[i] : new Color32(255, 255, 255, 255);
        }
        ix.CopyTo(m_indices);
        Filled(v.Length, ix.Length);
    }

    /// <summary>
    /// The vertices in a canvas's space (through <paramref name="toCanvas"/>) with the tint and alpha
    /// baked into their colours, and their bounds (xMin, yMin, xMax, yMax); worked out again only
    /// when the mesh, the matrix, the tint or the alpha changed since the last call.
    /// </summary>
    internal ReadOnlySpan<GpuVertex> PlacedVertices(in Matrix4x4 toCanvas, Color tint, float alpha, out Vector4 bounds)
    {
        int vc = VertexCount;
        if (m_placedVersion != m_meshVersion || !Same(m_placedMatrix, toCanvas) || !m_placedTint.Equals(tint) || !m_placedAlpha.Equals(alpha))
        {
            if (m_placed.Length < vc) m_placed = new GpuVertex[Math.Max(vc, m_placed.Length * 2)];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < vc; i++)
            {
                Vector3 p = toCanvas.MultiplyPoint3x4(m_positions[i]);
                if (p.x < minX) minX = p.x;
                if (p.x > maxX) maxX = p.x;
                if (p.y < minY) minY = p.y;
                if (p.y > maxY) maxY = p.y;
                Color32 c = m_colors[i];
                m_placed[i] = new GpuVertex(p, m_uvs[i], new Color32(Scale(c.r, tint.r), Scale(c.g, tint.g), Scale(c.b, tint.b), Scale(c.a, alpha)));
            }
            m_placedBounds = new Vector4(minX, minY, maxX, maxY);
            m_placedVersion = m_meshVersion;
            m_placedMatrix = toCanvas;
            m_placedTint = tint;
            m_placedAlpha = alpha;
        }
        bounds = m_placedBounds;
        return new ReadOnlySpan<GpuVertex>(m_placed, 0, vc);
    }

    private static byte Scale(byte value, float factor) => (byte)(value * Mathx.Clamp01(factor) + 0.5f);

    // Field by field: this runs for every graphic each time its canvas builds.
    private static bool Same(in Matrix4x4 a, in Matrix4x4 b) =>
        a.m00 == b.m00 && a.m10 == b.m10 && a.m20 == b.m20 && a.m30 == b.m30 &&
        a.m01 == b.m01 && a.m11 == b.m11 && a.m21 == b.m21 && a.m31 == b.m31 &&
        a.m02 == b.m02 && a.m12 == b.m12 && a.m22 == b.m22 && a.m32 == b.m32 &&
        a.m03 == b.m03 && a.m13 == b.m13 && a.m23 == b.m23 && a.m33 == b.m33;

    /// <summary>Takes the helper's vertices and triangles without going through a mesh.</summary>
    internal void SetVertices(VertexHelper vh)
    {
        List<Vector3> p = vh.PositionList;
        List<Vector4> uv = vh.Uv0List;
        List<Color32> c = vh.ColorList;
        List<int> ix = vh.IndexList;
        Reserve(p.Count, ix.Count);
        for (int i = 0; i < p.Count; i++)
        {
            m_positions[i] = p[i];
            Vector4 u = uv[i];
            m_uvs[i] = new Vector2(u.x, u.y);
            m_colors[i] = c[i];
        }
        int vertices = p.Count;
        int n = 0;
        for (int i = 0; i + 2 < ix.Count; i += 3)
        {
            int a = ix[i], b = ix[i + 1], d = ix[i + 2];
            // A triangle naming a vertex that is not there is dropped rather than drawn from stray memory.
            if ((uint)a >= (uint)vertices || (uint)b >= (uint)vertices || (uint)d >= (uint)vertices) continue;
            m_indices[n++] = a;
            m_indices[n++] = b;
            m_indices[n++] = d;
        }
        Filled(vertices, n);
    }

    private void Reserve(int vertices, int indices)
    {
        if (m_positions.Length < vertices)
        {
            int size = Math.Max(vertices, m_positions.Length * 2);
            m_positions = new Vector3[size];
            m_uvs = new Vector2[size];
            m_colors = new Color32[size];
        }
        if (m_indices.Length < indices) m_indices = new int[Math.Max(indices, m_indices.Length * 2)];
    }

    private void Filled(int vertices, int indices)
    {
        m_vertexCount = vertices;
        m_indexCount = indices;
        m_hasMesh = true;
        m_meshVersion++;
        hasMoved = true;
        MarkBatchDirty();
    }

    private void ClearMesh()
    {
        bool had = m_hasMesh;
        m_hasMesh = false;
        m_vertexCount = m_indexCount = 0;
        m_meshVersion++;
        hasMoved = true;
        if (had) MarkBatchDirty();
    }

    /// <summary>A mesh holding what is drawn now (made on demand, owned by the renderer); null when nothing is set.</summary>
    public Mesh GetMesh()
    {
        ThrowIfDestroyed();
        if (!m_hasMesh) return null;
        if (m_readBack is null || !Alive(m_readBack)) m_readBack = new Mesh { name = "UI mesh", hideFlags = HideFlags.DontSave };
        if (m_readBackVersion != m_meshVersion)
        {
            m_readBack.Clear();
            m_readBack.vertices = Positions.ToArray();
            m_readBack.uv = Uvs.ToArray();
            m_readBack.colors32 = Colors.ToArray();
            m_readBack.triangles = Indices.ToArray();
            m_readBackVersion = m_meshVersion;
        }
        return m_readBack;
    }

    /// <summary>Drops the mesh and texture.</summary>
    public void Clear()
    {
        ThrowIfDestroyed();
        m_texture = null;
        ClearMesh();
        MarkBatchDirty();
    }

    /// <summary>The material and texture to draw with; a null material draws with the default UI material.</summary>
    public void SetMaterial(Material material, Texture texture)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(m_material, material) && ReferenceEquals(m_texture, texture)) return;
        m_material = material;
        m_texture = texture;
        MarkBatchDirty();
    }

    /// <summary>The material only (the texture stays).</summary>
    public void SetMaterial(Material material, int index)
    {
        ThrowIfDestroyed();
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "A canvas renderer has one material");
        SetMaterial(material, m_texture);
    }

    /// <summary>The material set; null when none is (the default UI material draws).</summary>
    public Material GetMaterial()
    {
        ThrowIfDestroyed();
        return Alive(m_material) ? m_material : null;
    }

    /// <summary>How many materials the renderer draws with (one once any is set).</summary>
    public int materialCount
    {
        get { ThrowIfDestroyed(); return Alive(m_material) ? 1 : 0; }
    }

    public void SetTexture(Texture texture)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(m_texture, texture)) return;
        m_texture = texture;
        MarkBatchDirty();
    }

    public Texture GetTexture()
    {
        ThrowIfDestroyed();
        return m_texture;
    }

    /// <summary>A tint multiplied with the mesh's vertex colours.</summary>
    public void SetColor(Color color)
    {
        ThrowIfDestroyed();
        if (m_color.Equals(color)) return;
        m_color = color;
        MarkBatchDirty();
    }

    public Color GetColor()
    {
        ThrowIfDestroyed();
        return m_color;
    }

    public void SetAlpha(float alpha)
    {
        ThrowIfDestroyed();
        if (m_color.a.Equals(alpha)) return;
        m_color.a = alpha;
        MarkBatchDirty();
    }

    public float GetAlpha()
    {
        ThrowIfDestroyed();
        return m_color.a;
    }

    /// <summary>The tint's alpha times the alpha of the canvas groups above.</summary>
    public float GetInheritedAlpha()
    {
        ThrowIfDestroyed();
        return m_color.a * CanvasGroup.GroupAlpha(m_owner.m_transform);
    }

    /// <summary>
    /// A culled renderer draws nothing and takes no raycasts: culled by hand, or because a rectangle
    /// mask above clips it away entirely (that culling is worked out again whenever the canvas builds).
    /// </summary>
    public bool cull
    {
        get { ThrowIfDestroyed(); return m_cull || m_maskCull; }
        set
        {
            ThrowIfDestroyed();
            if (m_cull == value) return;
            m_cull = value;
            MarkBatchDirty();
        }
    }

    /// <summary>Culled by hand (not by a mask).</summary>
    internal bool CulledByHand => m_cull;

    /// <summary>Set by the batch itself, which is building already.</summary>
    internal bool CulledByMask
    {
        get => m_maskCull;
        set => m_maskCull = value;
    }

    /// <summary>Set when the mesh changed since the drawing side last cleared it.</summary>
    public bool hasMoved { get; set; }

    /// <summary>The batch that drew this renderer and the one that draws it now build again before the next draw.</summary>
    internal void MarkBatchDirty()
    {
        m_drawnIn?.MarkDirty();
        if (m_owner == null || m_owner.IsDestroyedInternal) return;
        if (m_owner.m_transform is RectTransform rt) rt.m_notifiesCanvas = true;
        Canvas.MarkBatchDirtyAt(m_owner.m_transform);
    }

    internal override void EngineDestroy()
    {
        MarkBatchDirty();
        m_drawnIn = null;
        if (m_readBack is not null && Alive(m_readBack)) DestroyNow(m_readBack);
        m_readBack = null;
    }
}
