/// <summary>
/// Checks a stored tile before any of it reaches Detour. Tiles come from downloaded bundles and
/// Detour trusts its tile data completely: an index or count out of range there reads or writes
/// outside the tile. Every count is held against its array, every index against what it points
/// into, and every value against the library's width.
/// </summary>
internal static class NavTileValidator
{
    private const int TypeGround = 0;
    private const int TypeOffMesh = 1;
    private const int BorderSides = 8;
    private const int InsideTileSide = 0xff;

    /// <summary>The boundary bit of a detail triangle edge's two flag bits.</summary>
    private const int DetailEdgeBoundary = 1;

    /// <summary>
    /// No coordinate lies further out: far beyond any world, and small enough that Detour's sums of squared
    /// distances stay finite in single precision (a vertex at 3.4e38 is finite, yet its distances are not,
    /// and a path search over them never settles).
    /// </summary>
    private const float MaxCoordinate = 1e15f;

    /// <summary>
    /// The first fault of the tile, as a sentence naming the record and the values; null when the
    /// tile is sound. <paramref name="maxPolysPerTile"/> is how many polygons a tile may hold so
    /// that their references stay distinct under the mesh's parameters.
    /// </summary>
    public static string Check(NavMeshBuilder tile, long maxPolysPerTile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        var h = tile.Header;
        if (h == null)
        {
            return "has no header";
        }

        return CheckHeader(h, maxPolysPerTile)
            ?? CheckLengths(tile, h)
            ?? CheckPolys(tile, h)
            ?? CheckDetail(tile, h)
            ?? CheckBounds(tile, h)
            ?? CheckBvTree(tile, h)
            ?? CheckOffMeshCons(tile, h);
    }

    private static string CheckHeader(MeshHeader h, long maxPolysPerTile)
    {
        var counts = new (string Name, int Value)[]
        {
            (nameof(h.PolyCount), h.PolyCount), (nameof(h.VertCount), h.VertCount),
            (nameof(h.MaxLinkCount), h.MaxLinkCount), (nameof(h.DetailMeshCount), h.DetailMeshCount),
            (nameof(h.DetailVertCount), h.DetailVertCount), (nameof(h.DetailTriCount), h.DetailTriCount),
            (nameof(h.BVNodeCount), h.BVNodeCount), (nameof(h.OffMeshConCount), h.OffMeshConCount),
        };
        foreach (var (name, value) in counts)
        {
            if (value < 0)
            {
                return "header " + name + " is " + value;
            }
        }

        if (h.UserId < 0 || h.UserId > uint.MaxValue)
        {
            return "header UserId " + h.UserId + " does not fit 32 bits";
        }

        if (h.PolyCount > maxPolysPerTile)
        {
            return "header PolyCount " + h.PolyCount + " exceeds the " + maxPolysPerTile + " polygons a tile of this mesh can address";
        }

        // Detour threads its free-link list through the link slots when the tile is added; with no
        // slot at all it writes before the start of the array.
        if (h.MaxLinkCount < 1)
        {
            return "header MaxLinkCount is 0; a tile needs at least one link slot";
        }

        if (h.OffMeshBase < 0 || h.OffMeshBase > h.PolyCount)
        {
            return "header OffMeshBase " + h.OffMeshBase + " is outside the tile's " + h.PolyCount + " polygons";
        }

        if ((long)h.OffMeshBase + h.OffMeshConCount != h.PolyCount)
        {
            return "header OffMeshBase " + h.OffMeshBase + " plus OffMeshConCount " + h.OffMeshConCount +
                   " is not the PolyCount " + h.PolyCount;
        }

        // One detail sub-mesh per ground polygon: Detour indexes them by polygon index.
        if (h.DetailMeshCount != h.OffMeshBase)
        {
            return "header DetailMeshCount " + h.DetailMeshCount + " differs from the " + h.OffMeshBase + " ground polygons";
        }

        if (!Finite(h.WalkableHeight) || !Finite(h.WalkableRadius) || !Finite(h.WalkableClimb) || !Finite(h.BVQuantFactor))
        {
            return "header holds a number that is not finite";
        }

        if (h.BMin == null || h.BMin.Length != 3 || h.BMax == null || h.BMax.Length != 3)
        {
            return "header BMin and BMax need 3 numbers each";
        }

        if (!AllFinite(h.BMin) || !AllFinite(h.BMax))
        {
            return "header bounds are not finite";
        }

        var size = DetourTileLayout.Measure(h.VertCount, h.PolyCount, h.MaxLinkCount, h.DetailMeshCount,
            h.DetailVertCount, h.DetailTriCount, h.BVNodeCount, h.OffMeshConCount).Total;
        if (size > int.MaxValue)
        {
            return "header counts describe " + size + " bytes of tile data";
        }

        return null;
    }

