// Test and benchmark helper: builds small navigation meshes for real with Recast's tile pipeline,
// writes them out in the host's stored form (JSON by field names, one record per tile slot) and
// answers the host's navigation queries directly through Detour, so tests can hold the host's
// answers against the library's on the same mesh. Not shipped with the client.

#include <DetourAlloc.h>
#include <DetourCommon.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <Recast.h>

#include <charconv>
#include <chrono>
#include <cmath>
#include <cstdint>
#include <cstdio>
#include <cstring>
#include <new>
#include <string>
#include <vector>

#define QVT_API extern "C" __attribute__((visibility("default")))

namespace
{
// ---- the test scene -------------------------------------------------------------------------
//
// World units, origin kOrigin; tiles of 10 x 10 units in a grid of 3 (x) by 2 (z), 8 slots.
//   floor     y 0, x 0..20, z 0..20 (tiles (0,0) (1,0) (0,1) (1,1))
//   ramp      from the floor edge x 20 (z 2..8) up to y 3 at x 26
//   platform  y 3, x 26..30, z 0..10 (tile (2,0) with the ramp's top)
//   island    y 0, x 23..29, z 13..19 (tile (2,1)); nothing reaches it
//   link      off-mesh, one way, from the floor (19, 0, 18) to the platform (28, 3, 9)
//   hill      a low pyramid on the floor around (5, 0, 5), 0.6 high
// Tile (0,1) is built without a bounding-volume tree, so both query paths of Detour are used.

const float kOrigin[3] = {-40.0f, 1.5f, 25.0f};
const float kCellSize = 0.25f;
const float kCellHeight = 0.2f;
const int kTileCells = 40;
const int kTilesX = 3;
const int kTilesZ = 2;
const int kMaxTiles = 8;
const int kMaxPolys = 256;
const float kAgentHeight = 2.0f;
const float kAgentRadius = 0.5f;
const float kAgentClimb = 0.9f;

struct Geometry
{
    std::vector<float> verts;
    std::vector<int> tris;
    float bmin[3];
    float bmax[3];

    void quad(float x0, float y0, float z0, float x1, float y1, float z1, float x2, float y2, float z2,
              float x3, float y3, float z3)
    {
        const int base = (int)verts.size() / 3;
        const float p[12] = {x0, y0, z0, x1, y1, z1, x2, y2, z2, x3, y3, z3};
        for (int i = 0; i < 4; ++i)
        {
            verts.push_back(p[i * 3 + 0] + kOrigin[0]);
            verts.push_back(p[i * 3 + 1] + kOrigin[1]);
            verts.push_back(p[i * 3 + 2] + kOrigin[2]);
        }
        // Counter-clockwise seen from above, so the faces point up.
        const int t[6] = {0, 2, 1, 0, 3, 2};
        for (int i = 0; i < 6; ++i)
            tris.push_back(base + t[i]);
    }

    // A four-sided pyramid centred on (cx, cz) of half-width r and height h: gentle enough to
    // walk over, curved enough that the detail mesh needs vertices of its own.
    void tent(float cx, float cz, float r, float h)
    {
        const float c[4][2] = {{cx - r, cz - r}, {cx + r, cz - r}, {cx + r, cz + r}, {cx - r, cz + r}};
        for (int i = 0; i < 4; ++i)
        {
            const int base = (int)verts.size() / 3;
            const float* a = c[i];
            const float* b = c[(i + 1) % 4];
            const float p[9] = {a[0], 0.01f, a[1], b[0], 0.01f, b[1], cx, h, cz};
            for (int k = 0; k < 3; ++k)
            {
                verts.push_back(p[k * 3 + 0] + kOrigin[0]);
                verts.push_back(p[k * 3 + 1] + kOrigin[1]);
                verts.push_back(p[k * 3 + 2] + kOrigin[2]);
            }
            tris.push_back(base);
            tris.push_back(base + 2);
            tris.push_back(base + 1);
        }
    }

