using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The sample world's navigation mesh (content/scene/nav/DemoNav.json): built here with Recast from
/// the demo world's floor and the solid things on it, and held against the stored copy the sample's
/// walker loads. QV_WRITE_SAMPLE_NAVMESH=1 writes the copy anew after the world changed.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SampleNavMeshTests : IDisposable
{
    private static readonly string StoredPath = Path.Combine(ClientRun.SampleContent, "scene", "nav", "DemoNav.json");

    // The walker's round (DemoWalk.lua) and the blocking wall between its north side and the camera.
    private static readonly Vector3[] Round = { new(-8, 0, 7), new(8, 0, 7), new(9, 0, -8), new(-9, 0, -8) };
    private static readonly Vector3 WallCenter = new(0, 1.5f, 3.5f), WallSize = new(7, 3, 0.5f);

    private readonly EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, LogFile = "" });

    public void Dispose() => host.Dispose();

    /// <summary>The floor (24 x 24 around the origin) and boxes for the wall, the stone and the blue ball of the demo world.</summary>
    private static InputGeometry World()
    {
        var v = new List<float>();
        var t = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int i = v.Count / 3;
            foreach (Vector3 p in new[] { a, b, c, d }) v.AddRange(new[] { p.x, p.y, p.z });
            // Counter-clockwise seen from outside: up for the floor and the tops.
            t.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
        }
        void Box(Vector3 center, Vector3 size, float yaw)
        {
            Quaternion r = Quaternion.Euler(0, yaw, 0);
            Vector3 P(float x, float y, float z) => center + r * Vector3.Scale(new Vector3(x, y, z), size * 0.5f);
            Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1));
            Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));
            Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));
            Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));
            Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        }
        Quad(new Vector3(-12, 0, -12), new Vector3(12, 0, -12), new Vector3(12, 0, 12), new Vector3(-12, 0, 12));
        Box(WallCenter, WallSize, 0);
        Box(new Vector3(6.2f, 0.7f, -3.2f), new Vector3(1.4f, 1.4f, 1.4f), 30);
        Box(new Vector3(-6.2f, 0.8f, -3.5f), new Vector3(1.6f, 1.6f, 1.6f), 0);
        return new InputGeometry(v.ToArray(), t.ToArray());
    }

    private static NavMeshSerializer Build()
    {
        const float tile = 9.6f;
        var p = new DetourNavMeshParams { OrigX = -12f, OrigY = 0f, OrigZ = -12f, TileWidth = tile, TileHeight = tile, MaxTiles = 16, MaxPolys = 256 };
        using DetourNavMesh mesh = DetourNavMesh.Create(p, out uint status);
        Assert.True(DetourStatus.Succeeded(status));
        InputGeometry world = World();
        DetourTileConfig config = DetourTileConfig.Defaults(2f, 0.5f, 0.9f);
        for (int x = 0; x < 3; x++)
        {
            for (int z = 0; z < 3; z++)
            {
                var min = new Vector3(-12 + x * tile, -1f, -12 + z * tile);
                var max = new Vector3(-12 + (x + 1) * tile, 4f, -12 + (z + 1) * tile);
                Assert.True(mesh.BuildTile(config, world, x, z, min, max, out _), "tile " + x + ", " + z);
            }
        }
        return new NavMeshSerializer(mesh);
    }

    private static NavmeshManager Load(string json)
    {
        var nav = new NavmeshManager();
        nav.LoadNavRes(new TextAsset(json));
        return nav;
    }

    [Fact]
    public void TheStoredMeshIsTheOneRecastBuildsFromTheDemoWorld()
    {
        string built = JsonFields.ToJson(Build());
        if (Environment.GetEnvironmentVariable("QV_WRITE_SAMPLE_NAVMESH") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(StoredPath));
            File.WriteAllText(StoredPath, built);
        }
        Assert.True(File.Exists(StoredPath), "no " + StoredPath + ": run the test with QV_WRITE_SAMPLE_NAVMESH=1");
        NavmeshManager stored = Load(File.ReadAllText(StoredPath)), fresh = Load(built);
        for (float x = -13; x <= 13; x += 0.7f)
        {
            for (float z = -13; z <= 13; z += 0.7f)
            {
                var p = new Vector3(x, 0.5f, z);
                Assert.Equal(fresh.PointCanWalk(p), stored.PointCanWalk(p));
                Assert.True((fresh.FindNearestPt(p) - stored.FindNearestPt(p)).magnitude < 0.05f, "nearest point to " + p);
            }
        }
    }

    [Fact]
    public void TheWalkersRoundIsWalkableAndItsPathsGoRoundTheWall()
    {
        NavmeshManager nav = Load(File.ReadAllText(StoredPath));
        foreach (Vector3 p in Round) Assert.True(nav.PointCanWalk(p), "waypoint " + p);
        Assert.False(nav.PointCanWalk(WallCenter with { y = 0 }));
        Assert.False(nav.PointCanWalk(new Vector3(6.2f, 0, -3.2f)));

        for (int i = 0; i < Round.Length; i++)
        {
            List<Vector3> path = nav.GeneratePath(Round[i], Round[(i + 1) % Round.Length]);
            Assert.True(path.Count >= 1, "a path from waypoint " + i);
            Assert.True((path[^1] - Round[(i + 1) % Round.Length]).magnitude < 0.3f);
        }
        // Straight through the wall is no way: the path (its start left out) bends round one of its ends.
        List<Vector3> round = nav.GeneratePath(new Vector3(0, 0, 6), new Vector3(0, 0, 1));
        Assert.True(round.Count >= 2);
        Assert.Contains(round, c => MathF.Abs(c.x) > 3.4f);
    }
}
