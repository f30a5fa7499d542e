// Flat C entry points over Detour's navigation mesh and mesh query, loaded by the host through
// P/Invoke. Every entry checks its pointers and counts and hands Detour's status word back
// unchanged, so the managed side decides what a failure means.
//
// Tile data reaches qv_navmesh_add_tile already assembled and checked by the host; the shim still
// refuses a blob whose size disagrees with its own header, because Detour trusts that size blindly.

#include <DetourAlloc.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <DetourStatus.h>

#include <cmath>
#include <cstdint>
#include <cstring>
#include <new>

#define QV_API extern "C" __attribute__((visibility("default")))

namespace
{
const dtStatus kInvalid = DT_FAILURE | DT_INVALID_PARAM;
const dtStatus kNoMemory = DT_FAILURE | DT_OUT_OF_MEMORY;

// Bumped whenever an entry point's signature or the layout of qv_detour_abi changes.
const int32_t kShimVersion = 1;

long long align4(long long x) { return (x + 3) & ~3LL; }

// Size of a tile blob as Detour lays it out behind the header, or -1 when a count is negative.
long long tileLayoutSize(const dtMeshHeader& h)
{
    if (h.polyCount < 0 || h.vertCount < 0 || h.maxLinkCount < 0 || h.detailMeshCount < 0 ||
        h.detailVertCount < 0 || h.detailTriCount < 0 || h.bvNodeCount < 0 || h.offMeshConCount < 0)
        return -1;
    return align4(sizeof(dtMeshHeader)) +
           align4((long long)sizeof(float) * 3 * h.vertCount) +
           align4((long long)sizeof(dtPoly) * h.polyCount) +
           align4((long long)sizeof(dtLink) * h.maxLinkCount) +
           align4((long long)sizeof(dtPolyDetail) * h.detailMeshCount) +
           align4((long long)sizeof(float) * 3 * h.detailVertCount) +
           align4((long long)4 * h.detailTriCount) +
           align4((long long)sizeof(dtBVNode) * h.bvNodeCount) +
           align4((long long)sizeof(dtOffMeshConnection) * h.offMeshConCount);
}

// Builds a one-triangle tile with one off-mesh connection through the library's own builder, so
// the library (not just these headers) shows how it lays tiles out. The host reads the blob back
// with its own layout and compares every field with the values put in here.
unsigned char* buildProbeTile(int* dataSize)
{
    *dataSize = 0;
    const unsigned short verts[] = {0, 0, 0, 10, 0, 0, 0, 0, 10};
    const unsigned short polys[] = {0, 1, 2, 0xffff, 0xffff, 0xffff};
    const unsigned short polyFlags[] = {0x1234};
    const unsigned char polyAreas[] = {5};
    const float conVerts[] = {0.5f, 0.0f, 0.5f, 1.5f, 0.0f, 0.25f};
    const float conRad[] = {0.25f};
    const unsigned short conFlags[] = {0x0042};
    const unsigned char conAreas[] = {9};
    const unsigned char conDir[] = {DT_OFFMESH_CON_BIDIR};
    const unsigned int conUserId[] = {0xC0FFEE01u};

    dtNavMeshCreateParams p;
    std::memset(&p, 0, sizeof(p));
    p.verts = verts;
    p.vertCount = 3;
    p.polys = polys;
    p.polyFlags = polyFlags;
    p.polyAreas = polyAreas;
    p.polyCount = 1;
    p.nvp = 3;
    p.offMeshConVerts = conVerts;
    p.offMeshConRad = conRad;
    p.offMeshConFlags = conFlags;
    p.offMeshConAreas = conAreas;
    p.offMeshConDir = conDir;
    p.offMeshConUserID = conUserId;
    p.offMeshConCount = 1;
    p.userId = 0xA5A5A5A5u;
    p.tileX = 3;
    p.tileY = -2;
    p.tileLayer = 1;
    p.bmin[0] = 0; p.bmin[1] = 0; p.bmin[2] = 0;
    p.bmax[0] = 2; p.bmax[1] = 2; p.bmax[2] = 2;
    p.walkableHeight = 2;
    p.walkableRadius = 0.5f;
    p.walkableClimb = 0.75f;
    p.cs = 0.2f;
    p.ch = 0.2f;
    p.buildBvTree = true;

    unsigned char* data = nullptr;
    int size = 0;
    if (!dtCreateNavMeshData(&p, &data, &size) || !data)
        return nullptr;
    if (size < (int)sizeof(dtMeshHeader))
    {
        dtFree(data);
        return nullptr;
    }
    *dataSize = size;
    return data;
}

void probeLibraryLayout(int32_t* librarySize, int32_t* headerSize, int32_t* magic, int32_t* version)
{
    *librarySize = -1;
    *headerSize = -1;
    *magic = 0;
    *version = 0;
    int size = 0;
    unsigned char* data = buildProbeTile(&size);
    if (!data)
        return;
    dtMeshHeader h;
    std::memcpy(&h, data, sizeof(h));
    *librarySize = size;
    *headerSize = (int32_t)tileLayoutSize(h);
    *magic = h.magic;
    *version = h.version;
    dtFree(data);
}

bool finite3(const float* v)
{
    return std::isfinite(v[0]) && std::isfinite(v[1]) && std::isfinite(v[2]);
}
} // namespace