    void finish()
    {
        rcCalcBounds(verts.data(), (int)verts.size() / 3, bmin, bmax);
    }
};

Geometry makeGeometry()
{
    Geometry g;
    g.quad(0, 0, 0, 20, 0, 0, 20, 0, 20, 0, 0, 20);     // floor
    g.quad(20, 0, 2, 26, 3, 2, 26, 3, 8, 20, 0, 8);     // ramp
    g.quad(26, 3, 0, 30, 3, 0, 30, 3, 10, 26, 3, 10);   // platform
    g.quad(23, 0, 13, 29, 0, 13, 29, 0, 19, 23, 0, 19); // island
    g.tent(5, 5, 2.5f, 0.6f);                           // a low hill on the floor
    g.finish();
    return g;
}

struct OffMeshLinks
{
    float verts[6];
    float rad[1];
    unsigned short flags[1];
    unsigned char areas[1];
    unsigned char dirs[1];
    unsigned int userIds[1];
};

OffMeshLinks makeLinks()
{
    OffMeshLinks l;
    const float a[3] = {19.0f, 0.0f, 18.0f};
    const float b[3] = {28.0f, 3.0f, 9.0f};
    for (int i = 0; i < 3; ++i)
    {
        l.verts[i] = a[i] + kOrigin[i];
        l.verts[3 + i] = b[i] + kOrigin[i];
    }
    l.rad[0] = 0.6f;
    l.flags[0] = 1;
    l.areas[0] = 0;
    l.dirs[0] = 0;
    l.userIds[0] = 4000000001u;
    return l;
}

// Recast's tile build of one tile; answers the Detour tile blob (dtAlloc'd) or null for no tile.
unsigned char* buildTile(const Geometry& g, const OffMeshLinks& links, int tx, int tz, bool bvTree,
                         int* outSize)
{
    *outSize = 0;
    rcContext ctx(false);

    rcConfig cfg;
    std::memset(&cfg, 0, sizeof(cfg));
    cfg.cs = kCellSize;
    cfg.ch = kCellHeight;
    cfg.walkableSlopeAngle = 45.0f;
    cfg.walkableHeight = (int)std::ceil(kAgentHeight / cfg.ch);
    cfg.walkableClimb = (int)std::floor(kAgentClimb / cfg.ch);
    cfg.walkableRadius = (int)std::ceil(kAgentRadius / cfg.cs);
    cfg.maxEdgeLen = (int)(12.0f / cfg.cs);
    cfg.maxSimplificationError = 1.3f;
    cfg.minRegionArea = 8 * 8;
    cfg.mergeRegionArea = 20 * 20;
    cfg.maxVertsPerPoly = DT_VERTS_PER_POLYGON;
    cfg.tileSize = kTileCells;
    cfg.borderSize = cfg.walkableRadius + 3;
    cfg.width = cfg.tileSize + cfg.borderSize * 2;
    cfg.height = cfg.tileSize + cfg.borderSize * 2;
    cfg.detailSampleDist = cfg.cs * 6.0f;
    cfg.detailSampleMaxError = cfg.ch * 1.0f;

    const float tileWorld = kTileCells * kCellSize;
    cfg.bmin[0] = kOrigin[0] + tx * tileWorld - cfg.borderSize * cfg.cs;
    cfg.bmin[1] = g.bmin[1] - 1.0f;
    cfg.bmin[2] = kOrigin[2] + tz * tileWorld - cfg.borderSize * cfg.cs;
    cfg.bmax[0] = kOrigin[0] + (tx + 1) * tileWorld + cfg.borderSize * cfg.cs;
    cfg.bmax[1] = g.bmax[1] + 5.0f;
    cfg.bmax[2] = kOrigin[2] + (tz + 1) * tileWorld + cfg.borderSize * cfg.cs;

    const int nverts = (int)g.verts.size() / 3;
    const int ntris = (int)g.tris.size() / 3;
    unsigned char* result = nullptr;

    rcHeightfield* solid = rcAllocHeightfield();
    rcCompactHeightfield* chf = rcAllocCompactHeightfield();
    rcContourSet* cset = rcAllocContourSet();
    rcPolyMesh* pmesh = rcAllocPolyMesh();
    rcPolyMeshDetail* dmesh = rcAllocPolyMeshDetail();
    std::vector<unsigned char> areas((size_t)ntris, RC_NULL_AREA);

    bool ok = solid && chf && cset && pmesh && dmesh &&
              rcCreateHeightfield(&ctx, *solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch);
    if (ok)
    {
        rcMarkWalkableTriangles(&ctx, cfg.walkableSlopeAngle, g.verts.data(), nverts, g.tris.data(), ntris,
                                areas.data());
        ok = rcRasterizeTriangles(&ctx, g.verts.data(), nverts, g.tris.data(), areas.data(), ntris, *solid,
                                  cfg.walkableClimb);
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
        pmesh->npolys > 0)
    {
        for (int i = 0; i < pmesh->npolys; ++i)
        {
            if (pmesh->areas[i] == RC_WALKABLE_AREA)
                pmesh->areas[i] = 0;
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
        p.offMeshConVerts = links.verts;
        p.offMeshConRad = links.rad;
        p.offMeshConFlags = links.flags;
        p.offMeshConAreas = links.areas;
        p.offMeshConDir = links.dirs;
        p.offMeshConUserID = links.userIds;
        p.offMeshConCount = 1;
        p.userId = (tx == 1 && tz == 1) ? 4000000000u : (unsigned int)(100 + tz * kTilesX + tx);
        p.tileX = tx;
        p.tileY = tz;
        p.tileLayer = 0;
        rcVcopy(p.bmin, pmesh->bmin);
        rcVcopy(p.bmax, pmesh->bmax);
        p.walkableHeight = kAgentHeight;
        p.walkableRadius = kAgentRadius;
        p.walkableClimb = kAgentClimb;
        p.cs = cfg.cs;
        p.ch = cfg.ch;
        p.buildBvTree = bvTree;
        int size = 0;
        if (dtCreateNavMeshData(&p, &result, &size))
            *outSize = size;
        else
            result = nullptr;
    }

    rcFreePolyMeshDetail(dmesh);
    rcFreePolyMesh(pmesh);
    rcFreeContourSet(cset);
    rcFreeCompactHeightfield(chf);
    rcFreeHeightField(solid);
    return result;
}

struct Scene
{
    dtNavMesh* mesh = nullptr;
    dtNavMeshQuery* query = nullptr;
    dtQueryFilter filter;
    float corners[512 * 3];
    unsigned char cornerFlags[512];
    dtPolyRef cornerRefs[512];
    dtPolyRef corridor[256];
    dtPolyRef candidates[128];

    ~Scene()
    {
        dtFreeNavMeshQuery(query);
        dtFreeNavMesh(mesh);
    }
};

// The host's nearest-polygon rule: every polygon in the box, smallest squared 3D distance from
// the centre to its closest point, the earlier one kept on a tie.
dtPolyRef nearest(Scene& s, const float* center, const float* ext, float* point)
{
    int n = 0;
    if (dtStatusFailed(s.query->queryPolygons(center, ext, &s.filter, s.candidates, &n, 128)))
        return 0;
    dtPolyRef best = 0;
    float bestDist = 0;
    for (int i = 0; i < n; ++i)
    {
        float closest[3];
        if (dtStatusFailed(s.query->closestPointOnPoly(s.candidates[i], center, closest, nullptr)))
            continue;
        const float d = dtVdistSqr(center, closest);
        if (best == 0 || d < bestDist)
        {
            best = s.candidates[i];
            bestDist = d;
            dtVcopy(point, closest);
        }
    }
    return best;
}

bool pointInPolygon(Scene& s, const float* center, const float* ext)
{
    int n = 0;
    if (dtStatusFailed(s.query->queryPolygons(center, ext, &s.filter, s.candidates, &n, 128)) || n == 0)
        return false;
    for (int k = 0; k < n; ++k)
    {
        const dtMeshTile* tile = nullptr;
        const dtPoly* poly = nullptr;
        s.mesh->getTileAndPolyByRefUnsafe(s.candidates[k], &tile, &poly);
        const int nv = poly->vertCount;
        bool inside = false;
        for (int i = 0, j = nv - 1; i < nv; j = i++)
        {
            const float* vi = &tile->verts[poly->verts[i] * 3];
            const float* vj = &tile->verts[poly->verts[j] * 3];
            if (((vi[2] > center[2]) != (vj[2] > center[2])) &&
                (center[0] < (vj[0] - vi[0]) * (center[2] - vi[2]) / (vj[2] - vi[2]) + vi[0]))
                inside = !inside;
        }
        if (inside)
            return true;
    }
    return false;
}

const float kLocalExt[3] = {2, 4, 2};

// dtNavMesh's public tile accessor is the const one.
const dtNavMesh* constMesh(const Scene* s) { return s->mesh; }

int generatePath(Scene& s, const float* sp, const float* ep, float* out, int capacity)
{
    float start[3], end[3];
    const dtPolyRef startRef = nearest(s, sp, kLocalExt, start);
    const dtPolyRef endRef = nearest(s, ep, kLocalExt, end);
    int npath = 0;
    s.query->findPath(startRef, endRef, start, end, &s.filter, s.corridor, &npath, 256);
    if (npath <= 0)
        return 0;
    int m = 0;
    s.query->findStraightPath(start, end, s.corridor, npath, s.corners, s.cornerFlags, s.cornerRefs, &m, 512, 0);
    int count = 0;
    for (int i = 1; i < m && count < capacity; ++i, ++count)
        dtVcopy(out + count * 3, s.corners + i * 3);
    if (m == 1 && startRef == endRef && capacity > 0)
    {
        dtVcopy(out, ep);
        count = 1;
    }
    return count;
}

// ---- stored form writer ---------------------------------------------------------------------

struct Json
{
    std::string text;

    void raw(const char* s) { text += s; }
    void key(const char* name, bool first = false)
    {
        if (!first)
            text += ',';
        text += '"';
        text += name;
        text += "\":";
    }
    void num(long long v) { text += std::to_string(v); }
    void num(float v)
    {
        char buf[64];
        const auto r = std::to_chars(buf, buf + sizeof(buf), v);
        text.append(buf, r.ptr);
    }
    template <typename T> void arr(const T* v, int n)
    {
        text += '[';
        for (int i = 0; i < n; ++i)
        {
            if (i)
                text += ',';
            num(v[i]);
        }
        text += ']';
    }
};

template <typename T> long long wide(T v) { return (long long)v; }

void writeTile(Json& j, const dtNavMesh* mesh, const dtMeshTile* tile)
{
    const dtMeshHeader* h = tile->header;
    j.raw("{");
    j.key("Header", true);
    j.raw("{");
    j.key("Magic", true); j.num(1LL);
    j.key("Version"); j.num(1LL);
    j.key("X"); j.num(wide(h->x));
    j.key("Y"); j.num(wide(h->y));
    j.key("Layer"); j.num(wide(h->layer));
    j.key("UserId"); j.num(wide(h->userId));
    j.key("PolyCount"); j.num(wide(h->polyCount));
    j.key("VertCount"); j.num(wide(h->vertCount));
    j.key("MaxLinkCount"); j.num(wide(h->maxLinkCount));
    j.key("DetailMeshCount"); j.num(wide(h->detailMeshCount));
    j.key("DetailVertCount"); j.num(wide(h->detailVertCount));
    j.key("DetailTriCount"); j.num(wide(h->detailTriCount));
    j.key("BVNodeCount"); j.num(wide(h->bvNodeCount));
    j.key("OffMeshConCount"); j.num(wide(h->offMeshConCount));
    j.key("OffMeshBase"); j.num(wide(h->offMeshBase));
    j.key("WalkableHeight"); j.num(h->walkableHeight);
    j.key("WalkableRadius"); j.num(h->walkableRadius);
    j.key("WalkableClimb"); j.num(h->walkableClimb);
    j.key("BMin"); j.arr(h->bmin, 3);
    j.key("BMax"); j.arr(h->bmax, 3);
    j.key("TileRef"); j.num(wide(mesh->getTileRef(tile)));
    j.key("BVQuantFactor"); j.num(h->bvQuantFactor);
    j.raw("}");

    j.key("NavVerts"); j.arr(tile->verts, h->vertCount * 3);

    j.key("NavPolys");
    j.raw("[");
    for (int i = 0; i < h->polyCount; ++i)
    {
        const dtPoly& p = tile->polys[i];
        long long verts[DT_VERTS_PER_POLYGON], neis[DT_VERTS_PER_POLYGON];
        for (int k = 0; k < DT_VERTS_PER_POLYGON; ++k)
        {
            verts[k] = p.verts[k];
            neis[k] = p.neis[k];
        }
        j.raw(i ? ",{" : "{");
        j.key("FirstLink", true); j.num(wide(p.firstLink));
        j.key("Verts"); j.arr(verts, DT_VERTS_PER_POLYGON);
        j.key("Neis"); j.arr(neis, DT_VERTS_PER_POLYGON);
        j.key("Flags"); j.num(wide(p.flags));
        j.key("VertCount"); j.num(wide(p.vertCount));
        j.key("_areaAndType"); j.num(wide(p.areaAndtype));
        j.raw("}");
    }
    j.raw("]");

    j.key("NavLinks");
    j.raw("[");
    for (int i = 0; i < h->maxLinkCount; ++i)
    {
        const dtLink& l = tile->links[i];
        j.raw(i ? ",{" : "{");
        j.key("Ref", true); j.num(wide(l.ref));
        j.key("Next"); j.num(wide(l.next));
        j.key("Edge"); j.num(wide(l.edge));
        j.key("Side"); j.num(wide(l.side));
        j.key("BMin"); j.num(wide(l.bmin));
        j.key("BMax"); j.num(wide(l.bmax));
        j.raw("}");
    }
    j.raw("]");

    j.key("NavDMeshes");
    j.raw("[");
    for (int i = 0; i < h->detailMeshCount; ++i)
    {
        const dtPolyDetail& d = tile->detailMeshes[i];
        j.raw(i ? ",{" : "{");
        j.key("VertBase", true); j.num(wide(d.vertBase));
        j.key("TriBase"); j.num(wide(d.triBase));
        j.key("VertCount"); j.num(wide(d.vertCount));
        j.key("TriCount"); j.num(wide(d.triCount));
        j.raw("}");
    }
    j.raw("]");

    j.key("NavDVerts"); j.arr(tile->detailVerts, h->detailVertCount * 3);

    std::vector<long long> tris((size_t)h->detailTriCount * 4);
    for (size_t i = 0; i < tris.size(); ++i)
        tris[i] = tile->detailTris[i];
    j.key("NavDTris"); j.arr(tris.data(), (int)tris.size());

    j.key("NavBvTree");
    j.raw("[");
    for (int i = 0; i < h->bvNodeCount; ++i)
    {
        const dtBVNode& n = tile->bvTree[i];
        const long long bmin[3] = {n.bmin[0], n.bmin[1], n.bmin[2]};
        const long long bmax[3] = {n.bmax[0], n.bmax[1], n.bmax[2]};
        j.raw(i ? ",{" : "{");
        j.key("BMin", true); j.arr(bmin, 3);
        j.key("BMax"); j.arr(bmax, 3);
        j.key("I"); j.num(wide(n.i));
        j.raw("}");
    }
    j.raw("]");

    j.key("OffMeshCons");
    j.raw("[");
    for (int i = 0; i < h->offMeshConCount; ++i)
    {
        const dtOffMeshConnection& c = tile->offMeshCons[i];
        j.raw(i ? ",{" : "{");
        j.key("Pos", true); j.arr(c.pos, 6);
        j.key("Rad"); j.num(c.rad);
        j.key("Poly"); j.num(wide(c.poly));
        j.key("Flags"); j.num(wide(c.flags));
        j.key("Side"); j.num(wide(c.side));
        j.key("UserId"); j.num(wide(c.userId));
        j.raw("}");
    }
    j.raw("]");
    j.raw("}");
}

// An empty slot written the long way: a record whose every member is at its default.
void writeEmptyTile(Json& j)
{
    j.raw("{\"Header\":{\"Magic\":0,\"Version\":0,\"X\":0,\"Y\":0,\"Layer\":0,\"UserId\":0,"
          "\"PolyCount\":0,\"VertCount\":0,\"MaxLinkCount\":0,\"DetailMeshCount\":0,\"DetailVertCount\":0,"
          "\"DetailTriCount\":0,\"BVNodeCount\":0,\"OffMeshConCount\":0,\"OffMeshBase\":0,"
          "\"WalkableHeight\":0,\"WalkableRadius\":0,\"WalkableClimb\":0,\"BMin\":[0,0,0],\"BMax\":[0,0,0],"
          "\"TileRef\":0,\"BVQuantFactor\":0},\"NavVerts\":[],\"NavPolys\":[],\"NavLinks\":[],"
          "\"NavDMeshes\":[],\"NavDVerts\":[],\"NavDTris\":[],\"NavBvTree\":[],\"OffMeshCons\":[]}");
}
} // namespace

// ---- entry points ---------------------------------------------------------------------------

// Builds the test scene; null when Recast or Detour fails.
QVT_API Scene* qvt_scene_build()
{
    Scene* s = new (std::nothrow) Scene();
    if (!s)
        return nullptr;
    const Geometry g = makeGeometry();
    const OffMeshLinks links = makeLinks();

    dtNavMeshParams params;
    std::memset(&params, 0, sizeof(params));
    dtVcopy(params.orig, kOrigin);
    params.tileWidth = kTileCells * kCellSize;
    params.tileHeight = kTileCells * kCellSize;
    params.maxTiles = kMaxTiles;
    params.maxPolys = kMaxPolys;
    s->mesh = dtAllocNavMesh();
    if (!s->mesh || dtStatusFailed(s->mesh->init(&params)))
    {
        delete s;
        return nullptr;
    }
    for (int tz = 0; tz < kTilesZ; ++tz)
    {
        for (int tx = 0; tx < kTilesX; ++tx)
        {
            int size = 0;
            unsigned char* data = buildTile(g, links, tx, tz, !(tx == 0 && tz == 1), &size);
            if (!data)
                continue;
            if (dtStatusFailed(s->mesh->addTile(data, size, DT_TILE_FREE_DATA, 0, nullptr)))
                dtFree(data);
        }
    }
    s->query = dtAllocNavMeshQuery();
    if (!s->query || dtStatusFailed(s->query->init(s->mesh, 2048)))
    {
        delete s;
        return nullptr;
    }
    return s;
}

QVT_API void qvt_scene_free(Scene* s)
{
    delete s;
}

QVT_API int32_t qvt_scene_tile_count(const Scene* s)
{
    int n = 0;
    for (int i = 0; i < s->mesh->getMaxTiles(); ++i)
        if (constMesh(s)->getTile(i)->header)
            ++n;
    return n;
}

// Copies the tile blob of a slot as the mesh holds it; -1 for an empty slot or a small buffer.
QVT_API int32_t qvt_scene_copy_tile(const Scene* s, int32_t slot, unsigned char* buffer, int32_t capacity)
{
    if (slot < 0 || slot >= s->mesh->getMaxTiles())
        return -1;
    const dtMeshTile* tile = constMesh(s)->getTile(slot);
    if (!tile->header || tile->dataSize > capacity)
        return -1;
    std::memcpy(buffer, tile->data, (size_t)tile->dataSize);
    return tile->dataSize;
}

// Writes the scene's mesh in the stored text form: every slot in order; the last two slots are
// empty, one as a record at its defaults and one as null.
QVT_API int32_t qvt_scene_write_json(const Scene* s, const char* path)
{
    const dtNavMeshParams* p = s->mesh->getParams();
    Json j;
    j.raw("{");
    j.key("Param", true);
    j.raw("{");
    j.key("Orig", true); j.arr(p->orig, 3);
    j.key("TileWidth"); j.num(p->tileWidth);
    j.key("TileHeight"); j.num(p->tileHeight);
    j.key("MaxTiles"); j.num(wide(p->maxTiles));
    j.key("MaxPolys"); j.num(wide(p->maxPolys));
    j.raw("}");
    j.key("NavMeshBuilders");
    j.raw("[");
    bool wroteDefault = false;
    for (int i = 0; i < s->mesh->getMaxTiles(); ++i)
    {
        if (i)
            j.raw(",");
        const dtMeshTile* tile = constMesh(s)->getTile(i);
        if (tile->header)
            writeTile(j, s->mesh, tile);
        else if (!wroteDefault)
        {
            writeEmptyTile(j);
            wroteDefault = true;
        }
        else
            j.raw("null");
    }
    j.raw("]}");

    FILE* f = std::fopen(path, "wb");
    if (!f)
        return -1;
    const size_t written = std::fwrite(j.text.data(), 1, j.text.size(), f);
    const bool ok = std::fclose(f) == 0 && written == j.text.size();
    return ok ? (int32_t)written : -1;
}

// The host's queries, answered directly by Detour on the scene's own mesh.
QVT_API uint32_t qvt_nearest(Scene* s, const float* center, const float* ext, float* point)
{
    return nearest(*s, center, ext, point);
}

QVT_API int32_t qvt_point_in_polygon(Scene* s, const float* center, const float* ext)
{
    return pointInPolygon(*s, center, ext) ? 1 : 0;
}

QVT_API int32_t qvt_generate_path(Scene* s, const float* sp, const float* ep, float* out, int32_t capacity)
{
    return generatePath(*s, sp, ep, out, capacity);
}

// Raw corridor and corners, for tests that look at the library's own path answer.
QVT_API int32_t qvt_straight_path_flags(Scene* s, const float* sp, const float* ep, unsigned char* flags,
                                        int32_t capacity)
{
    float start[3], end[3];
    const dtPolyRef startRef = nearest(*s, sp, kLocalExt, start);
    const dtPolyRef endRef = nearest(*s, ep, kLocalExt, end);
    int npath = 0;
    s->query->findPath(startRef, endRef, start, end, &s->filter, s->corridor, &npath, 256);
    if (npath <= 0)
        return 0;
    int m = 0;
    s->query->findStraightPath(start, end, s->corridor, npath, s->corners, s->cornerFlags, s->cornerRefs, &m,
                               512, 0);
    for (int i = 0; i < m && i < capacity; ++i)
        flags[i] = s->cornerFlags[i];
    return m;
}

// Benchmarks: the same queries in a tight native loop; answers seconds spent.
QVT_API double qvt_bench_nearest(Scene* s, const float* points, int32_t count, float* out)
{
    const auto t0 = std::chrono::steady_clock::now();
    for (int i = 0; i < count; ++i)
        nearest(*s, points + i * 3, kLocalExt, out + i * 3);
    const auto t1 = std::chrono::steady_clock::now();
    return std::chrono::duration<double>(t1 - t0).count();
}

QVT_API double qvt_bench_paths(Scene* s, const float* pairs, int32_t count, int32_t* cornerCounts)
{
    float buffer[512 * 3];
    const auto t0 = std::chrono::steady_clock::now();
    for (int i = 0; i < count; ++i)
        cornerCounts[i] = generatePath(*s, pairs + i * 6, pairs + i * 6 + 3, buffer, 512);
    const auto t1 = std::chrono::steady_clock::now();
    return std::chrono::duration<double>(t1 - t0).count();
}
