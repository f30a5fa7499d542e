using Quorvane.Engine;

/// <summary>The mesh queries the navigation test components use beyond the service's own. Positions are world points.</summary>
public static class DetourQueryExtras
{
    /// <summary>The nearest polygon within <paramref name="halfExtents"/> of <paramref name="center"/> and its nearest point (Detour's own rule).</summary>
    public static unsafe uint FindNearestPoly(this DetourNavMeshQuery query, Vector3 center, Vector3 halfExtents, DetourQueryFilter filter,
        out uint polyRef, out Vector3 nearest)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(filter);
        uint r;
        Vector3 n = default;
        uint status = DetourCrowdNative.FindNearestPoly(query.Pointer, &center.x, &halfExtents.x, filter.Pointer, &r, &n.x);
        polyRef = r;
        nearest = n;
        return status;
    }

    /// <summary>Moves from a point on <paramref name="startRef"/> towards <paramref name="endPos"/> along the surface; the polygons visited go into <paramref name="visited"/>.</summary>
    public static unsafe uint MoveAlongSurface(this DetourNavMeshQuery query, uint startRef, Vector3 startPos, Vector3 endPos,
        DetourQueryFilter filter, out Vector3 result, Span<uint> visited, out int visitedCount)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(filter);
        Vector3 res = default;
        int n;
        uint status;
        fixed (uint* v = visited)
        {
            status = DetourCrowdNative.MoveAlongSurface(query.Pointer, startRef, &startPos.x, &endPos.x, filter.Pointer, &res.x, v, &n,
                visited.Length);
        }
        result = res;
        visitedCount = n;
        return status;
    }

    /// <summary>The height of the polygon's detail surface at <paramref name="pos"/>'s x and z.</summary>
    public static unsafe uint GetPolyHeight(this DetourNavMeshQuery query, uint polyRef, Vector3 pos, out float height)
    {
        ArgumentNullException.ThrowIfNull(query);
        float h;
        uint status = DetourCrowdNative.GetPolyHeight(query.Pointer, polyRef, &pos.x, &h);
        height = h;
        return status;
    }

    /// <summary>The corners of the straightened corridor (see <see cref="DetourNavMeshQuery"/>), for the components.</summary>
    public static uint StraightPath(this DetourNavMeshQuery query, Vector3 startPos, Vector3 endPos, ReadOnlySpan<uint> path,
        Span<float> corners, Span<byte> flags, Span<uint> refs, out int count) =>
        query.FindStraightPath([startPos.x, startPos.y, startPos.z], [endPos.x, endPos.y, endPos.z], path, corners, flags, refs, 0, out count);

    /// <summary>The polygon corridor between two polygons.</summary>
    public static uint Corridor(this DetourNavMeshQuery query, uint startRef, uint endRef, Vector3 startPos, Vector3 endPos,
        DetourQueryFilter filter, Span<uint> path, out int count) =>
        query.FindPath(startRef, endRef, [startPos.x, startPos.y, startPos.z], [endPos.x, endPos.y, endPos.z], filter, path, out count);
}
