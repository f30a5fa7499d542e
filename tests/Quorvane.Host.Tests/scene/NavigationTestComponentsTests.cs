/*
 * Runs the navigation components in a live headless scene and holds their results against Detour's
 * answers on the helper's mesh. The constructor writes that mesh as JSON into a temporary folder,
 * and Query loads it, or another form of it, by activating a component whose path is already set.
 * From there the tests step frames to move actors, or smooth a path and read its points back
 * through Smoothed. The tile test works without a stored file: it builds tiles by direct calls on
 * a Detour mesh of its own, which it must dispose.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The navigation test components on the Recast test scene (frames of 0.05 s): the mesh file in its
/// forms, the crowd of actors, the smoothed test path, and tiles built from geometry.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NavigationTestComponentsTests : IDisposable
{
    private readonly HeadlessScene run = new(0.05f);
    private readonly NavTestScene nav = new();
    private readonly string folder = Directory.CreateTempSubdirectory("qv-navtest-").FullName;
    private readonly string json;

    public NavigationTestComponentsTests()
    {
        // WriteJson writes the file and also returns its text, which the tests convert into the
        // other stored forms.
        json = nav.WriteJson(Path.Combine(folder, "scene.json"));
    }

    public void Dispose()
    {
        run.Dispose();
        nav.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Activation loads the mesh at once, with no Step needed, so the owner is switched off until
    /// FilePath is set. A caller may pass its own owner; otherwise a new one is made.
    /// </summary>
    private RecastNavMeshQuery Query(string filePath, SceneObject owner = null)
    {
        owner ??= new SceneObject("query");
        owner.SetActive(false);
        var q = owner.AddComponent<RecastNavMeshQuery>();
        q.FilePath = filePath;
        owner.SetActive(true);
        return q;
    }

    [Theory]
    [InlineData("scene.json")]
    [InlineData("scene.XML")]
    [InlineData("scene.bytes")]
    [InlineData("scene.dat")]
    [InlineData("navmesh")]
    public void EveryFormOfTheMeshFileGivesTheSameMesh(string name)
    {
        string path = Path.Combine(folder, name);
        // scene.json needs no branch, as the constructor has written it. The upper-case .XML shows
        // that the case of the extension does not matter.
        if (name.EndsWith(".XML", StringComparison.Ordinal) || name.EndsWith(".bytes", StringComparison.Ordinal))
        {
            File.WriteAllText(path, StoredMeshForms.Xml(json));
        }
        else if (name.EndsWith(".dat", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, StoredMeshForms.Bson(json));
        }
        else if (name == "navmesh")
        {
            // A name with no extension is looked up among the built-in resources. The file there
            // is navmesh.bytes, but the component is given plain "navmesh".
            string resources = Path.Combine(folder, "Resources");
            Directory.CreateDirectory(resources);
            File.WriteAllText(Path.Combine(resources, "navmesh.bytes"), StoredMeshForms.Xml(json));
            BuiltinResources.folder = resources;
            path = "navmesh";
        }
        RecastNavMeshQuery q = Query(path);
        Assert.NotNull(q.NavMeshQuery);
        Assert.NotNull(q.Crowd);
        Vector3 probe = NavTestScene.At(5f, 1f, 5f);
        // The helper's own search gives the expected point. Its non-zero reference proves that the
        // probe hits, so the comparison below is not between two misses.
        Assert.NotEqual(0u, nav.Nearest(probe, NavTestScene.LocalExtents, out Vector3 expected));
        q.NavMeshQuery.FindNearestPoly(probe, NavTestScene.LocalExtents, q.filter, out uint polyRef, out Vector3 nearest);
        Assert.NotEqual(0u, polyRef);
        Assert.True((nearest - expected).magnitude < 1e-3f);
        // The test sets nothing on the filter: these flags and area costs are the component's own,
        // ready after loading.
        Assert.Equal(15, q.filter.IncludeFlags);
        Assert.Equal(10f, q.filter.GetAreaCost(2));
        Assert.Equal(1.5f, q.filter.GetAreaCost(6));
    }

    [Theory]
    [InlineData("missing.json")]
    [InlineData("broken.dat")]
    [InlineData("broken.xml")]
    public void AFileThatCannotBeReadIsAnErrorAndLeavesNoQueryOrCrowd(string name)
    {
        // The missing file is simply not written. The two broken ones get the same eight bytes,
        // readable neither as .dat nor as .xml.
        if (name.StartsWith("broken", StringComparison.Ordinal))
        {
            File.WriteAllBytes(Path.Combine(folder, name), new byte[] { 12, 0, 0, 0, 0x10, (byte)'P', 0, 1 });
        }
        RecastNavMeshQuery q = Query(Path.Combine(folder, name));
        Assert.Null(q.NavMeshQuery);
        Assert.Null(q.Crowd);
        // The failure is logged and not thrown, so Query returns normally and the null query and
        // crowd are the only other sign.
        Assert.Contains(run.Messages(LogType.Error), m => m.StartsWith("RecastNavMeshQuery: the navigation mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void ActorsJoinTheCrowdAndWalkToTheirTargetsFollowingThemWhenTheyMove()
    {
        var walker = new SceneObject("walker");
        walker.transform.position = NavTestScene.At(2f, 0f, 10f);
        // The actor is there before the query, which has to find it on activation: Actors already
        // holds it before the first step.
        var actor = walker.AddComponent<DetourActor>();
        var target = new SceneObject("target");
        target.transform.position = NavTestScene.At(12f, 0f, 10f);
        actor.Target = target;
        RecastNavMeshQuery q = Query(Path.Combine(folder, "scene.json"));
        Assert.Single(q.Actors);
        run.Step(2);
        Assert.Equal(0, actor.AgentId);
        Assert.Equal(3.5f, actor.AgentParams.MaxSpeed);
        Assert.Equal(3, actor.AgentParams.ObstacleAvoidanceType);
        // 100 frames of 0.05 s are 5 s. At 3.5 units a second that allows 17.5 units for a walk of
        // 10, with room for speeding up and slowing down.
        run.Step(100);
        Assert.True((walker.transform.position - target.transform.position).magnitude < 1f, "at " + walker.transform.position);
        target.transform.position = NavTestScene.At(12f, 0f, 16f);
        run.Step();
        // One frame is enough for the actor to notice the move. The 60 frames after it are 3 s, or
        // 10.5 units of travel, for the 6 units to go.
        Assert.Equal(target.transform.position, actor.targetPos);
        run.Step(60);
        Assert.True((walker.transform.position - target.transform.position).magnitude < 1f, "at " + walker.transform.position);
    }

    [Fact]
    public void AnActorWithoutAQueryInTheSceneLogsAndStays()
    {
        var walker = new SceneObject("walker");
        walker.transform.position = new Vector3(1f, 2f, 3f);
        var actor = walker.AddComponent<DetourActor>();
        actor.Target = new SceneObject("target");
        run.Step(5);
        Assert.Contains("Scene does not have a Nav Mesh Query, one must be added.", run.Messages(LogType.Error));
        // An AgentId of -1 marks an actor that is in no crowd; the first one to join gets 0, as
        // the walking test shows.
        Assert.Equal(-1, actor.AgentId);
        Assert.Equal(new Vector3(1f, 2f, 3f), walker.transform.position);
    }

    [Fact]
    public void TheSmoothedPathClimbsTheRampInHalfUnitStepsOnTheSurface()
    {
        RecastNavMeshQuery q = SmoothedBetween(NavTestScene.At(15f, 0f, 5f), NavTestScene.At(28f, 3f, 5f));
        Assert.True(q.doneSmoothing);
        Assert.True(q.polyCount > 1);
        Assert.Contains(run.Messages(LogType.Log), m => m.StartsWith("Found start position status: success, Ref ", StringComparison.Ordinal));
        List<Vector3> points = Smoothed(q);
        // The ends lie 13 units apart along x, so steps of at most 0.5 need 26 or more; 20 leaves
        // a margin.
        Assert.True(points.Count > 20);
        for (int i = 1; i < points.Count; i++)
        {
            // The step length is measured in x-z only, because the climb up the ramp adds height
            // on top of it.
            float dx = points[i].x - points[i - 1].x, dz = points[i].z - points[i - 1].z;
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) <= 0.5f + 1e-3f);
        }
        // Every point lies on the mesh's surface: Detour's own nearest point straight below or above it is that point.
        foreach (Vector3 p in points)
        {
            Assert.NotEqual(0u, nav.Nearest(p, new Vector3(0.05f, 2f, 0.05f), out Vector3 ground));
            // The last argument is a number of decimals: both heights are rounded to one place
            // before they are compared.
            Assert.Equal(ground.y, p.y, 1);
        }
        Assert.True(Flat(points[^1], NavTestScene.At(28f, 3f, 5f)) < 0.05f);

        q.DrawPathGeometry();
        Assert.Equal(q.PathVerts.Count, q.mesh.vertexCount);
        // A polygon has at least three corners, so the drawn corridor has at least three vertices
        // for each of its polygons.
        Assert.True(q.PathVerts.Count >= q.polyCount * 3);
    }

    [Fact]
    public void TheSmoothedPathTakesTheOffMeshLinkItsCorridorUses()
    {
        RecastNavMeshQuery q = SmoothedBetween(NavTestScene.At(17f, 0f, 18f), NavTestScene.At(28f, 3f, 9f));
        List<Vector3> points = Smoothed(q);
        Vector3 linkStart = NavTestScene.At(19f, 0f, 18f);
        // 0.7 is a little more than one half-unit step. The 2.5 below is under the link's rise of
        // about 3, yet far more than a half-unit step up a ramp gives.
        Assert.Contains(points, p => Flat(p, linkStart) < 0.7f);
        // The jump: one step from the floor to the platform.
        Assert.Contains(Enumerable.Range(1, points.Count - 1), i => points[i].y - points[i - 1].y > 2.5f);
        Assert.True(Flat(points[^1], NavTestScene.At(28f, 3f, 9f)) < 0.05f);
    }

    /// <summary>A query on the scene whose test path between the two points has been smoothed.</summary>
    private RecastNavMeshQuery SmoothedBetween(Vector3 from, Vector3 to)
    {
        RecastNavMeshQuery q = Query(Path.Combine(folder, "scene.json"));
        q.StartPosition = new SceneObject("from");
        q.StartPosition.transform.position = from;
        q.EndPosition = new SceneObject("to");
        q.EndPosition.transform.position = to;
        q.SmoothGeneratedPath();
        return q;
    }

    /// <summary>
    /// SmoothPath is a flat run of x, y, z, and SmoothPathNum counts points, not floats: point 2 is
    /// at indices 6 to 8. Anything past the count is not read.
    /// </summary>
    private static List<Vector3> Smoothed(RecastNavMeshQuery q) =>
        Enumerable.Range(0, q.SmoothPathNum).Select(i => new Vector3(q.SmoothPath[i * 3], q.SmoothPath[i * 3 + 1], q.SmoothPath[i * 3 + 2])).ToList();

    /// <summary>
    /// Distance in x-z, leaving height out, since the smoothed points lie on the mesh's surface and
    /// not at the given heights.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));

    [Fact]
    public void TilesBuiltFromGeometryJoinTheMeshAndCanBeRemoved()
    {
        // A 20 x 20 floor at y 1 over two tiles of 32 cells of 0.3.
        var geometry = new InputGeometry(new[] { 0f, 1f, 0f, 19.2f, 1f, 0f, 19.2f, 1f, 9.6f, 0f, 1f, 9.6f }, new[] { 0, 2, 1, 0, 3, 2 });
        // With tiles 9.6 wide, the 19.2 by 9.6 floor is cut at x 9.6 into tiles (0, 0) and (1, 0).
        var p = new DetourNavMeshParams { OrigX = 0f, OrigY = 0f, OrigZ = 0f, TileWidth = 9.6f, TileHeight = 9.6f, MaxTiles = 8, MaxPolys = 256 };
        DetourNavMesh mesh = DetourNavMesh.Create(p, out uint status);
        Assert.True(DetourStatus.Succeeded(status));
        var builder = new SceneObject("builder").AddComponent<RecastNavMesh>();
        builder.NavMesh = mesh;
        builder.Geometry = geometry;
        builder.Config = DetourTileConfig.Defaults(2f, 0.6f, 0.9f);
        // BuildTile counts towards Total: after the first of two tiles IsBuilding is still true,
        // and the second clears it.
        builder.Total = 2;
        builder.IsBuilding = true;
        builder.BuildTile(0, 0, new Vector3(0f, 0f, 0f), new Vector3(9.6f, 2f, 9.6f));
        Assert.True(builder.IsBuilding);
        builder.BuildTile(1, 0, new Vector3(9.6f, 0f, 0f), new Vector3(19.2f, 2f, 9.6f));
        Assert.False(builder.IsBuilding);
        // A tile reference of 0 means that there is no tile at that place.
        Assert.NotEqual(0u, mesh.GetTileRefAt(0, 0, 0));
        Assert.NotEqual(0u, mesh.GetTileRefAt(1, 0, 0));
        Assert.True(builder.NavMeshVerts.Count > 0);
        // Recast puts the surface on the cell-height grid at or above the floor.
        Assert.All(builder.NavMeshVerts, v => Assert.InRange(v.y, 1f, 1.21f));
        Assert.True(builder.MeshActive);
        // This equals the mesh's MaxTiles and not the two tiles built.
        Assert.Equal(8, builder.NumTiles);

        // The query works on the mesh, so it is released at the end of this block, well before the
        // mesh is disposed.
        using (DetourNavMeshQuery query = DetourNavMeshQuery.Create(mesh, 512, out _))
        using (var filter = new DetourQueryFilter())
        {
            // The probe is 2 above the floor and its box reaches 4 down, so it hits. Its x of 12
            // lies past 9.6, hence TileX 1 below.
            query.FindNearestPoly(new Vector3(12f, 3f, 5f), new Vector3(2f, 4f, 2f), filter, out uint polyRef, out Vector3 near);
            Assert.NotEqual(0u, polyRef);
            Assert.InRange(near.y, 1f, 1.21f);
            Assert.True(DetourStatus.Succeeded(mesh.GetTileAndPolyByRef(polyRef, out DetourPolyInfo info)));
            Assert.Equal((0, 1, 1), (info.Area, info.Flags, info.TileX));
            uint first = mesh.GetPolyRefBase(mesh.GetTileRefAt(1, 0, 0));
            // A tile's polygon references run on from its base. The subtraction is unsigned, so a
            // reference below the base wraps to a huge number and fails too.
            Assert.InRange(polyRef - first, 0u, 255u);
        }

        builder.RemoveTile(1, 0);
        Assert.Equal(0u, mesh.GetTileRefAt(1, 0, 0));
        builder.Toggle();
        Assert.False(builder.MeshObject.activeSelf);
        Assert.Equal(builder.duRGBA(63, 63, 63, 255), builder.duIntToCol(0, 255));
        // 11 has bits 0, 1 and 3 set. Red is 1 + bit 1 + twice bit 3 = 4, blue 1 + bit 0 = 2 and
        // green stays 1; times 63 that gives 252, 126 and 63.
        Assert.Equal(builder.duRGBA(252, 63, 126, 255), builder.duIntToCol(2 + 8 + 1, 255));
        // The builder holds the mesh, so it goes first and the mesh that this test created is
        // disposed last.
        Quorvane.Engine.Object.DestroyNow(builder.sceneObject);
        mesh.Dispose();
    }
}
