/*
 * Runs mirrors through real frames on the null device and checks what the frame log, the mirror's
 * own fields and its material say afterwards. The helpers build a viewing camera, a model and a
 * MirrorReflection surface. A test steps the run, then reads passes, camera names and draws from
 * its last frame, where depth 2 marks a mirror's render and depth 1 the viewer's. The second half
 * uses Group, which ties a MirrorManager, a MirrorCamera and a MirrorPlane together and steps once
 * before the test body starts. Each test disposes its run at the end.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// Mirror reflections on the null device: the reflection camera's pose and passes, its renders per
/// viewing camera, the guards, and the mirror group's attachments, switches and textures.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MirrorTests
{
    private const int MirrorLayer = 4;

    /// <summary>
    /// The position is set before LookAt, because the aim at the world origin is worked out from
    /// it. A camera with a higher depth renders later, which settles the order when a test has two
    /// viewers.
    /// </summary>
    private static Camera Viewer(string name, Vector3 position, float depth = 0)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.transform.position = position;
        cam.transform.LookAt(Vector3.zero);
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// The name does three jobs: a "Water" prefix selects the flat plane mesh instead of a cube, it
    /// names the material, and the draw log reports it as the label that tests compare.
    /// </summary>
    private static MeshRenderer Model(string name, Vector3 position, int layer = 0, string shader = "QV/Model/Unlit")
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<MeshFilter>().sharedMesh = name.StartsWith("Water", StringComparison.Ordinal) ? PrimitiveMeshes.Plane(8, 1) : PrimitiveMeshes.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find(shader)) { name = name };
        return r;
    }

    /// <summary>
    /// The default mask has every bit set except bit 4, so the reflection camera skips the water
    /// surface itself and draws only what stands around it.
    /// </summary>
    private static MirrorReflection Water(Vector3 position, int layers = ~(1 << MirrorLayer))
    {
        MeshRenderer r = Model("Water", position, MirrorLayer, "QV/Scene/MirrorSurface");
        var mirror = r.sceneObject.AddComponent<MirrorReflection>();
        mirror.reflectionLayers = layers;
        return mirror;
    }

    private static RenderPassRecord[] Passes(RenderRun run) => run.Last.Of(RenderPassRecord.Category).Select(e => (RenderPassRecord)e.Data).ToArray();

    /// <summary>
    /// The text is logged as each camera renders, so one camera that is renamed between renders
    /// appears under both names.
    /// </summary>
    private static string[] CameraNames(RenderRun run) => run.Last.Of(FrameLog.Camera).Select(e => e.Text).ToArray();

    /// <summary>
    /// The numbers come from a plane lifted 0.07 above the water's position: at y 2 it lies at
    /// 2.07, and a viewer at y 10 mirrors to 2 * 2.07 - 10 = -5.86. The same 2.07 returns below as
    /// the plane distance in the reflection matrix.
    /// </summary>
    [Fact]
    public void AViewerTenUpGetsAReflectionCameraFivePointEightSixDownDrawingMirroredIntoTheTextureItsMaterialGets()
    {
        using var run = new RenderRun();
        Camera viewer = Viewer("Main", new Vector3(0, 10, -6));
        MirrorReflection mirror = Water(new Vector3(0, 2, 0));
        Model("Crate", new Vector3(0, 3, 0));
        run.Step();
        Camera reflection = mirror.reflectionCamera;
        Assert.Equal(-5.86f, reflection.transform.position.y, 3);
        Assert.False(reflection.enabled);
        Assert.Equal("MirrorReflectionCamera(" + mirror.GetInstanceID() + ") for " + viewer.GetInstanceID(), reflection.name);
        Assert.Equal(HideFlags.HideAndDontSave, reflection.sceneObject.hideFlags);
        RenderTexture texture = mirror.reflectionTexture;
        Assert.Equal(("__MirrorReflection" + mirror.GetInstanceID(), 512, 512, 16), (texture.name, texture.width, texture.height, texture.depth));
        Material surface = mirror.GetComponent<Renderer>().sharedMaterial;
        Assert.Same(texture, surface.GetTexture("_MirrorReflectionTex"));
        Assert.Equal(new Vector4(0, 1, 0, 0), surface.GetVector("_MirrorNormal"));

        // The reflection renders from inside the viewer's culling, so it comes first, one level deeper.
        Assert.Equal(new[] { (RenderPassKind.Scene, 2), (RenderPassKind.Scene, 1) }, Passes(run).Select(p => (p.Kind, p.Depth)));
        DeviceDraw[] draws = run.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        // Draws that do not go to the screen belong to the reflection texture. Water is on the
        // masked layer, so Crate is the only one, and its culling is inverted because mirroring
        // reverses the triangle winding.
        DeviceDraw[] mirrored = draws.Where(d => d.Target != "screen").ToArray();
        Assert.Equal(new[] { "Crate" }, mirrored.Select(d => d.Label));
        Assert.True(mirrored.Single().InvertedCulling);
        Assert.All(draws.Where(d => d.Target == "screen"), d => Assert.False(d.InvertedCulling));
        Assert.False(GL.invertCulling);

        // The view is the viewer's after the reflection; the projection's near plane is the mirror plane.
        Matrix4x4 expectedView = viewer.worldToCameraMatrix * MirrorMath.Reflection(Vector3.up, -2.07f);
        for (int i = 0; i < 16; i++) Assert.Equal(expectedView[i], reflection.worldToCameraMatrix[i], 4);
        // A point at y 2.07 lies on the mirror plane, so after the perspective divide its depth
        // must be -1, the near end of clip space. Geometry under the water is therefore clipped
        // out of the reflection.
        Vector4 onPlane = reflection.projectionMatrix * (reflection.worldToCameraMatrix * new Vector4(1, 2.07f, 0.5f, 1));
        Assert.Equal(-1f, onPlane.z / onPlane.w, 3);
    }

    /// <summary>
    /// B has the higher depth and renders last, so after any frame the shared camera carries B's
    /// name. Every viewer triggers its own reflection, which gives two passes at depth 2 in one
    /// frame while the camera object stays the same across frames.
    /// </summary>
    [Fact]
    public void SeenByTwoCamerasOneReflectionCameraRendersForEachInTurn()
    {
        using var run = new RenderRun();
        Camera a = Viewer("A", new Vector3(0, 6, -6));
        Camera b = Viewer("B", new Vector3(4, 5, -4), 1);
        MirrorReflection mirror = Water(Vector3.zero);
        run.Step();
        Camera reflection = mirror.reflectionCamera;
        string prefix = "MirrorReflectionCamera(" + mirror.GetInstanceID() + ") for ";
        // The reflection camera takes each viewer's name as it renders for it.
        Assert.Equal(new[] { "A", prefix + a.GetInstanceID(), "B", prefix + b.GetInstanceID() }, CameraNames(run));
        run.Step();
        Assert.Same(reflection, mirror.reflectionCamera);
        Assert.Equal(prefix + b.GetInstanceID(), reflection.name);
        Assert.Equal(2, Passes(run).Count(p => p.Depth == 2));
    }

    /// <summary>
    /// With mask -1 the reflection camera sees the water too, which could start a reflection inside
    /// the reflection. The frame must still hold one pass at depth 2 and one at depth 1, with no
    /// deeper pass and no refused render in the log.
    /// </summary>
    [Fact]
    public void AMirrorInItsOwnReflectionDoesNotReflectAgain()
    {
        using var run = new RenderRun();
        Viewer("Main", new Vector3(0, 6, -6));
        // The reflection camera sees every layer, the mirror's own included.
        Water(Vector3.zero, -1);
        run.Step(2);
        Assert.Equal(new[] { 2, 1 }, Passes(run).Select(p => p.Depth));
        Assert.DoesNotContain(run.Log.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case removes one precondition before the first frame. The reflection camera must then
    /// stay null, meaning it was not even created, and no pass may reach depth 2.
    /// </summary>
    [Theory]
    [InlineData("size")]
    [InlineData("no renderer")]
    [InlineData("renderer off")]
    [InlineData("no material")]
    [InlineData("component off")]
    public void NoReflectionWithoutASizeARendererOrAMaterial(string what)
    {
        using var run = new RenderRun();
        Viewer("Main", new Vector3(0, 6, -6));
        MirrorReflection mirror = Water(Vector3.zero);
        Renderer r = mirror.GetComponent<Renderer>();
        switch (what)
        {
            case "size": mirror.renderTextureSize = 0; break;
            case "renderer off": r.enabled = false; break;
            case "no material": r.sharedMaterials = new Material[] { null }; break;
            case "component off": mirror.enabled = false; break;
            case "no renderer":
                // A second, bare object whose renderer lies elsewhere: its callback never comes, so put one on a child.
                var holder = new SceneObject("Holder").AddComponent<MirrorReflection>();
                holder.transform.SetParent(r.transform, false);
                // The first mirror has to go at once, before the step, or it would still reflect
                // and add the depth 2 pass that the test rules out.
                Object.DestroyNow(mirror);
                mirror = holder;
                break;
        }
        run.Step();
        Assert.Null(mirror.reflectionCamera);
        Assert.DoesNotContain(Passes(run), p => p.Depth == 2);
    }

    /// <summary>
    /// The texture returns to the pool as soon as the component is disabled, while the camera is
    /// checked only after another frame. The new size is set before the next render, so the texture
    /// created after enabling is already 128 wide.
    /// </summary>
    [Fact]
    public void DisablingGivesTheTextureBackAndDestroysTheReflectionCamera()
    {
        using var run = new RenderRun();
        Viewer("Main", new Vector3(0, 6, -6));
        MirrorReflection mirror = Water(Vector3.zero);
        run.Step();
        Camera reflection = mirror.reflectionCamera;
        Assert.Equal(1, RenderTexturePool.InUse);
        mirror.enabled = false;
        Assert.Equal(0, RenderTexturePool.InUse);
        run.Step();
        // The local still holds its reference, so this is true only through the engine's own
        // equality, which treats a destroyed object as null.
        Assert.True(reflection == null);
        mirror.enabled = true;
        mirror.renderTextureSize = 128;
        run.Step();
        Assert.Equal(128, mirror.reflectionTexture.width);
    }

    // ---- the mirror group ----

    private sealed class Group : IDisposable
    {
        public readonly RenderRun Run = new();
        public readonly Camera Main;
        public readonly MirrorManager Manager;
        public readonly MirrorCamera Mirror;
        public readonly MirrorPlane Plane;

        /// <summary>
        /// The layers are defined first, because NameToLayer looks House's layer up by name. The
        /// mirror camera's world position and the water plane share y 0.5, and House is on a layer
        /// that the mirror's mask includes. Nothing is attached yet when the closing step runs.
        /// </summary>
        public Group()
        {
            ProjectLayers.Define();
            Main = Viewer("Main", new Vector3(0, 6, -6));
            Manager = Main.sceneObject.AddComponent<MirrorManager>();
            var o = new SceneObject("MirrorCam");
            o.AddComponent<Camera>();
            Mirror = o.AddComponent<MirrorCamera>();
            Mirror.mirrorWorldPosition = new Vector3(0, 0.5f, 0);
            MeshRenderer r = Model("WaterPlane", new Vector3(0, 0.5f, 0), MirrorLayer, "QV/Scene/MirrorSurface");
            Plane = r.sceneObject.AddComponent<MirrorPlane>();
            Plane.mirrorCamera = Mirror;
            Model("House", new Vector3(0, 2, 0), Quorvane.Engine.Physics.LayerMask.NameToLayer(ProjectLayers.MirrorReflection));
            Run.Step();
        }

        /// <summary>
        /// Counts the mirror camera's passes in the last frame only, so a test must step again
        /// before it reads a new value.
        /// </summary>
        public int MirrorRenders => Passes(Run).Count(p => p.Camera == "MirrorCam");

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// Attaching the same plane twice counts once, so disabling that plane leaves nothing attached:
    /// the mirror switches off and its texture is returned without waiting for a frame. Once the
    /// plane is enabled again the test calls Attach anew, and the next frame builds a texture at
    /// the changed size.
    /// </summary>
    [Fact]
    public void AMirrorCameraRendersBeforeTheSceneCameraOnlyWhileSomethingIsAttachedAndTellsItsPlanes()
    {
        using var g = new Group();
        Assert.Contains(g.Mirror, MirrorManager.s_MirrorCameras);
        var cam = g.Mirror.GetComponent<Camera>();
        Assert.Equal((false, 35f, false, new Color(0, 0, 0, 0), MirrorCamera.MirLayer), (cam.enabled, cam.fieldOfView, cam.allowMSAA, cam.backgroundColor, cam.cullingMask));
        Assert.Equal(Quorvane.Engine.Physics.LayerMask.GetMask("Player", "MirrorReflection", "Character", "Monster", "NPC", "SceneOcclusionFade"),
            MirrorCamera.MirLayer);

        g.Plane.Attach();
        g.Plane.Attach();
        Assert.Equal(1, g.Mirror.attachCount);
        g.Run.Step();
        Assert.Equal(new[] { ("MirrorCam", 2), ("Main", 1) }, Passes(g.Run).Select(p => (p.Camera, p.Depth)));
        RenderTexture texture = g.Mirror.mirrorTexture;
        Assert.Equal(("__MirrorTexture" + g.Mirror.GetInstanceID(), 512, 0), (texture.name, texture.width, texture.depth));
        Material surface = g.Plane.GetComponent<Renderer>().sharedMaterial;
        Assert.Same(texture, surface.GetTexture("_MirrorReflectionTex"));
        // The mirror camera renders before Main, so the frame's first draw is House as seen in the
        // mirror.
        DeviceDraw house = g.Run.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).First();
        Assert.Equal(("House", true), (house.Label, house.InvertedCulling));
        // Main at y 6 mirrored in a plane at y 0.5 lands near -5, under the ground.
        Assert.True(cam.transform.position.y < 0);

        g.Plane.enabled = false;
        Assert.False(g.Mirror.enabled);
        Assert.Null(g.Mirror.mirrorTexture);
        Assert.Equal(0, RenderTexturePool.InUse);
        g.Run.Step();
        Assert.Equal(0, g.MirrorRenders);
        g.Plane.enabled = true;
        g.Plane.Attach();
        g.Mirror.renderTextureSize = 256;
        g.Run.Step();
        Assert.Equal(256, g.Mirror.mirrorTexture.width);
    }

    /// <summary>
    /// The group switch overrides attachments both ways. Switching off stops a mirror that has a
    /// plane attached, and switching on enables one whose count has dropped to 0, which then
    /// renders once per frame.
    /// </summary>
    [Fact]
    public void SwitchingTheGroupOffStopsEveryMirrorAndOnStartsEvenOneWithNothingAttached()
    {
        using var g = new Group();
        g.Plane.Attach();
        g.Run.Step();
        g.Manager.SetActive(false);
        Assert.False(g.Mirror.enabled);
        Assert.Equal(0, RenderTexturePool.InUse);
        g.Run.Step();
        Assert.Equal(0, g.MirrorRenders);
        g.Plane.enabled = false;
        g.Manager.SetActive(true);
        Assert.True(g.Mirror.enabled);
        Assert.Equal(0, g.Mirror.attachCount);
        g.Run.Step(2);
        Assert.Equal(1, g.MirrorRenders);
        g.Mirror.SetOnlyHouse(true);
        Assert.Equal(MirrorCamera.MirHouseLayer, g.Mirror.GetComponent<Camera>().cullingMask);
    }

    /// <summary>
    /// The error text is Chinese for "[mirror reflection] WaterPlane cannot find the mirror
    /// camera!" and starts with the name of the plane's object. Destroying the manager takes effect
    /// by the next frame and also empties the static camera list, which would otherwise outlive the
    /// scene.
    /// </summary>
    [Fact]
    public void APlaneWithoutAMirrorCameraSaysSoAndDestroyingTheManagerDestroysTheMirrorCameras()
    {
        using var g = new Group();
        g.Plane.mirrorCamera = null;
        g.Plane.Attach();
        Assert.Contains(g.Run.Log.Entries, e => e.Type == LogType.Error && e.Message == "[镜面反射] WaterPlane找不到镜面相机!");
        Object.Destroy(g.Manager);
        g.Run.Step();
        Assert.True(g.Mirror == null);
        Assert.Empty(MirrorManager.s_MirrorCameras);
    }

    /// <summary>
    /// The link is cleared in C# first, so the attachment can only come from the script. The script
    /// passes the position as a plain table with x, y and z, and sets the size before the frame
    /// that creates the texture, hence 128.
    /// </summary>
    [Fact]
    public void TheScriptsSetThePlaneAttachAndSwitchTheGroup()
    {
        using var g = new Group();
        g.Plane.mirrorCamera = null;
        g.Run.Lua("""
            local mirror = SceneObject.Find('MirrorCam'):GetComponent(typeof(MirrorCamera))
            local plane = SceneObject.Find('WaterPlane'):GetComponent(typeof(MirrorPlane))
            mirror.mirrorWorldPosition = {x = 0, y = 0.25, z = 0}
            mirror.renderTextureSize = 128
            plane.mirrorCamera = mirror
            plane:Attach()
            assert(plane.mirrorCamera == mirror)
            SceneObject.Find('Main'):GetComponent(typeof(MirrorManager)):SetActive(true)
            """);
        g.Run.Step();
        Assert.Equal((1, 128, 0.25f), (g.Mirror.attachCount, g.Mirror.mirrorTexture.width, g.Mirror.mirrorWorldPosition.y));
        // Each Lua call is a chunk of its own, so the locals of the first are gone and the manager
        // is looked up again.
        g.Run.Lua("SceneObject.Find('Main'):GetComponent(typeof(MirrorManager)):SetActive(false)");
        Assert.False(g.Mirror.enabled);
    }
}
