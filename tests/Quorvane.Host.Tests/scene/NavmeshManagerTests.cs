/*
 * Holds NavmeshManager's answers against the same searches made directly in Detour on the helper's
 * mesh, and checks how it loads its mesh from text, objects and bundles. The constructor swaps the
 * global log sink for one in memory and keeps the stored mesh as text, which tests load as it is
 * or alter first. LoadedFromText gives a new manager for each use. The manager remembers the last
 * point found and returns it when FindNearestPt misses, so the order of calls within a test
 * affects the expected values.
 */
using System.IO.Compression;
using System.Text;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Testing;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The service on the Recast test scene, loaded from the stored text the helper wrote, held against
/// the same queries made directly through Detour on the helper's own mesh. Positions are in scene
/// units through <see cref="NavTestScene.At"/>.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NavmeshManagerTests : IDisposable
{
    /// <summary>
    /// Half sizes of the box for ground probes: a thin column reaching 100 up and down. The helper
    /// must search with the same box as the manager for the results to match.
    /// </summary>
    private static readonly Vector3 RayExtents = new(0.1f, 100f, 0.1f);

    private readonly NavTestScene scene = new();
    private readonly string folder = Directory.CreateTempSubdirectory("qv-nav-").FullName;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// swap. Dispose puts it back, since Debug.Sink is shared by the whole process.
    /// </summary>
    private readonly ILogSink savedSink = Debug.Sink;
    private readonly string json;

    public NavmeshManagerTests()
    {
        Debug.Sink = log;
        json = scene.WriteJson(Path.Combine(folder, "scene.json"));
    }

    public void Dispose()
    {
        Debug.Sink = savedSink;
        scene.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>A grid over the scene and past its edges, at heights on, above and below the walkable levels.</summary>
    public static IEnumerable<Vector3> SamplePoints()
    {
        // Six heights over a grid of 0.9 give about 7,000 points.
        foreach (var y in new[] { 0f, 0.9f, 3.2f, -2.5f, 5.5f, 60f })
        {
            for (var x = -3f; x <= 33f; x += 0.9f)
            {
                for (var z = -3f; z <= 23f; z += 0.9f)
                {
                    yield return NavTestScene.At(x, y, z);
                }
            }
        }
    }

    [Fact]
    public void NearestPointsHeightsAndWalkabilityMatchDetour()
    {
        var nav = LoadedFromText();
        // Mirrors the manager's remembered point, which is zero until the first hit.
        var last = Vector3.zero;
        int hits = 0, walkable = 0, grounded = 0;
        foreach (var p in SamplePoints())
        {
            var found = scene.Nearest(p, NavTestScene.LocalExtents, out var expected);
            if (found != 0)
            {
                last = expected;
                hits++;
            }

            // A miss answers the last point any search of the manager found, the ground probes included.
            Assert.Equal(last, nav.FindNearestPt(p));

            var ground = scene.Nearest(p, RayExtents, out var under);
            // A miss is a zero vector here but -999999 from the height probe, and neither returns
            // the remembered point.
            Assert.Equal(ground != 0 ? under : Vector3.zero, nav.RayCastHitNavmesh(p));
            Assert.Equal(ground != 0 ? under.y : -999999f, nav.RayCastHitNavmeshY(p));
            // Updated only after the nearest-point check above, in the order in which the manager
            // makes its own searches. Moving this up would break the expected value for the next
            // miss.
            if (ground != 0)
            {
                last = under;
                grounded++;
            }

            // Stricter than a ground hit: the box reaches 0.1 sideways and can touch a polygon
            // that is not under the point. That is why walkable can be at most grounded.
            var canWalk = scene.PointInPolygon(p, RayExtents);
            Assert.Equal(canWalk, nav.PointCanWalk(p));
            walkable += canWalk ? 1 : 0;
        }

        // The grid really covers hits and misses of every kind.
        Assert.InRange(hits, 1000, int.MaxValue);
        Assert.InRange(grounded, 1000, int.MaxValue);
        Assert.InRange(walkable, 1000, grounded);
    }

    [Fact]
    public void PathsMatchDetour()
    {
        var nav = LoadedFromText();
        // The fixed seed gives the same 600 pairs in each run.
        var random = new System.Random(8101);
        int nonEmpty = 0, partial = 0;
        for (var i = 0; i < 600; i++)
        {
            // The ranges go 2 units past the scene on each side, so some ends find no polygon and
            // give an empty path.
            var sp = NavTestScene.At(Next(random, -2, 32), Next(random, -1, 4), Next(random, -2, 22));
            var ep = NavTestScene.At(Next(random, -2, 32), Next(random, -1, 4), Next(random, -2, 22));
            var expected = scene.GeneratePath(sp, ep);
            Assert.Equal(expected, nav.GeneratePath(sp, ep));
            nonEmpty += expected.Count > 0 ? 1 : 0;
            // Counts paths that stop more than 4.5 from the target, as happens when no corridor
            // reaches it.
            partial += expected.Count > 0 && !Near(expected[^1], ep, 4.5f) ? 1 : 0;
        }

        // These bounds keep the comparison from passing on empty lists alone, and make sure that
        // incomplete paths are among the cases.
        Assert.InRange(nonEmpty, 200, 600);
        Assert.InRange(partial, 10, 600);
    }

    [Fact]
    public void PathOverTheOffMeshLinkGoesThroughItsEnds()
    {
        var nav = LoadedFromText();
        var sp = NavTestScene.At(17, 0, 18);
        var ep = NavTestScene.At(28, 3, 8);
        // 4 is Detour's straight-path flag for the start of an off-mesh connection, so the route
        // is known to use the link before its points are checked.
        Assert.Contains((byte)4, scene.StraightPathFlags(sp, ep));

        var path = nav.GeneratePath(sp, ep);
        Assert.Equal(scene.GeneratePath(sp, ep), path);
        // The path leaves out its own start: the three points are the link's two ends and the
        // target.
        Assert.Equal(3, path.Count);
        Assert.True(Near(path[0], NavTestScene.At(19, 0.2f, 18), 0.01f), path[0].ToString());
        Assert.True(Near(path[1], NavTestScene.At(28, 3.2f, 9), 0.01f), path[1].ToString());
    }

    [Fact]
    public void PathToTheIslandEndsOnTheLastCorridorPolygonWhereItComesClosest()
    {
        var nav = LoadedFromText();
        var sp = NavTestScene.At(5, 0, 15);
        var ep = NavTestScene.At(26, 0, 16);
        var path = nav.GeneratePath(sp, ep);
        Assert.Equal(scene.GeneratePath(sp, ep), path);

        // The search gets closest on the off-mesh link, whose segment from (19, 0.2, 18) to
        // (28, 3.2, 9) passes the island; the path ends there, halfway along it (in x-z).
        Assert.Equal(2, path.Count);
        Assert.True(Near(path[0], NavTestScene.At(19, 0.2f, 18), 0.01f), path[0].ToString());
        // The middle of the link: (19 + 28) / 2 = 23.5, (0.2 + 3.2) / 2 = 1.7 and (18 + 9) / 2 =
        // 13.5.
        Assert.True(Near(path[1], NavTestScene.At(23.5f, 1.7f, 13.5f), 0.01f), path[1].ToString());
        // In Detour's flags 1 is the start, 4 the link and 2 the end. That is three entries for
        // two points, because the path drops the start.
        Assert.Equal(new byte[] { 1, 4, 2 }, scene.StraightPathFlags(sp, ep));
    }

    [Fact]
    public void OnOnePolygonThePathIsTheEndOnTheMesh()
    {
        var nav = LoadedFromText();
        var ep = NavTestScene.At(28, 0.7f, 18);
        var onMesh = nav.FindNearestPt(ep);
        // With no corner between the ends and the start left out, only the end remains, moved onto
        // the mesh.
        Assert.Equal(new List<Vector3> { onMesh }, nav.GeneratePath(NavTestScene.At(24, 0, 14), ep));

        // The same point for both ends: the end itself, not its point on the mesh.
        var same = NavTestScene.At(25, 0.7f, 15);
        Assert.Equal(new List<Vector3> { same }, nav.GeneratePath(same, same));
    }

    [Theory]
    [InlineData(-2.5f, 0f, 10f)]  // 2.5 beside the floor's edge
    [InlineData(15f, 6f, 5f)]     // 6 above the floor (its box reaches a little past 4)
    [InlineData(15f, -6f, 5f)]    // 6 below it
    public void PathWithAnEndFarFromEveryPolygonIsEmpty(float x, float y, float z)
    {
        var nav = LoadedFromText();
        var far = NavTestScene.At(x, y, z);
        var near = NavTestScene.At(15, 0, 6);
        // Tried in both directions, because either end without a polygon must empty the path.
        Assert.Empty(nav.GeneratePath(near, far));
        Assert.Empty(nav.GeneratePath(far, near));
    }

    [Fact]
    public void AMissAnswersTheLastPointFound()
    {
        var nav = new NavmeshManager();
        // Before any load there is no mesh to search, and the answer is the zero vector, not an
        // exception.
        Assert.Equal(Vector3.zero, nav.FindNearestPt(NavTestScene.At(10, 0, 10)));
        Load(nav, json);

        // Loaded, but nothing found yet: still the buffer's first value.
        Assert.Equal(Vector3.zero, nav.FindNearestPt(NavTestScene.At(100, 0, 100)));
        var hit = nav.FindNearestPt(NavTestScene.At(10, 0.5f, 10));
        Assert.NotEqual(Vector3.zero, hit);
        Assert.Equal(hit, nav.FindNearestPt(NavTestScene.At(100, 0, 100)));

        // A ground probe that finds something moves the buffer too; a later load does not reset it.
        var ground = nav.RayCastHitNavmesh(NavTestScene.At(12, 30, 12));
        Load(nav, json);
        Assert.Equal(ground, nav.FindNearestPt(NavTestScene.At(-50, 0, -50)));
    }

    [Fact]
    public void GroundIsFoundWithin100UnitsUpOrDown()
    {
        var nav = LoadedFromText();
        scene.Nearest(NavTestScene.At(12, 0, 12), NavTestScene.LocalExtents, out var floor);

        // 50 up is within the probe's reach of 100, and 150 up is not. The three calls after it
        // show the miss value of each kind of probe.
        Assert.Equal(floor.y, nav.RayCastHitNavmeshY(NavTestScene.At(12, 50, 12)));
        Assert.True(nav.PointCanWalk(NavTestScene.At(12, 50, 12)));
        Assert.Equal(-999999f, nav.RayCastHitNavmeshY(NavTestScene.At(12, 150, 12)));
        Assert.Equal(Vector3.zero, nav.RayCastHitNavmesh(NavTestScene.At(12, 150, 12)));
        Assert.False(nav.PointCanWalk(NavTestScene.At(12, 150, 12)));
    }

    [Fact]
    public void BesideTheEdgeThePointIsNotWalkableAndItsNearestPointIsOnTheEdge()
    {
        var nav = LoadedFromText();
        // The floor's walkable edge along x, where the agent radius eroded it.
        var edge = nav.FindNearestPt(NavTestScene.At(-1, 0, 10));
        // 0.2 outside the edge is more than the 0.1 that the ground probe reaches sideways, so the
        // probe cannot touch the floor from there.
        var beside = new Vector3(edge.x - 0.2f, edge.y, edge.z);
        Assert.True(nav.PointCanWalk(new Vector3(edge.x + 0.2f, edge.y, edge.z)));
        Assert.False(nav.PointCanWalk(beside));
        Assert.Equal(edge, nav.FindNearestPt(beside));
    }

    [Fact]
    public void StoredObjectDecomposedMeshAndBundleLoadLikeTheText()
    {
        var fromText = LoadedFromText();
        var stored = new NavMeshSerializer();
        // Fills the existing object from the text, giving the stored form without a manager.
        JsonFields.FromJsonOverwrite(json, stored);
        var fromObject = new NavmeshManager();
        fromObject.LoadNavRes(stored);

        // Stays alive to the end of the method, so it is valid while the next line decomposes it.
        using var mesh = stored.Reconstitute();
        var decomposed = new NavMeshSerializer(mesh);
        var fromDecomposed = new NavmeshManager();
        fromDecomposed.LoadNavRes(new TextAsset(JsonFields.ToJson(decomposed)));

        // The bundle's index names the asset's type as text, so the type must be registered before
        // the asset is loaded.
        TypeRegistry.RegisterAssembly(typeof(NavMeshSerializer).Assembly);
        var bundle = AssetBundle.LoadFromMemory(Bundle("scene/nav/test", json));
        var fromBundle = new NavmeshManager();
        try
        {
            fromBundle.LoadNavRes(bundle.LoadAsset<NavMeshSerializer>("test"));
        }
        finally
        {
            // Unloading with true also destroys the loaded asset. The comparison comes afterwards,
            // so it shows that the manager does not need the asset once loaded.
            bundle.Unload(true);
        }

        // One point in seven, about 1,000. All four managers get the same searches in the same
        // order, so their remembered points stay in step and misses can be compared too.
        foreach (var p in SamplePoints().Where((_, i) => i % 7 == 0))
        {
            var expected = (fromText.FindNearestPt(p), fromText.PointCanWalk(p), fromText.RayCastHitNavmeshY(p));
            Assert.Equal(expected, (fromObject.FindNearestPt(p), fromObject.PointCanWalk(p), fromObject.RayCastHitNavmeshY(p)));
            Assert.Equal(expected, (fromDecomposed.FindNearestPt(p), fromDecomposed.PointCanWalk(p), fromDecomposed.RayCastHitNavmeshY(p)));
            Assert.Equal(expected, (fromBundle.FindNearestPt(p), fromBundle.PointCanWalk(p), fromBundle.RayCastHitNavmeshY(p)));
        }

        Assert.DoesNotContain(log.Entries, e => e.Type != LogType.Log &&
                                                (e.Message.Contains("Navigation", StringComparison.Ordinal) || e.Message.Contains("寻路", StringComparison.Ordinal)));
    }

    [Fact]
    public void TextFormKeepsIntegersExactAndAbsentMembersAtTheirDefaults()
    {
        // 9007199254740993 is 2^53 + 1, which a double would round to ...992. The old value is
        // left behind under the name Unknown, so the text stays valid JSON and also has a member
        // that the type lacks.
        var text = json.Replace("\"TileRef\":", "\"TileRef\":9007199254740993,\"Unknown\":", StringComparison.Ordinal)
            .Replace(",\"BVQuantFactor\":4}", "}", StringComparison.Ordinal);
        var stored = new NavMeshSerializer();
        JsonFields.FromJsonOverwrite(text, stored);
        Assert.Equal(9007199254740993L, stored.NavMeshBuilders[0].Header.TileRef);
        // 4000000000 is above the largest int, 2147483647, so the value must be read as a wider
        // integer.
        Assert.Equal(4000000000L, stored.NavMeshBuilders[4].Header.UserId);
        Assert.Equal(4000000001L, stored.NavMeshBuilders[4].OffMeshCons[0].UserId);
        Assert.Equal(0f, stored.NavMeshBuilders[0].Header.BVQuantFactor);
        // Slots 6 and 7 are the empty ones of the eight, and their headers keep the default of 0.
        Assert.Equal(0, stored.NavMeshBuilders[6].Header.Magic);
        Assert.Equal(0, stored.NavMeshBuilders[7].Header.Magic);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void TileOfAnotherMagicOrVersionIsLeftOutAndQueriesThereMiss(int magic, int version)
    {
        var stored = new NavMeshSerializer();
        // Slot 5 is the tile with the island around (26, 0, 16), where the queries below look.
        JsonFields.FromJsonOverwrite(json, stored);
        (stored.NavMeshBuilders[5].Header.Magic, stored.NavMeshBuilders[5].Header.Version) = (magic, version);
        var nav = new NavmeshManager();
        nav.LoadNavRes(stored);

        var onFloor = nav.FindNearestPt(NavTestScene.At(10, 0, 10));
        // The island search misses, so the manager repeats the floor point found just before.
        Assert.Equal(onFloor, nav.FindNearestPt(NavTestScene.At(26, 0, 16)));
        Assert.False(nav.PointCanWalk(NavTestScene.At(26, 0, 16)));
        Assert.Equal(-999999f, nav.RayCastHitNavmeshY(NavTestScene.At(26, 0, 16)));
        Assert.True(nav.PointCanWalk(NavTestScene.At(10, 0, 10)));
    }

    [Fact]
    public void MissingOrWrongResourcesAreLoggedAndChangeNothing()
    {
        var nav = LoadedFromText();
        var destroyed = new TextAsset(json);
        Object.DestroyNow(destroyed);

        // The cast picks the overload that takes an object, as a bare null would fit the string
        // one as well.
        nav.LoadNavRes((Object)null);
        nav.LoadNavRes(destroyed);
        nav.LoadNavRes(new OtherAsset { name = "tree" });
        nav.LoadNavRes("{\"Param\":{}}");

        // Null and the destroyed asset each log this message. The count of exactly 2 shows that
        // the string with an empty Param does not.
        Assert.Equal(2, log.Entries.Count(e => e.Type == LogType.Error && e.Message == "未找到寻路文件"));
        // The asset's name follows the message with nothing between them, hence the "tree" at its
        // end.
        Assert.True(log.Contains(LogType.Error, "文件格式错误,既不是 TextAsset 也不是 NavMeshSerializertree"));
        Assert.True(nav.PointCanWalk(NavTestScene.At(10, 0, 10)));
    }

    /// <summary>
    /// The first two texts are not a JSON object and fail as arguments. The other two parse, but
    /// one has no Param and the other no tiles, so they fail as data.
    /// </summary>
    public static TheoryData<string, Type> BadTexts => new()
    {
        { "not json at all", typeof(ArgumentException) },
        { "[1, 2]", typeof(ArgumentException) },
        { "{\"NavMeshBuilders\":[]}", typeof(InvalidDataException) },
        { "{\"Param\":{\"MaxTiles\":8,\"MaxPolys\":256,\"TileWidth\":10,\"TileHeight\":10}}", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void TextThatIsNoStoredMeshRaisesAndTheMeshBeforeStays(string text, Type error)
    {
        var nav = LoadedFromText();
        Assert.Throws(error, () => nav.LoadNavRes(new TextAsset(text)));
        // The point was walkable on the first mesh, so this holds only if a failed load leaves
        // that mesh in use.
        Assert.True(nav.PointCanWalk(NavTestScene.At(10, 0, 10)));
    }

    [Fact]
    public void MalformedTileInTheTextRaisesAndTheMeshBeforeStays()
    {
        var nav = LoadedFromText();
        var bad = json.Replace("\"Verts\":[0,1,2,3,0,0]", "\"Verts\":[0,1,2,9000,0,0]", StringComparison.Ordinal);
        // Proves that the pattern was found; otherwise the unchanged text would load without an
        // error.
        Assert.NotEqual(json, bad);
        var e = Assert.Throws<InvalidDataException>(() => nav.LoadNavRes(new TextAsset(bad)));
        // The index counts from 0: 9000 is in the fourth place of the polygon's vertex list.
        Assert.Contains("vertex 3 is 9000", e.Message);
        Assert.True(nav.PointCanWalk(NavTestScene.At(10, 0, 10)));
    }

    [Fact]
    public void InstanceIsOneManagerAndOthersKeepTheirOwnMesh()
    {
        Assert.Same(NavmeshManager.Instance, NavmeshManager.Instance);
        var own = LoadedFromText();
        Assert.True(own.PointCanWalk(NavTestScene.At(10, 0, 10)));
        // A new manager with no mesh finds nothing walkable, so the mesh loaded into own is not
        // shared.
        Assert.False(new NavmeshManager().PointCanWalk(NavTestScene.At(10, 0, 10)));
        Assert.Equal(0.3f, own.Random());
    }

    /// <summary>
    /// A new manager each time, so the remembered point starts at zero and no test sees another's
    /// mesh.
    /// </summary>
    private NavmeshManager LoadedFromText()
    {
        var nav = new NavmeshManager();
        Load(nav, json);
        return nav;
    }

    private static void Load(NavmeshManager nav, string text) => nav.LoadNavRes(new TextAsset(text));

    /// <summary>
    /// NextDouble is at least 0 and below 1, so the result runs from min up towards max: 0.5
    /// between -2 and 32 gives 15.
    /// </summary>
    private static float Next(System.Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    private static bool Near(Vector3 a, Vector3 b, float distance) => (a - b).magnitude <= distance;

    /// <summary>
    /// Builds a bundle in memory: a zip with an index, bundle.json, that lists one asset named
    /// "test" and points to the entry a/0 holding the mesh's JSON.
    /// </summary>
    private static byte[] Bundle(string name, string navJson)
    {
        using var ms = new MemoryStream();
        // The last argument leaves the stream open when the archive closes. The archive must be
        // closed before ToArray, because closing writes the zip's directory.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            // In create mode a zip archive allows one open entry at a time, so the index is closed
            // before the data entry is created.
            using (var index = zip.CreateEntry("bundle.json").Open())
            {
                index.Write(Encoding.UTF8.GetBytes("{\"format\":\"qvb\",\"version\":1,\"name\":\"" + name +
                    "\",\"dependencies\":[],\"assets\":[{\"name\":\"test\",\"path\":\"a/0\",\"type\":\"data:NavMeshSerializer\"}],\"scenes\":[]}"));
            }

            using var data = zip.CreateEntry("a/0").Open();
            data.Write(Encoding.UTF8.GetBytes(navJson));
        }

        return ms.ToArray();
    }

    /// <summary>
    /// An asset that is neither of the two accepted types, for the wrong-type message.
    /// </summary>
    private sealed class OtherAsset : DataAsset
    {
    }
}
