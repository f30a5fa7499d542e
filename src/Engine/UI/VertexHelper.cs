using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// The mesh a graphic builds: vertices with their attributes and a list of triangle indices.
/// Graphics fill it in their mesh step, mesh modifiers then edit it, and it is copied into the
/// mesh that the canvas renderer draws.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<Vector3> m_positions = new();
    private readonly List<Color32> m_colors = new();
    private readonly List<Vector4> m_uv0 = new();
    private readonly List<Vector4> m_uv1 = new();
    private readonly List<Vector4> m_uv2 = new();
    private readonly List<Vector4> m_uv3 = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<Vector4> m_tangents = new();
    private readonly List<int> m_indices = new();

    public int currentVertCount => m_positions.Count;
    public int currentIndexCount => m_indices.Count;

    // The helper's own lists, read by the canvas renderer without copies.
    internal List<Vector3> PositionList => m_positions;
    internal List<Vector4> Uv0List => m_uv0;
    internal List<Color32> ColorList => m_colors;
    internal List<int> IndexList => m_indices;

    public void Clear()
    {
        m_positions.Clear();
        m_colors.Clear();
        m_uv0.Clear();
        m_uv1.Clear();
        m_uv2.Clear();
        m_uv3.Clear();
        m_normals.Clear();
        m_tangents.Clear();
        m_indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        AddVert(v);
    }

    public void AddVert(UIVertex v)
    {
        m_positions.Add(v.position);
        m_colors.Add(v.color);
        m_uv0.Add(v.uv0);
        m_uv1.Add(v.uv1);
        m_uv2.Add(v.uv2);
        m_uv3.Add(v.uv3);
        m_normals.Add(v.normal);
        m_tangents.Add(v.tangent);
    }

    /// <summary>A triangle of three vertex indices, counter-clockwise as seen from the front.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        m_indices.Add(idx0);
        m_indices.Add(idx1);
        m_indices.Add(idx2);
    }

    /// <summary>Four vertices and the two triangles (s, s+1, s+2) and (s+2, s+3, s).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Length < 4) throw new ArgumentException("A quad needs 4 vertices", nameof(verts));
        int start = currentVertCount;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Vertices and indices into them (the indices count from the first vertex added here).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = currentVertCount;
        foreach (UIVertex v in verts) AddVert(v);
        if (indices == null) return;
        foreach (int i in indices) m_indices.Add(start + i);
    }

    /// <summary>Vertices three per triangle, each triangle in order.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = currentVertCount;
        foreach (UIVertex v in verts) AddVert(v);
        for (int i = 0; i + 2 < verts.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>The mesh as one vertex per index, in index order (six per quad).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in m_indices)
        {
            var v = new UIVertex();
            PopulateUIVertex(ref v, i);
            stream.Add(v);
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.position = m_positions[i];
        vertex.color = m_colors[i];
        vertex.uv0 = m_uv0[i];
        vertex.uv1 = m_uv1[i];
        vertex.uv2 = m_uv2[i];
        vertex.uv3 = m_uv3[i];
        vertex.normal = m_normals[i];
        vertex.tangent = m_tangents[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        m_positions[i] = vertex.position;
        m_colors[i] = vertex.color;
        m_uv0[i] = vertex.uv0;
        m_uv1[i] = vertex.uv1;
        m_uv2[i] = vertex.uv2;
        m_uv3[i] = vertex.uv3;
        m_normals[i] = vertex.normal;
        m_tangents[i] = vertex.tangent;
    }

    /// <summary>Replaces the mesh's contents with these vertices and triangles.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        mesh.vertices = m_positions.ToArray();
        mesh.colors32 = m_colors.ToArray();
        mesh.uv = m_uv0.Select(v => (Vector2)v).ToArray();
        mesh.uv2 = m_uv1.Select(v => (Vector2)v).ToArray();
        mesh.normals = m_normals.ToArray();
        mesh.tangents = m_tangents.ToArray();
        mesh.triangles = m_indices.ToArray();
        mesh.RecalculateBounds();
    }

    public void Dispose() => Clear();
}
