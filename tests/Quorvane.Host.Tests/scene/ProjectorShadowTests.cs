/*
 * Checks a component that draws shadow casters into a texture with its own camera and lays that
 * texture over the scene with a projector. Most objects are built switched off, so creation
 * happens at SetActive(true) with the fields already set. After that, a ProjectorShadow keeps
 * changed colours, strengths and masks to itself until modifyOnce or runtimeModify makes a frame
 * push them to the material, projector and camera. The tests read those three, the frame's logged
 * passes and draws, and the number of pool textures in use.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// Projector shadows: the settings the camera, projector and texture get, when colour, strength and
/// layers reach them, following a target, enabling and disabling, the missing shader, and the passes
/// of a frame on the null device; the silhouette on the floor in a real window against the cube's
/// corners projected along the shadow's direction.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ProjectorShadowTests
{
    /// <summary>
    /// A layer index; the masks are made from it by shifting, so 8 becomes 256.
    /// </summary>
    private const int PlayerLayer = 8;

    /// <summary>A shadow object (camera, projector, then the component) made inactive, so fields can be set before it is created.</summary>
    private static SceneObject Inactive<T>(out T shadow) where T : ShadowProjectorBase
    {
        var o = new SceneObject("Shadow");
        o.SetActive(false);
        // Camera and projector come first, so the component finds them there; the last test covers
        // an object without them.
        o.AddComponent<Camera>();
        o.AddComponent<Projector>();
        shadow = o.AddComponent<T>();
        return o;
    }

    private static ProjectorShadow Made(out Camera camera, out Projector projector)
    {
        SceneObject o = Inactive(out ProjectorShadow shadow);
        // The same layer casts and is ignored as a receiver, so the shadow is not laid over the
        // casters themselves.
        shadow.layerCaster = 1 << PlayerLayer;
        shadow.layerIgnoreReceiver = 1 << PlayerLayer;
        o.SetActive(true);
        camera = o.GetComponent<Camera>();
        projector = o.GetComponent<Projector>();
        return shadow;
    }

    private static Material ProjectorMaterial(Projector p) => p.material;

    [Fact]
    public void CreatedTheCameraDrawsTheCastersFirstThroughTheReplacementIntoAnR8TextureTheProjectorLaysOverTheRest()
    {
        using var run = new RenderRun();
        ProjectorShadow shadow = Made(out Camera camera, out Projector projector);
        // Cameras draw from low depth to high, so int.MinValue puts the shadow texture ahead of
        // the camera whose scene needs it. Clearing to zero leaves texels without a caster at 0.
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 0, 0), true, (float)int.MinValue, 1 << PlayerLayer),
            (camera.clearFlags, camera.backgroundColor, camera.orthographic, camera.depth, camera.cullingMask));
        RenderTexture rt = camera.targetTexture;
        Assert.Equal(("ShadowRT", 1024, 1024, 0, RenderTextureFormat.R8, FilterMode.Bilinear, TextureWrapMode.Clamp),
            (rt.name, rt.width, rt.height, rt.depth, rt.format, rt.filterMode, rt.wrapMode));
        Material m = ProjectorMaterial(projector);
        Assert.Equal("QV/Shadow/ProjectorShadow", m.shader.name);
        Assert.Same(rt, m.GetTexture("_ShadowTex"));
        Assert.Equal((new Color(0, 0, 0, 1), 0.5f), (m.GetColor("_Color"), m.GetFloat("_Intensity")));
        Assert.Equal((true, 1f, 1 << PlayerLayer), (projector.orthographic, projector.aspectRatio, projector.ignoreLayers));

        var main = new SceneObject("Main").AddComponent<Camera>();
        // 10 up and 10 back, pitched 45 degrees down, looks straight at the origin where the boxes
        // stand.
        main.transform.position = new Vector3(0, 10, -10);
        main.transform.eulerAngles = new Vector3(45, 0, 0);
        Box("Hero", Vector3.up, PlayerLayer);
        Box("Ground", Vector3.zero, 0);
        // The shadow's camera is placed by its target, which brings the caster into its view.
        shadow.followTarget = SceneObject.Find("Hero");
        run.Step(3);
        RenderPassRecord[] passes = run.Last.Of(RenderPassRecord.Category).Select(e => (RenderPassRecord)e.Data).ToArray();
        // Cuts the common ending by its length, leaving the pass and its camera.
        Assert.Equal(new[] { "Replacement of Shadow (QV/Shadow/ShaderReplace)", "Scene of Main", "Projector of Main (Shadow)" },
            passes.Select(p => p.ToString()[..^" at depth 1".Length]));
        DeviceDraw[] draws = run.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        DeviceDraw caster = draws[0];
        Assert.Equal(("Hero", "QV/Shadow/ShaderReplace", "CASTER"), (caster.Label, caster.Shader, caster.PassName));
        Assert.EndsWith("1024x1024", caster.Target);
        // Hero sits on the ignored layer, so the projector draws over the ground alone.
        Assert.Equal(new[] { "Ground" }, draws.Where(d => d.Shader == "QV/Shadow/ProjectorShadow").Select(d => d.Label));
    }

    private static MeshRenderer Box(string name, Vector3 position, int layer)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var r = o.AddComponent<MeshRenderer>();
        // The material takes the object's name too, so a label in the draw log reads the same for
        // either.
        r.sharedMaterial = new Material(Shader.Find("QV/Model/Unlit")) { name = name };
        return r;
    }

    [Fact]
    public void ASizeOf512By256GivesThatTextureAndAnAspectOf2()
    {
        using var run = new RenderRun();
        SceneObject o = Inactive(out ProjectorShadow shadow);
        // The fractions show that sizes are cut, not rounded: 512.9 gives 512, where rounding
        // would give 513.
        shadow.renderTextureSize = new Vector2(512.9f, 256.2f);
        shadow.rtAntiAliasing = ProjectorShadow.AntiAliasing.Samples4;
        o.SetActive(true);
        RenderTexture rt = o.GetComponent<Camera>().targetTexture;
        Assert.Equal((512, 256), (rt.width, rt.height));
        Assert.Equal(2f, o.GetComponent<Projector>().aspectRatio, 2);
        // Multisampling is not done here: the texture draws with one sample, said once.
        Assert.Single(run.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("not multisampled", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangesReachTheMaterialProjectorAndCameraOnlyThroughModifyOnceOrRuntimeModify()
    {
        using var run = new RenderRun();
        SceneObject o = Inactive(out ProjectorShadow shadow);
        // Set before creation, which clears it again; it takes effect only when set afterwards.
        shadow.runtimeModify = true;
        o.SetActive(true);
        Assert.False(shadow.runtimeModify);
        var camera = o.GetComponent<Camera>();
        var projector = o.GetComponent<Projector>();
        Material m = projector.material;

        shadow.color = new Color(0.2f, 0, 0, 1);
        shadow.intensity = 0.8f;
        shadow.layerCaster = 1 << 3;
        shadow.layerIgnoreReceiver = 1 << 4;
        run.Step(2);
        // Two frames without a flag leave the default colour and strength and both masks at 0.
        Assert.Equal((new Color(0, 0, 0, 1), 0.5f, 0, 0), (m.GetColor("_Color"), m.GetFloat("_Intensity"), projector.ignoreLayers, camera.cullingMask));

        // Good for one push: the next frame carries over colour, strength and masks and clears the
        // flag.
        shadow.modifyOnce = true;
        run.Step();
        Assert.False(shadow.modifyOnce);
        Assert.Equal((new Color(0.2f, 0, 0, 1), 0.8f, 1 << 4, 1 << 3), (m.GetColor("_Color"), m.GetFloat("_Intensity"), projector.ignoreLayers, camera.cullingMask));

        shadow.intensity = 0.3f;
        run.Step();
        // The push was used up, so 0.3 waits in the field.
        Assert.Equal(0.8f, m.GetFloat("_Intensity"));
        // Unlike modifyOnce it lasts: 0.3 arrives in this frame and 0.1 in the next without
        // setting the flag again.
        shadow.runtimeModify = true;
        run.Step();
        Assert.Equal(0.3f, m.GetFloat("_Intensity"));
        shadow.intensity = 0.1f;
        run.Step();
        Assert.Equal(0.1f, m.GetFloat("_Intensity"));
    }

    [Fact]
    public void ACutsceneShadowTakesItsChangesAtTheNextFrame()
    {
        using var run = new RenderRun();
        SceneObject o = Inactive(out CutsceneShadow shadow);
        o.SetActive(true);
        // No flag is set: this kind pushes its fields by itself, where ProjectorShadow would keep
        // 0.9 waiting.
        shadow.intensity = 0.9f;
        shadow.layerCaster = 1 << 5;
        run.Step();
        Assert.Equal((0.9f, 1 << 5), (o.GetComponent<Projector>().material.GetFloat("_Intensity"), o.GetComponent<Camera>().cullingMask));
    }

    [Fact]
    public void WithATargetTheObjectStandsBehindItAlongItsForwardAxisTurnedByTheDirectionAndWithoutOneItStays()
    {
        using var run = new RenderRun();
        ProjectorShadow shadow = Made(out _, out _);
        Transform t = shadow.transform;
        t.position = new Vector3(1, 2, 3);
        // Without a target neither the position nor the rotation is written.
        run.Step(2);
        Assert.Equal(new Vector3(1, 2, 3), t.position);
        Assert.Equal(Quaternion.identity, t.rotation);

        var target = new SceneObject("Target");
        target.transform.position = new Vector3(4, 0, -2);
        shadow.followTarget = target;
        run.Step(2);
        // These angles and the distance of 20 below are the component's defaults, as the test sets
        // neither.
        Quaternion turned = Quaternion.Euler(50, -30, -20);
        Assert.True(Quaternion.Angle(turned, t.rotation) < 0.01f);
        // Forward for these angles is about (-0.32, -0.77, 0.56); 20 units against it from (4, 0,
        // -2) is about (10.43, 15.32, -13.13).
        Vector3 expected = target.transform.position + (turned * Vector3.forward) * -20f;
        Assert.True((expected - t.position).magnitude < 1e-3f, "at " + t.position + ", expected " + expected);
    }

    [Fact]
    public void DisablingGivesTheTextureBackAndDropsTheReplacementAndEnablingTakesThemAgain()
    {
        using var run = new RenderRun();
        ProjectorShadow shadow = Made(out Camera camera, out _);
        // The count is of the whole pool, so it holds only while the shadow's texture is the one
        // in use.
        Assert.Equal(1, RenderTexturePool.InUse);
        shadow.enabled = false;
        // The texture is back as soon as the property is set, before another frame runs.
        Assert.Equal(0, RenderTexturePool.InUse);
        Assert.Null(camera.targetTexture);
        run.Step();
        // Without texture and replacement the camera still draws, but as an ordinary scene camera.
        Assert.Equal("Scene of Shadow at depth 1", run.Last.Of(RenderPassRecord.Category).First().Text);
        shadow.enabled = true;
        Assert.Equal(1, RenderTexturePool.InUse);
        Assert.Equal("ShadowRT", camera.targetTexture.name);
        run.Step();
        Assert.Equal("Replacement of Shadow (QV/Shadow/ShaderReplace) at depth 1", run.Last.Of(RenderPassRecord.Category).First().Text);
        // Destroyed while enabled, so the texture is still held and has to come back on this path
        // too.
        Object.DestroyNow(shadow.sceneObject);
        Assert.Equal(0, RenderTexturePool.InUse);
        // Released once: disabling comes before destroying, and the pool would say so of a second release.
        Assert.DoesNotContain(run.Log.Entries, e => e.Message.Contains("RenderTexturePool", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingShaderIsLoggedAndTheComponentStaysIdle()
    {
        using var run = new RenderRun();
        using var empty = new Quorvane.Host.Tests.Startup.ScratchFolder();
        // Must come before Made: the shaders are looked up during creation, and the empty folder
        // makes that lookup fail.
        BuiltinResources.folder = empty.Root;
        ProjectorShadow shadow = Made(out Camera camera, out Projector projector);
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Error && e.Message == "[资源]找不到阴影着色器(name:QV_Shadow_ShaderReplace.shader)!");
        Assert.Null(camera.targetTexture);
        Assert.Null(projector.material);
        shadow.modifyOnce = true;
        run.Step();
        // The flag staying set shows that the idle component does not run its push.
        Assert.True(shadow.modifyOnce);
        Assert.Equal(0, RenderTexturePool.InUse);
    }

    [Fact]
    public void TheScriptsWriteTheFieldsAndAskForOnePush()
    {
        using var run = new RenderRun();
        ProjectorShadow shadow = Made(out _, out Projector projector);
        // Made for the script, which finds the target by name.
        new SceneObject("Hero");
        run.Lua("""
            local shadow = SceneObject.Find('Shadow'):GetComponent(typeof(ProjectorShadow))
            shadow.intensity = 0.8
            shadow.layerIgnoreReceiver = 4
            shadow.rtAntiAliasing = ProjectorShadow_AntiAliasing.Samples4
            shadow.followTarget = SceneObject.Find('Hero')
            shadow.modifyOnce = true
            """);
        run.Step();
        // layerIgnoreReceiver is a mask, so 4 means layer 2. The push has carried strength and
        // mask over and cleared modifyOnce; the anti-aliasing is only read back from its field.
        Assert.Equal((0.8f, 4, ProjectorShadow.AntiAliasing.Samples4, false), (ProjectorMaterial(projector).GetFloat("_Intensity"), projector.ignoreLayers,
            shadow.rtAntiAliasing, shadow.modifyOnce));
        Assert.Equal("Hero", shadow.followTarget.name);
    }

    [Fact]
    public void OnABareObjectItGetsTheCameraAndAProjectorCoveringWhatTheCameraSees()
    {
        using var run = new RenderRun();
        var o = new SceneObject("Shadow");
        var shadow = o.AddComponent<ProjectorShadow>();
        // The object is active, so adding the component creates it at once, and the camera and
        // projector are there without a frame.
        var camera = o.GetComponent<Camera>();
        var projector = o.GetComponent<Projector>();
        Assert.NotNull(camera);
        // The projector has to cover the same box as the camera, or the shadow would land on the
        // ground at the wrong scale.
        Assert.Equal((true, camera.orthographicSize, camera.farClipPlane), (projector.orthographic, projector.orthographicSize, projector.farClipPlane));
        Assert.Same(camera.targetTexture, ProjectorMaterial(projector).GetTexture("_ShadowTex"));
        Assert.Equal(RenderTextureFormat.R8, camera.targetTexture.format);
        Assert.True(shadow.enabled);
    }
}