// What this build of the shim and the Detour it links were compiled with. The host compares every
// field with the layout it writes and refuses to run on any difference.
struct qv_detour_abi_info
{
    int32_t structSize;
    int32_t shimVersion;
    int32_t navMeshMagic;
    int32_t navMeshVersion;
    int32_t polyRefSize;
    int32_t tileRefSize;
    int32_t vertsPerPolygon;
    int32_t meshHeaderSize;
    int32_t polySize;
    int32_t linkSize;
    int32_t polyDetailSize;
    int32_t bvNodeSize;
    int32_t offMeshConnectionSize;
    int32_t navMeshParamsSize;
    int32_t queryFilterSize;
    int32_t extLink;
    uint32_t nullLink;
    int32_t libraryProbeTileSize;
    int32_t headerProbeTileSize;
    int32_t libraryProbeMagic;
    int32_t libraryProbeVersion;
};

QV_API int32_t qv_detour_abi(qv_detour_abi_info* out, int32_t size)
{
    if (!out || size != (int32_t)sizeof(qv_detour_abi_info))
        return (int32_t)sizeof(qv_detour_abi_info);
    std::memset(out, 0, sizeof(*out));
    out->structSize = (int32_t)sizeof(qv_detour_abi_info);
    out->shimVersion = kShimVersion;
    out->navMeshMagic = DT_NAVMESH_MAGIC;
    out->navMeshVersion = DT_NAVMESH_VERSION;
    out->polyRefSize = (int32_t)sizeof(dtPolyRef);
    out->tileRefSize = (int32_t)sizeof(dtTileRef);
    out->vertsPerPolygon = DT_VERTS_PER_POLYGON;
    out->meshHeaderSize = (int32_t)sizeof(dtMeshHeader);
    out->polySize = (int32_t)sizeof(dtPoly);
    out->linkSize = (int32_t)sizeof(dtLink);
    out->polyDetailSize = (int32_t)sizeof(dtPolyDetail);
    out->bvNodeSize = (int32_t)sizeof(dtBVNode);
    out->offMeshConnectionSize = (int32_t)sizeof(dtOffMeshConnection);
    out->navMeshParamsSize = (int32_t)sizeof(dtNavMeshParams);
    out->queryFilterSize = (int32_t)sizeof(dtQueryFilter);
    out->extLink = DT_EXT_LINK;
    out->nullLink = DT_NULL_LINK;
    probeLibraryLayout(&out->libraryProbeTileSize, &out->headerProbeTileSize,
                       &out->libraryProbeMagic, &out->libraryProbeVersion);
    return 0;
}

// Copies the probe tile into the buffer; answers its size, or -1 when it does not fit.
QV_API int32_t qv_detour_probe_tile(unsigned char* buffer, int32_t capacity)
{
    int size = 0;
    unsigned char* data = buildProbeTile(&size);
    if (!data)
        return -1;
    int32_t result = -1;
    if (buffer && size <= capacity)
    {
        std::memcpy(buffer, data, (size_t)size);
        result = size;
    }
    dtFree(data);
    return result;
}

// ---- mesh ---------------------------------------------------------------------------------