    private static string CheckLengths(NavMeshBuilder t, MeshHeader h)
    {
        return Length(nameof(t.NavVerts), t.NavVerts, 3L * h.VertCount, "3 x VertCount")
            ?? Length(nameof(t.NavPolys), t.NavPolys, h.PolyCount, "PolyCount")
            ?? Length(nameof(t.NavLinks), t.NavLinks, h.MaxLinkCount, "MaxLinkCount")
            ?? Length(nameof(t.NavDMeshes), t.NavDMeshes, h.DetailMeshCount, "DetailMeshCount")
            ?? Length(nameof(t.NavDVerts), t.NavDVerts, 3L * h.DetailVertCount, "3 x DetailVertCount")
            ?? Length(nameof(t.NavDTris), t.NavDTris, 4L * h.DetailTriCount, "4 x DetailTriCount")
            ?? Length(nameof(t.NavBvTree), t.NavBvTree, h.BVNodeCount, "BVNodeCount")
            ?? Length(nameof(t.OffMeshCons), t.OffMeshCons, h.OffMeshConCount, "OffMeshConCount")
            ?? (AllFinite(t.NavVerts) ? null : "NavVerts holds a number that is not finite")
            ?? (AllFinite(t.NavDVerts) ? null : "NavDVerts holds a number that is not finite");
    }

    private static string CheckPolys(NavMeshBuilder t, MeshHeader h)
    {
        for (var i = 0; i < h.PolyCount; i++)
        {
            var p = t.NavPolys[i];
            var at = "polygon " + i;
            if (p == null)
            {
                return at + " is missing";
            }

            if (p.Verts == null || p.Verts.Length != DetourTileLayout.VertsPerPolygon ||
                p.Neis == null || p.Neis.Length != DetourTileLayout.VertsPerPolygon)
            {
                return at + " needs 6 Verts and 6 Neis";
            }

            if (p._areaAndType < 0 || p._areaAndType > 0xff)
            {
                return at + " _areaAndType " + p._areaAndType + " does not fit 8 bits";
            }

            var type = p._areaAndType >> 6;
            var expected = i < h.OffMeshBase ? TypeGround : TypeOffMesh;
            if (type != expected)
            {
                return at + " has type " + type + "; polygons before OffMeshBase " + h.OffMeshBase +
                       " are ground (0), the rest off-mesh connections (1)";
            }

            var ground = type == TypeGround;
            if (ground ? p.VertCount < 3 || p.VertCount > DetourTileLayout.VertsPerPolygon : p.VertCount != 2)
            {
                return at + " has " + p.VertCount + " vertices; " + (ground ? "a ground polygon needs 3 to 6" : "an off-mesh connection needs 2");
            }

            if (p.Flags < 0 || p.Flags > 0xffff)
            {
                return at + " Flags " + p.Flags + " does not fit 16 bits";
            }

            for (var k = 0; k < DetourTileLayout.VertsPerPolygon; k++)
            {
                var v = p.Verts[k];
                if (k < p.VertCount ? v < 0 || v >= h.VertCount : v < 0 || v > 0xffff)
                {
                    return at + " vertex " + k + " is " + v + "; the tile has " + h.VertCount + " vertices";
                }

                var n = p.Neis[k];
                if (k >= p.VertCount)
                {
                    if (n < 0 || n > 0xffff)
                    {
                        return at + " unused neighbour " + k + " is " + n;
                    }

                    continue;
                }

                var external = (n & DetourTileLayout.ExtLink) != 0;
                var bad = n < 0 || n > 0xffff ||
                          (external ? (n & 0x7fff) >= BorderSides : n > h.PolyCount);
                if (bad)
                {
                    return at + " neighbour " + k + " is " + n + "; it must be 0, 1 to " + h.PolyCount +
                           ", or 0x8000 plus a side 0 to 7";
                }
            }
        }

        return null;
    }

