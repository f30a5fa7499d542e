namespace Quorvane.Engine.Rendering;

/// <summary>
/// A mesh's copy on a graphics device: every channel (absent ones filled with defaults: uv 0,
/// normal 0, white, tangent 0) and 16-bit indices. Each sub-mesh is cut into parts whose
/// triangles span at most 65,536 vertices; a part's indices count from its own first vertex.
/// Made again when the mesh changed; a dynamic mesh rewrites the same buffers. Main thread.
/// </summary>
internal sealed class MeshBuffer : IGpuResource
{
    private const int Span16 = 65536;

    private static Vector2[] s_uv = Array.Empty<Vector2>();
    private static Vector2[] s_uv2 = Array.Empty<Vector2>();
    private static Vector3[] s_normals = Array.Empty<Vector3>();
    private static Vector4[] s_tangents = Array.Empty<Vector4>();
    private static Color32[] s_colors = Array.Empty<Color32>();
    private static ushort[] s_indices = Array.Empty<ushort>();
    private static readonly List<MeshPart> s_parts = new();

    private MeshBuffer(IGraphicsDevice device)
    {
        Device = device;
        Geometry = device.CreateMeshGeometry();
    }

    public IGraphicsDevice Device { get; }
    public GeometryBuffer Geometry { get; private set; }
    public int Version { get; private set; } = -1;

    /// <summary>Parts of each sub-mesh: <see cref="SubMeshStart"/>[s] .. [s + 1] index into <see cref="Parts"/>.</summary>
    public MeshPart[] Parts { get; private set; } = Array.Empty<MeshPart>();
    public int[] SubMeshStart { get; private set; } = { 0 };

    public int SubMeshCount => SubMeshStart.Length - 1;

    /// <summary>The mesh's buffer on the device, uploaded now when missing or out of date.</summary>
    public static MeshBuffer For(IGraphicsDevice device, Mesh mesh)
    {
        var buffer = mesh.Gpu as MeshBuffer;
        if (buffer != null && (!ReferenceEquals(buffer.Device, device) || buffer.Geometry == null || buffer.Geometry.IsReleased))
        {
            mesh.Gpu = null;
            buffer.Release();
            buffer = null;
        }
        if (buffer == null)
        {
            buffer = new MeshBuffer(device);
            mesh.Gpu = buffer;
        }
        if (buffer.Version != mesh.ContentVersion) buffer.Upload(mesh);
        return buffer;
    }

    private void Upload(Mesh mesh)
    {
        Version = mesh.ContentVersion;
        int n = mesh.vertexCount;
        ReadOnlySpan<Vector3> positions = mesh.VertexData;
        ReadOnlySpan<Vector2> uv = Channel(mesh.UvData, ref s_uv, n, default);
        ReadOnlySpan<Vector2> uv2 = Channel(mesh.Uv2Data, ref s_uv2, n, default);
        ReadOnlySpan<Vector3> normals = Channel(mesh.NormalData, ref s_normals, n, default);
        ReadOnlySpan<Vector4> tangents = Channel(mesh.TangentData, ref s_tangents, n, default);
        if (s_colors.Length < n) s_colors = new Color32[Math.Max(n, s_colors.Length * 2)];
        ReadOnlySpan<Color> colors = mesh.ColorData;
        for (int i = 0; i < n; i++) s_colors[i] = colors.Length == n ? (Color32)colors[i] : new Color32(255, 255, 255, 255);

        int subCount = mesh.subMeshCount;
        int total = 0;
        for (int s = 0; s < subCount; s++) total += mesh.SubMeshIndices(s).Length;
        if (s_indices.Length < total) s_indices = new ushort[Math.Max(total, s_indices.Length * 2)];
        s_parts.Clear();
        // A mesh rewritten every frame keeps its part arrays while their sizes hold.
        int[] starts = SubMeshStart.Length == subCount + 1 ? SubMeshStart : new int[subCount + 1];
        int written = 0;
        for (int s = 0; s < subCount; s++)
        {
            starts[s] = s_parts.Count;
            written = Split(mesh.SubMeshIndices(s), n, written);
        }
        starts[subCount] = s_parts.Count;
        if (Parts.Length != s_parts.Count) Parts = new MeshPart[s_parts.Count];
        s_parts.CopyTo(Parts);
        SubMeshStart = starts;
        Device.UploadMesh(Geometry, new MeshArrays(positions, uv, normals, new ReadOnlySpan<Color32>(s_colors, 0, n), tangents, uv2,
            new ReadOnlySpan<ushort>(s_indices, 0, written)), mesh.IsDynamic);
    }

    /// <summary>Cuts one sub-mesh's triangles into parts of at most 65,536 vertices and writes their 16-bit indices.</summary>
    private static int Split(ReadOnlySpan<int> tris, int vertexCount, int written)
    {
        int i = 0;
        while (i + 2 < tris.Length)
        {
            // First find how many triangles fit in one span, then write them relative to its lowest vertex.
            int start = i, min = int.MaxValue, max = int.MinValue;
            while (i + 2 < tris.Length)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
                {
                    if (i == start) start += 3;
                    i += 3;
                    continue;
                }
                int nmin = Math.Min(min, Math.Min(a, Math.Min(b, c)));
                int nmax = Math.Max(max, Math.Max(a, Math.Max(b, c)));
                if (nmax - nmin >= Span16)
                {
                    if (i > start) break;
                    // A single triangle whose corners lie further apart than 16 bits count cannot be drawn.
                    start += 3;
                    i += 3;
                    continue;
                }
                min = nmin;
                max = nmax;
                i += 3;
            }
            if (max < min) continue;
            int first = written;
            for (int k = start; k < i; k += 3)
            {
                int a = tris[k], b = tris[k + 1], c = tris[k + 2];
                if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
                s_indices[written++] = (ushort)(a - min);
                s_indices[written++] = (ushort)(b - min);
                s_indices[written++] = (ushort)(c - min);
            }
            s_parts.Add(new MeshPart(first, written - first, min, max - min + 1));
        }
        return written;
    }

    private static ReadOnlySpan<T> Channel<T>(ReadOnlySpan<T> data, ref T[] scratch, int n, T fill)
    {
        if (data.Length == n) return data;
        if (scratch.Length < n) scratch = new T[Math.Max(n, scratch.Length * 2)];
        Array.Fill(scratch, fill, 0, n);
        return new ReadOnlySpan<T>(scratch, 0, n);
    }

    public void Release()
    {
        GeometryBuffer g = Geometry;
        Geometry = null;
        g?.Release();
    }
}
