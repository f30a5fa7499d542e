/*
 * Feeds damaged navigation mesh records to NavMeshAssembler.Build and expects an
 * InvalidDataException whose message contains a given fragment. One table pairs each damage with
 * its fragment and serves two runners: a theory with one test per entry, and a child process that
 * goes through the whole table and then compares an undamaged mesh's queries with the scene's own
 * answers. Both take new parameter and tile records for each entry before damaging them, because
 * the damage is done in place. Two further tests cover the undamaged records and a missing
 * argument.
 */
using Quorvane.Host.Tests.Support;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// Corrupted stored meshes, one fault each, built from the Recast test scene: every one is refused
/// with an error naming the fault before Detour sees it, and nothing crashes. Slot 0 is the floor
/// tile with the hill (it has detail vertices), slot 3 has no bounding-volume tree, slot 4 holds
/// the off-mesh connection.
/// </summary>
public sealed class MalformedNavMeshTests : IDisposable
{
    /// <summary>
    /// Receives both halves of the mesh's input and changes them in place; an entry ignores the
    /// half it does not need.
    /// </summary>
    private delegate void Corruption(NavMeshParams param, NavMeshBuilder[] tiles);

    /// <summary>
    /// The key names the test case, and the string is a fragment the error must contain. Some
    /// entries change two fields together so that the intended check is the one that answers: "no
    /// link slot" also empties the links, otherwise their number would no longer match the count.
    /// Limits are mostly passed by the smallest step, such as a vertex index equal to the vertex
    /// count or a value of 256 for 8 bits. In "references overflow", 2^20 slots and 2^12 polygons
    /// need 20 + 12 = 32 bits, one more than fits.
    /// </summary>
    private static readonly Dictionary<string, (Corruption Apply, string Message)> Corruptions = new()
    {
        // Parameters.
        ["no tile slots"] = ((p, _) => p.MaxTiles = 0, "at least one tile slot"),
        ["no polygons per tile"] = ((p, _) => p.MaxPolys = 0, "at least one tile slot and one polygon"),
        ["zero tile width"] = ((p, _) => p.TileWidth = 0, "tile size"),
        ["origin not finite"] = ((p, _) => p.Orig.y = float.NaN, "Orig is not finite"),
        ["references overflow"] = ((p, _) => (p.MaxTiles, p.MaxPolys) = (1 << 20, 1 << 12), "at most 31 fit"),
        ["more polygons than a tile can address"] = ((p, _) => p.MaxPolys = 2, "polygons a tile of this mesh can address"),

        // Header counts and arrays.
        ["negative count"] = ((_, t) => t[0].Header.DetailVertCount = -1, "DetailVertCount is -1"),
        ["no link slot"] = ((_, t) => (t[1].Header.MaxLinkCount, t[1].NavLinks) = (0, []), "MaxLinkCount is 0"),
        ["links shorter than their count"] = ((_, t) => t[1].NavLinks = t[1].NavLinks[1..], "NavLinks holds"),
        ["vertex count beyond the vertices"] = ((_, t) => t[1].Header.VertCount++, "NavVerts holds"),
        ["vertices missing"] = ((_, t) => t[1].NavVerts = null, "NavVerts holds 0"),
        ["polygon count beyond the polygons"] = ((_, t) => t[2].Header.PolyCount++, "OffMeshBase"),
        ["detail triangles shorter than their count"] = ((_, t) => t[0].NavDTris = t[0].NavDTris[..^4], "NavDTris holds"),
        ["detail vertices shorter than their count"] = ((_, t) => t[0].NavDVerts = t[0].NavDVerts[..^3], "NavDVerts holds"),
        ["tree count beyond the tree"] = ((_, t) => t[2].Header.BVNodeCount++, "NavBvTree holds"),
        ["connections shorter than their count"] = ((_, t) => t[4].OffMeshCons = [], "OffMeshCons holds 0"),
        ["a polygon record missing"] = ((_, t) => t[1].NavPolys[1] = null, "polygon 1 is missing"),
        ["user id wider than 32 bits"] = ((_, t) => t[0].Header.UserId = 1L << 40, "UserId"),
        ["bounds with two numbers"] = ((_, t) => t[0].Header.BMin = [0, 0], "BMin and BMax"),
        ["vertex not finite"] = ((_, t) => t[1].NavVerts[4] = float.PositiveInfinity, "NavVerts holds a number that is not finite"),
        ["data larger than 2 GiB"] = ((_, t) => t[1].Header.MaxLinkCount = int.MaxValue, "bytes of tile data"),

        // Polygons.
        ["vertex index past the vertices"] = ((_, t) => t[1].NavPolys[0].Verts[1] = t[1].Header.VertCount, "vertex 1 is"),
        ["negative vertex index"] = ((_, t) => t[1].NavPolys[0].Verts[0] = -1, "vertex 0 is -1"),
        ["unused vertex slot wider than 16 bits"] = ((_, t) => t[0].NavPolys[0].Verts[5] = 70000, "vertex 5 is 70000"),
        ["neighbour past the polygons"] = ((_, t) => t[1].NavPolys[0].Neis[0] = t[1].Header.PolyCount + 1, "neighbour 0"),
        ["border side past 7"] = ((_, t) => t[1].NavPolys[0].Neis[0] = 0x8000 | 9, "neighbour 0"),
        ["seven vertices"] = ((_, t) => t[1].NavPolys[0].VertCount = 7, "a ground polygon needs 3 to 6"),
        ["two-vertex ground polygon"] = ((_, t) => t[1].NavPolys[0].VertCount = 2, "a ground polygon needs 3 to 6"),
        ["six vertex slots missing"] = ((_, t) => t[1].NavPolys[0].Verts = [0, 1, 2], "needs 6 Verts and 6 Neis"),
        ["polygon type 2"] = ((_, t) => t[1].NavPolys[0]._areaAndType = 2 << 6, "has type 2"),
        ["off-mesh polygon among the ground ones"] = ((_, t) => t[1].NavPolys[0]._areaAndType = 1 << 6, "has type 1"),
        ["area and type wider than 8 bits"] = ((_, t) => t[1].NavPolys[0]._areaAndType = 300, "_areaAndType 300"),
        ["flags wider than 16 bits"] = ((_, t) => t[1].NavPolys[0].Flags = 0x10000, "Flags 65536"),
        ["off-mesh polygon with three vertices"] = ((_, t) => t[4].NavPolys[^1].VertCount = 3, "an off-mesh connection needs 2"),

        // Detail meshes.
        ["detail vertices past the tile's"] = ((_, t) => t[0].NavDMeshes[0].VertBase = 1, "run past the tile's 3 detail vertices"),
        ["detail triangles past the tile's"] = ((_, t) => t[0].NavDMeshes[0].TriBase = 4, "run past the tile's 8 detail triangles"),
        ["detail vertex base wider than 32 bits"] = ((_, t) => t[0].NavDMeshes[0].VertBase = -1, "run past"),
        ["detail vertex base that wraps round"] = ((_, t) => t[0].NavDMeshes[0].VertBase = long.MaxValue, "run past"),
        ["detail triangle base that wraps round"] = ((_, t) => t[0].NavDMeshes[0].TriBase = long.MaxValue - 2, "run past"),
        ["polygon without detail triangles"] = ((_, t) => t[1].NavDMeshes[0].TriCount = 0, "1 to 255"),
        ["detail corner past the sub-mesh"] = ((_, t) => t[0].NavDTris[1] = (short)(t[0].NavPolys[0].VertCount + t[0].NavDMeshes[0].VertCount),
            "corner 1 is"),
        ["detail value wider than 8 bits"] = ((_, t) => t[0].NavDTris[3] = 256, "does not fit 8 bits"),
        ["detail triangles with no boundary edge"] = ((_, t) => t[1].NavDTris[t[1].NavDMeshes[1].TriBase * 4 + 3] = 0, "has no boundary edge"),
        ["no boundary edge among several detail triangles"] = ((_, t) =>
        {
            // Clearing a single triangle would not do here, since the others could still carry a
            // boundary edge; all triangles of the sub-mesh are cleared.
            var d = t[0].NavDMeshes[0];
            for (var tri = d.TriBase; tri < d.TriBase + d.TriCount; tri++)
            {
                // A detail triangle takes four values, three corners and then its edge flags, so
                // triangle 2 has its flags at index 11. Zero marks no edge as boundary.
                t[0].NavDTris[tri * 4 + 3] = 0;
            }
        }, "detail mesh 0 has no boundary edge"),
        ["detail mesh count not the ground polygons"] = ((_, t) => (t[1].Header.DetailMeshCount, t[1].NavDMeshes) = (2, t[1].NavDMeshes[..2]),
            "DetailMeshCount 2 differs"),

        // Bounds.
        ["vertex at the largest float"] = ((_, t) => t[1].NavVerts[0] = 3.4e38f, "beyond"),
        ["vertex just outside the tile"] = ((_, t) => t[1].NavVerts[t[1].NavPolys[0].Verts[0] * 3] = t[1].Header.BMin[0] - 1, "outside the tile's bounds"),
        ["vertex above the tile"] = ((_, t) => t[1].NavVerts[t[1].NavPolys[0].Verts[1] * 3 + 1] = t[1].Header.BMax[1] + 50, "polygon 0 vertex 1"),
        ["detail vertex at the largest float"] = ((_, t) => t[0].NavDVerts[1] = 3.4e38f, "beyond"),
        ["detail vertex outside the tile"] = ((_, t) => t[0].NavDVerts[2] = t[0].Header.BMax[2] + 5, "detail vertex 0 lies outside"),
        ["bounds the wrong way round"] = ((_, t) => t[1].Header.BMin[0] = t[1].Header.BMax[0] + 1, "is above BMax"),
        ["bounds at the largest float"] = ((_, t) => (t[1].Header.BMax[1], t[1].NavVerts[1]) = (3.4e38f, 3.4e38f), "bounds reach beyond"),
        ["off-mesh end at the largest float"] = ((_, t) => t[4].NavVerts[^1] = 3.4e38f, "beyond"),
        ["connection end at the largest float"] = ((_, t) => t[4].OffMeshCons[0].Pos[3] = 3.4e38f, "finite end-point"),

        // Bounding-volume tree.
        ["tree leaf past the polygons"] = ((_, t) => t[2].NavBvTree[0].I = t[2].Header.PolyCount, "points outside the tree"),
        ["tree escape past the end"] = ((_, t) => t[2].NavBvTree[0].I = -(t[2].Header.BVNodeCount + 1), "points outside the tree"),
        ["tree escape of the smallest integer"] = ((_, t) => t[2].NavBvTree[0].I = int.MinValue, "points outside the tree"),
        ["tree bounds wider than 16 bits"] = ((_, t) => t[2].NavBvTree[1].BMax[2] = 65536, "bounds do not fit 16 bits"),

        // Off-mesh connections.
        ["connection names another polygon"] = ((_, t) => t[4].OffMeshCons[0].Poly = 0, "names polygon 0"),
        ["connection side past 7"] = ((_, t) => t[4].OffMeshCons[0].Side = 9, "Side 9"),
        ["connection radius negative"] = ((_, t) => t[4].OffMeshCons[0].Rad = -1, "radius of at least 0"),
        ["connection end not finite"] = ((_, t) => t[4].OffMeshCons[0].Pos[4] = float.NaN, "finite end-point"),
        ["connection flags wider than 8 bits"] = ((_, t) => t[4].OffMeshCons[0].Flags = 256, "Flags 256"),
        ["off-mesh base past the polygons"] = ((_, t) => t[4].Header.OffMeshBase = t[4].Header.PolyCount + 1, "OffMeshBase"),
        ["off-mesh base off the connection polygons"] = ((_, t) => t[4].Header.OffMeshBase = 0, "OffMeshBase 0 plus"),
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a scene is built and
    /// disposed per case.
    /// </summary>
    private readonly NavTestScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Only the names are handed to the theory, which looks the delegate and message up again; a
    /// string is also readable as a test case's name.
    /// </summary>
    public static TheoryData<string> Names => new(Corruptions.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void CorruptedMeshIsRefusedWithTheFaultNamed(string name)
    {
        var (apply, message) = Corruptions[name];
        var param = NavSceneRecords.Params();
        // Taken anew for each case, so one entry's damage cannot reach the next.
        var tiles = NavSceneRecords.Tiles(scene);
        apply(param, tiles);

        // Throws accepts exactly this exception type, not a derived one, so an index or null error
        // from inside the assembler fails the case.
        var e = Assert.Throws<InvalidDataException>(() => NavMeshAssembler.Build(param, tiles));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The whole table in one process of its own, then the sound mesh's queries through the
    /// service, for a run under a memory checker (scripts/check-navmesh-memory.sh). Answers 0 when
    /// every corruption was refused as expected and every query agreed with direct Detour.
    /// </summary>
    [ChildProcessEntry("navmesh-corruptions")]
    public static int RunTableAlone(string[] args)
    {
        // Counts corruptions that loaded and sample points that disagreed; the exit code depends
        // on it.
        var failures = 0;
        using var scene = new NavTestScene();
        foreach (var (name, (apply, message)) in Corruptions)
        {
            var param = NavSceneRecords.Params();
            var tiles = NavSceneRecords.Tiles(scene);
            apply(param, tiles);
            // Only a refusal with the expected fragment is caught. Another message makes the
            // filter false, and the exception then leaves the method and ends the run instead of
            // being counted.
            try
            {
                // Reached only when a corrupted mesh loads. It is disposed at once, so that the
                // run can go on to the next entry, which is then counted as a failure below.
                NavMeshAssembler.Build(param, tiles).Dispose();
                Console.Error.WriteLine(name + ": loaded");
                failures++;
            }
            catch (InvalidDataException e) when (e.Message.Contains(message))
            {
                Console.WriteLine(name + ": refused (" + e.Message + ")");
            }
        }

        // The sound mesh through the service, every kind of query, held against direct Detour.
        var stored = new NavMeshSerializer { Param = NavSceneRecords.Params(), NavMeshBuilders = NavSceneRecords.Tiles(scene) };
        // The service gets undamaged records made after the table has run, and the scene that
        // produced them supplies the expected answers.
        var nav = new NavmeshManager();
        nav.LoadNavRes(stored);
        // Paths are chained: each one starts at the point sampled before, and the first at the
        // origin.
        var previous = Quorvane.Engine.Vector3.zero;
        // Every fifth sample point is used, starting with the first.
        foreach (var p in NavmeshManagerTests.SamplePoints().Where((_, i) => i % 5 == 0))
        {
            // A result of zero means that no polygon lies within the search extents; the nearest
            // point is then not compared, but the other two checks still run.
            var found = scene.Nearest(p, NavTestScene.LocalExtents, out var expected) != 0;
            var path = nav.GeneratePath(previous, p);
            // The three comparisons are joined by "or", so a point adds at most 1 even when its
            // nearest point and its path both differ. The path must match point for point, without
            // a tolerance.
            failures += (found && nav.FindNearestPt(p) != expected) || nav.PointCanWalk(p) != scene.PointInPolygon(p, new(0.1f, 100, 0.1f)) ||
                        !path.SequenceEqual(scene.GeneratePath(previous, p)) ? 1 : 0;
            // The result is not compared; the call is made so that this query also runs under the
            // memory checker.
            nav.RayCastHitNavmeshY(p);
            previous = p;
        }

        Console.WriteLine(Corruptions.Count + " corruptions and the sound mesh's queries: " + failures + " checks failed");
        // Any number of failures gives 1. The count itself would not do as an exit code, since
        // Unix keeps only its low 8 bits and 256 failures would read as success.
        return failures == 0 ? 0 : 1;
    }

    [Fact]
    public void TheUncorruptedSceneLoads()
    {
        // The control for the table: the same records load when nothing is changed, so a refusal
        // there comes from the corruption.
        using var mesh = NavMeshAssembler.Build(NavSceneRecords.Params(), NavSceneRecords.Tiles(scene));
        // Slot 4 is the last one the corruptions touch and holds the off-mesh connection, so its
        // presence shows that this tile was added as well.
        Assert.True(mesh.TryGetTile(4, out _, out _));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void MissingParamOrTilesAreRefused(bool withParam, bool withTiles)
    {
        // Each case leaves out exactly one argument, and the message has to name the one that is
        // null: with the parameters given, it is the tiles.
        var e = Assert.Throws<InvalidDataException>(() => NavMeshAssembler.Build(
            withParam ? NavSceneRecords.Params() : null, withTiles ? NavSceneRecords.Tiles(scene) : null));
        Assert.Contains(withParam ? "NavMeshBuilders" : "Param", e.Message);
    }
}
