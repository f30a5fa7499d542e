/*
 * Binds the mesh, filter and path-query calls of the native library by P/Invoke. A mesh is created
 * and given tiles, then a query is created on it and asked for polygons, corridors and corners.
 * Queries hold a reference on the mesh handle, so the mesh is freed after them. Buffers cross as
 * bare pointers, so callers pin them and pass capacities that match.
 */
using System.Runtime.InteropServices;

/// <summary>
/// The entry points of our Detour shim (native/detour). Every call that can fail answers Detour's
/// status word; the wrappers decide what a failure means. Handles are passed as raw pointers here
/// and owned by <see cref="DetourNavMesh"/>, <see cref="DetourNavMeshQuery"/> and
/// <see cref="DetourQueryFilter"/>.
/// </summary>
internal static unsafe partial class DetourNative
{
    /// <summary>
    /// Carries no prefix or extension, because the runtime's loader tries the platform's own forms.
    /// </summary>
    public const string Library = "qvdetour";

    [LibraryImport(Library, EntryPoint = "qv_detour_abi")]
    public static partial int Abi(DetourAbiInfo* info, int size);

    [LibraryImport(Library, EntryPoint = "qv_detour_probe_tile")]
    public static partial int ProbeTile(byte* buffer, int capacity);

    /// <summary>
    /// The mesh can be non-zero even with a failure status, so DetourNavMesh.Create takes ownership
    /// by the pointer; going by the status would leak it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_navmesh_create")]
    public static partial uint NavMeshCreate(DetourNavMeshParams* parameters, out nint mesh);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_free")]
    public static partial void NavMeshFree(nint mesh);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_get_params")]
    public static partial uint NavMeshGetParams(nint mesh, DetourNavMeshParams* parameters);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_max_tiles")]
    public static partial int NavMeshMaxTiles(nint mesh);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_add_tile")]
    public static partial uint NavMeshAddTile(nint mesh, byte* data, int dataSize, out uint tileRef);

    /// <summary>
    /// Zero means an empty slot; otherwise the reported size is the buffer length for
    /// NavMeshCopyTile, which must answer that same size.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_navmesh_tile_info")]
    public static partial int NavMeshTileInfo(nint mesh, int slot, out int dataSize, out uint tileRef);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_copy_tile")]
    public static partial int NavMeshCopyTile(nint mesh, int slot, byte* buffer, int capacity);

    /// <summary>
    /// Without the GC transition a collection has to wait for the call to return, so the native
    /// side must stay short, not block and not call back into managed code. PointInPolygon calls
    /// this up to 128 times per test.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_navmesh_poly_vertices")]
    [SuppressGCTransition]
    public static partial uint NavMeshPolyVertices(nint mesh, uint polyRef, float* vertices, int capacity, int* count);

    [LibraryImport(Library, EntryPoint = "qv_filter_create")]
    public static partial nint FilterCreate();

    [LibraryImport(Library, EntryPoint = "qv_filter_free")]
    public static partial void FilterFree(nint filter);

    [LibraryImport(Library, EntryPoint = "qv_query_create")]
    public static partial uint QueryCreate(nint mesh, int maxNodes, out nint query);

    [LibraryImport(Library, EntryPoint = "qv_query_free")]
    public static partial void QueryFree(nint query);

    [LibraryImport(Library, EntryPoint = "qv_query_polygons")]
    [SuppressGCTransition]
    public static partial uint QueryPolygons(nint query, float* center, float* halfExtents, nint filter,
        uint* polys, int* count, int maxPolys);

    [LibraryImport(Library, EntryPoint = "qv_query_closest_point_on_poly")]
    [SuppressGCTransition]
    public static partial uint ClosestPointOnPoly(nint query, uint polyRef, float* pos, float* closest, int* posOverPoly);

    [LibraryImport(Library, EntryPoint = "qv_query_find_path")]
    public static partial uint FindPath(nint query, uint startRef, uint endRef, float* startPos, float* endPos,
        nint filter, uint* path, int* count, int maxPath);

    /// <summary>
    /// The maximum counts corners, the smallest room among the three outputs: 30 floats, 8 flags
    /// and 12 references give 8.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_query_find_straight_path")]
    public static partial uint FindStraightPath(nint query, float* startPos, float* endPos, uint* path, int pathSize,
        float* straightPath, byte* straightPathFlags, uint* straightPathRefs, int* count, int maxStraightPath, int options);
}
