// extern "C" shim over Detour and Recast for the managed navigation layer.
//
// Polygon references are 32-bit: Debian builds Detour without DT_POLYREF64, and the managed side
// mirrors that. Never define it here.
//
// Mesh files arrive from downloads, and Detour trusts every count and index inside a tile once
// its magic and version match. So the loader recomputes each tile's size from its header and
// checks every index the queries follow before a tile reaches Detour.

#include <DetourAlloc.h>
#include <DetourCommon.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <DetourStatus.h>
#include <Recast.h>

#include <chrono>
#include <cmath>
#include <cstdint>
#include <cstdlib>
#include <cstring>
#include <new>

#ifdef DT_POLYREF64
#error "the managed side passes 32-bit polygon references"
#endif

namespace {

const uint32_t kSetMagic = 0x4D534554u;  // 'MSET'
const int32_t kSetVersion = 1;
const int kMaxTiles = 4096;
const size_t kSetHeaderSize = 12 + 28;
const size_t kTileHeaderSize = 8;

template <typename T>
T readAt(const unsigned char* p) {
    T v;
    std::memcpy(&v, p, sizeof(T));
    return v;
}

size_t align4(size_t x) { return (x + 3) & ~size_t(3); }

// The size Detour's addTile will carve out of the tile, from the header's counts.
bool expectedTileSize(const dtMeshHeader& h, uint64_t& size) {
    if (h.vertCount < 0 || h.polyCount < 0 || h.maxLinkCount < 0 || h.detailMeshCount < 0 ||
        h.detailVertCount < 0 || h.detailTriCount < 0 || h.bvNodeCount < 0 || h.offMeshConCount < 0)
        return false;
    uint64_t s = align4(sizeof(dtMeshHeader));
    s += align4(sizeof(float) * 3 * uint64_t(h.vertCount));
    s += align4(sizeof(dtPoly) * uint64_t(h.polyCount));
    s += align4(sizeof(dtLink) * uint64_t(h.maxLinkCount));
    s += align4(sizeof(dtPolyDetail) * uint64_t(h.detailMeshCount));
    s += align4(sizeof(float) * 3 * uint64_t(h.detailVertCount));
    s += align4(4 * uint64_t(h.detailTriCount));
    s += align4(sizeof(dtBVNode) * uint64_t(h.bvNodeCount));
    s += align4(sizeof(dtOffMeshConnection) * uint64_t(h.offMeshConCount));
    size = s;
    return true;
}

// Coordinates beyond this are refused: a search's costs stay finite, and a cost that is not a
// number would make the path search reopen its nodes for ever.
const float kMaxCoordinate = 1e7f;

bool finite(const float* v, size_t count, float limit = kMaxCoordinate) {
    for (size_t i = 0; i < count; ++i)
        if (!(v[i] >= -limit && v[i] <= limit)) return false;
    return true;
}

// Every index a query follows stays inside its section, and every coordinate is a sane number.
bool tileIndicesValid(const unsigned char* data, const dtMeshHeader& h) {
    if (!finite(h.bmin, 3) || !finite(h.bmax, 3) || !finite(&h.bvQuantFactor, 1, 1e9f) || h.bvQuantFactor < 0 ||
        !finite(&h.walkableHeight, 1) || !finite(&h.walkableRadius, 1) || !finite(&h.walkableClimb, 1))
        return false;
    const unsigned char* p = data + align4(sizeof(dtMeshHeader));
    if (!finite(reinterpret_cast<const float*>(p), 3 * size_t(h.vertCount))) return false;
    p += align4(sizeof(float) * 3 * size_t(h.vertCount));
    const dtPoly* polys = reinterpret_cast<const dtPoly*>(p);
    p += align4(sizeof(dtPoly) * size_t(h.polyCount));
    p += align4(sizeof(dtLink) * size_t(h.maxLinkCount));
    const dtPolyDetail* details = reinterpret_cast<const dtPolyDetail*>(p);
    p += align4(sizeof(dtPolyDetail) * size_t(h.detailMeshCount));
    if (!finite(reinterpret_cast<const float*>(p), 3 * size_t(h.detailVertCount))) return false;
    p += align4(sizeof(float) * 3 * size_t(h.detailVertCount));
    const unsigned char* dtris = p;
    p += align4(4 * size_t(h.detailTriCount));
    const dtBVNode* nodes = reinterpret_cast<const dtBVNode*>(p);
    p += align4(sizeof(dtBVNode) * size_t(h.bvNodeCount));
    const dtOffMeshConnection* cons = reinterpret_cast<const dtOffMeshConnection*>(p);

    if (h.polyCount > 0xFFFF || h.vertCount > 0xFFFF) return false;
    if (h.offMeshBase < 0 || h.offMeshBase > h.polyCount) return false;
    if (h.polyCount - h.offMeshBase != h.offMeshConCount) return false;
    if (h.detailMeshCount < h.offMeshBase) return false;
    // Links are handed out per edge and per off-mesh end; Detour stops linking when they run out.
    for (int i = 0; i < h.polyCount; ++i) {
        const dtPoly& poly = polys[i];
        const bool offMesh = i >= h.offMeshBase;
        if (offMesh != (poly.getType() == DT_POLYTYPE_OFFMESH_CONNECTION)) return false;
        if (offMesh ? poly.vertCount != 2 : (poly.vertCount < 3 || poly.vertCount > DT_VERTS_PER_POLYGON))
            return false;
        for (int j = 0; j < poly.vertCount; ++j) {
            if (poly.verts[j] >= h.vertCount) return false;
            const unsigned short nei = poly.neis[j];
            if (nei != 0 && (nei & DT_EXT_LINK) == 0 && int(nei) - 1 >= h.polyCount) return false;
        }
        if (!offMesh) {
            const dtPolyDetail& d = details[i];
            if (uint64_t(d.vertBase) + d.vertCount > uint64_t(h.detailVertCount)) return false;
            if (uint64_t(d.triBase) + d.triCount > uint64_t(h.detailTriCount)) return false;
            for (int t = 0; t < d.triCount; ++t) {
                const unsigned char* tri = dtris + 4 * (size_t(d.triBase) + t);
                for (int k = 0; k < 3; ++k)
                    if (tri[k] >= poly.vertCount + d.vertCount) return false;
            }
        }
    }
    for (int i = 0; i < h.bvNodeCount; ++i) {
        const int idx = nodes[i].i;
        if (idx >= 0 ? idx >= h.polyCount : int64_t(i) - idx > h.bvNodeCount) return false;
    }
    for (int i = 0; i < h.offMeshConCount; ++i) {
        if (cons[i].poly != h.offMeshBase + i) return false;
        if (cons[i].side != 0xFF && cons[i].side >= 8) return false;
        if (!finite(cons[i].pos, 6) || !finite(&cons[i].rad, 1) || cons[i].rad < 0) return false;
    }
    return true;
}

dtStatus loadSet(const unsigned char* bytes, int length, dtNavMesh** out) {
    *out = nullptr;
    if (bytes == nullptr || length < int(kSetHeaderSize)) return DT_FAILURE | DT_INVALID_PARAM;
    if (readAt<uint32_t>(bytes) != kSetMagic) return DT_FAILURE | DT_WRONG_MAGIC;
    if (readAt<int32_t>(bytes + 4) != kSetVersion) return DT_FAILURE | DT_WRONG_VERSION;
    const int32_t numTiles = readAt<int32_t>(bytes + 8);
    dtNavMeshParams params;
    std::memcpy(&params, bytes + 12, sizeof(params));
    // Tiles smaller than this would make a nearest-polygon search visit an unbounded number of them.
    const float minTileSize = 0.01f;
    if (numTiles < 1 || numTiles > kMaxTiles || params.maxTiles < numTiles || params.maxTiles > kMaxTiles ||
        params.maxPolys < 1 || params.maxPolys > 0xFFFF || !finite(params.orig, 3) ||
        !(params.tileWidth >= minTileSize && params.tileWidth <= kMaxCoordinate) ||
        !(params.tileHeight >= minTileSize && params.tileHeight <= kMaxCoordinate))
        return DT_FAILURE | DT_INVALID_PARAM;

    dtNavMesh* mesh = dtAllocNavMesh();
    if (mesh == nullptr) return DT_FAILURE | DT_OUT_OF_MEMORY;
    dtStatus status = mesh->init(&params);
    size_t at = kSetHeaderSize;
    for (int t = 0; dtStatusSucceed(status) && t < numTiles; ++t) {
        if (size_t(length) - at < kTileHeaderSize) { status = DT_FAILURE | DT_INVALID_PARAM; break; }
        const int32_t dataSize = readAt<int32_t>(bytes + at + 4);
        at += kTileHeaderSize;
        if (dataSize < int32_t(sizeof(dtMeshHeader)) || size_t(dataSize) > size_t(length) - at) {
            status = DT_FAILURE | DT_INVALID_PARAM;
            break;
        }
        dtMeshHeader header;
        std::memcpy(&header, bytes + at, sizeof(header));
        uint64_t expected = 0;
        if (header.magic != DT_NAVMESH_MAGIC) { status = DT_FAILURE | DT_WRONG_MAGIC; break; }
        if (header.version != DT_NAVMESH_VERSION) { status = DT_FAILURE | DT_WRONG_VERSION; break; }
        if (!expectedTileSize(header, expected) || expected != uint64_t(dataSize) ||
            header.polyCount > params.maxPolys) {
            status = DT_FAILURE | DT_INVALID_PARAM;
            break;
        }
        unsigned char* data = static_cast<unsigned char*>(dtAlloc(size_t(dataSize), DT_ALLOC_PERM));
        if (data == nullptr) { status = DT_FAILURE | DT_OUT_OF_MEMORY; break; }
        std::memcpy(data, bytes + at, size_t(dataSize));
        if (!tileIndicesValid(data, header)) {
            dtFree(data);
            status = DT_FAILURE | DT_INVALID_PARAM;
            break;
        }
        status = mesh->addTile(data, dataSize, DT_TILE_FREE_DATA, 0, nullptr);
        if (dtStatusFailed(status)) dtFree(data);
        at += size_t(dataSize);
    }
    if (dtStatusFailed(status)) {
        dtFreeNavMesh(mesh);
        return status;
    }
    *out = mesh;
    return DT_SUCCESS;
}

void setFilter(dtQueryFilter& filter, unsigned short include, unsigned short exclude) {
    filter.setIncludeFlags(include);
    filter.setExcludeFlags(exclude);
}

// Detour marks only the take-off point of an off-mesh link; the landing point that follows it
// is marked too, so that callers can tell both ends of every link.
void markLandings(const dtNavMesh* mesh, unsigned char* flags, const dtPolyRef* refs, int count) {
    for (int i = 1; i < count; ++i) {
        if ((flags[i - 1] & DT_STRAIGHTPATH_OFFMESH_CONNECTION) == 0) continue;
        if (mesh->getOffMeshConnectionByRef(refs[i - 1]) == nullptr) continue;
        if ((flags[i] & DT_STRAIGHTPATH_END) != 0) continue;
        flags[i] |= DT_STRAIGHTPATH_OFFMESH_CONNECTION;
    }
}

}  // namespace

