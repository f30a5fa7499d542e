// Flat C entry points over DetourCrowd, the mesh queries and mesh accessors the navigation test
// components use beyond the service's own, and Recast's tile build. Like the service's shim, every
// entry checks its pointers and counts and answers Detour's status word (or a count) unchanged.

#include <DetourAlloc.h>
#include <DetourCommon.h>
#include <DetourCrowd.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <DetourStatus.h>
#include <Recast.h>

#include <cmath>
#include <cstdint>
#include <cstring>
#include <new>
#include <vector>

#define QV_API extern "C" __attribute__((visibility("default")))

namespace
{
const dtStatus kInvalid = DT_FAILURE | DT_INVALID_PARAM;

bool finite3(const float* v) { return v && std::isfinite(v[0]) && std::isfinite(v[1]) && std::isfinite(v[2]); }
}  // namespace

// ---- crowd ----------------------------------------------------------------------------------

// The agent settings as the host passes them: plain 32-bit fields, so no padding rule of the
// library's own struct crosses the boundary.
struct qv_agent_params
{
    float radius;
    float height;
    float maxAcceleration;
    float maxSpeed;
    float collisionQueryRange;
    float pathOptimizationRange;
    float separationWeight;
    int32_t updateFlags;
    int32_t obstacleAvoidanceType;
    int32_t queryFilterType;
};

struct qv_agent_state
{
    float position[3];
    float velocity[3];
    float target[3];
    int32_t active;
    int32_t state;
    int32_t targetState;
    uint32_t corridorFirst;
};

namespace
{
void toLibrary(const qv_agent_params& in, dtCrowdAgentParams* out)
{
    std::memset(out, 0, sizeof(*out));
    out->radius = in.radius;
    out->height = in.height;
    out->maxAcceleration = in.maxAcceleration;
    out->maxSpeed = in.maxSpeed;
    out->collisionQueryRange = in.collisionQueryRange;
    out->pathOptimizationRange = in.pathOptimizationRange;
    out->separationWeight = in.separationWeight;
    out->updateFlags = (unsigned char)in.updateFlags;
    out->obstacleAvoidanceType = (unsigned char)in.obstacleAvoidanceType;
    out->queryFilterType = (unsigned char)in.queryFilterType;
}

void fromLibrary(const dtCrowdAgentParams& in, qv_agent_params* out)
{
    out->radius = in.radius;
    out->height = in.height;
    out->maxAcceleration = in.maxAcceleration;
    out->maxSpeed = in.maxSpeed;
    out->collisionQueryRange = in.collisionQueryRange;
    out->pathOptimizationRange = in.pathOptimizationRange;
    out->separationWeight = in.separationWeight;
    out->updateFlags = in.updateFlags;
    out->obstacleAvoidanceType = in.obstacleAvoidanceType;
    out->queryFilterType = in.queryFilterType;
}

bool validParams(const qv_agent_params* p)
{
    return p && p->radius >= 0 && p->height > 0 && p->maxAcceleration >= 0 && p->maxSpeed >= 0 &&
           p->collisionQueryRange > 0 && p->pathOptimizationRange > 0 && p->separationWeight >= 0 &&
           p->obstacleAvoidanceType >= 0 && p->obstacleAvoidanceType < DT_CROWD_MAX_OBSTAVOIDANCE_PARAMS &&
           p->queryFilterType >= 0 && p->queryFilterType < DT_CROWD_MAX_QUERY_FILTER_TYPE && p->updateFlags >= 0 &&
           p->updateFlags <= 255;
}
}  // namespace

QV_API int32_t qv_crowd_params_size() { return (int32_t)sizeof(qv_agent_params); }

// A crowd of at most maxAgents on mesh, with the library's four avoidance settings of the demo.
QV_API dtStatus qv_crowd_create(int32_t maxAgents, float maxAgentRadius, dtNavMesh* mesh, dtCrowd** out)
{
    if (!out) return kInvalid;
    *out = nullptr;
    if (!mesh || maxAgents < 1 || maxAgents > 4096 || !(maxAgentRadius > 0)) return kInvalid;
    dtCrowd* crowd = dtAllocCrowd();
    if (!crowd) return DT_FAILURE | DT_OUT_OF_MEMORY;
    if (!crowd->init(maxAgents, maxAgentRadius, mesh))
    {
        dtFreeCrowd(crowd);
        return DT_FAILURE;
    }
    // Low, medium, good and high quality, as the library's demo sets them: divisions, rings, depth.
    const unsigned char quality[4][3] = {{5, 2, 1}, {5, 2, 2}, {7, 2, 3}, {7, 3, 3}};
    dtObstacleAvoidanceParams params;
    std::memcpy(&params, crowd->getObstacleAvoidanceParams(0), sizeof(params));
    params.velBias = 0.5f;
    for (int i = 0; i < 4; ++i)
    {
        params.adaptiveDivs = quality[i][0];
        params.adaptiveRings = quality[i][1];
        params.adaptiveDepth = quality[i][2];
        crowd->setObstacleAvoidanceParams(i, &params);
    }
    *out = crowd;
    return DT_SUCCESS;
}