// Allocates a mesh and runs dtNavMesh::init. The mesh is handed out even when init reports a
// failure: the caller decides whether such a mesh may be used, and frees it either way.
QV_API dtStatus qv_navmesh_create(const dtNavMeshParams* params, dtNavMesh** out)
{
    if (!out)
        return kInvalid;
    *out = nullptr;
    if (!params || params->maxTiles <= 0 || params->maxPolys <= 0)
        return kInvalid;
    dtNavMesh* mesh = dtAllocNavMesh();
    if (!mesh)
        return kNoMemory;
    const dtStatus status = mesh->init(params);
    *out = mesh;
    return status;
}

QV_API void qv_navmesh_free(dtNavMesh* mesh)
{
    dtFreeNavMesh(mesh);
}

QV_API dtStatus qv_navmesh_get_params(const dtNavMesh* mesh, dtNavMeshParams* out)
{
    if (!mesh || !out)
        return kInvalid;
    std::memcpy(out, mesh->getParams(), sizeof(dtNavMeshParams));
    return DT_SUCCESS;
}

QV_API int32_t qv_navmesh_max_tiles(const dtNavMesh* mesh)
{
    return mesh ? mesh->getMaxTiles() : 0;
}

// Copies the blob into memory Detour can free, then adds it as a tile that the mesh owns.
QV_API dtStatus qv_navmesh_add_tile(dtNavMesh* mesh, const unsigned char* data, int32_t dataSize,
                                    dtTileRef* outRef)
{
    if (outRef)
        *outRef = 0;
    if (!mesh || !data || dataSize < (int32_t)sizeof(dtMeshHeader))
        return kInvalid;
    dtMeshHeader header;
    std::memcpy(&header, data, sizeof(header));
    if (tileLayoutSize(header) != dataSize)
        return kInvalid;

    unsigned char* copy = static_cast<unsigned char*>(dtAlloc((size_t)dataSize, DT_ALLOC_PERM));
    if (!copy)
        return kNoMemory;
    std::memcpy(copy, data, (size_t)dataSize);
    dtTileRef ref = 0;
    const dtStatus status = mesh->addTile(copy, dataSize, DT_TILE_FREE_DATA, 0, &ref);
    if (dtStatusFailed(status))
    {
        dtFree(copy);
        return status;
    }
    if (outRef)
        *outRef = ref;
    return status;
}

// Size and reference of the tile in a slot; 0 when the slot is out of range or holds no tile.
QV_API int32_t qv_navmesh_tile_info(const dtNavMesh* mesh, int32_t slot, int32_t* dataSize,
                                    dtTileRef* tileRef)
{
    if (dataSize)
        *dataSize = 0;
    if (tileRef)
        *tileRef = 0;
    if (!mesh || slot < 0 || slot >= mesh->getMaxTiles())
        return 0;
    const dtMeshTile* tile = mesh->getTile(slot);
    if (!tile || !tile->header || !tile->data || tile->dataSize <= 0)
        return 0;
    if (dataSize)
        *dataSize = tile->dataSize;
    if (tileRef)
        *tileRef = mesh->getTileRef(tile);
    return 1;
}

// Copies a slot's tile blob (header first, links as the mesh rebuilt them); answers the number of
// bytes copied, or -1 when there is no tile or the buffer is too small.
QV_API int32_t qv_navmesh_copy_tile(const dtNavMesh* mesh, int32_t slot, unsigned char* buffer,
                                    int32_t capacity)
{
    if (!mesh || !buffer || slot < 0 || slot >= mesh->getMaxTiles())
        return -1;
    const dtMeshTile* tile = mesh->getTile(slot);
    if (!tile || !tile->header || !tile->data || tile->dataSize <= 0 || tile->dataSize > capacity)
        return -1;
    std::memcpy(buffer, tile->data, (size_t)tile->dataSize);
    return tile->dataSize;
}

// The world positions of a polygon's vertices, 3 floats each, at most DT_VERTS_PER_POLYGON.
QV_API dtStatus qv_navmesh_poly_vertices(const dtNavMesh* mesh, dtPolyRef ref, float* out,
                                         int32_t capacity, int32_t* count)
{
    if (count)
        *count = 0;
    if (!mesh || !out || !count || capacity < 3 * DT_VERTS_PER_POLYGON)
        return kInvalid;
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    const dtStatus status = mesh->getTileAndPolyByRef(ref, &tile, &poly);
    if (dtStatusFailed(status))
        return status;
    const int n = poly->vertCount < DT_VERTS_PER_POLYGON ? poly->vertCount : DT_VERTS_PER_POLYGON;
    for (int i = 0; i < n; ++i)
        std::memcpy(out + i * 3, &tile->verts[poly->verts[i] * 3], sizeof(float) * 3);
    *count = n;
    return status;
}