    private static string CheckDetail(NavMeshBuilder t, MeshHeader h)
    {
        for (var i = 0; i < (t.NavDTris?.Length ?? 0); i++)
        {
            if (t.NavDTris[i] < 0 || t.NavDTris[i] > 0xff)
            {
                return "detail triangle " + i / 4 + " value " + t.NavDTris[i] + " does not fit 8 bits";
            }
        }

        for (var i = 0; i < h.DetailMeshCount; i++)
        {
            var d = t.NavDMeshes[i];
            var at = "detail mesh " + i;
            if (d == null)
            {
                return at + " is missing";
            }

            if (d.VertCount < 0 || d.VertCount > 0xff || d.TriCount < 1 || d.TriCount > 0xff)
            {
                return at + " has " + d.VertCount + " vertices and " + d.TriCount + " triangles; it needs 0 to 255 and 1 to 255";
            }

            // Subtracted rather than added: a base near the 64-bit limit must not wrap round into range.
            if (d.VertBase < 0 || d.VertBase > h.DetailVertCount - d.VertCount)
            {
                return at + " vertices " + d.VertBase + " + " + d.VertCount + " run past the tile's " + h.DetailVertCount + " detail vertices";
            }

            if (d.TriBase < 0 || d.TriBase > h.DetailTriCount - d.TriCount)
            {
                return at + " triangles " + d.TriBase + " + " + d.TriCount + " run past the tile's " + h.DetailTriCount + " detail triangles";
            }

            // A triangle corner below the polygon's vertex count is a polygon vertex; above it, one
            // of this sub-mesh's own detail vertices.
            var corners = t.NavPolys[i].VertCount + d.VertCount;
            var boundary = false;
            for (var tri = d.TriBase; tri < d.TriBase + d.TriCount; tri++)
            {
                for (var k = 0; k < 3; k++)
                {
                    var c = t.NavDTris[tri * 4 + k];
                    if (c < 0 || c >= corners)
                    {
                        return at + " triangle " + tri + " corner " + k + " is " + c + "; the sub-mesh has " + corners + " vertices";
                    }

                    boundary |= ((t.NavDTris[tri * 4 + 3] >> (k * 2)) & DetailEdgeBoundary) != 0;
                }
            }

            // Detour's closest point on a polygon walks the boundary edges of its detail triangles and
            // takes the nearest; with none it follows a null edge.
            if (!boundary)
            {
                return at + " has no boundary edge: the edge flags of its " + d.TriCount + " detail triangles mark none";
            }
        }

        return null;
    }

    private static string CheckBounds(NavMeshBuilder t, MeshHeader h)
    {
        var extent = 0f;
        for (var k = 0; k < 3; k++)
        {
            if (h.BMin[k] > h.BMax[k])
            {
                return "header BMin " + h.BMin[k] + " is above BMax " + h.BMax[k] + " on axis " + k;
            }

            if (Math.Abs(h.BMin[k]) > MaxCoordinate || Math.Abs(h.BMax[k]) > MaxCoordinate)
            {
                return "header bounds reach beyond " + MaxCoordinate;
            }

            extent = Math.Max(extent, h.BMax[k] - h.BMin[k]);
        }

        if (Beyond(t.NavVerts) || Beyond(t.NavDVerts))
        {
            return "a vertex lies beyond " + MaxCoordinate;
        }

        // Ground vertices and detail vertices lie in the tile; only an off-mesh connection reaches out
        // (its far end may lie in another tile). The slack covers rounding in the build.
        var slack = extent * 0.01f + 0.01f;
        for (var i = 0; i < h.OffMeshBase; i++)
        {
            var p = t.NavPolys[i];
            for (var k = 0; k < p.VertCount; k++)
            {
                if (!Inside(t.NavVerts, p.Verts[k], h, slack))
                {
                    return "polygon " + i + " vertex " + k + " (" + p.Verts[k] + ") lies outside the tile's bounds";
                }
            }
        }

        for (var v = 0; v < h.DetailVertCount; v++)
        {
            if (!Inside(t.NavDVerts, v, h, slack))
            {
                return "detail vertex " + v + " lies outside the tile's bounds";
            }
        }

        return null;
    }

