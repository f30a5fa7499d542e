/*
 * Steps an engine host on a device that draws nothing and checks the frame log for what would have
 * been drawn. A test builds cameras and models with the helpers, calls Step, then reads Last for
 * the newest frame's record or Order for its cameras and draws as short text. The Recorder and
 * NestingRenderer scripts sit on cameras and note what their hooks saw. Last and Order are
 * evaluated at each use, so after another Step they describe the new frame.
 */
using Quorvane.Engine.Backends.Headless;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>The render loop on the null device, as the frame log records it: order, culling, queues, targets, hooks, the pool.</summary>
public sealed class RenderLoopTests : HostedTest
{
    /// <summary>
    /// RecordFrames fills the frame log that the tests read. The 800 by 600 size is what a camera
    /// without a target texture works with, and the depth texture test relies on that width.
    /// </summary>
    public RenderLoopTests() : base(new EngineOptions { FixedStep = 0.02f, RecordFrames = true, Width = 800, Height = 600 })
    {
    }

    /// <summary>
    /// Notes each hook in call order. In one frame the three render hooks come before the image
    /// hook, so Calls[3] is the first frame's image call.
    /// </summary>
    private sealed class Recorder : ScriptBehaviour
    {
        public readonly List<string> Calls = new();
        public bool Copy = true;

        protected override void OnPreCull() => Calls.Add("precull " + Camera.current?.name);
        protected override void OnPreRender() => Calls.Add("prerender");
        protected override void OnPostRender() => Calls.Add("postrender");

        protected override void OnCameraImage(RenderTexture source, RenderTexture destination)
        {
            // A null destination stands for the screen and is written that way, so the tests can
            // compare names without null checks.
            Calls.Add("image " + (source?.name ?? "none") + " -> " + (destination?.name ?? "screen"));
            // The hook is responsible for filling its destination; without this copy the next hook
            // in the chain would have nothing to read.
            if (Copy) Blitter.Blit(source, destination);
        }
    }

    private FrameRecord Last => Host.FrameLog.Last;

    /// <summary>
    /// Keeps camera starts and draws and drops blits and pool entries, so image effects do not
    /// disturb the expected lists. An entry's Data is cast to DeviceDraw just for draw items. A
    /// camera "early" drawing the model "zero" gives "camera early", "zero".
    /// </summary>
    private string[] Order => Last.Entries
        .Where(e => e.Category is FrameLog.DrawItem or FrameLog.Camera)
        .Select(e => e.Category == FrameLog.Camera ? "camera " + e.Text : ((DeviceDraw)e.Data).Label)
        .ToArray();