// ---- filter -------------------------------------------------------------------------------

// A default filter: include flags 0xffff, exclude flags 0, cost 1 for every area.
QV_API dtQueryFilter* qv_filter_create()
{
    return new (std::nothrow) dtQueryFilter();
}

QV_API void qv_filter_free(dtQueryFilter* filter)
{
    delete filter;
}

// ---- query --------------------------------------------------------------------------------

QV_API dtStatus qv_query_create(const dtNavMesh* mesh, int32_t maxNodes, dtNavMeshQuery** out)
{
    if (!out)
        return kInvalid;
    *out = nullptr;
    if (!mesh || maxNodes <= 0)
        return kInvalid;
    dtNavMeshQuery* query = dtAllocNavMeshQuery();
    if (!query)
        return kNoMemory;
    const dtStatus status = query->init(mesh, maxNodes);
    if (dtStatusFailed(status))
    {
        dtFreeNavMeshQuery(query);
        return status;
    }
    *out = query;
    return status;
}

QV_API void qv_query_free(dtNavMeshQuery* query)
{
    dtFreeNavMeshQuery(query);
}

QV_API dtStatus qv_query_polygons(const dtNavMeshQuery* query, const float* center,
                                  const float* halfExtents, const dtQueryFilter* filter,
                                  dtPolyRef* polys, int32_t* count, int32_t maxPolys)
{
    if (count)
        *count = 0;
    if (!query || !center || !halfExtents || !filter || !polys || !count || maxPolys <= 0 ||
        !finite3(center) || !finite3(halfExtents))
        return kInvalid;
    int n = 0;
    const dtStatus status = query->queryPolygons(center, halfExtents, filter, polys, &n, maxPolys);
    *count = n < 0 ? 0 : (n > maxPolys ? maxPolys : n);
    return status;
}

QV_API dtStatus qv_query_closest_point_on_poly(const dtNavMeshQuery* query, dtPolyRef ref,
                                               const float* pos, float* closest, int32_t* posOverPoly)
{
    if (posOverPoly)
        *posOverPoly = 0;
    if (!query || !pos || !closest || !finite3(pos))
        return kInvalid;
    bool over = false;
    const dtStatus status = query->closestPointOnPoly(ref, pos, closest, &over);
    if (posOverPoly)
        *posOverPoly = over ? 1 : 0;
    return status;
}

QV_API dtStatus qv_query_find_path(const dtNavMeshQuery* query, dtPolyRef startRef, dtPolyRef endRef,
                                   const float* startPos, const float* endPos,
                                   const dtQueryFilter* filter, dtPolyRef* path, int32_t* count,
                                   int32_t maxPath)
{
    if (count)
        *count = 0;
    if (!query || !startPos || !endPos || !filter || !path || !count || maxPath <= 0 ||
        !finite3(startPos) || !finite3(endPos))
        return kInvalid;
    int n = 0;
    const dtStatus status = query->findPath(startRef, endRef, startPos, endPos, filter, path, &n, maxPath);
    *count = n < 0 ? 0 : (n > maxPath ? maxPath : n);
    return status;
}

QV_API dtStatus qv_query_find_straight_path(const dtNavMeshQuery* query, const float* startPos,
                                            const float* endPos, const dtPolyRef* path,
                                            int32_t pathSize, float* straightPath,
                                            unsigned char* straightPathFlags,
                                            dtPolyRef* straightPathRefs, int32_t* count,
                                            int32_t maxStraightPath, int32_t options)
{
    if (count)
        *count = 0;
    if (!query || !startPos || !endPos || !path || pathSize <= 0 || !straightPath ||
        !straightPathFlags || !straightPathRefs || !count || maxStraightPath <= 0 ||
        !finite3(startPos) || !finite3(endPos))
        return kInvalid;
    int n = 0;
    const dtStatus status = query->findStraightPath(startPos, endPos, path, pathSize, straightPath,
                                                    straightPathFlags, straightPathRefs, &n,
                                                    maxStraightPath, options);
    *count = n < 0 ? 0 : (n > maxStraightPath ? maxStraightPath : n);
    return status;
}
