/*
 * Checks scene components by stepping a headless engine and reading back the state they leave in
 * renderers, shader keywords, lightmap slots and meshes. Most of it needs no drawing: a test
 * builds objects, calls Host.Step or runs frames of fixed length, then compares. The move
 * controller tests first load a navigation mesh into the shared NavmeshManager, and the sorting
 * tests create their own host because they need recorded frames. Much of the state touched is
 * static, such as shader keywords, lightmaps and the global level of detail, so a test sets its
 * starting values itself or restores them afterwards.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The range circle, the move controller over a Recast-built mesh, the art test keywords, UI effects
/// between canvases, TypeUtils' lightmap and probe members and CommonUtils' combined mesh and clear.
/// </summary>
public sealed class SceneExtrasTests : SceneHost
{
    /// <summary>
    /// Compares by distance, since points worked out from sines and cosines are rarely exact; an
    /// error below 0.0001 units passes.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, "expected " + expected + ", got " + actual);

    [Fact]
    public void ACircleOfRadiusThreeHas101PointsFromTheFrontRoundToTheFrontAgain()
    {
        var o = new SceneObject("target");
        var circle = o.AddComponent<LineRendererCircle>();
        Assert.Equal((100, 2f, 0.2f), (circle.segments, circle.radius, circle.offsetHeight));
        circle.ShowCircle(3f);

        LineRenderer line = o.GetComponent<LineRenderer>();
        Assert.Same(line, circle.line);
        // A hundred segments need 101 points, because the last one repeats the first to close the
        // ring.
        Assert.Equal(101, line.positionCount);
        Assert.False(line.useWorldSpace);
        Assert.Equal(0.02f, line.startWidth);
        Close(new Vector3(0, 0.2f, 3), line.GetPosition(0));
        // Point 25 of 100 is a quarter turn, and it lies on +x after a start on +z, so the angle
        // runs from +z towards +x. The height stays at offsetHeight, 0.2.
        Close(new Vector3(3, 0.2f, 0), line.GetPosition(25));
        Close(new Vector3(0, 0.2f, -3), line.GetPosition(50));
        Close(line.GetPosition(0), line.GetPosition(100));
        Assert.Equal(3f, circle.radius);

        // A second circle on the object takes the same line.
        var again = o.AddComponent<LineRendererCircle>();
        // With 4 segments a step is 90 degrees, so point 1 already lies on +x at radius 1, and the
        // shared line shrinks from 101 points to 5.
        again.segments = 4;
        again.ShowCircle(1f);
        Assert.Same(line, again.line);
        Assert.Equal(5, line.positionCount);
        Close(new Vector3(1, 0.2f, 0), line.GetPosition(1));
    }

    [Fact]
    public void ArtTestManagerSwitchesTheCalculationKeywordsWhenItStarts()
    {
        // Switched on first so that the manager's switching it off can be seen; keywords are
        // global, not tied to an object.
        Shader.EnableKeyword("MIN_CALC");
        var art = new SceneObject("art").AddComponent<ArtTestManager>();
        Assert.Equal(1f, art._HeightFogScale);
        Assert.False(Shader.IsKeywordEnabled("MAX_CALC"));
        // Adding the component changes no keyword yet; the switch happens in Start, which waits
        // for the first step.
        Host.Step();
        Assert.True(Shader.IsKeywordEnabled("MAX_CALC"));
        Assert.False(Shader.IsKeywordEnabled("MID_CALC"));
        Assert.False(Shader.IsKeywordEnabled("MIN_CALC"));
        Assert.Contains(Log.Entries, e => e.Message == "ArtTestManager Start() ");
    }

    /// <summary>
    /// Builds a canvas of the given order holding an effect with two renderers, its own particle
    /// renderer and that of a child mesh. The canvas can be put under a parent.
    /// </summary>
    private static (Canvas Canvas, ParticleSystem Effect) UIEffect(int canvasOrder, Transform parent = null)
    {
        var canvasObject = new SceneObject("canvas " + canvasOrder, typeof(RectTransform));
        if (parent != null) canvasObject.transform.SetParent(parent, false);
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = canvasOrder;
        var effect = new SceneObject("effect " + canvasOrder);
        effect.transform.SetParent(canvasObject.transform, false);
        // Kept inactive while it is put together, so that UIEffectScript wakes only when the
        // renderers and the canvas above it are in place.
        effect.SetActive(false);
        ParticleSystem ps = effect.AddComponent<ParticleSystem>();
        effect.AddComponent<ParticleSystemRenderer>();
        var mesh = new SceneObject("glow");
        mesh.transform.SetParent(effect.transform, false);
        mesh.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        mesh.AddComponent<MeshRenderer>();
        effect.AddComponent<UIEffectScript>();
        effect.SetActive(true);
        return (canvas, ps);
    }

    [Fact]
    public void UIEffectsTakeTheirCanvasOrderOnTheirFirstFrameAndThenOnlyWhenItChanges()
    {
        (Canvas canvas, ParticleSystem ps) = UIEffect(5);
        var script = ps.GetComponent<UIEffectScript>();
        Renderer[] renderers = ps.GetComponentsInChildren<Renderer>();
        Assert.Equal(2, renderers.Length);
        Host.Step();
        // The script had no order set by hand, so it took the canvas's 5 and remembered it as the
        // last one applied.
        Assert.Equal((5, 5), (script.setSortingOrder, script.lastSortingOrder));
        Assert.All(renderers, r => Assert.Equal(5, r.sortingOrder));

        // A renderer changed by hand keeps its order until the effect's order changes.
        renderers[1].sortingOrder = 9;
        // The canvas order is taken on the first frame only. Were it followed later, the next step
        // would write 7 over the 9.
        canvas.sortingOrder = 7;
        Host.Step();
        Assert.Equal(9, renderers[1].sortingOrder);
        // Now the wanted order, 8, differs from the last applied, 5, so both renderers are
        // written, the one changed by hand included.
        script.setSortingOrder = 8;
        Host.Step();
        Assert.All(renderers, r => Assert.Equal(8, r.sortingOrder));
    }

    [Fact]
    public void AUIEffectWithoutACanvasOrUnderAnOrderOfZeroChangesNothing()
    {
        var effect = new SceneObject("effect");
        var r = effect.AddComponent<ParticleSystemRenderer>();
        r.sortingOrder = 3;
        var script = effect.AddComponent<UIEffectScript>();
        // With no canvas above and an order of zero there is nothing to apply, so the renderer
        // must keep its 3.
        script.setSortingOrder = 0;
        Host.Step();
        Assert.Equal(3, r.sortingOrder);
        (_, ParticleSystem ps) = UIEffect(0);
        // Set before the first step, when the script would take its canvas's order; an order of 0
        // leaves the 4 alone.
        ps.GetComponent<ParticleSystemRenderer>().sortingOrder = 4;
        Host.Step();
        Assert.Equal(4, ps.GetComponent<ParticleSystemRenderer>().sortingOrder);
    }

    [Fact]
    public void TheSetLightmapsFillThreeSlotsAndKeepTheUILightmap()
    {
        var a = new Texture2D(2, 2) { name = "a" };
        var b = new Texture2D(2, 2) { name = "b" };
        var ui = new Texture2D(2, 2) { name = "ui" };
        var shadow = new Texture2D(2, 2) { name = "shadow" };
        // Starts from another mode, so that the change to NonDirectional made by SetLightMaps is
        // visible.
        Lightmaps.lightmapsMode = LightmapsMode.CombinedDirectional;
        TypeUtils.SetLightMaps(new[] { a, b }, null);
        LightmapData[] slots = Lightmaps.lightmaps;
        Assert.Equal(3, slots.Length);
        // Two maps fill slots 0 and 1; slot 2 exists but has no colour map.
        Assert.Equal(new[] { a, b, null }, slots.Select(s => s.lightmapColor));
        Assert.All(slots, s => Assert.Null(s.shadowMask));
        Assert.Equal(LightmapsMode.NonDirectional, Lightmaps.lightmapsMode);

        // The UI lightmap is the slot after the scene's three, at index 3.
        Lightmaps.lightmaps = slots.Append(new LightmapData { lightmapColor = ui }).ToArray();
        // A null colour array empties the colour of the three scene slots instead of keeping the
        // old maps, while the slot at index 3 is carried over.
        TypeUtils.SetLightMaps(null, new[] { shadow });
        slots = Lightmaps.lightmaps;
        Assert.Equal(4, slots.Length);
        Assert.Equal(new Texture2D[] { null, null, null, ui }, slots.Select(s => s.lightmapColor));
        Assert.Same(shadow, slots[0].shadowMask);

        TypeUtils.ClearUILightmaps();
        Assert.Equal(3, Lightmaps.lightmaps.Length);
        // Clearing again with only three slots left must not take a scene slot away.
        TypeUtils.ClearUILightmaps();
        Assert.Equal(3, Lightmaps.lightmaps.Length);
        // A fourth slot without a colour map is no UI lightmap to clear.
        Lightmaps.lightmaps = Lightmaps.lightmaps.Append(new LightmapData()).ToArray();
        // The length alone does not decide: four slots stay four when the last has no colour map.
        TypeUtils.ClearUILightmaps();
        Assert.Equal(4, Lightmaps.lightmaps.Length);
        Assert.Equal(3, TypeUtils.MapCountMax);
    }

    [Fact]
    public void ProbesAndCubeMapsAreSetReadAndTypeTested()
    {
        var probes = Quorvane.Engine.Assets.DataAsset.CreateInstance<LightProbes>();
        TypeUtils.SetLightProbes(probes);
        Assert.Same(probes, TypeUtils.GetLightProbes());
        Assert.Same(probes, TypeUtils.ConvertToProbes(probes));
        var cube = new Cubemap(8, TextureFormat.RGBA32, false);
        Assert.Same(cube, TypeUtils.ConvertToReflect(cube));
        var variants = new ShaderVariantCollection();
        Assert.Same(variants, TypeUtils.ConvertToShaderVariantCollection(variants));
        // Null passes through the conversion as null; only an object of another type throws, as
        // the next two checks show.
        Assert.Null(TypeUtils.ConvertToReflect(null));
        Assert.Throws<InvalidCastException>(() => TypeUtils.ConvertToProbes(cube));
        Assert.Throws<InvalidCastException>(() => TypeUtils.ConvertToShaderVariantCollection(probes));
        // Null clears the probes, which also leaves none behind for later tests.
        TypeUtils.SetLightProbes(null);
        Assert.Null(TypeUtils.GetLightProbes());

        var root = new SceneObject("scene");
        new SceneObject("rock").transform.SetParent(root.transform, false);
        // The static mark must reach the child, not just the root handed in.
        TypeUtils.CombineSceneGo(root);
        Assert.True(root.transform.GetChild(0).sceneObject.isStatic);
    }

    [Fact]
    public void CombineMeshGivesTheModelOneSkinnedMeshOfEachPartsFirstSubMesh()
    {
        var body = new Mesh { name = "body", vertices = new[] { Vector3.zero, Vector3.right, Vector3.up } };
        body.triangles = new[] { 0, 1, 2 };
        // The head has four vertices and two sub-meshes; only the first sub-mesh may end up in the
        // combined mesh.
        var head = new Mesh { name = "head", vertices = new[] { Vector3.zero, Vector3.forward, Vector3.up, Vector3.one }, subMeshCount = 2 };
        head.SetTriangles(new[] { 0, 1, 2 }, 0);
        head.SetTriangles(new[] { 1, 2, 3 }, 1);
        var skin = new Material(Shader.Find("Engine/Diffuse")) { name = "skin" };
        var hair = new Material(Shader.Find("Engine/Diffuse")) { name = "hair" };
        var model = new SceneObject("model");
        Host.Step();

        CommonUtils.CombineMesh(model, new[] { body, head }, new[] { skin, hair });
        SkinnedMeshRenderer renderer = model.GetComponent<SkinnedMeshRenderer>();
        Mesh first = renderer.sharedMesh;
        Assert.Equal(2, first.subMeshCount);
        // 3 vertices of the body and 4 of the head. The head's fourth vertex is kept although only
        // its dropped sub-mesh uses it.
        Assert.Equal(7, first.vertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, first.GetTriangles(0));
        // The head's indices 0, 1, 2 are moved up by the body's 3 vertices. Without that shift
        // they would draw the body's triangle again.
        Assert.Equal(new[] { 3, 4, 5 }, first.GetTriangles(1));
        Assert.Equal(new[] { skin, hair }, renderer.sharedMaterials);

        // A second combine replaces the mesh on the same renderer and destroys the previous one;
        // the check waits for a step so that the destruction has taken effect.
        CommonUtils.CombineMesh(model, new[] { head }, new[] { hair });
        Host.Step();
        Assert.False(Quorvane.Engine.Object.Alive(first));
        Assert.Equal(1, renderer.sharedMesh.subMeshCount);
        Assert.Single(model.GetComponents<SkinnedMeshRenderer>());
        // A null model must be passed over without an exception; the call returning is the whole
        // check.
        CommonUtils.CombineMesh(null, new[] { head }, null);
    }
}

/// <summary>The move controller walking a Recast-built test mesh through the navigation service.</summary>
public sealed class SceneMoveControllerTests : SceneHost, IDisposable
{
    /// <summary>
    /// Field initialisers of a derived class run before the base constructor, so this scene is made
    /// before the engine host exists.
    /// </summary>
    private readonly NavTestScene scene = new();

    /// <summary>
    /// Hands the scene's mesh to the navigation service by way of a temporary JSON file. The random
    /// part of the name keeps parallel runs apart, and the file is deleted even when loading fails.
    /// </summary>
    public SceneMoveControllerTests()
    {
        string path = Path.Combine(Path.GetTempPath(), "qv-move-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            NavmeshManager.Instance.LoadNavRes(new Quorvane.Engine.Assets.TextAsset(scene.WriteJson(path)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    public override void Dispose()
    {
        scene.Dispose();
        // The controller lowers this static limit while it walks. Put back to the maximum, it
        // gives the next test the starting value that the level of detail test checks for.
        Shader.globalMaximumLOD = int.MaxValue;
        base.Dispose();
    }

    /// <summary>
    /// Steps of 0.05 seconds, so 20 frames make one second of walking.
    /// </summary>
    private static void Frames(EngineHost host, int n) => host.RunFrames(n, 0.05f);

    [Fact]
    public void ItWalksForwardByTheAxisOnTheMeshAndDragsTheCameraBehind()
    {
        var walker = new SceneObject("walker").AddComponent<SceneMoveController>();
        walker.transform.position = NavTestScene.At(15, 0, 2);
        var camera = new SceneObject("cam");
        camera.transform.eulerAngles = new Vector3(30, 0, 0);
        walker.cameraTran = camera.transform;
        Host.Input.SetAxis("Vertical", 1f);
        Frames(Host, 20);

        // 10 units a second for a second along +z, staying on the floor.
        Vector3 p = walker.transform.position;
        Assert.Equal(NavTestScene.At(15, 0, 2).x, p.x, 2);
        // From z 2, one second at 10 units a second ends at 12. A frame is worth 0.5 units, so the
        // lower bound of 11.5 allows for one frame without movement.
        Assert.InRange(p.z, NavTestScene.At(0, 0, 11.5f).z, NavTestScene.At(0, 0, 12.01f).z);
        // The polygon lies within a cell height or so above the floor.
        Assert.InRange(p.y, NavTestScene.Origin.y - 0.01f, NavTestScene.Origin.y + 0.3f);
        // The camera looks at a point 0.8 above the walker from 14 units back along its own
        // forward. Pitched down 30 degrees, it stands 14 * sin 30 = 7 above that point and about
        // 12.1 behind it.
        Vector3 expected = p + new Vector3(0, 0.8f, 0) - camera.transform.forward * 14f;
        Assert.True((expected - camera.transform.position).magnitude < 1e-3f);
        Assert.Equal(700, Shader.globalMaximumLOD);
    }

    [Fact]
    public void WalkedOffTheMeshItStaysAtTheEdge()
    {
        var walker = new SceneObject("walker").AddComponent<SceneMoveController>();
        walker.transform.position = NavTestScene.At(10, 0, 18);
        // Two seconds at 20 units a second would carry it 40 units, from z 18 to 58, far beyond
        // the floor.
        walker.moveSpeed = 20f;
        Host.Input.SetAxis("Vertical", 1f);
        Frames(Host, 40);
        // The floor ends at z 20 (less the agent's radius): the walker is held there.
        Assert.InRange(walker.transform.position.z, NavTestScene.At(0, 0, 19).z, NavTestScene.At(0, 0, 20.01f).z);
    }

    [Theory]
    [InlineData(1, 200)]
    [InlineData(2, 300)]
    [InlineData(5, 700)]
    public void TheLevelOfDetailFollowsTheLevelAndOnlyWhileMoving(int level, int lod)
    {
        var walker = new SceneObject("walker").AddComponent<SceneMoveController>();
        walker.transform.position = NavTestScene.At(4, 0, 4);
        walker.lodLvl = level;
        // While not moving it must leave the limit untouched, even though a level has been chosen.
        walker.isMove = false;
        Frames(Host, 2);
        Assert.Equal(int.MaxValue, Shader.globalMaximumLOD);
        walker.isMove = true;
        Frames(Host, 1);
        Assert.Equal(lod, Shader.globalMaximumLOD);
        // A value set by hand survives the next frame, which shows that the controller does not
        // write the limit on each frame while the level stays the same.
        Shader.globalMaximumLOD = 50;
        Frames(Host, 1);
        Assert.Equal(50, Shader.globalMaximumLOD);
    }
}

/// <summary>Particles under a UI node drawn between the canvases below and above their own, as the null device records the draws.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIEffectSortingTests : IDisposable
{
    /// <summary>
    /// RecordFrames is what fills the FrameLog read below. The size of 800 by 600 goes with the
    /// camera's orthographic size.
    /// </summary>
    private readonly EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, LogFile = "", RecordFrames = true, Width = 800, Height = 600 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes a canvas inside another one, with a single image in it. overrideSorting gives it a
    /// place of its own in the drawing order instead of its parent's.
    /// </summary>
    private static Canvas Nested(string name, Transform parent, int order, string image)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent, false);
        Canvas c = o.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = order;
        var i = new SceneObject(image, typeof(RectTransform));
        i.transform.SetParent(o.transform, false);
        i.AddComponent<Image>();
        return c;
    }

    [Fact]
    public void AnEffectInACanvasOfOrderFiveDrawsOverItAndUnderTheCanvasOfOrderTen()
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.orthographic = true;
        // Half of the 600 pixel height, so one world unit covers one pixel.
        cam.orthographicSize = 300;
        cam.transform.position = new Vector3(0, 0, -100);
        var root = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        root.renderMode = RenderMode.Camera;
        root.worldCamera = cam;
        // The camera stands at z -100, so this distance puts the canvas plane at z 0, and the
        // effect's local z of -10 brings it towards the camera.
        root.planeDistance = 100;
        var back = new SceneObject("back", typeof(RectTransform));
        back.transform.SetParent(root.transform, false);
        back.AddComponent<Image>();
        Canvas panel = Nested("panel canvas", root.transform, 5, "panel");
        Nested("front canvas", root.transform, 10, "front");

        // Effects sit a little in front of the canvas they belong to, as the view templates place them.
        var effect = new SceneObject("effect");
        effect.transform.SetParent(panel.transform, false);
        effect.transform.localPosition = new Vector3(0, 0, -10);
        // Inactive until complete, so that the script wakes with its renderer already present.
        effect.SetActive(false);
        ParticleSystem ps = effect.AddComponent<ParticleSystem>();
        ps.main.startSize = 40f;
        // Without speed the particles stay where they are emitted, inside the camera's view.
        ps.main.startSpeed = 0f;
        effect.AddComponent<ParticleSystemRenderer>();
        effect.AddComponent<UIEffectScript>();
        effect.SetActive(true);
        host.RunFrames(3, 0.1f);

        // Takes the draws of the last frame in the order the device received them, by which time
        // the script has applied its sorting order.
        string[] order = host.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => ((DeviceDraw)e.Data).Label).ToArray();
        Assert.Equal(5, effect.GetComponent<ParticleSystemRenderer>().sortingOrder);
        // The effect has the same order as its panel, 5, yet must come after it; the front canvas
        // at 10 covers both, and the root canvas's own image comes first.
        Assert.Equal(new[] { "back", "panel", "effect", "front" }, order.Select(Name).ToArray());
    }

    // Canvas draws are labelled by their canvas and first graphic; the name of the graphic is enough here.
    private static string Name(string label) => label.Contains("effect", StringComparison.Ordinal) ? "effect"
        : new[] { "back", "panel", "front" }.First(n => label.Contains(n, StringComparison.Ordinal));
}
