namespace Quorvane.Engine.Rendering;

/// <summary>
/// Vertex data and sub-meshes of triangles, kept on the CPU; the render loop uploads it at the
/// first draw and again after changes, with 16-bit indices (a sub-mesh whose triangles span more
/// than 65,536 vertices is drawn in several parts). A mesh marked dynamic keeps its GPU buffers
/// and rewrites them in place. Getters return copies.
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
    private bool m_dynamic;

    // How many of the first sub-mesh's indices are in use while the engine streams the mesh (-1: all).
    private int m_streamedIndices = -1;

    /// <summary>The vertices without a copy, for the engine's own drawing.</summary>
    internal ReadOnlySpan<Vector3> VertexData => m_vertices;

    /// <summary>The first texture coordinates without a copy.</summary>
    internal ReadOnlySpan<Vector2> UvData => m_uv;

    /// <summary>The vertex colours without a copy (empty when the mesh has none).</summary>
    internal ReadOnlySpan<Color> ColorData => m_colors;

    internal ReadOnlySpan<Vector3> NormalData => m_normals;
    internal ReadOnlySpan<Vector4> TangentData => m_tangents;
    internal ReadOnlySpan<Vector2> Uv2Data => m_uv2;

    /// <summary>The triangles of one sub-mesh without a copy.</summary>
    internal ReadOnlySpan<int> SubMeshIndices(int submesh) =>
        submesh == 0 && m_streamedIndices >= 0 ? new ReadOnlySpan<int>(m_subMeshes[0], 0, m_streamedIndices) : m_subMeshes[submesh];

    internal bool IsDynamic => m_dynamic;

    /// <summary>The triangles of every sub-mesh in order (without a copy when there is one sub-mesh).</summary>
    internal ReadOnlySpan<int> IndexData => m_subMeshes.Count == 1 ? SubMeshIndices(0) : m_subMeshes.SelectMany(s => s).ToArray();

    public Vector3[] vertices
    {
        get => Copy(m_vertices);
        set
        {
            Changing();
            m_vertices = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            RecalculateBounds();
            ContentVersion++;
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
            return m_streamedIndices >= 0 ? SubMeshIndices(0).ToArray() : m_subMeshes.SelectMany(s => s).ToArray();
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

    /// <summary>A hint that the mesh changes often: its GPU buffers are kept and rewritten in place.</summary>
    public void MarkDynamic()
    {
        ThrowIfDestroyed();
        m_dynamic = true;
    }

    /// <summary>
    /// Sets the indices of one sub-mesh. Triangles are taken as they are and quads (four indices
    /// each) become two triangles; other topologies are refused with an error.
    /// </summary>
    public void SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        Changing();
        int[] triangles;
        switch (topology)
        {
            case MeshTopology.Triangles:
                triangles = indices;
                break;
            case MeshTopology.Quads:
                if (indices.Length % 4 != 0)
                {
                    Debug.LogError("Mesh.SetIndices: the index count " + indices.Length + " is not a multiple of 4");
                    return;
                }
                triangles = new int[indices.Length / 4 * 6];
                for (int q = 0, t = 0; q < indices.Length; q += 4, t += 6)
                {
                    triangles[t] = indices[q];
                    triangles[t + 1] = indices[q + 1];
                    triangles[t + 2] = indices[q + 2];
                    triangles[t + 3] = indices[q + 2];
                    triangles[t + 4] = indices[q + 3];
                    triangles[t + 5] = indices[q];
                }
                break;
            default:
                Debug.LogError("Mesh.SetIndices: " + topology + " is not drawn by this engine; use triangles or quads");
                return;
        }
        if (submesh >= m_subMeshes.Count && submesh >= 0) subMeshCount = submesh + 1;
        SetTriangles(triangles, submesh);
        if (calculateBounds) RecalculateBounds();
    }

    /// <summary>
    /// Replaces this mesh's contents with the given meshes'. With <paramref name="mergeSubMeshes"/> every
    /// instance's triangles join one sub-mesh, else each instance becomes a sub-mesh of its own;
    /// with <paramref name="useMatrices"/> each instance's vertices, normals and tangents are moved by
    /// its transform. Channels some meshes lack are filled with defaults when others have them.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        Changing();
        var parts = new List<(Mesh Mesh, int Sub, Matrix4x4 M)>();
        foreach (CombineInstance c in combine)
        {
            if (!Alive(c.mesh))
            {
                Debug.LogWarning("Mesh.CombineMeshes: an instance has no mesh and is left out");
                continue;
            }
            if (c.subMeshIndex < 0 || c.subMeshIndex >= c.mesh.m_subMeshes.Count)
            {
                Debug.LogWarning("Mesh.CombineMeshes: " + c.mesh.name + " has no sub-mesh " + c.subMeshIndex + " and is left out");
                continue;
            }
            parts.Add((c.mesh, c.subMeshIndex, useMatrices ? c.transform : Matrix4x4.identity));
        }
        int total = 0;
        bool normals = false, tangents = false, uv = false, uv2 = false, colors = false;
        foreach (var p in parts)
        {
            total += p.Mesh.m_vertices.Length;
            normals |= p.Mesh.m_normals.Length > 0;
            tangents |= p.Mesh.m_tangents.Length > 0;
            uv |= p.Mesh.m_uv.Length > 0;
            uv2 |= p.Mesh.m_uv2.Length > 0;
            colors |= p.Mesh.m_colors.Length > 0;
        }
        var v = new Vector3[total];
        var n = normals ? new Vector3[total] : Array.Empty<Vector3>();
        var t = tangents ? new Vector4[total] : Array.Empty<Vector4>();
        var u = uv ? new Vector2[total] : Array.Empty<Vector2>();
        var u2 = uv2 ? new Vector2[total] : Array.Empty<Vector2>();
        var col = colors ? new Color[total] : Array.Empty<Color>();
        var subs = new List<int[]>();
        var merged = new List<int>();
        int at = 0;
        foreach (var (mesh, sub, m) in parts)
        {
            int count = mesh.m_vertices.Length;
            for (int i = 0; i < count; i++)
            {
                v[at + i] = m.MultiplyPoint3x4(mesh.m_vertices[i]);
                if (normals) n[at + i] = mesh.m_normals.Length > 0 ? m.MultiplyVector(mesh.m_normals[i]).normalized : Vector3.zero;
                if (tangents)
                {
                    Vector4 tan = mesh.m_tangents.Length > 0 ? mesh.m_tangents[i] : Vector4.zero;
                    Vector3 dir = m.MultiplyVector(new Vector3(tan.x, tan.y, tan.z)).normalized;
                    t[at + i] = new Vector4(dir.x, dir.y, dir.z, tan.w);
                }
                if (uv) u[at + i] = mesh.m_uv.Length > 0 ? mesh.m_uv[i] : Vector2.zero;
                if (uv2) u2[at + i] = mesh.m_uv2.Length > 0 ? mesh.m_uv2[i] : Vector2.zero;
                if (colors) col[at + i] = mesh.m_colors.Length > 0 ? mesh.m_colors[i] : Color.white;
            }
            int[] source = mesh.m_subMeshes[sub];
            var shifted = new int[source.Length];
            for (int i = 0; i < source.Length; i++) shifted[i] = source[i] + at;
            if (mergeSubMeshes) merged.AddRange(shifted);
            else subs.Add(shifted);
            at += count;
        }
        m_vertices = v;
        m_normals = n;
        m_tangents = t;
        m_uv = u;
        m_uv2 = u2;
        m_colors = col;
        m_subMeshes = mergeSubMeshes ? new List<int[]> { merged.ToArray() } : subs.Count > 0 ? subs : new List<int[]> { Array.Empty<int>() };
        RecalculateBounds();
        ContentVersion++;
    }

    /// <summary>
    /// Takes the caller's arrays, as they are, as the vertex channels and the one sub-mesh, of whose
    /// indices the first <paramref name="indexCount"/> are used (the engine's geometry rebuilt every
    /// frame: particles, lines). The caller owns the arrays, keeps the channels of one length and calls
    /// again after writing them; nothing is copied or checked here.
    /// </summary>
    internal void SetStreamed(Vector3[] vertices, Vector2[] uv, Color[] colors, int[] triangles, int indexCount, in Bounds bounds)
    {
        m_streamedIndices = indexCount;
        m_vertices = vertices;
        m_uv = uv;
        m_colors = colors;
        if (m_normals.Length != 0) m_normals = Array.Empty<Vector3>();
        if (m_tangents.Length != 0) m_tangents = Array.Empty<Vector4>();
        if (m_uv2.Length != 0) m_uv2 = Array.Empty<Vector2>();
        if (m_subMeshes.Count != 1) m_subMeshes = new List<int[]> { triangles };
        else m_subMeshes[0] = triangles;
        m_bounds = bounds;
        ContentVersion++;
    }

    public void UploadMeshData(bool markNoLongerReadable)
    {
        ThrowIfDestroyed();
        ContentVersion++;
        if (markNoLongerReadable)
        {
            m_readable = false;
        }
    }

    protected override Object CreateInstanceCopy()
    {
        var copy = new Mesh
        {
            m_vertices = (Vector3[])m_vertices.Clone(),
            m_normals = (Vector3[])m_normals.Clone(),
            m_tangents = (Vector4[])m_tangents.Clone(),
            m_uv = (Vector2[])m_uv.Clone(),
            m_uv2 = (Vector2[])m_uv2.Clone(),
            m_colors = (Color[])m_colors.Clone(),
            m_subMeshes = m_subMeshes.Select(s => (int[])s.Clone()).ToList(),
            m_bounds = m_bounds,
            m_dynamic = m_dynamic,
        };
        return copy;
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
        m_streamedIndices = -1;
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
