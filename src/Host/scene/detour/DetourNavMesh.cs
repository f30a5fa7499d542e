/// <summary>
/// A Detour tiled navigation mesh. It owns the tiles added to it. Dispose frees it once no query
/// on it is left; until then queries keep working.
/// </summary>
public sealed class DetourNavMesh : IDisposable
{
    private readonly DetourNavMeshHandle handle;

    private DetourNavMesh(nint mesh)
    {
        handle = new DetourNavMeshHandle(mesh);
    }

    /// <summary>The parameters the mesh was initialised with.</summary>
    public unsafe DetourNavMeshParams Params
    {
        get
        {
            DetourNavMeshParams p;
            var status = DetourNative.NavMeshGetParams(Pointer, &p);
            if (DetourStatus.Failed(status))
            {
                throw new InvalidOperationException("Detour did not answer the mesh parameters: " + DetourStatus.Describe(status));
            }

            return p;
        }
    }

    /// <summary>The number of tile slots.</summary>
    public int MaxTiles => DetourNative.NavMeshMaxTiles(Pointer);

    internal DetourNavMeshHandle Handle => handle;

    internal nint Pointer
    {
        get
        {
            ObjectDisposedException.ThrowIf(handle.IsClosed, this);
            return handle.DangerousGetHandle();
        }
    }

    /// <summary>
    /// Allocates a mesh and initialises it with <paramref name="parameters"/>. Detour's answer comes
    /// back in <paramref name="status"/>; the mesh is returned even when the initialisation reports
    /// a failure, and is null only when nothing could be allocated.
    /// </summary>
    public static unsafe DetourNavMesh Create(in DetourNavMeshParams parameters, out uint status)
    {
        DetourAbi.EnsureCompatible();
        var p = parameters;
        status = DetourNative.NavMeshCreate(&p, out var mesh);
        return mesh == 0 ? null : new DetourNavMesh(mesh);
    }

    /// <summary>
    /// Adds a tile assembled in Detour's layout (see <see cref="DetourTileLayout"/>); the mesh keeps
    /// its own copy. Answers Detour's status and, on success, the tile's reference.
    /// </summary>
    internal unsafe uint AddTile(ReadOnlySpan<byte> data, out uint tileRef)
    {
        fixed (byte* p = data)
        {
            return DetourNative.NavMeshAddTile(Pointer, p, data.Length, out tileRef);
        }
    }

    /// <summary>A copy of the tile data in a slot, as the mesh holds it; false for an empty slot.</summary>
    internal unsafe bool TryGetTile(int slot, out byte[] data, out uint tileRef)
    {
        data = null;
        if (DetourNative.NavMeshTileInfo(Pointer, slot, out var size, out tileRef) == 0)
        {
            return false;
        }

        var copy = new byte[size];
        fixed (byte* p = copy)
        {
            if (DetourNative.NavMeshCopyTile(Pointer, slot, p, size) != size)
            {
                return false;
            }
        }

        data = copy;
        return true;
    }

    /// <summary>
    /// Copies a polygon's vertices (3 floats each) into <paramref name="vertices"/>, which must hold
    /// 18; answers Detour's status of the reference lookup.
    /// </summary>
    internal uint GetPolyVertices(uint polyRef, Span<float> vertices, out int count) =>
        GetPolyVertices(Pointer, polyRef, vertices, out count);

    internal static unsafe uint GetPolyVertices(nint mesh, uint polyRef, Span<float> vertices, out int count)
    {
        if (vertices.Length < 3 * DetourTileLayout.VertsPerPolygon)
        {
            throw new ArgumentException("room for 18 floats is needed", nameof(vertices));
        }

        int n;
        uint status;
        fixed (float* v = vertices)
        {
            status = DetourNative.NavMeshPolyVertices(mesh, polyRef, v, vertices.Length, &n);
        }

        count = n;
        return status;
    }

    public void Dispose() => handle.Dispose();
}
