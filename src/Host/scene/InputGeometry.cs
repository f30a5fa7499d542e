using Quorvane.Engine;

/// <summary>Triangle geometry to build navigation tiles from (x, y, z a vertex; three vertex indices a triangle), with its bounds and off-mesh links.</summary>
public sealed class InputGeometry
{
    /// <exception cref="ArgumentException">Fewer than three vertices, no triangle, or an index outside the vertices.</exception>
    public InputGeometry(float[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (vertices.Length < 9 || vertices.Length % 3 != 0 || triangles.Length < 3 || triangles.Length % 3 != 0)
        {
            throw new ArgumentException("geometry needs whole vertices and at least one triangle");
        }
        int count = vertices.Length / 3;
        if (triangles.Any(i => i < 0 || i >= count))
        {
            throw new ArgumentException("a triangle names a vertex that does not exist", nameof(triangles));
        }
        Vertices = vertices;
        Triangles = triangles;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < vertices.Length; i += 3)
        {
            var v = new Vector3(vertices[i], vertices[i + 1], vertices[i + 2]);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BMin = min;
        BMax = max;
    }

    public float[] Vertices { get; }
    public int[] Triangles { get; }
    public Vector3 BMin { get; }
    public Vector3 BMax { get; }
    public OffMeshConnectionSet OffMeshConnections { get; } = new();
}