struct TnavOffMeshRecord {
    float pos[6];
    float rad;
    unsigned short poly;
    unsigned char flags;
    unsigned char side;
    unsigned int userId;
};
static_assert(sizeof(TnavOffMeshRecord) == sizeof(dtOffMeshConnection), "record mirrors Detour's");

extern "C" {

unsigned int tnav_mesh_load(const unsigned char* bytes, int length, dtNavMesh** mesh) {
    return loadSet(bytes, length, mesh);
}

void tnav_mesh_free(dtNavMesh* mesh) { dtFreeNavMesh(mesh); }

unsigned int tnav_query_create(const dtNavMesh* mesh, int maxNodes, dtNavMeshQuery** query) {
    *query = nullptr;
    if (mesh == nullptr) return DT_FAILURE | DT_INVALID_PARAM;
    dtNavMeshQuery* q = dtAllocNavMeshQuery();
    if (q == nullptr) return DT_FAILURE | DT_OUT_OF_MEMORY;
    const dtStatus status = q->init(mesh, maxNodes);
    if (dtStatusFailed(status)) {
        dtFreeNavMeshQuery(q);
        return status;
    }
    *query = q;
    return status;
}

void tnav_query_free(dtNavMeshQuery* query) { dtFreeNavMeshQuery(query); }

unsigned int tnav_nearest_poly(const dtNavMeshQuery* q, const float* center, const float* ext,
                               unsigned short include, unsigned short exclude, dtPolyRef* ref, float* point) {
    dtQueryFilter filter;
    setFilter(filter, include, exclude);
    *ref = 0;
    return q->findNearestPoly(center, ext, &filter, ref, point);
}

unsigned int tnav_closest_point(const dtNavMeshQuery* q, dtPolyRef ref, const float* pos, float* closest) {
    return q->closestPointOnPoly(ref, pos, closest, nullptr);
}

unsigned int tnav_find_path(const dtNavMeshQuery* q, dtPolyRef startRef, dtPolyRef endRef, const float* start,
                            const float* end, unsigned short include, unsigned short exclude, dtPolyRef* path,
                            int* count, int max) {
    dtQueryFilter filter;
    setFilter(filter, include, exclude);
    *count = 0;
    return q->findPath(startRef, endRef, start, end, &filter, path, count, max);
}

unsigned int tnav_straight_path(const dtNavMeshQuery* q, const float* start, const float* end,
                                const dtPolyRef* path, int pathCount, float* points, unsigned char* flags,
                                dtPolyRef* refs, int* count, int max) {
    *count = 0;
    const dtStatus status = q->findStraightPath(start, end, path, pathCount, points, flags, refs, count, max, 0);
    if (dtStatusSucceed(status)) markLandings(q->getAttachedNavMesh(), flags, refs, *count);
    return status;
}

struct TnavSearch {
    unsigned int status;
    int failedStep;  // 0 done, else the TNAV_STEP_* that failed
    dtPolyRef startRef, endRef;
    float startPos[3], endPos[3], finishPos[3];
    int pathCount, pointCount;
};

enum { TNAV_STEP_END = 1, TNAV_STEP_START = 2, TNAV_STEP_PATH = 3, TNAV_STEP_FINISH = 4, TNAV_STEP_STRAIGHT = 5 };

// A whole search in one call: nearest end (a miss fails), nearest start, corridor, the end moved onto
// the corridor's last polygon when the corridor stops short, and the straight path with both ends of
// each link marked. The caller logs by the failed step.
void tnav_search(const dtNavMeshQuery* q, const float* start, const float* end, const float* ext,
                 unsigned short include, unsigned short exclude, dtPolyRef* path, int maxPath, float* points,
                 unsigned char* flags, dtPolyRef* refs, int maxPoints, TnavSearch* r) {
    std::memset(r, 0, sizeof(*r));
    dtQueryFilter filter;
    setFilter(filter, include, exclude);
    r->status = q->findNearestPoly(end, ext, &filter, &r->endRef, r->endPos);
    if (r->endRef == 0) dtVcopy(r->endPos, end);
    if (dtStatusFailed(r->status) || r->endRef == 0) { r->failedStep = TNAV_STEP_END; return; }
    r->status = q->findNearestPoly(start, ext, &filter, &r->startRef, r->startPos);
    if (r->startRef == 0) dtVcopy(r->startPos, start);
    if (dtStatusFailed(r->status)) { r->failedStep = TNAV_STEP_START; return; }
    r->status = q->findPath(r->startRef, r->endRef, r->startPos, r->endPos, &filter, path, &r->pathCount, maxPath);
    if (dtStatusFailed(r->status)) { r->failedStep = TNAV_STEP_PATH; return; }
    if (r->pathCount == 0) return;
    dtVcopy(r->finishPos, r->endPos);
    if (path[r->pathCount - 1] != r->endRef) {
        r->status = q->closestPointOnPoly(path[r->pathCount - 1], r->endPos, r->finishPos, nullptr);
        if (dtStatusFailed(r->status)) { r->failedStep = TNAV_STEP_FINISH; return; }
    }
    r->status = q->findStraightPath(r->startPos, r->finishPos, path, r->pathCount, points, flags, refs, &r->pointCount,
                                    maxPoints, 0);
    if (dtStatusFailed(r->status)) { r->failedStep = TNAV_STEP_STRAIGHT; return; }
    markLandings(q->getAttachedNavMesh(), flags, refs, r->pointCount);
}

unsigned int tnav_get_poly_flags(const dtNavMesh* mesh, dtPolyRef ref, unsigned short* flags) {
    *flags = 0;
    return mesh->getPolyFlags(ref, flags);
}

unsigned int tnav_set_poly_flags(dtNavMesh* mesh, dtPolyRef ref, unsigned short flags) {
    return mesh->setPolyFlags(ref, flags);
}

// Writes the polygon's corners when they fit; *count is the polygon's corner count either way.
unsigned int tnav_poly_verts(const dtNavMesh* mesh, dtPolyRef ref, float* points, int max, int* count) {
    *count = 0;
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    const dtStatus status = mesh->getTileAndPolyByRef(ref, &tile, &poly);
    if (dtStatusFailed(status)) return status;
    *count = poly->vertCount;
    if (max < poly->vertCount) return DT_FAILURE | DT_BUFFER_TOO_SMALL;
    for (int i = 0; i < poly->vertCount; ++i) dtVcopy(points + 3 * i, tile->verts + 3 * poly->verts[i]);
    return DT_SUCCESS;
}

// 1 when the reference names an off-mesh link (its record copied out), else 0 and a zero record.
int tnav_offmesh_by_ref(const dtNavMesh* mesh, dtPolyRef ref, TnavOffMeshRecord* record) {
    std::memset(record, 0, sizeof(*record));
    const dtOffMeshConnection* con = mesh->getOffMeshConnectionByRef(ref);
    if (con == nullptr) return 0;
    std::memcpy(record, con, sizeof(*record));
    return 1;
}

struct TnavBuildConfig {
    float cellSize, cellHeight, walkableSlope, walkableHeight, walkableClimb, walkableRadius;
    float maxEdgeLength, maxSimplificationError, minRegionArea, mergeRegionArea;
    float detailSampleDistance, detailSampleMaxError;
};

// Builds a one-tile mesh file from triangles. areas[i] (1..63) names each triangle's area, which
// areaFlags[area] turns into polygon flags; steep triangles are dropped. Off-mesh links take 6
// floats each (start, end). The file is returned in *data (free with tnav_free_buffer).
unsigned int tnav_build_mesh(const TnavBuildConfig* c, const float* verts, int vertCount, const int* tris,
                             const unsigned char* areas, int triCount, const unsigned short* areaFlags,
                             const float* conVerts, const float* conRad, const unsigned short* conFlags,
                             const unsigned char* conAreas, const unsigned char* conDir, const unsigned int* conIds,
                             int conCount, unsigned char** data, int* length) {
    *data = nullptr;
    *length = 0;
    if (vertCount <= 0 || triCount <= 0) return DT_FAILURE | DT_INVALID_PARAM;
    rcContext ctx(false);
    rcConfig cfg;
    std::memset(&cfg, 0, sizeof(cfg));
    cfg.cs = c->cellSize;
    cfg.ch = c->cellHeight;
    cfg.walkableSlopeAngle = c->walkableSlope;
    cfg.walkableHeight = int(std::ceil(c->walkableHeight / cfg.ch));
    cfg.walkableClimb = int(std::floor(c->walkableClimb / cfg.ch));
    cfg.walkableRadius = int(std::ceil(c->walkableRadius / cfg.cs));
    cfg.maxEdgeLen = int(c->maxEdgeLength / cfg.cs);
    cfg.maxSimplificationError = c->maxSimplificationError;
    cfg.minRegionArea = int(c->minRegionArea * c->minRegionArea);
    cfg.mergeRegionArea = int(c->mergeRegionArea * c->mergeRegionArea);
    cfg.maxVertsPerPoly = DT_VERTS_PER_POLYGON;
    cfg.detailSampleDist = c->detailSampleDistance < 0.9f ? 0 : cfg.cs * c->detailSampleDistance;
    cfg.detailSampleMaxError = cfg.ch * c->detailSampleMaxError;
    rcCalcBounds(verts, vertCount, cfg.bmin, cfg.bmax);
    rcCalcGridSize(cfg.bmin, cfg.bmax, cfg.cs, &cfg.width, &cfg.height);

    dtStatus status = DT_FAILURE;
    rcHeightfield* solid = rcAllocHeightfield();
    rcCompactHeightfield* chf = rcAllocCompactHeightfield();
    rcContourSet* cset = rcAllocContourSet();
    rcPolyMesh* pmesh = rcAllocPolyMesh();
    rcPolyMeshDetail* dmesh = rcAllocPolyMeshDetail();
    unsigned char* triAreas = new (std::nothrow) unsigned char[triCount];
    unsigned char* tile = nullptr;
    int tileSize = 0;
    do {
        if (!solid || !chf || !cset || !pmesh || !dmesh || !triAreas) { status = DT_FAILURE | DT_OUT_OF_MEMORY; break; }
        if (!rcCreateHeightfield(&ctx, *solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch)) break;
        std::memset(triAreas, 0, size_t(triCount));
        rcMarkWalkableTriangles(&ctx, cfg.walkableSlopeAngle, verts, vertCount, tris, triCount, triAreas);
        for (int i = 0; i < triCount; ++i)
            if (triAreas[i] != 0) triAreas[i] = areas[i] & 63;
        if (!rcRasterizeTriangles(&ctx, verts, vertCount, tris, triAreas, triCount, *solid, cfg.walkableClimb)) break;
        rcFilterLowHangingWalkableObstacles(&ctx, cfg.walkableClimb, *solid);
        rcFilterLedgeSpans(&ctx, cfg.walkableHeight, cfg.walkableClimb, *solid);
        rcFilterWalkableLowHeightSpans(&ctx, cfg.walkableHeight, *solid);
        if (!rcBuildCompactHeightfield(&ctx, cfg.walkableHeight, cfg.walkableClimb, *solid, *chf)) break;
        if (!rcErodeWalkableArea(&ctx, cfg.walkableRadius, *chf)) break;
        if (!rcBuildDistanceField(&ctx, *chf)) break;
        if (!rcBuildRegions(&ctx, *chf, 0, cfg.minRegionArea, cfg.mergeRegionArea)) break;
        if (!rcBuildContours(&ctx, *chf, cfg.maxSimplificationError, cfg.maxEdgeLen, *cset)) break;
        if (!rcBuildPolyMesh(&ctx, *cset, cfg.maxVertsPerPoly, *pmesh)) break;
        if (!rcBuildPolyMeshDetail(&ctx, *pmesh, *chf, cfg.detailSampleDist, cfg.detailSampleMaxError, *dmesh)) break;
        if (pmesh->npolys == 0) break;
        for (int i = 0; i < pmesh->npolys; ++i) pmesh->flags[i] = areaFlags[pmesh->areas[i] & 63];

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
        p.offMeshConVerts = conVerts;
        p.offMeshConRad = conRad;
        p.offMeshConFlags = conFlags;
        p.offMeshConAreas = conAreas;
        p.offMeshConDir = conDir;
        p.offMeshConUserID = conIds;
        p.offMeshConCount = conCount;
        p.walkableHeight = c->walkableHeight;
        p.walkableRadius = c->walkableRadius;
        p.walkableClimb = c->walkableClimb;
        rcVcopy(p.bmin, pmesh->bmin);
        rcVcopy(p.bmax, pmesh->bmax);
        p.cs = cfg.cs;
        p.ch = cfg.ch;
        p.buildBvTree = true;
        if (!dtCreateNavMeshData(&p, &tile, &tileSize)) break;
        status = DT_SUCCESS;
    } while (false);

    if (dtStatusSucceed(status)) {
        const size_t total = kSetHeaderSize + kTileHeaderSize + size_t(tileSize);
        unsigned char* out = static_cast<unsigned char*>(std::malloc(total));
        if (out == nullptr) {
            status = DT_FAILURE | DT_OUT_OF_MEMORY;
        } else {
            dtNavMeshParams params;
            std::memset(&params, 0, sizeof(params));
            rcVcopy(params.orig, pmesh->bmin);
            params.tileWidth = pmesh->bmax[0] - pmesh->bmin[0];
            params.tileHeight = pmesh->bmax[2] - pmesh->bmin[2];
            params.maxTiles = 1;
            params.maxPolys = pmesh->npolys + conCount;
            const int32_t head[3] = {int32_t(kSetMagic), kSetVersion, 1};
            const int32_t tileHead[2] = {0, tileSize};
            std::memcpy(out, head, 12);
            std::memcpy(out + 12, &params, sizeof(params));
            std::memcpy(out + kSetHeaderSize, tileHead, kTileHeaderSize);
            std::memcpy(out + kSetHeaderSize + kTileHeaderSize, tile, size_t(tileSize));
            *data = out;
            *length = int(total);
        }
    }
    dtFree(tile);
    delete[] triAreas;
    rcFreePolyMeshDetail(dmesh);
    rcFreePolyMesh(pmesh);
    rcFreeContourSet(cset);
    rcFreeCompactHeightfield(chf);
    rcFreeHeightField(solid);
    return status;
}

void tnav_free_buffer(unsigned char* data) { std::free(data); }

// The managed search's steps run natively for `rounds` passes over `count` start and end pairs:
// nearest end, nearest start, corridor, the end clamp of a partial corridor and the straight
// path. The baseline the managed search is measured against; returns the points made.
long long tnav_bench_searches(const dtNavMeshQuery* q, const float* starts, const float* ends, int count,
                              unsigned short include, unsigned short exclude, int rounds) {
    dtPolyRef path[512];
    dtPolyRef refs[512];
    float points[512 * 3];
    unsigned char flags[512];
    const float ext[3] = {1.5f, 1.5f, 1.5f};
    dtQueryFilter filter;
    setFilter(filter, include, exclude);
    long long made = 0;
    for (int r = 0; r < rounds; ++r) {
        for (int i = 0; i < count; ++i) {
            const float* s = starts + 3 * i;
            const float* e = ends + 3 * i;
            dtPolyRef endRef = 0, startRef = 0;
            float endPt[3], startPt[3];
            if (dtStatusFailed(q->findNearestPoly(e, ext, &filter, &endRef, endPt)) || endRef == 0) continue;
            if (dtStatusFailed(q->findNearestPoly(s, ext, &filter, &startRef, startPt))) continue;
            int n = 0;
            if (dtStatusFailed(q->findPath(startRef, endRef, startPt, endPt, &filter, path, &n, 512)) || n == 0)
                continue;
            if (path[n - 1] != endRef && dtStatusFailed(q->closestPointOnPoly(path[n - 1], endPt, endPt, nullptr)))
                continue;
            int m = 0;
            if (dtStatusFailed(q->findStraightPath(startPt, endPt, path, n, points, flags, refs, &m, 512, 0))) continue;
            markLandings(q->getAttachedNavMesh(), flags, refs, m);
            made += m;
        }
    }
    return made;
}

}  // extern "C"
