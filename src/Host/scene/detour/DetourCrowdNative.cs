/*
 * Binds the crowd, filter, query, mesh and tile-build calls of the native library by P/Invoke.
 * DetourCrowd, DetourMeshExtras and DetourQueryExtras pin their arguments or take their addresses,
 * make one call with raw pointers, and turn the answer into managed values. Structs cross by
 * address without conversion, so the two size calls are checked against the managed structs before
 * a crowd is created or a tile is built.
 */
using System.Runtime.InteropServices;

/// <summary>
/// The entry points of our shim's crowd, query, mesh-accessor and tile-build part
/// (native/detour/qv_crowd.cpp). Handles pass as raw pointers here; the wrappers own them.
/// </summary>
internal static unsafe partial class DetourCrowdNative
{
    /// <summary>
    /// Shares the name declared in DetourNative, so both sets of entry points resolve to one native
    /// library.
    /// </summary>
    private const string Library = DetourNative.Library;

    /// <summary>
    /// DetourCrowd compares this with the managed struct, whose ten four-byte fields make 40 bytes,
    /// and throws on a difference. Only the size is compared, so a change in field order must be
    /// matched by hand.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_crowd_params_size")]
    public static partial int ParamsSize();

    [LibraryImport(Library, EntryPoint = "qv_tile_config_size")]
    public static partial int TileConfigSize();

    /// <summary>
    /// DetourCrowd.Create goes by the crowd pointer, not the status: zero gives null, anything else
    /// passes into a DetourCrowdHandle.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_crowd_create")]
    public static partial uint CrowdCreate(int maxAgents, float maxAgentRadius, nint mesh, out nint crowd);

    /// <summary>
    /// DetourCrowdHandle calls this before dropping its reference to the mesh, so the mesh still
    /// exists while the crowd is torn down.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_crowd_free")]
    public static partial void CrowdFree(nint crowd);

    [LibraryImport(Library, EntryPoint = "qv_crowd_agent_count")]
    public static partial int CrowdAgentCount(nint crowd);

    /// <summary>
    /// Answers an agent index, not a status word, so DetourStatus must not be applied to it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_crowd_add_agent")]
    public static partial int CrowdAddAgent(nint crowd, float* pos, DetourAgentParams* parameters);

    [LibraryImport(Library, EntryPoint = "qv_crowd_remove_agent")]
    public static partial uint CrowdRemoveAgent(nint crowd, int index);

    [LibraryImport(Library, EntryPoint = "qv_crowd_update_agent")]
    public static partial uint CrowdUpdateAgent(nint crowd, int index, DetourAgentParams* parameters);

    [LibraryImport(Library, EntryPoint = "qv_crowd_request_move_target")]
    public static partial uint CrowdRequestMoveTarget(nint crowd, int index, uint polyRef, float* pos);

    [LibraryImport(Library, EntryPoint = "qv_crowd_update")]
    public static partial uint CrowdUpdate(nint crowd, float dt);

    [LibraryImport(Library, EntryPoint = "qv_crowd_get_agent")]
    public static partial uint CrowdGetAgent(nint crowd, int index, DetourAgentState* state, DetourAgentParams* parameters);

    /// <summary>
    /// The pointer leads to the filter inside the crowd. DetourCrowd.CopyFilter writes through it
    /// and leaves ownership with the crowd, so it must not go into a DetourFilterHandle.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_crowd_filter")]
    public static partial nint CrowdFilter(nint crowd, int type);

    [LibraryImport(Library, EntryPoint = "qv_filter_set_flags")]
    public static partial uint FilterSetFlags(nint filter, int include, int exclude);

    [LibraryImport(Library, EntryPoint = "qv_filter_set_area_cost")]
    public static partial uint FilterSetAreaCost(nint filter, int area, float cost);

    [LibraryImport(Library, EntryPoint = "qv_filter_area_cost")]
    public static partial float FilterAreaCost(nint filter, int area);

    [LibraryImport(Library, EntryPoint = "qv_filter_include_flags")]
    public static partial int FilterIncludeFlags(nint filter);

    [LibraryImport(Library, EntryPoint = "qv_query_find_nearest_poly")]
    public static partial uint FindNearestPoly(nint query, float* center, float* halfExtents, nint filter, uint* polyRef, float* nearest);

    [LibraryImport(Library, EntryPoint = "qv_query_move_along_surface")]
    public static partial uint MoveAlongSurface(nint query, uint startRef, float* startPos, float* endPos, nint filter, float* resultPos,
        uint* visited, int* visitedCount, int maxVisited);

    [LibraryImport(Library, EntryPoint = "qv_query_get_poly_height")]
    public static partial uint GetPolyHeight(nint query, uint polyRef, float* pos, float* height);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_offmesh_endpoints")]
    public static partial uint OffMeshEndPoints(nint mesh, uint prevRef, uint polyRef, float* start, float* end);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_tile_ref_at")]
    public static partial uint TileRefAt(nint mesh, int x, int y, int layer);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_remove_tile")]
    public static partial uint RemoveTile(nint mesh, uint tileRef);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_poly_ref_base")]
    public static partial uint PolyRefBase(nint mesh, uint tileRef);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_poly_info")]
    public static partial uint PolyInfo(nint mesh, uint polyRef, DetourPolyInfo* info);

    /// <summary>
    /// The capacity counts floats but the answer counts triangles: 2 triangles fill 18 floats,
    /// which the wrapper reads as 6 corners.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_navmesh_poly_triangles")]
    public static partial int PolyTriangles(nint mesh, uint polyRef, float* output, int capacity);

    /// <summary>
    /// GroundPolygons calls this twice, first with null and 0 to learn the count, then with an
    /// array of that length.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_navmesh_ground_polys")]
    public static partial int GroundPolys(nint mesh, uint* output, int capacity);

    /// <summary>
    /// Counts are in vertices and triangles, not array elements: 12 floats pass as 4 vertices. The
    /// input arrays stay pinned only during the call. A zero result makes BuildTile return before
    /// it touches the mesh.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "qv_tile_build")]
    public static partial nint TileBuild(DetourTileConfig* config, float* verts, int vertCount, int* tris, int triCount,
        float* tileBMin, float* tileBMax, int tx, int ty, DetourOffMeshLinks* links, out int size);

    [LibraryImport(Library, EntryPoint = "qv_tile_free")]
    public static partial void TileFree(nint data);

    [LibraryImport(Library, EntryPoint = "qv_navmesh_add_built_tile")]
    public static partial uint AddBuiltTile(nint mesh, nint data, int size, out uint tileRef);
}