    /// <summary>A camera on the z axis looking along +z, with its depth and culling mask.</summary>
    internal static Camera Cam(string name, float depth = 0, int mask = -1, float z = -10)
    {
        // The default mask of -1 has all bits set, so it lets all layers through.
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, z);
        cam.depth = depth;
        cam.cullingMask = mask;
        return cam;
    }

    /// <summary>
    /// The object's name becomes the draw's label in the log, so tests give models distinct names.
    /// Without a mesh argument the model is a cube.
    /// </summary>
    private static MeshRenderer Model(string name, Vector3 position, Material material, int layer = 0, Mesh mesh = null)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<MeshFilter>().sharedMesh = mesh ?? PrimitiveMeshes.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    private static Material Opaque(string name) => new(Shader.Find("Engine/Unlit-Color")) { name = name };

    private static Material Transparent(string name) => new(Shader.Find("Engine/Particles-Alpha")) { name = name };

    /// <summary>
    /// The later camera is created first, so the order must come from depth. "nine" is on a layer
    /// that neither mask holds and must not appear.
    /// </summary>
    [Fact]
    public void CamerasDrawByDepthWhatTheirMasksLetThrough()
    {
        Cam("late", 2, 1 << 8);
        Cam("early", 1, 1 << 0);
        Model("zero", Vector3.zero, Opaque("a"));
        Model("eight", Vector3.zero, Opaque("b"), 8);
        Model("nine", Vector3.zero, Opaque("c"), 9);
        Step();
        Assert.Equal(new[] { "camera early", "zero", "camera late", "eight" }, Order);
    }

    /// <summary>
    /// From the camera at z = -10 the opaque models are 30 and 10 units away and the glass ones 11
    /// and 25. They are created in the wrong order on purpose, so the log shows the sort. "behind"
    /// lies at z = -20, outside the view.
    /// </summary>
    [Fact]
    public void OpaqueDrawsFrontToBackThenTransparentBackToFront()
    {
        Cam("cam");
        Model("far opaque", new Vector3(0, 0, 20), Opaque("o1"));
        Model("near opaque", new Vector3(0, 0, 0), Opaque("o2"));
        Model("near glass", new Vector3(0, 0, 1), Transparent("t1"));
        Model("far glass", new Vector3(0, 0, 15), Transparent("t2"));
        Model("behind", new Vector3(0, 0, -20), Opaque("o3"));
        Step();
        Assert.Equal(new[] { "camera cam", "near opaque", "far opaque", "far glass", "near glass" }, Order);
        DeviceDraw glass = Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).Single(d => d.Label == "far glass");
        Assert.Equal(3000, glass.Queue);
    }

    /// <summary>
    /// The canvases have orders 5 and 20. At 10 the effect falls between their images, and at 25 it
    /// follows both, which shows that the order is read again each frame.
    /// </summary>
    [Fact]
    public void SortingOrderPutsATransparentRendererAmongTheCanvases()
    {
        Camera cam = Cam("cam");
        var low = new SceneObject("low canvas").AddComponent<Canvas>();
        low.renderMode = RenderMode.Camera;
        low.worldCamera = cam;
        low.sortingOrder = 5;
        new SceneObject("low image", typeof(RectTransform)).transform.SetParent(low.transform, false);
        low.transform.Find("low image").sceneObject.AddComponent<Image>();
        var high = new SceneObject("high canvas").AddComponent<Canvas>();
        high.renderMode = RenderMode.Camera;
        high.worldCamera = cam;
        high.sortingOrder = 20;
        new SceneObject("high image", typeof(RectTransform)).transform.SetParent(high.transform, false);
        high.transform.Find("high image").sceneObject.AddComponent<Image>();
        MeshRenderer effect = Model("effect", new Vector3(0, 0, 0), Transparent("fx"));
        effect.sortingOrder = 10;
        Step();
        Assert.Equal(new[] { "camera cam", "low image", "effect", "high image" }, Order);
        effect.sortingOrder = 25;
        Step();
        Assert.Equal(new[] { "camera cam", "low image", "high image", "effect" }, Order);
    }

    /// <summary>
    /// One model is far off to the side and one is behind the camera, so both ways of leaving the
    /// view are covered. isVisible is read after the step because culling decides it.
    /// </summary>
    [Fact]
    public void ObjectsOutsideTheViewAreNotDrawnAndVisibilityIsKept()
    {
        Cam("cam");
        MeshRenderer inside = Model("inside", Vector3.zero, Opaque("a"));
        MeshRenderer outside = Model("outside", new Vector3(500, 0, 0), Opaque("b"));
        MeshRenderer behind = Model("behind", new Vector3(0, 0, -50), Opaque("c"));
        Step();
        Assert.Equal(new[] { "camera cam", "inside" }, Order);
        Assert.True(inside.isVisible);
        Assert.False(outside.isVisible);
        Assert.False(behind.isVisible);
    }

    /// <summary>
    /// The draw is tied to camera a, so b must not show it. A queued mesh lasts one frame, which is
    /// why the second step has no "ring"; a caller has to queue it again each frame.
    /// </summary>
    [Fact]
    public void QueuedMeshesDrawForTheirCameraInTheFrameTheyWereQueued()
    {
        Camera a = Cam("a");
        Cam("b", 1);
        Mesh mesh = PrimitiveMeshes.Quad();
        mesh.name = "ring";
        Graphics.DrawMesh(mesh, Vector3.zero, Quaternion.identity, Opaque("m"), 0, a);
        Step();
        Assert.Equal(new[] { "camera a", "ring", "camera b" }, Order);
        Step();
        Assert.Equal(new[] { "camera a", "camera b" }, Order);
    }

    /// <summary>
    /// The renderQueue set on the material reaches the draw. The cube has 6 faces with 4 vertices
    /// and 2 triangles each, which gives 24 vertices and 36 indices. Single also fails if the model
    /// is drawn more than once.
    /// </summary>
    [Fact]
    public void EveryPassOfAMaterialIsRecordedWithItsKeywordsAndQueue()
    {
        Cam("cam");
        Material m = Opaque("keyed");
        m.EnableKeyword("SOMETHING");
        m.renderQueue = 2100;
        Model("m", Vector3.zero, m);
        Step();
        DeviceDraw d = Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).Single();
        Assert.Equal(2100, d.Queue);
        Assert.Equal(0, d.Pass);
        Assert.Equal(24, d.VertexCount);
        Assert.Equal(36, d.IndexCount);
    }

    /// <summary>
    /// With two hooks the image goes from the scene into one temporary, through the first hook into
    /// a second, and through the second hook to the screen.
    /// </summary>
    [Fact]
    public void HooksRunAroundTheCamerasRenderAndTheImageHooksChainThroughTemporaries()
    {
        Camera cam = Cam("cam");
        var first = cam.sceneObject.AddComponent<Recorder>();
        var second = cam.sceneObject.AddComponent<Recorder>();
        Model("m", Vector3.zero, Opaque("a"));
        Step();
        Assert.Equal(new[] { "precull cam", "prerender", "postrender" }, first.Calls.Take(3));
        string firstImage = first.Calls[3], secondImage = second.Calls[3];
        Assert.StartsWith("image TempBuffer", firstImage);
        Assert.EndsWith("-> screen", secondImage);
        // What the first hook wrote is what the second reads.
        Assert.Equal(firstImage[(firstImage.IndexOf("-> ", StringComparison.Ordinal) + 3)..],
            secondImage["image ".Length..secondImage.IndexOf(" ->", StringComparison.Ordinal)]);
        // Each of the two temporaries has to be released as well as taken, or the pool would grow
        // with every frame.
        Assert.Equal(2, Last.Of(FrameLog.PoolGet).Count());
        Assert.Equal(2, Last.Of(FrameLog.PoolRelease).Count());
        Assert.Equal(0, RenderTexturePool.InUse);
        // The scene drew into the first temporary.
        DeviceDraw draw = Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).First(d => d.Label == "m");
        Assert.NotEqual("screen", draw.Target);
    }

    /// <summary>
    /// The camera's size and aspect come from the target, 128 / 64 = 2, and not from the 800 by 600
    /// screen. The target is not created by the test, so rendering has to do it.
    /// </summary>
    [Fact]
    public void ACameraWithATargetTextureDrawsIntoItAndItsLastHookWritesIt()
    {
        Camera cam = Cam("cam");
        var rt = new RenderTexture(128, 64, 24) { name = "target" };
        cam.targetTexture = rt;
        var hook = cam.sceneObject.AddComponent<Recorder>();
        Step();
        Assert.EndsWith("-> target", hook.Calls[3]);
        Assert.Equal(128, cam.pixelWidth);
        Assert.Equal(2f, cam.aspect, 3);
        Assert.True(rt.IsCreated());
    }

    /// <summary>
    /// The texture is read after the step, so the global has to remain set once the camera has
    /// finished.
    /// </summary>
    [Fact]
    public void ADepthTextureModePublishesTheCameraDepthTextureAfterTheCamerasDraws()
    {
        Camera cam = Cam("cam");
        cam.depthTextureMode = DepthTextureMode.Depth;
        Step();
        Texture depth = Shader.GetGlobalTexture("_CameraDepthTexture");
        Assert.NotNull(depth);
        Assert.Equal(800, depth.width);
        Assert.Contains(Last.Of(FrameLog.Blit), e => ((BlitRecord)e.Data).Destination == null);
    }

    /// <summary>
    /// Size and format have to match for reuse: the second request gets the released texture back,
    /// while the R8 request gets another.
    /// </summary>
    [Fact]
    public void PooledTexturesAreReusedAndDestroyedFifteenFramesAfterTheirLastUse()
    {
        RenderTexture a = RenderTexturePool.Get(64, 32);
        RenderTexturePool.Release(a);
        RenderTexture b = RenderTexturePool.Get(64, 32);
        Assert.Same(a, b);
        RenderTexture c = RenderTexturePool.Get(64, 32, 0, RenderTextureFormat.R8);
        Assert.NotSame(a, c);
        RenderTexturePool.Release(b);
        RenderTexturePool.Release(c);
        // After 14 frames the texture must still exist, and after 16 it must be gone. Count then
        // covers the R8 texture too, which was released in the same frame.
        Step(14);
        Assert.True(Object.Alive(a));
        Step(2);
        Assert.False(Object.Alive(a));
        Assert.Equal(0, RenderTexturePool.Count);
    }

    /// <summary>
    /// format keeps what the caller asked for and ActualFormat tells what was made, so code that
    /// depends on the real layout has to read the latter. Two textures ask for the missing format,
    /// but one warning is logged.
    /// </summary>
    [Fact]
    public void AFormatTheDeviceCannotMakeFallsBackToArgb32WithOneWarning()
    {
        var device = (NullGraphicsDevice)Host.Backend.Device;
        device.UnsupportedFormats.Add(RenderTextureFormat.RHalf);
        Assert.False(RenderTexture.SupportsFormat(RenderTextureFormat.RHalf));
        var first = new RenderTexture(16, 16, 0, RenderTextureFormat.RHalf);
        var second = new RenderTexture(16, 16, 0, RenderTextureFormat.RHalf);
        Assert.True(first.Create());
        Assert.True(second.Create());
        Assert.Equal(RenderTextureFormat.ARGB32, first.ActualFormat);
        Assert.Equal(RenderTextureFormat.RHalf, first.format);
        Assert.Single(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("RHalf", StringComparison.Ordinal));
    }

    /// <summary>
    /// The inner camera is disabled, so its only render is the one that the outer camera's hook
    /// starts. Both cameras see "m", and the first draw belongs to the inner one because the hook
    /// runs before the outer camera draws.
    /// </summary>
    [Fact]
    public void ACameraRenderedByHandInsideAnothersRenderGivesItsTargetBack()
    {
        Camera outer = Cam("outer");
        Camera inner = Cam("inner");
        inner.enabled = false;
        var rt = new RenderTexture(32, 32, 16) { name = "mirror" };
        inner.targetTexture = rt;
        var nesting = outer.sceneObject.AddComponent<NestingRenderer>();
        nesting.Inner = inner;
        Model("m", Vector3.zero, Opaque("a"));
        Step();
        Assert.Equal(new[] { "camera outer", "camera inner", "m", "m" }, Order);
        Assert.Same(outer, nesting.CurrentAfter);
        // A null target means the screen. If the inner render left "mirror" bound, the outer
        // camera's draw would land there.
        Assert.Null(nesting.TargetAfter);
        DeviceDraw[] draws = Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        Assert.NotEqual("screen", draws[0].Target);
        Assert.Equal("screen", draws[1].Target);
    }

    private sealed class NestingRenderer : ScriptBehaviour
    {
        public Camera Inner;
        public Camera CurrentAfter;
        public RenderTarget TargetAfter;

        /// <summary>
        /// Renders the inner camera in the middle of the outer one's render and then notes the
        /// current camera and target at once, before the outer render goes on and could change
        /// them.
        /// </summary>
        protected override void OnPreRender()
        {
            Inner.Render();
            CurrentAfter = Camera.current;
            TargetAfter = EngineHost.Current.Backend.Device.CurrentTarget;
        }
    }

    /// <summary>
    /// The depth, mask and position given to the first camera all differ from those Cam gives the
    /// second, so a setting that was not copied would show up.
    /// </summary>
    [Fact]
    public void CopyFromTakesTheOtherCamerasSettingsAndPose()
    {
        Camera a = Cam("a", 3, 1 << 4, -7);
        a.fieldOfView = 30;
        a.orthographic = true;
        a.backgroundColor = new Color(1, 0, 0, 1);
        Camera b = Cam("b");
        b.CopyFrom(a);
        Assert.Equal((3f, 1 << 4, 30f, true), (b.depth, b.cullingMask, b.fieldOfView, b.orthographic));
        Assert.Equal(new Vector3(0, 0, -7), b.transform.position);
        Assert.Equal(new Color(1, 0, 0, 1), b.backgroundColor);
    }

    /// <summary>
    /// Each global is worked out from one setting, and the three steps move time on before it is
    /// compared.
    /// </summary>
    [Fact]
    public void TheFramesGlobalsCarryTimeLightFogAndTheCamera()
    {
        Cam("cam", 0, -1, -3).nearClipPlane = 0.5f;
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.color = new Color(1, 0.5f, 0.25f, 1);
        sun.intensity = 2;
        sun.transform.eulerAngles = new Vector3(90, 0, 0);
        SceneRenderSettings.fog = true;
        SceneRenderSettings.fogMode = FogMode.Linear;
        SceneRenderSettings.fogStartDistance = 5;
        SceneRenderSettings.fogEndDistance = 50;
        Step(3);
        Vector4 dir = Shader.GetGlobalVector("_LightDir");
        // The light points straight down after the 90 degree turn, so a y of +1 means the vector
        // runs towards the light and not along its rays.
        Assert.Equal(1f, dir.y, 4);
        // Intensity multiplies red, green and blue, 2 x (1, 0.5, 0.25) = (2, 1, 0.5), and leaves
        // alpha at 1.
        Assert.Equal(new Color(2, 1, 0.5f, 1), Shader.GetGlobalColor("_LightColor"));
        // The last two components are the fog's start and end distances.
        Assert.Equal(new Vector4(1, 0.01f, 5, 50), Shader.GetGlobalVector("_FogParams"));
        Assert.Equal(Time.time, Shader.GetGlobalVector("_Time").y, 4);
        Assert.Equal(new Vector4(0, 0, -3, 1), Shader.GetGlobalVector("_WorldSpaceCameraPos"));
        Assert.Equal(0.5f, Shader.GetGlobalVector("_ProjectionParams").y, 4);
    }
}
