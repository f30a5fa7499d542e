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

    /// <summary>The batch this renderer was last drawn in, told when the renderer changes.</summary>
    internal CanvasBatch m_drawnIn;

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

    /// <summary>A culled renderer draws nothing and takes no raycasts (a rectangle mask clips it away entirely).</summary>
    public bool cull
    {
        get { ThrowIfDestroyed(); return m_cull; }
        set
        {
            ThrowIfDestroyed();
            if (m_cull == value) return;
            m_cull = value;
            MarkBatchDirty();
        }
    }

    /// <summary>Set by the batch itself, which is building already.</summary>
    internal bool CulledByMask
    {
        get => m_cull;
        set => m_cull = value;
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