QV_API void qv_crowd_free(dtCrowd* crowd) { dtFreeCrowd(crowd); }

QV_API int32_t qv_crowd_agent_count(const dtCrowd* crowd) { return crowd ? crowd->getAgentCount() : 0; }

// Answers the agent's index, or -1 when the crowd is full or the settings are out of range.
QV_API int32_t qv_crowd_add_agent(dtCrowd* crowd, const float* pos, const qv_agent_params* params)
{
    if (!crowd || !finite3(pos) || !validParams(params)) return -1;
    dtCrowdAgentParams p;
    toLibrary(*params, &p);
    return crowd->addAgent(pos, &p);
}

QV_API dtStatus qv_crowd_remove_agent(dtCrowd* crowd, int32_t idx)
{
    if (!crowd || idx < 0 || idx >= crowd->getAgentCount()) return kInvalid;
    crowd->removeAgent(idx);
    return DT_SUCCESS;
}

QV_API dtStatus qv_crowd_update_agent(dtCrowd* crowd, int32_t idx, const qv_agent_params* params)
{
    if (!crowd || idx < 0 || idx >= crowd->getAgentCount() || !validParams(params)) return kInvalid;
    dtCrowdAgentParams p;
    toLibrary(*params, &p);
    crowd->updateAgentParameters(idx, &p);
    return DT_SUCCESS;
}

QV_API dtStatus qv_crowd_request_move_target(dtCrowd* crowd, int32_t idx, dtPolyRef ref, const float* pos)
{
    if (!crowd || idx < 0 || idx >= crowd->getAgentCount() || !finite3(pos)) return kInvalid;
    return crowd->requestMoveTarget(idx, ref, pos) ? DT_SUCCESS : DT_FAILURE;
}

QV_API dtStatus qv_crowd_update(dtCrowd* crowd, float dt)
{
    if (!crowd || !std::isfinite(dt) || dt < 0) return kInvalid;
    crowd->update(dt, nullptr);
    return DT_SUCCESS;
}

QV_API dtStatus qv_crowd_get_agent(dtCrowd* crowd, int32_t idx, qv_agent_state* state, qv_agent_params* params)
{
    if (!crowd || !state || idx < 0 || idx >= crowd->getAgentCount()) return kInvalid;
    const dtCrowdAgent* a = crowd->getAgent(idx);
    if (!a) return kInvalid;
    dtVcopy(state->position, a->npos);
    dtVcopy(state->velocity, a->vel);
    dtVcopy(state->target, a->targetPos);
    state->active = a->active ? 1 : 0;
    state->state = a->state;
    state->targetState = a->targetState;
    state->corridorFirst = a->corridor.getPathCount() > 0 ? a->corridor.getFirstPoly() : 0;
    if (params) fromLibrary(a->params, params);
    return DT_SUCCESS;
}

// The crowd's query filter of one type, for the host to set up like its own filters.
QV_API dtQueryFilter* qv_crowd_filter(dtCrowd* crowd, int32_t type)
{
    return crowd ? crowd->getEditableFilter(type) : nullptr;
}

// ---- filters ----------------------------------------------------------------------------------

QV_API dtStatus qv_filter_set_flags(dtQueryFilter* filter, int32_t include, int32_t exclude)
{
    if (!filter || include < 0 || include > 0xffff || exclude < 0 || exclude > 0xffff) return kInvalid;
    filter->setIncludeFlags((unsigned short)include);
    filter->setExcludeFlags((unsigned short)exclude);
    return DT_SUCCESS;
}

QV_API dtStatus qv_filter_set_area_cost(dtQueryFilter* filter, int32_t area, float cost)
{
    if (!filter || area < 0 || area >= DT_MAX_AREAS || !std::isfinite(cost) || cost < 0) return kInvalid;
    filter->setAreaCost(area, cost);
    return DT_SUCCESS;
}

