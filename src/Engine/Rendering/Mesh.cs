namespace Quorvane.Engine.Rendering;

/// <summary>
/// Vertex data and sub-meshes of triangles, kept on the CPU; the back end uploads it at the first
/// draw and again after changes. Getters return copies.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] m_vertices = Array.Empty<Vector3>();
    private Vector3[] m_normals = Array.Empty<Vector3>();
    private Vector4[] m_tangents = Array.Empty<Vector4>();
    private Vector2[] m_uv = Array.Empty<Vector2>();
    private Vector2[] m_uv2 = Array.Empty<Vector2>();
    private Color[] m_colors = Array.Empty<Color>();
    private List<int[]> m_subMeshes = new() { Array.Empty<int>() };
    private Bounds m_bounds;
    private bool m_readable = true;

    /// <summary>The vertices without a copy, for the engine's own drawing.</summary>
    internal ReadOnlySpan<Vector3> VertexData => m_vertices;

    /// <summary>The first texture coordinates without a copy.</summary>
    internal ReadOnlySpan<Vector2> UvData => m_uv;

    /// <summary>The vertex colours without a copy (empty when the mesh has none).</summary>
    internal ReadOnlySpan<Color> ColorData => m_colors;

    /// <summary>The triangles of every sub-mesh in order (without a copy when there is one sub-mesh).</summary>
    internal ReadOnlySpan<int> IndexData => m_subMeshes.Count == 1 ? m_subMeshes[0] : m_subMeshes.SelectMany(s => s).ToArray();

    public Vector3[] vertices
    {
        get => Copy(m_vertices);
        set
        {
            Changing();
            m_vertices = Copy(value);
            RecalculateBounds();
        }
    }

    public Vector3[] normals
    {
        get => Copy(m_normals);
        set => Set(ref m_normals, value, nameof(normals));
    }

    public Vector4[] tangents
    {
        get => Copy(m_tangents);
        set => Set(ref m_tangents, value, nameof(tangents));
    }

    public Vector2[] uv
    {
        get => Copy(m_uv);
        set => Set(ref m_uv, value, nameof(uv));
    }

    public Vector2[] uv2
    {
        get => Copy(m_uv2);
        set => Set(ref m_uv2, value, nameof(uv2));
    }

    public Color[] colors
    {
        get => Copy(m_colors);
        set => Set(ref m_colors, value, nameof(colors));
    }

    public Color32[] colors32
    {
        get
        {
            ThrowIfDestroyed();
            return Array.ConvertAll(m_colors, c => (Color32)c);
        }
        set
        {
            var converted = value == null ? null : Array.ConvertAll(value, c => (Color)c);
            Set(ref m_colors, converted, nameof(colors32));
        }
    }

    /// <summary>The triangles of every sub-mesh in order; setting makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            ThrowIfDestroyed();
            return m_subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            Changing();
            var tris = value ?? Array.Empty<int>();
            if (!CheckIndices(tris, 3))
            {
                return;
            }

            m_subMeshes = new List<int[]> { (int[])tris.Clone() };
            ContentVersion++;
        }
    }

    public int subMeshCount
    {
        get
        {
            ThrowIfDestroyed();
            return m_subMeshes.Count;
        }
        set
        {
            Changing();
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value));
            }

            while (m_subMeshes.Count < value)
            {
                m_subMeshes.Add(Array.Empty<int>());
            }

            if (m_subMeshes.Count > value)
            {
                m_subMeshes.RemoveRange(value, m_subMeshes.Count - value);
            }

            ContentVersion++;
        }
    }

    public int vertexCount
    {
        get
        {
            ThrowIfDestroyed();
            return m_vertices.Length;
        }
    }

    public Bounds bounds
    {
        get
        {
            ThrowIfDestroyed();
            return m_bounds;
        }
        set
        {
            ThrowIfDestroyed();
            m_bounds = value;
        }
    }

    public bool isReadable
    {
        get
        {
            ThrowIfDestroyed();
            return m_readable;
        }
    }

    /// <summary>Changes whenever vertex data or indices change, so the back end knows to upload again.</summary>
    internal int ContentVersion { get; private set; }

    /// <summary>The back end's GPU copy, or null.</summary>
    internal IGpuResource Gpu { get; set; }

    /// <summary>Sets the triangles of one sub-mesh; indices must name existing vertices.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        Changing();
        if (submesh < 0 || submesh >= m_subMeshes.Count)
        {
            Debug.LogError("Mesh.SetTriangles: sub-mesh " + submesh + " out of range (" + m_subMeshes.Count + ")");
            return;
        }

        if (CheckIndices(triangles, 3))
        {
            m_subMeshes[submesh] = (int[])triangles.Clone();
            ContentVersion++;
        }
    }

    public int[] GetTriangles(int submesh)
    {
        ThrowIfDestroyed();
        if (submesh < 0 || submesh >= m_subMeshes.Count)
        {
            Debug.LogError("Mesh.GetTriangles: sub-mesh " + submesh + " out of range (" + m_subMeshes.Count + ")");
            return Array.Empty<int>();
        }

        return (int[])m_subMeshes[submesh].Clone();
    }

    public void RecalculateBounds()
    {
        ThrowIfDestroyed();
        if (m_vertices.Length == 0)
        {
            m_bounds = default;
            return;
        }

        Vector3 min = m_vertices[0], max = m_vertices[0];
        foreach (var v in m_vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        m_bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        Changing();
        var n = new Vector3[m_vertices.Length];
        foreach (var sub in m_subMeshes)
        {
            for (var i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = m_vertices[sub[i]];
                var face = Vector3.Cross(m_vertices[sub[i + 1]] - a, m_vertices[sub[i + 2]] - a);
                n[sub[i]] += face;
                n[sub[i + 1]] += face;
                n[sub[i + 2]] += face;
            }
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].normalized;
        }

        m_normals = n;
        ContentVersion++;
    }

    /// <summary>Removes all vertex data and indices.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        Changing();
        m_vertices = Array.Empty<Vector3>();
        m_normals = Array.Empty<Vector3>();
        m_tangents = Array.Empty<Vector4>();
        m_uv = Array.Empty<Vector2>();
        m_uv2 = Array.Empty<Vector2>();
        m_colors = Array.Empty<Color>();
        m_subMeshes = new List<int[]> { Array.Empty<int>() };
        m_bounds = default;
        ContentVersion++;
    }

    /// <summary>A hint that the mesh changes often; it changes nothing here.</summary>
    public void MarkDynamic() => ThrowIfDestroyed();

    public void UploadMeshData(bool markNoLongerReadable)
    {
        ThrowIfDestroyed();
        ContentVersion++;
        if (markNoLongerReadable)
        {
            m_readable = false;
        }
    }

    protected override void OnObjectDestroyed()
    {
        var gpu = Gpu;
        Gpu = null;
        gpu?.Release();
    }

    private void Changing()
    {
        ThrowIfDestroyed();
        if (!m_readable)
        {
            throw new InvalidOperationException("Mesh '" + name + "' is not readable");
        }
    }

    private T[] Copy<T>(T[] source)
    {
        ThrowIfDestroyed();
        return source == null ? Array.Empty<T>() : (T[])source.Clone();
    }

    private void Set<T>(ref T[] field, T[] value, string what)
    {
        Changing();
        value ??= Array.Empty<T>();
        if (value.Length != 0 && value.Length != m_vertices.Length)
        {
            Debug.LogError("Mesh." + what + ": " + value.Length + " values for " + m_vertices.Length + " vertices");
            return;
        }

        field = (T[])value.Clone();
        ContentVersion++;
    }

    private bool CheckIndices(int[] indices, int multiple)
    {
        if (indices.Length % multiple != 0)
        {
            Debug.LogError("Mesh: the index count " + indices.Length + " is not a multiple of " + multiple);
            return false;
        }

        foreach (var i in indices)
        {
            if (i < 0 || i >= m_vertices.Length)
            {
                Debug.LogError("Mesh: index " + i + " names no vertex (" + m_vertices.Length + " vertices)");
                return false;
            }
        }

        return true;
    }
}
