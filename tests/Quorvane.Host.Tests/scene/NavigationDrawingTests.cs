/*
 * Checks what the navigation components hand to the renderer, through the frame log of a headless
 * scene or through the pixels of a windowed one. Each test begins with Run, which creates the
 * scene and points the built-in resources at the sample's folder; only then do DrawnPath and Above
 * add scene objects. A Step renders them, after which Draws lists the frame's draw items, while
 * the on-screen test copies pixels from a render hook. Dispose ends the scene before the mesh
 * helper and the temporary folder it wrote to.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The navigation test components' drawn meshes, with the sample's built-in materials and shaders:
/// the smoothed test path on the Recast test scene and a mesh built from a floor.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NavigationDrawingTests : IDisposable
{
    private const int Size = 200;
    /// <summary>
    /// Expected polygon colours as bytes over 255. The start and end polygons are at alpha 192, the
    /// ones between them black at alpha 64.
    /// </summary>
    private static readonly Color StartColor = new(128f / 255f, 25f / 255f, 0f, 192f / 255f);
    private static readonly Color EndColor = new(51f / 255f, 102f / 255f, 0f, 192f / 255f);
    private static readonly Color OtherColor = new(0f, 0f, 0f, 64f / 255f);

    private readonly NavTestScene nav = new();
    private readonly string folder = Directory.CreateTempSubdirectory("qv-navdraw-").FullName;
    private HeadlessScene run;

    /// <summary>
    /// A window and frame recording exclude each other here: Draws works only after Run(), and
    /// reading pixels needs Run(window: true).
    /// </summary>
    private HeadlessScene Run(bool window = false)
    {
        run = new HeadlessScene(0.05f, new EngineOptions
        {
            Headless = !window, RecordFrames = !window, ConsoleLog = false, LogFile = "", Width = Size, Height = Size,
        });
        BuiltinResources.folder = Path.Combine(ClientRun.SampleContent, "Resources");
        return run;
    }

    public void Dispose()
    {
        // run is still null when a test ends before calling Run.
        run?.Dispose();
        nav.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Reads the last frame only, so a change to the scene shows up here after the next Step.
    /// </summary>
    private static DeviceDraw[] Draws(HeadlessScene scene) =>
        scene.Host.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();

    /// <summary>An orthographic camera 20 units above <paramref name="centre"/>, 10 pixels a unit, +x right and +z up the screen.</summary>
    private static Camera Above(Vector3 centre, Color background)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.transform.position = centre + new Vector3(0f, 20f, 0f);
        cam.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        cam.orthographic = true;
        // Orthographic size is half the view's height in units: 200 / 2 / 10 = 10, so 20 units
        // fill the 200 pixels.
        cam.orthographicSize = Size / 2f / 10f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.farClipPlane = 60f;
        return cam;
    }

    private RecastNavMeshQuery DrawnPath(Vector3 from, Vector3 to)
    {
        string file = Path.Combine(folder, "scene.json");
        nav.WriteJson(file);
        var owner = new SceneObject("query");
        // The owner stays inactive while the component is added, because activation loads the mesh
        // and must find FilePath already set.
        owner.SetActive(false);
        var q = owner.AddComponent<RecastNavMeshQuery>();
        q.FilePath = file;
        q.mat = BuiltinResources.Load<Material>(RecastNavMesh.VertexMaterialPath);
        owner.SetActive(true);
        q.StartPosition = new SceneObject("from");
        q.StartPosition.transform.position = from;
        q.EndPosition = new SceneObject("to");
        q.EndPosition.transform.position = to;
        // Both end objects must be in place before smoothing, and smoothing must come before
        // drawing, which turns the found corridor into the mesh.
        q.SmoothGeneratedPath();
        q.DrawPathGeometry();
        return q;
    }

    [Fact]
    public void TheTestPathIsDrawnOnItsObjectWithTheScenesMaterialInItsCorridorsColours()
    {
        Run();
        Vector3 from = NavTestScene.At(15f, 0f, 5f), to = NavTestScene.At(28f, 3f, 5f);
        RecastNavMeshQuery q = DrawnPath(from, to);
        Assert.NotNull(q.mat);
        Assert.Equal("QV/Debug/VertexColor", q.mat.shader.name);
        Assert.Same(q.mesh, q.meshFilter.sharedMesh);
        Assert.Same(q.mat, q.meshRenderer.sharedMaterial);
        Assert.Same(q.meshFilter, q.GetComponent<MeshFilter>());
        Color[] colours = q.mesh.colors;
        Assert.Equal(q.PathVerts.Count, colours.Length);
        Assert.Equal(StartColor, colours[0]);
        Assert.Equal(EndColor, colours[^1]);
        Assert.Contains(OtherColor, colours);
        // Distinct keeps the order of first appearance, so this also proves the order along the
        // corridor: start, start, other, end gives start, other, end.
        Assert.Equal(new[] { StartColor, OtherColor, EndColor }, colours.Distinct().ToArray());

        Above(from, Color.black);
        run.Step();
        // Single also proves that nothing else in the scene is drawn, so the counts below belong
        // to the path.
        DeviceDraw path = Assert.Single(Draws(run));
        Assert.Same(q.mat, path.Material);
        Assert.Equal(q.mesh.vertexCount, path.VertexCount);

        // Drawn again, the path keeps its one filter and renderer.
        q.DrawPathGeometry();
        Assert.Single(q.sceneObject.GetComponents<MeshRenderer>());
    }

    [Fact]
    public void ABuiltMeshIsShownOnItsChildWithTheDiffuseShaderAndTheVertexMaterialComesBackWhenItGoes()
    {
        Run();
        var builder = new SceneObject("builder").AddComponent<RecastNavMesh>();
        var shown = new SceneObject("Mesh");
        shown.transform.SetParent(builder.transform, false);
        // The child gets its renderer before the builder starts, so the test can tell reuse of
        // this renderer from the adding of a second one.
        MeshRenderer existing = shown.AddComponent<MeshRenderer>();
        builder.MeshObject = shown;
        run.Step();
        Assert.Equal("QV/Debug/VertexColor", builder.Mat.shader.name);
        Assert.Same(builder.Mat, existing.sharedMaterial);

        // A 9.6 by 9.6 square at y 1 in two triangles. Their winding gives normals along +y, which
        // Recast's slope test needs to count them as walkable.
        var geometry = new InputGeometry(new[] { 0f, 1f, 0f, 9.6f, 1f, 0f, 9.6f, 1f, 9.6f, 0f, 1f, 9.6f }, new[] { 0, 2, 1, 0, 3, 2 });
        DetourNavMesh mesh = DetourNavMesh.Create(new DetourNavMeshParams { TileWidth = 9.6f, TileHeight = 9.6f, MaxTiles = 4, MaxPolys = 256 }, out _);
        builder.NavMesh = mesh;
        builder.Geometry = geometry;
        builder.Config = DetourTileConfig.Defaults(2f, 0.6f, 0.9f);
        builder.Total = 1;
        builder.BuildTile(0, 0, new Vector3(0f, 0f, 0f), new Vector3(9.6f, 2f, 9.6f));
        Assert.True(builder.MeshActive);
        Assert.Same(existing, builder.MeshRenderer);
        Assert.Same(builder.RecastMesh, builder.MeshFilter.sharedMesh);
        Material diffuse = builder.Material;
        Assert.Equal(RecastNavMesh.MeshShaderName, diffuse.shader.name);
        Assert.Same(diffuse, existing.sharedMaterial);
        Assert.All(builder.RecastMesh.colors, c => Assert.Equal(new Color(0f, 0f, 64f / 255f, 128f / 255f), c));
        Assert.Equal(builder.RecastMesh.vertexCount, builder.RecastMesh.normals.Length);

        Above(new Vector3(4.8f, 1f, 4.8f), Color.black);
        run.Step();
        DeviceDraw drawn = Assert.Single(Draws(run));
        Assert.Same(diffuse, drawn.Material);

        builder.Toggle();
        run.Step();
        Assert.Empty(Draws(run));
        builder.Toggle();

        // Only the component is destroyed. Its object and the child live on, so the child's
        // renderer can still be examined for the material put back.
        Quorvane.Engine.Object.DestroyNow(builder);
        Assert.Same(builder.Mat, existing.sharedMaterial);
        // A frame passes before the check, so it holds for a deferred destroy as well as an
        // immediate one.
        run.Step();
        Assert.False(Quorvane.Engine.Object.Alive(diffuse));
        mesh.Dispose();
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void OnScreenThePathsPolygonsBlendTheirColoursOverTheScene()
    {
        Run(window: true);
        Vector3 from = NavTestScene.At(15f, 0f, 5f), to = NavTestScene.At(28f, 3f, 5f);
        RecastNavMeshQuery q = DrawnPath(from, to);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        Above(from, grey);
        byte[] px = null;
        // Runs in each of the two rendered frames, and px keeps the later one's pixels, four bytes
        // a pixel.
        void Grab() => px = run.Host.Backend.Device.ReadPixels(out _, out _);
        FrameHooks.Add(FrameStep.Render, Grab);
        try
        {
            run.Step(2);
        }
        finally
        {
            // The hook list is static, so a hook left behind would be called in later tests'
            // frames too.
            FrameHooks.Remove(FrameStep.Render, Grab);
        }
        // The start point is the screen's centre: the start polygon's colour at 192/255 over the grey.
        int centre = (Size / 2 * Size + Size / 2) * 4;
        // Red is 128 * 192/255 + 127.5 * 63/255, about 128, and green 25 * 192/255 + 31.5, about
        // 50.
        Assert.Equal(Blend(StartColor, grey), ((int)px[centre], (int)px[centre + 1], (int)px[centre + 2]), Near);
        // Off the corridor the grey is left alone.
        int corner = (2 * Size + 2) * 4;
        // Grey 0.5 is 127.5 in bytes and may be stored as 127 or 128; Near accepts both.
        Assert.Equal((127, 127, 127), ((int)px[corner], (int)px[corner + 1], (int)px[corner + 2]), Near);
        // One matching pixel anywhere is enough. Black at 64/255 over the grey leaves about 95.5
        // in each channel.
        Assert.Contains(Enumerable.Range(0, Size * Size), i => Near.Equals(Blend(OtherColor, grey), (px[i * 4], px[i * 4 + 1], px[i * 4 + 2])));
    }

    /// <summary>
    /// Source-over blending in bytes: the upper colour weighted by its alpha, the lower by the
    /// rest. The lower colour's own alpha plays no part.
    /// </summary>
    private static (int, int, int) Blend(Color over, Color under)
    {
        int C(float a, float b) => (int)MathF.Round((a * over.a + b * (1f - over.a)) * 255f);
        return (C(over.r, under.r), C(over.g, under.g), C(over.b, under.b));
    }

    /// <summary>
    /// Allows two byte steps a channel for rounding. No hash function is given, so GetHashCode
    /// throws and the comparer cannot serve Distinct or a dictionary.
    /// </summary>
    private static readonly IEqualityComparer<(int, int, int)> Near = EqualityComparer<(int, int, int)>.Create(
        (a, b) => Math.Abs(a.Item1 - b.Item1) <= 2 && Math.Abs(a.Item2 - b.Item2) <= 2 && Math.Abs(a.Item3 - b.Item3) <= 2);
}