QV_API float qv_filter_area_cost(const dtQueryFilter* filter, int32_t area)
{
    return filter && area >= 0 && area < DT_MAX_AREAS ? filter->getAreaCost(area) : -1.0f;
}

QV_API int32_t qv_filter_include_flags(const dtQueryFilter* filter) { return filter ? filter->getIncludeFlags() : 0; }

// ---- queries --------------------------------------------------------------------------------

QV_API dtStatus qv_query_find_nearest_poly(const dtNavMeshQuery* query, const float* center, const float* halfExtents,
                                           const dtQueryFilter* filter, dtPolyRef* ref, float* nearest)
{
    if (!query || !finite3(center) || !finite3(halfExtents) || !filter || !ref || !nearest) return kInvalid;
    *ref = 0;
    return query->findNearestPoly(center, halfExtents, filter, ref, nearest);
}

QV_API dtStatus qv_query_move_along_surface(const dtNavMeshQuery* query, dtPolyRef startRef, const float* startPos,
                                            const float* endPos, const dtQueryFilter* filter, float* resultPos,
                                            dtPolyRef* visited, int32_t* visitedCount, int32_t maxVisited)
{
    if (!query || !finite3(startPos) || !finite3(endPos) || !filter || !resultPos || !visited || !visitedCount ||
        maxVisited < 1)
        return kInvalid;
    int n = 0;
    dtStatus s = query->moveAlongSurface(startRef, startPos, endPos, filter, resultPos, visited, &n, maxVisited);
    *visitedCount = n;
    return s;
}

QV_API dtStatus qv_query_get_poly_height(const dtNavMeshQuery* query, dtPolyRef ref, const float* pos, float* height)
{
    if (!query || !finite3(pos) || !height) return kInvalid;
    return query->getPolyHeight(ref, pos, height);
}

// ---- mesh accessors -------------------------------------------------------------------------

QV_API dtStatus qv_navmesh_offmesh_endpoints(const dtNavMesh* mesh, dtPolyRef prevRef, dtPolyRef polyRef, float* start,
                                             float* end)
{
    if (!mesh || !start || !end) return kInvalid;
    return mesh->getOffMeshConnectionPolyEndPoints(prevRef, polyRef, start, end);
}

QV_API uint32_t qv_navmesh_tile_ref_at(const dtNavMesh* mesh, int32_t x, int32_t y, int32_t layer)
{
    if (!mesh) return 0;
    const dtMeshTile* tile = mesh->getTileAt(x, y, layer);
    return tile ? (uint32_t)mesh->getTileRef(tile) : 0;
}

QV_API dtStatus qv_navmesh_remove_tile(dtNavMesh* mesh, uint32_t tileRef)
{
    if (!mesh || tileRef == 0) return kInvalid;
    return mesh->removeTile(tileRef, nullptr, nullptr);
}

// The reference of a tile's first polygon (the base that polygon indices are added to).
QV_API uint32_t qv_navmesh_poly_ref_base(const dtNavMesh* mesh, uint32_t tileRef)
{
    if (!mesh || tileRef == 0) return 0;
    const dtMeshTile* tile = mesh->getTileByRef(tileRef);
    return tile ? (uint32_t)mesh->getPolyRefBase(tile) : 0;
}

struct qv_poly_info
{
    int32_t area;
    int32_t type;
    int32_t flags;
    int32_t vertCount;
    int32_t tileX;
    int32_t tileY;
};

QV_API dtStatus qv_navmesh_poly_info(const dtNavMesh* mesh, dtPolyRef ref, qv_poly_info* info)
{
    if (!mesh || !info) return kInvalid;
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    dtStatus s = mesh->getTileAndPolyByRef(ref, &tile, &poly);
    if (dtStatusFailed(s)) return s;
    info->area = poly->getArea();
    info->type = poly->getType();
    info->flags = poly->flags;
    info->vertCount = poly->vertCount;
    info->tileX = tile->header->x;
    info->tileY = tile->header->y;
    return s;
}