    private static bool Inside(float[] vertices, int index, MeshHeader h, float slack)
    {
        for (var k = 0; k < 3; k++)
        {
            var c = vertices[index * 3 + k];
            if (c < h.BMin[k] - slack || c > h.BMax[k] + slack)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Beyond(float[] values)
    {
        if (values == null)
        {
            return false;
        }

        foreach (var v in values)
        {
            if (Math.Abs(v) > MaxCoordinate)
            {
                return true;
            }
        }

        return false;
    }

    private static string CheckBvTree(NavMeshBuilder t, MeshHeader h)
    {
        for (var i = 0; i < h.BVNodeCount; i++)
        {
            var n = t.NavBvTree[i];
            var at = "bounding-volume node " + i;
            if (n == null)
            {
                return at + " is missing";
            }

            if (n.BMin == null || n.BMin.Length != 3 || n.BMax == null || n.BMax.Length != 3)
            {
                return at + " needs 3 numbers in BMin and BMax";
            }

            for (var k = 0; k < 3; k++)
            {
                if (n.BMin[k] < 0 || n.BMin[k] > 0xffff || n.BMax[k] < 0 || n.BMax[k] > 0xffff)
                {
                    return at + " bounds do not fit 16 bits";
                }
            }

            // A leaf names a ground polygon; an escape index jumps forward over a subtree and must
            // land inside the tree or just past its end, where the walk stops.
            if (n.I >= 0 ? n.I >= h.OffMeshBase : i - (long)n.I > h.BVNodeCount)
            {
                return at + " index " + n.I + " points outside the tree of " + h.BVNodeCount +
                       " nodes or the " + h.OffMeshBase + " ground polygons";
            }
        }

        return null;
    }

    private static string CheckOffMeshCons(NavMeshBuilder t, MeshHeader h)
    {
        for (var i = 0; i < h.OffMeshConCount; i++)
        {
            var c = t.OffMeshCons[i];
            var at = "off-mesh connection " + i;
            if (c == null)
            {
                return at + " is missing";
            }

            if (c.Pos == null || c.Pos.Length != 6 || !AllFinite(c.Pos) || Beyond(c.Pos) || !Finite(c.Rad) || c.Rad < 0 || c.Rad > MaxCoordinate)
            {
                return at + " needs 6 finite end-point numbers (within " + MaxCoordinate + ") and a radius of at least 0 (and at most " + MaxCoordinate + ")";
            }

            // Detour finds a connection from its polygon by position: polygon OffMeshBase + i.
            if (c.Poly != h.OffMeshBase + i)
            {
                return at + " names polygon " + c.Poly + "; it must be OffMeshBase + " + i + " = " + (h.OffMeshBase + i);
            }

            if (c.Flags < 0 || c.Flags > 0xff)
            {
                return at + " Flags " + c.Flags + " does not fit 8 bits";
            }

            if (!(c.Side >= 0 && c.Side < BorderSides) && c.Side != InsideTileSide)
            {
                return at + " Side " + c.Side + " is neither a side 0 to 7 nor 255 (inside the tile)";
            }

            if (c.UserId < 0 || c.UserId > uint.MaxValue)
            {
                return at + " UserId " + c.UserId + " does not fit 32 bits";
            }
        }

        return null;
    }

    private static string Length(string name, Array array, long expected, string rule)
    {
        var actual = array?.Length ?? 0;
        return actual == expected ? null : name + " holds " + actual + " entries; the header's " + rule + " is " + expected;
    }

    private static bool Finite(float v) => float.IsFinite(v);

    private static bool AllFinite(float[] values)
    {
        if (values == null)
        {
            return true;
        }

        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }
        }

        return true;
    }
}
