/// <summary>
/// A Detour mesh query over one <see cref="DetourNavMesh"/>, which it keeps alive. Positions and
/// extents are 3 floats (x, y, z). Every operation answers Detour's status word.
/// </summary>
public sealed class DetourNavMeshQuery : IDisposable
{
    private const int PolygonCandidates = 128;

    private readonly DetourQueryHandle handle;

    // The mesh stays allocated while this query's handle holds its reference, even after the
    // mesh object itself was disposed.
    private readonly nint meshPointer;

    // Fixed buffers of PointInPolygon: the candidates in the box and one polygon's vertices.
    private readonly uint[] candidates = new uint[PolygonCandidates];
    private readonly float[] polygon = new float[3 * DetourTileLayout.VertsPerPolygon];

    private DetourNavMeshQuery(nint query, DetourNavMesh mesh)
    {
        handle = new DetourQueryHandle(query, mesh.Handle);
        meshPointer = mesh.Handle.DangerousGetHandle();
        NavMesh = mesh;
    }

    /// <summary>The mesh this query searches.</summary>
    public DetourNavMesh NavMesh { get; }

    internal nint Pointer
    {
        get
        {
            ObjectDisposedException.ThrowIf(handle.IsClosed, this);
            return handle.DangerousGetHandle();
        }
    }

    /// <summary>A query on <paramref name="mesh"/> with a node pool of <paramref name="maxNodes"/>; null when Detour refuses (see <paramref name="status"/>).</summary>
    public static DetourNavMeshQuery Create(DetourNavMesh mesh, int maxNodes, out uint status)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        status = DetourNative.QueryCreate(mesh.Pointer, maxNodes, out var query);
        return query == 0 ? null : new DetourNavMeshQuery(query, mesh);
    }

    /// <summary>The polygons overlapping the box that pass the filter, at most <c>polys.Length</c>, in Detour's order.</summary>
    internal unsafe uint QueryPolygons(ReadOnlySpan<float> center, ReadOnlySpan<float> halfExtents, DetourQueryFilter filter,
        Span<uint> polys, out int count)
    {
        Require3(center, nameof(center));
        Require3(halfExtents, nameof(halfExtents));
        ArgumentNullException.ThrowIfNull(filter);
        int n;
        uint status;
        fixed (float* c = center)
        fixed (float* e = halfExtents)
        fixed (uint* p = polys)
        {
            status = DetourNative.QueryPolygons(Pointer, c, e, filter.Pointer, p, &n, polys.Length);
        }

        count = n;
        return status;
    }

    /// <summary>The point of the polygon closest to <paramref name="pos"/> (on its detail surface), into <paramref name="closest"/>.</summary>
    internal unsafe uint ClosestPointOnPoly(uint polyRef, ReadOnlySpan<float> pos, Span<float> closest, out bool posOverPoly)
    {
        Require3(pos, nameof(pos));
        if (closest.Length < 3)
        {
            throw new ArgumentException("room for 3 floats is needed", nameof(closest));
        }

        int over;
        uint status;
        fixed (float* p = pos)
        fixed (float* c = closest)
        {
            status = DetourNative.ClosestPointOnPoly(Pointer, polyRef, p, c, &over);
        }

        posOverPoly = over != 0;
        return status;
    }

    /// <summary>The polygon corridor from the start to the end polygon, at most <c>path.Length</c> polygons.</summary>
    internal unsafe uint FindPath(uint startRef, uint endRef, ReadOnlySpan<float> startPos, ReadOnlySpan<float> endPos,
        DetourQueryFilter filter, Span<uint> path, out int count)
    {
        Require3(startPos, nameof(startPos));
        Require3(endPos, nameof(endPos));
        ArgumentNullException.ThrowIfNull(filter);
        int n;
        uint status;
        fixed (float* s = startPos)
        fixed (float* e = endPos)
        fixed (uint* p = path)
        {
            status = DetourNative.FindPath(Pointer, startRef, endRef, s, e, filter.Pointer, p, &n, path.Length);
        }

        count = n;
        return status;
    }

    /// <summary>The corners of the straightened corridor: positions (3 floats each), flags and polygons.</summary>
    internal unsafe uint FindStraightPath(ReadOnlySpan<float> startPos, ReadOnlySpan<float> endPos, ReadOnlySpan<uint> path,
        Span<float> corners, Span<byte> cornerFlags, Span<uint> cornerRefs, int options, out int count)
    {
        Require3(startPos, nameof(startPos));
        Require3(endPos, nameof(endPos));
        var max = Math.Min(corners.Length / 3, Math.Min(cornerFlags.Length, cornerRefs.Length));
        int n;
        uint status;
        fixed (float* s = startPos)
        fixed (float* e = endPos)
        fixed (uint* p = path)
        fixed (float* c = corners)
        fixed (byte* f = cornerFlags)
        fixed (uint* r = cornerRefs)
        {
            status = DetourNative.FindStraightPath(Pointer, s, e, p, path.Length, c, f, r, &n, max, options);
        }

        count = n;
        return status;
    }

    /// <summary>
    /// True when <paramref name="center"/> lies, in the x-z plane, inside one of the polygons that
    /// overlap the box of <paramref name="extents"/> around it (at most 128, in Detour's order),
    /// by the even-odd crossing rule; heights matter only through the box.
    /// </summary>
    public bool PointInPolygon(ReadOnlySpan<float> center, ReadOnlySpan<float> extents, DetourQueryFilter filter)
    {
        var status = QueryPolygons(center, extents, filter, candidates, out var count);
        if (DetourStatus.Failed(status) || count == 0)
        {
            return false;
        }

        float x = center[0], z = center[2];
        for (var k = 0; k < count; k++)
        {
            if (DetourStatus.Failed(DetourNavMesh.GetPolyVertices(meshPointer, candidates[k], polygon, out var nv)))
            {
                continue;
            }

            var inside = false;
            for (int i = 0, j = nv - 1; i < nv; j = i++)
            {
                float ix = polygon[i * 3], iz = polygon[i * 3 + 2];
                float jx = polygon[j * 3], jz = polygon[j * 3 + 2];
                if ((iz > z) != (jz > z) && x < (jx - ix) * (z - iz) / (jz - iz) + ix)
                {
                    inside = !inside;
                }
            }

            if (inside)
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose() => handle.Dispose();

    private static void Require3(ReadOnlySpan<float> v, string name)
    {
        if (v.Length < 3)
        {
            throw new ArgumentException("3 floats (x, y, z) are needed", name);
        }
    }
}