// The detail triangles of a ground polygon as unshared vertices (9 floats a triangle); answers the
// number of triangles, or -1 for a bad reference, an off-mesh connection or a small buffer.
QV_API int32_t qv_navmesh_poly_triangles(const dtNavMesh* mesh, dtPolyRef ref, float* out, int32_t capacity)
{
    if (!mesh || !out || capacity < 0) return -1;
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    if (dtStatusFailed(mesh->getTileAndPolyByRef(ref, &tile, &poly))) return -1;
    if (poly->getType() == DT_POLYTYPE_OFFMESH_CONNECTION) return -1;
    const unsigned int ip = (unsigned int)(poly - tile->polys);
    if (!tile->detailMeshes || ip >= (unsigned int)tile->header->detailMeshCount) return -1;
    const dtPolyDetail& pd = tile->detailMeshes[ip];
    if ((long long)pd.triCount * 9 > capacity) return -1;
    for (int j = 0; j < pd.triCount; ++j)
    {
        const unsigned char* t = &tile->detailTris[(pd.triBase + j) * 4];
        for (int k = 0; k < 3; ++k)
        {
            const float* v = t[k] < poly->vertCount ? &tile->verts[poly->verts[t[k]] * 3]
                                                    : &tile->detailVerts[(pd.vertBase + t[k] - poly->vertCount) * 3];
            dtVcopy(&out[j * 9 + k * 3], v);
        }
    }
    return pd.triCount;
}

// The polygon references of every tile slot's ground polygons, for drawing the whole mesh; answers
// how many (at most capacity are written).
QV_API int32_t qv_navmesh_ground_polys(const dtNavMesh* mesh, uint32_t* out, int32_t capacity)
{
    if (!mesh || capacity < 0) return 0;
    int n = 0;
    for (int i = 0; i < mesh->getMaxTiles(); ++i)
    {
        const dtMeshTile* tile = mesh->getTile(i);
        if (!tile || !tile->header) continue;
        const dtPolyRef base = mesh->getPolyRefBase(tile);
        for (int p = 0; p < tile->header->polyCount; ++p)
        {
            if (tile->polys[p].getType() == DT_POLYTYPE_OFFMESH_CONNECTION) continue;
            if (out && n < capacity) out[n] = (uint32_t)(base | (dtPolyRef)p);
            ++n;
        }
    }
    return n;
}

// ---- tile build -----------------------------------------------------------------------------

// Recast's build settings as the host passes them, world units where the library uses cells.
struct qv_tile_config
{
    float cellSize;
    float cellHeight;
    float walkableSlopeAngle;
    float agentHeight;
    float agentClimb;
    float agentRadius;
    float maxEdgeLength;
    float maxSimplificationError;
    float minRegionSize;
    float mergeRegionSize;
    float detailSampleDistance;
    float detailSampleMaxError;
    int32_t tileSize;
    int32_t maxVertsPerPoly;
};

struct qv_offmesh_links
{
    const float* verts;     // 6 floats a link: start, end
    const float* radii;
    const uint16_t* flags;
    const uint8_t* areas;
    const uint8_t* dirs;
    const uint32_t* ids;
    int32_t count;
};

namespace
{
// The triangles whose bounds overlap the tile's, in chunks of at most 256, up to 512 chunks.
void trianglesInTile(const float* verts, const int* tris, int ntris, const float* bmin, const float* bmax,
                     std::vector<int>& picked)
{
    const int chunk = 256;
    const int maxChunks = 512;
    int chunks = 0;
    for (int start = 0; start < ntris && chunks < maxChunks; start += chunk)
    {
        const int end = start + chunk < ntris ? start + chunk : ntris;
        float cmin[2] = {1e30f, 1e30f}, cmax[2] = {-1e30f, -1e30f};
        for (int t = start; t < end; ++t)
            for (int k = 0; k < 3; ++k)
            {
                const float* v = &verts[tris[t * 3 + k] * 3];
                cmin[0] = dtMin(cmin[0], v[0]);
                cmin[1] = dtMin(cmin[1], v[2]);
                cmax[0] = dtMax(cmax[0], v[0]);
                cmax[1] = dtMax(cmax[1], v[2]);
            }
        if (cmin[0] > bmax[0] || cmax[0] < bmin[0] || cmin[1] > bmax[2] || cmax[1] < bmin[2]) continue;
        ++chunks;
        for (int t = start; t < end; ++t)
        {
            picked.push_back(tris[t * 3]);
            picked.push_back(tris[t * 3 + 1]);
            picked.push_back(tris[t * 3 + 2]);
        }
    }
}
}  // namespace

QV_API int32_t qv_tile_config_size() { return (int32_t)sizeof(qv_tile_config); }

