/*
 * Checks the less common render paths by building small scenes, stepping the host and reading what
 * its frame log recorded. The constructor writes three test shaders that Mat() later finds by
 * name, while Cam() and Model() place cameras and cubes. Draws and Passes then give the last
 * frame's draw items and passes in recorded order, so a test can check both what was drawn and
 * when. Watcher and Recursive start renders from inside camera callbacks, which is how the nested
 * cases arise. The matrix tests need no frame and call the projector or camera directly.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>
/// Replacement shaders, projectors, the callback before drawing, nested renders and their guard,
/// inverted culling and the depth-and-normals pass on the null device, as the frame log records them.
/// </summary>
public sealed class AdvancedRenderTests : HostedTest
{
    private readonly TestShaders m_shaders;

    /// <summary>
    /// RecordFrames fills the log that Draws and Passes read, and 800 x 600 is the size the
    /// depth-and-normals texture is expected to have.
    /// </summary>
    public AdvancedRenderTests() : base(new EngineOptions { FixedStep = 0.02f, RecordFrames = true, Width = 800, Height = 600 })
    {
        // After the host: a new host forgets the built-in resources' folder.
        m_shaders = new TestShaders();
        // One subshader per RenderType value, with differently named passes, so the pass name in a
        // draw tells which subshader was picked.
        m_shaders.Write("Shaders/Replace.shader.json", """
            {"name": "Test/Replace",
             "subshaders": [
               {"tags": {"RenderType": "Opaque"}, "passes": [{"name": "CASTER", "vertex": "Mesh.vert", "fragment": "Fill.frag"}]},
               {"tags": {"RenderType": "Transparent"}, "passes": [{"name": "GLASS", "vertex": "Mesh.vert", "fragment": "Fill.frag"}]}]}
            """);
        // Carries no RenderType tag, so replacement by that tag finds no match for it.
        m_shaders.Write("Shaders/Untagged.shader.json", """
            {"name": "Test/Untagged", "subshaders": [{"passes": [{"vertex": "Mesh.vert", "fragment": "Fill.frag"}]}]}
            """);
        // Blending DstColor with Zero multiplies the decal into what is already there, and depth
        // writes are off, so the depth of the receivers stays.
        m_shaders.Write("Shaders/Decal.shader.json", """
            {"name": "Test/Decal", "tags": {"Queue": "Geometry"},
             "subshaders": [{"passes": [{"name": "DECAL", "blend": ["DstColor", "Zero"], "zwrite": "off",
               "vertex": "Mesh.vert", "fragment": "Fill.frag"}]}]}
            """);
    }

    public override void Dispose()
    {
        // The reverse of the order of construction: the host goes before the shader files it was
        // given.
        base.Dispose();
        m_shaders.Dispose();
    }

    /// <summary>
    /// Notes which camera is about to draw its object and, when Reflection is set, renders that
    /// camera from inside the callback.
    /// </summary>
    private sealed class Watcher : ScriptBehaviour
    {
        public readonly List<string> Seen = new();
        public Camera Reflection;
        public bool Invert;

        protected override void OnBeforeDrawn(Camera camera)
        {
            Seen.Add(camera.name + " current " + Camera.current?.name);
            // The nested render calls this method again for Reflection. Without this check that
            // call would render Reflection once more, and so on until the nesting limit.
            if (Reflection == null || ReferenceEquals(camera, Reflection)) return;
            if (Invert) GL.invertCulling = true;
            Reflection.Render();
            // The switch is global, so it has to be put back before the outer camera draws, or
            // that camera's objects would be flipped too.
            if (Invert) GL.invertCulling = false;
        }
    }

    /// <summary>
    /// Renders its own camera again before each render and has no stop of its own; the render
    /// loop's nesting limit is what ends it.
    /// </summary>
    private sealed class Recursive : ScriptBehaviour
    {
        public int Calls;

        protected override void OnPreRender()
        {
            Calls++;
            GetComponent<Camera>().Render();
        }
    }

    private FrameRecord Last => Host.FrameLog.Last;

    /// <summary>
    /// Read anew from the last frame on each access, so keep a copy when comparing across steps.
    /// </summary>
    private DeviceDraw[] Draws => Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();

    private RenderPassRecord[] Passes => Last.Of(RenderPassRecord.Category).Select(e => (RenderPassRecord)e.Data).ToArray();

    private static Camera Cam(string name, float depth = 0, int mask = -1, float z = -10) => RenderLoopTests.Cam(name, depth, mask, z);

    private static MeshRenderer Model(string name, Vector3 position, Material material, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The name identifies the material in the log, even when a replacement shader does the
    /// drawing.
    /// </summary>
    private static Material Mat(string shader, string name) => new(Shader.Find(shader)) { name = name };

    // ---- replacement ----

    [Fact]
    public void AReplacementShaderDrawsEachObjectWithTheSubshaderOfItsTagAndSkipsTheUnmatched()
    {
        Camera cam = Cam("shadow");
        // The tag key picks the subshader whose RenderType value equals that of the object's own
        // shader; an object without a match is not drawn.
        cam.SetReplacementShader(Shader.Find("Test/Replace"), "RenderType");
        Model("opaque", Vector3.zero, Mat("Engine/Unlit-Color", "o"));
        Model("glass", new Vector3(1, 0, 0), Mat("Engine/Particles-Alpha", "g"));
        Model("untagged", new Vector3(-1, 0, 0), Mat("Test/Untagged", "u"));
        Step();
        var drawn = Draws.ToDictionary(d => d.Label);
        Assert.Equal(new[] { "glass", "opaque" }, drawn.Keys.Order());
        // The shader and pass come from the replacement, but the material is still the object's
        // own, so its properties feed the replacement.
        Assert.Equal(("Test/Replace", "CASTER", "o"), (drawn["opaque"].Shader, drawn["opaque"].PassName, drawn["opaque"].Material.name));
        Assert.Equal(("Test/Replace", "GLASS"), (drawn["glass"].Shader, drawn["glass"].PassName));
        Assert.Equal(new[] { RenderPassKind.Replacement }, Passes.Select(p => p.Kind));
        Assert.Equal("Test/Replace", Passes[0].Source);

        cam.ResetReplacementShader();
        Step();
        Assert.Equal(new[] { "Engine/Particles-Alpha", "Engine/Unlit-Color", "Test/Untagged" }, Draws.Select(d => d.Shader).Order());
        Assert.Equal(RenderPassKind.Scene, Passes.Single().Kind);
    }

    [Fact]
    public void AnEmptyTagReplacesEveryObjectAndNoCanvasOrProjectorDraws()
    {
        Camera cam = Cam("all");
        // With an empty key no tags are compared and the first subshader serves both objects, so
        // even the untagged one is drawn with CASTER.
        cam.SetReplacementShader(Shader.Find("Test/Replace"), "");
        Model("opaque", Vector3.zero, Mat("Engine/Unlit-Color", "o"));
        Model("untagged", new Vector3(-1, 0, 0), Mat("Test/Untagged", "u"));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.Camera;
        canvas.worldCamera = cam;
        new SceneObject("image", typeof(RectTransform)).transform.SetParent(canvas.transform, false);
        canvas.transform.Find("image").sceneObject.AddComponent<Image>();
        // Set up with a material and in front of the camera, so that its missing pass below comes
        // from the replacement and not from an unfinished projector.
        var projector = new SceneObject("projector").AddComponent<Projector>();
        projector.transform.position = new Vector3(0, 0, -5);
        projector.material = Mat("Test/Decal", "decal");
        Step();
        Assert.Equal(new[] { "opaque", "untagged" }, Draws.Select(d => d.Label).Order());
        Assert.All(Draws, d => Assert.Equal(("Test/Replace", "CASTER"), (d.Shader, d.PassName)));
        Assert.DoesNotContain(Passes, p => p.Kind == RenderPassKind.Projector);
    }

    // ---- projectors ----

    [Fact]
    public void AProjectorDrawsItsMaterialOverTheOpaqueReceiversInItsVolumeNotOnIgnoredLayers()
    {
        Cam("cam");
        var projector = new SceneObject("sun shadow").AddComponent<Projector>();
        projector.transform.position = new Vector3(0, 5, 0);
        // Turned to look straight down from y = 5. The four models each test one condition: ground
        // is a receiver, hero is on ignored layer 8, far rock at x = 6 lies beyond the half size
        // of 2, and glass is inside but transparent.
        projector.transform.eulerAngles = new Vector3(90, 0, 0);
        projector.orthographic = true;
        projector.orthographicSize = 2;
        projector.farClipPlane = 20;
        projector.ignoreLayers = 1 << 8;
        projector.material = Mat("Test/Decal", "decal");
        Model("ground", new Vector3(0, -1, 0), Mat("Engine/Unlit-Color", "ground"));
        Model("hero", new Vector3(0, 1, 0), Mat("Engine/Unlit-Color", "hero"), layer: 8);
        Model("far rock", new Vector3(6, 0, 0), Mat("Engine/Unlit-Color", "rock"));
        Model("glass", new Vector3(0.5f, 0, 0), Mat("Engine/Particles-Alpha", "glass"));
        Step();
        string[] order = Draws.Select(d => d.Label + "/" + d.Material.name).ToArray();
        // The receiver pass runs after the opaque objects and before the transparent ones.
        Assert.Equal("glass/glass", order[^1]);
        Assert.Equal(new[] { "ground/decal" }, order.Where(o => o.EndsWith("/decal", StringComparison.Ordinal)));
        // The far rock gets no decal, yet it is opaque, so its draw must still come before the
        // receiver pass.
        Assert.True(Array.IndexOf(order, "ground/decal") > Array.IndexOf(order, "far rock/rock"));
        Assert.Equal(new[] { RenderPassKind.Scene, RenderPassKind.Projector }, Passes.Select(p => p.Kind));
        Assert.Equal("sun shadow", Passes[1].Source);

        projector.enabled = false;
        Step();
        Assert.DoesNotContain(Draws, d => d.Material.name == "decal");
    }

    /// <summary>
    /// Example for (2, -1, -1): the half width is 2 * 2 = 4, so u = (2 + 4) / 8 = 0.75. World z
    /// runs up the texture, so v = (-1 + 2) / 4 = 0.25. The point is 5 + 1 = 6 below the projector,
    /// and (6 - 1) / (11 - 1) = 0.5.
    /// </summary>
    [Theory]
    // World points under an orthographic projector at (0, 5, 0) looking down, half size 2, aspect 2, near 1, far 11.
    [InlineData(0f, 4f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(0f, -6f, 0f, 0.5f, 0.5f, 1f)]
    [InlineData(-4f, 0f, -2f, 0f, 0f, 0.4f)]
    [InlineData(4f, 0f, 2f, 1f, 1f, 0.4f)]
    [InlineData(2f, -1f, -1f, 0.75f, 0.25f, 0.5f)]
    public void TheProjectorMatricesTakeItsVolumeToZeroOne(float x, float y, float z, float u, float v, float along)
    {
        var projector = new SceneObject("p").AddComponent<Projector>();
        projector.transform.position = new Vector3(0, 5, 0);
        projector.transform.eulerAngles = new Vector3(90, 0, 0);
        projector.orthographic = true;
        projector.orthographicSize = 2;
        projector.aspectRatio = 2;
        projector.nearClipPlane = 1;
        projector.farClipPlane = 11;
        Vector4 t = projector.WorldToTexture * new Vector4(x, y, z, 1);
        Vector4 c = projector.WorldToClip * new Vector4(x, y, z, 1);
        Assert.Equal(u, t.x / t.w, 4);
        Assert.Equal(v, t.y / t.w, 4);
        Assert.Equal(along, t.z / t.w, 4);
        // The clip matrix gives the same near-to-far fraction in x, read here without dividing by
        // w.
        Assert.Equal(along, c.x, 4);
    }

    // ---- oblique projection ----

    [Theory]
    // Camera-space planes (a, b, c, d), keeping a·x + b·y + c·z + d > 0, with the camera on the other side.
    [InlineData(0f, 1f, 0f, -1f)]
    [InlineData(0f, 0.6f, -0.8f, -2f)]
    [InlineData(0.3f, -0.5f, -0.812404f, -4f)]
    public void AnObliqueProjectionPutsTheClipPlaneAtTheNearPlane(float a, float b, float c, float d)
    {
        Camera cam = Cam("mirror");
        var plane = new Vector4(a, b, c, d);
        Matrix4x4 m = cam.CalculateObliqueMatrix(plane);
        var normal = new Vector3(a, b, c);
        // A point of the plane in front of the camera lands on the near plane; one off it to the kept side further in.
        Vector3 onPlane = PointOn(normal, d, new Vector3(0.2f, -0.1f, -6f));
        // A depth of -1 is the near plane in these projections. The point starts from z = -6
        // because a camera looks along negative z in its own space.
        Assert.Equal(-1f, Ndc(m, onPlane).z, 3);
        // Half a unit along the normal to either side; the normals in the rows have length one, to
        // rounding, so the step is the same for each.
        float kept = Ndc(m, onPlane + normal * 0.5f).z, cut = Ndc(m, onPlane - normal * 0.5f).z;
        Assert.InRange(kept, -1f, 1f);
        Assert.True(cut < -1f || cut > 1f, "a point behind the plane is clipped, ndc z " + cut);
        // The camera is left as it was.
        Assert.Equal(Matrix4x4.Perspective(60, cam.aspect, 0.3f, 1000), cam.projectionMatrix);
    }

    [Fact]
    public void TheNearPlaneItselfGivesTheSameProjectionBack()
    {
        Camera cam = Cam("cam");
        // In camera space this plane keeps -z - near > 0, that is z < -near, which is what the
        // ordinary near plane keeps. The oblique matrix must therefore equal the usual one.
        Matrix4x4 p = cam.projectionMatrix, m = cam.CalculateObliqueMatrix(new Vector4(0, 0, -1, -cam.nearClipPlane));
        for (int i = 0; i < 16; i++) Assert.Equal(p[i], m[i], 3);
    }

    /// <summary>
    /// Drops a perpendicular from near onto the plane. Dividing by n · n lets n have any length but
    /// zero. For plane (0, 1, 0, -1) and (0.2, -0.1, -6), dist is -1.1 and the result is (0.2, 1,
    /// -6).
    /// </summary>
    private static Vector3 PointOn(Vector3 n, float d, Vector3 near)
    {
        float dist = (Vector3.Dot(n, near) + d) / Vector3.Dot(n, n);
        return near - n * dist;
    }

    /// <summary>
    /// The divide by w turns clip coordinates into normalized ones, so p must not lie where w is
    /// zero.
    /// </summary>
    private static Vector3 Ndc(Matrix4x4 m, Vector3 p)
    {
        Vector4 clip = m * new Vector4(p.x, p.y, p.z, 1);
        return new Vector3(clip.x / clip.w, clip.y / clip.w, clip.z / clip.w);
    }

    // ---- the callback before drawing and nested renders ----

    [Fact]
    public void TheObjectOfEachVisibleRendererHearsOfEveryCameraAboutToDrawIt()
    {
        // Left sees layer 0, right sees all layers and masked sees layer 9 alone, where nothing
        // stands. The depths put left before right, and the expected list relies on that order.
        Cam("left", 0, 1 << 0);
        Cam("right", 1);
        Cam("masked", 2, 1 << 9);
        var seen = Model("seen", Vector3.zero, Mat("Engine/Unlit-Color", "a")).sceneObject.AddComponent<Watcher>();
        var off = Model("outside", new Vector3(500, 0, 0), Mat("Engine/Unlit-Color", "b")).sceneObject.AddComponent<Watcher>();
        var disabled = Model("disabled", Vector3.zero, Mat("Engine/Unlit-Color", "c")).sceneObject.AddComponent<Watcher>();
        // Its renderer still draws; the disabled behaviour just no longer hears of it.
        disabled.enabled = false;
        Step();
        Assert.Equal(new[] { "left current left", "right current right" }, seen.Seen);
        Assert.Empty(off.Seen);
        Assert.Empty(disabled.Seen);
    }

    [Fact]
    public void ARenderFromTheCallbackDrawsIntoItsOwnTargetWithCullingFlippedAndGivesTheOuterCameraBack()
    {
        Camera main = Cam("main");
        Camera reflection = Cam("reflection", z: 10);
        reflection.transform.eulerAngles = new Vector3(0, 180, 0);
        // Disabled so that it does not take its own turn in the frame; it renders solely when the
        // watcher asks.
        reflection.enabled = false;
        reflection.targetTexture = new RenderTexture(64, 64, 16) { name = "reflection texture" };
        MeshRenderer mirror = Model("mirror", Vector3.zero, Mat("Engine/Unlit-Color", "m"));
        var watcher = mirror.sceneObject.AddComponent<Watcher>();
        watcher.Reflection = reflection;
        watcher.Invert = true;
        Model("crate", new Vector3(1, 0, 0), Mat("Engine/Unlit-Color", "c"));
        Step();
        // Two entries, because the watcher notes the camera before it checks for Reflection, so
        // the nested render is heard as well.
        Assert.Equal(new[] { "main current main", "reflection current reflection" }, watcher.Seen);
        DeviceDraw[] draws = Draws;
        string[] inner = draws.Where(d => d.Target != "screen").Select(d => d.Label).ToArray();
        Assert.Equal(new[] { "crate", "mirror" }, inner.Order());
        Assert.All(draws.Where(d => d.Target != "screen"), d => Assert.True(d.InvertedCulling));
        // The outer camera draws after the nested one, on the screen, with its culling as it was.
        DeviceDraw[] outer = draws.SkipWhile(d => d.Target != "screen").ToArray();
        Assert.Equal(new[] { "crate", "mirror" }, outer.Select(d => d.Label).Order());
        Assert.All(outer, d => Assert.Equal(("screen", false), (d.Target, d.InvertedCulling)));
        // The callback runs before the outer camera's pass is recorded, so the nested pass at
        // depth 2 comes first.
        Assert.Equal(new[] { 2, 1 }, Passes.Select(p => p.Depth));
        // The main camera's position: the nested render works from z = 10, and its value must not
        // stay behind for the outer camera's shaders.
        Assert.Equal(new Vector4(0, 0, -10, 1), Shader.GetGlobalVector("_WorldSpaceCameraPos"));
        Assert.False(GL.invertCulling);
    }

    [Fact]
    public void ACameraThatRendersItselfStopsEightDeepWithOneWarning()
    {
        Camera cam = Cam("echo");
        var echo = cam.sceneObject.AddComponent<Recursive>();
        Model("m", Vector3.zero, Mat("Engine/Unlit-Color", "a"));
        Step(3);
        // Counts over three frames, while Passes and Draws below cover the last one. The refused
        // render does not reach OnPreRender, so a frame adds exactly MaxDepth calls.
        Assert.Equal(3 * RenderLoop.MaxDepth, echo.Calls);
        Assert.Equal(RenderLoop.MaxDepth, Passes.Count(p => p.Kind == RenderPassKind.Scene));
        RenderPassRecord refused = Passes.Single(p => p.Kind == RenderPassKind.RefusedNested);
        Assert.Equal(RenderLoop.MaxDepth + 1, refused.Depth);
        // One warning for the three frames together, although a render is refused in each of them.
        Assert.Single(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("Camera.Render of echo refused", StringComparison.Ordinal));
        Assert.Equal(RenderLoop.MaxDepth, Draws.Length);
        Assert.Equal(0, RenderTexturePool.InUse);
    }

    // ---- depth and normals ----

    [Fact]
    public void DepthNormalsDrawTheOpaqueObjectsIntoATexturePublishedForTheCamerasShaders()
    {
        Camera cam = Cam("cam");
        cam.depthTextureMode = DepthTextureMode.DepthNormals;
        Model("opaque", Vector3.zero, Mat("Engine/Unlit-Color", "o"));
        Model("glass", new Vector3(1, 0, 0), Mat("Engine/Particles-Alpha", "g"));
        Step();
        // The depth-and-normals pass must come first so that the scene's shaders can sample its
        // result.
        Assert.Equal(new[] { RenderPassKind.DepthNormals, RenderPassKind.Scene }, Passes.Select(p => p.Kind));
        DeviceDraw normals = Draws.First();
        Assert.Equal(("opaque", "Engine/DepthNormals", "DEPTHNORMALS"), (normals.Label, normals.Shader, normals.PassName));
        Assert.NotEqual("screen", normals.Target);
        // The glass is transparent and is left out of this pass.
        Assert.Single(Draws, d => d.Shader == "Engine/DepthNormals");
        var texture = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_CameraDepthNormalsTexture"));
        Assert.Equal((800, 600, RenderTextureFormat.ARGB32), (texture.width, texture.height, texture.format));
        // The texture has gone back to the pool by the end of the frame, though the global still
        // refers to it.
        Assert.Equal(0, RenderTexturePool.InUse);
    }
}