// Builds the tile (tx, ty) over tileBMin..tileBMax from triangle geometry: walkable triangles by
// slope, rasterised, filtered, compacted, eroded by the agent radius, watershed regions, contours,
// polygons and detail; walkable polygons get area 0 and flags 1. Answers the tile blob (to be freed
// with qv_tile_free, or handed to qv_navmesh_add_built_tile) or null when the tile holds nothing.
QV_API unsigned char* qv_tile_build(const qv_tile_config* c, const float* verts, int32_t nverts, const int32_t* tris,
                                    int32_t ntris, const float* tileBMin, const float* tileBMax, int32_t tx,
                                    int32_t ty, const qv_offmesh_links* links, int32_t* outSize)
{
    if (!outSize) return nullptr;
    *outSize = 0;
    if (!c || !verts || !tris || nverts < 3 || ntris < 1 || !finite3(tileBMin) || !finite3(tileBMax)) return nullptr;
    if (!(c->cellSize > 0) || !(c->cellHeight > 0) || c->tileSize < 1 || c->tileSize > 4096 || c->maxVertsPerPoly < 3 ||
        c->maxVertsPerPoly > DT_VERTS_PER_POLYGON)
        return nullptr;
    for (int i = 0; i < ntris * 3; ++i)
        if (tris[i] < 0 || tris[i] >= nverts) return nullptr;
    if (links && (links->count < 0 || (links->count > 0 && (!links->verts || !links->radii || !links->flags ||
                                                             !links->areas || !links->dirs || !links->ids))))
        return nullptr;

    rcContext ctx(false);
    rcConfig cfg;
    std::memset(&cfg, 0, sizeof(cfg));
    cfg.cs = c->cellSize;
    cfg.ch = c->cellHeight;
    cfg.walkableSlopeAngle = c->walkableSlopeAngle;
    cfg.walkableHeight = (int)std::ceil(c->agentHeight / cfg.ch);
    cfg.walkableClimb = (int)std::floor(c->agentClimb / cfg.ch);
    cfg.walkableRadius = (int)std::ceil(c->agentRadius / cfg.cs);
    cfg.maxEdgeLen = (int)(c->maxEdgeLength / cfg.cs);
    cfg.maxSimplificationError = c->maxSimplificationError;
    cfg.minRegionArea = (int)rcSqr(c->minRegionSize);
    cfg.mergeRegionArea = (int)rcSqr(c->mergeRegionSize);
    cfg.maxVertsPerPoly = c->maxVertsPerPoly;
    cfg.tileSize = c->tileSize;
    cfg.borderSize = cfg.walkableRadius + 3;
    cfg.width = cfg.tileSize + cfg.borderSize * 2;
    cfg.height = cfg.tileSize + cfg.borderSize * 2;
    cfg.detailSampleDist = c->detailSampleDistance < 0.9f ? 0 : cfg.cs * c->detailSampleDistance;
    cfg.detailSampleMaxError = cfg.ch * c->detailSampleMaxError;
    rcVcopy(cfg.bmin, tileBMin);
    rcVcopy(cfg.bmax, tileBMax);
    cfg.bmin[0] -= cfg.borderSize * cfg.cs;
    cfg.bmin[2] -= cfg.borderSize * cfg.cs;
    cfg.bmax[0] += cfg.borderSize * cfg.cs;
    cfg.bmax[2] += cfg.borderSize * cfg.cs;

    std::vector<int> picked;
    trianglesInTile(verts, tris, ntris, cfg.bmin, cfg.bmax, picked);
    const int npicked = (int)picked.size() / 3;
    if (npicked == 0) return nullptr;

    unsigned char* data = nullptr;
    rcHeightfield* solid = rcAllocHeightfield();
    rcCompactHeightfield* chf = rcAllocCompactHeightfield();
    rcContourSet* cset = rcAllocContourSet();
    rcPolyMesh* pmesh = rcAllocPolyMesh();
    rcPolyMeshDetail* dmesh = rcAllocPolyMeshDetail();
    std::vector<unsigned char> areas((size_t)npicked, 0);
    bool ok = solid && chf && cset && pmesh && dmesh &&
              rcCreateHeightfield(&ctx, *solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch);
    if (ok)
    {
        rcMarkWalkableTriangles(&ctx, cfg.walkableSlopeAngle, verts, nverts, picked.data(), npicked, areas.data());
        ok = rcRasterizeTriangles(&ctx, verts, nverts, picked.data(), areas.data(), npicked, *solid, cfg.walkableClimb);
    }
    if (ok)
    {
        rcFilterLowHangingWalkableObstacles(&ctx, cfg.walkableClimb, *solid);
        rcFilterLedgeSpans(&ctx, cfg.walkableHeight, cfg.walkableClimb, *solid);
        rcFilterWalkableLowHeightSpans(&ctx, cfg.walkableHeight, *solid);
        ok = rcBuildCompactHeightfield(&ctx, cfg.walkableHeight, cfg.walkableClimb, *solid, *chf) &&
             rcErodeWalkableArea(&ctx, cfg.walkableRadius, *chf) && rcBuildDistanceField(&ctx, *chf) &&
             rcBuildRegions(&ctx, *chf, cfg.borderSize, cfg.minRegionArea, cfg.mergeRegionArea) &&
             rcBuildContours(&ctx, *chf, cfg.maxSimplificationError, cfg.maxEdgeLen, *cset);
    }
    if (ok && cset->nconts > 0 && rcBuildPolyMesh(&ctx, *cset, cfg.maxVertsPerPoly, *pmesh) &&
        rcBuildPolyMeshDetail(&ctx, *pmesh, *chf, cfg.detailSampleDist, cfg.detailSampleMaxError, *dmesh) &&
        pmesh->npolys > 0 && pmesh->nverts < 0xffff)
    {
        for (int i = 0; i < pmesh->npolys; ++i)
        {
            if (pmesh->areas[i] == RC_WALKABLE_AREA) pmesh->areas[i] = 0;
            pmesh->flags[i] = 1;
        }
        dtNavMeshCreateParams p;
        std::memset(&p, 0, sizeof(p));
        p.verts = pmesh->verts;
        p.vertCount = pmesh->nverts;
        p.polys = pmesh->polys;
        p.polyAreas = pmesh->areas;
        p.polyFlags = pmesh->flags;
        p.polyCount = pmesh->npolys;
        p.nvp = pmesh->nvp;
        p.detailMeshes = dmesh->meshes;
        p.detailVerts = dmesh->verts;
        p.detailVertsCount = dmesh->nverts;
        p.detailTris = dmesh->tris;
        p.detailTriCount = dmesh->ntris;
        if (links && links->count > 0)
        {
            p.offMeshConVerts = links->verts;
            p.offMeshConRad = links->radii;
            p.offMeshConFlags = links->flags;
            p.offMeshConAreas = links->areas;
            p.offMeshConDir = links->dirs;
            p.offMeshConUserID = links->ids;
            p.offMeshConCount = links->count;
        }
        p.tileX = tx;
        p.tileY = ty;
        p.tileLayer = 0;
        rcVcopy(p.bmin, pmesh->bmin);
        rcVcopy(p.bmax, pmesh->bmax);
        p.walkableHeight = c->agentHeight;
        p.walkableRadius = c->agentRadius;
        p.walkableClimb = c->agentClimb;
        p.cs = cfg.cs;
        p.ch = cfg.ch;
        p.buildBvTree = true;
        int size = 0;
        if (dtCreateNavMeshData(&p, &data, &size)) *outSize = size;
        else data = nullptr;
    }
    rcFreePolyMeshDetail(dmesh);
    rcFreePolyMesh(pmesh);
    rcFreeContourSet(cset);
    rcFreeCompactHeightfield(chf);
    rcFreeHeightField(solid);
    return data;
}

QV_API void qv_tile_free(unsigned char* data) { dtFree(data); }

// Puts a built tile in place of whatever is at its location; the mesh takes the blob over (also on
// failure, when it is freed here).
QV_API dtStatus qv_navmesh_add_built_tile(dtNavMesh* mesh, unsigned char* data, int32_t size, uint32_t* tileRef)
{
    if (!mesh || !data || size <= 0 || !tileRef)
    {
        dtFree(data);
        return kInvalid;
    }
    *tileRef = 0;
    const dtMeshHeader* h = (const dtMeshHeader*)data;
    if (size < (int32_t)sizeof(dtMeshHeader) || h->magic != DT_NAVMESH_MAGIC || h->version != DT_NAVMESH_VERSION)
    {
        dtFree(data);
        return kInvalid;
    }
    const dtMeshTile* old = mesh->getTileAt(h->x, h->y, h->layer);
    if (old) mesh->removeTile(mesh->getTileRef(old), nullptr, nullptr);
    dtTileRef ref = 0;
    dtStatus s = mesh->addTile(data, size, DT_TILE_FREE_DATA, 0, &ref);
    if (dtStatusFailed(s)) dtFree(data);
    *tileRef = (uint32_t)ref;
    return s;
}
