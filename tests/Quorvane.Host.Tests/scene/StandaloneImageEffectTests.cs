/*
 * Runs three camera image effects in a test engine and checks them through the blits, material
 * properties and render texture pool they leave behind. Each test creates a RenderRun, puts an
 * effect on the object of MainCamera and, where an image is needed, steps frames. Chain then turns
 * the last frame's blits into one comparable line. Effects that need shaders or a light are given
 * them while the camera object is off, so that they find them on starting; the last test reads a
 * pixel from a real window.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The stand-alone image effects on the null device: the fog's frustum rays and values, the
/// occlusion's kernel, flags and passes, the simplified bloom's image sizes, passes and blend choice.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StandaloneImageEffectTests
{
    /// <summary>
    /// Writes each blit as source&gt;destination:shader pass, numbering textures in the order the
    /// last frame first took them from the pool. Null reads "screen", a texture not taken from the
    /// pool in that frame reads "H", and a blit without a material reads "copy". A frame must have
    /// been stepped before the call.
    /// </summary>
    private static string Chain(RenderRun run, out BlitRecord[] blits)
    {
        var names = new Dictionary<Texture, string>();
        foreach (FrameLogEntry e in run.Last.Of(FrameLog.PoolGet))
        {
            var t = (Texture)e.Data;
            // A texture released and taken again within the frame keeps its first name, so names
            // follow objects, not requests.
            if (!names.ContainsKey(t)) names[t] = "T" + (names.Count + 1);
        }
        string Name(Texture t) => t == null ? "screen" : names.TryGetValue(t, out string n) ? n : "H";
        blits = run.Blits;
        return string.Join(", ", blits.Select(b => Name(b.Source) + ">" + Name(b.Destination) + ":" + (b.Material == null ? "copy" : b.Material.shader.name.Split('/')[^1] + " " + b.Pass)));
    }

    private static Camera MainCamera(string name = "Main")
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.nearClipPlane = 1;
        cam.aspect = 1;
        return cam;
    }

    // ---- fog ----

    [Fact]
    public void FogRaysAreTheNearPlaneCornersScaledByTheirLengthOverNearAndTheValuesGoToTheirProperties()
    {
        using var run = new RenderRun();
        Camera cam = MainCamera();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.transform.eulerAngles = new Vector3(90, 0, 0);
        sun.color = new Color(1, 0.5f, 0.25f, 1);
        // The object is off while the fields are set, because a fog enabled without them switches
        // itself off, as the next test shows.
        cam.sceneObject.SetActive(false);
        var fog = cam.sceneObject.AddComponent<PostEffectsVolumeFog>();
        fog.dirLight = sun;
        fog.fogShader = Shader.Find("QV/ImageEffect/VolumeFog");
        fog.stepNum = 40;
        fog.cloudDenAdjust = new Vector2(0.2f, 0.9f);
        cam.sceneObject.SetActive(true);
        Assert.True(fog.enabled);
        Assert.True((cam.depthTextureMode & DepthTextureMode.Depth) != 0);
        sun.color = new Color(0, 1, 0, 1);
        run.Step();

        Material m = fog.fogMaterial;
        Matrix4x4 rays = m.GetMatrix("_FourRay");
        // With a 60 degree view, near 1 and aspect 1, a corner lies h = tan 30° = 0.57735 out on
        // both axes. Its length over near is s, the root of 1 + 2 * 0.3333 = 1.6667, or 1.29099.
        // The rows go bottom left, bottom right, top right, top left.
        const float h = 0.57735f, s = 1.29099f;
        Vector4[] expected =
        {
            new(-h * s, -h * s, s, 0), new(h * s, -h * s, s, 0), new(h * s, h * s, s, 0), new(-h * s, h * s, s, 0),
        };
        for (int row = 0; row < 4; row++)
        {
            for (int c = 0; c < 4; c++) Assert.Equal(expected[row][c], rays.GetRow(row)[c], 4);
        }
        Assert.Equal(-1f, m.GetVector("_lightDir").y, 4);
        // The light's colour is read again for each image; its direction only when enabled.
        Assert.Equal(new Color(0, 1, 0, 1), m.GetColor("_lightColor"));
        // The step count and the two cloud bounds (x and y of cloudDenAdjust) were set above; 300
        // and 0.6 are the fog's own values, which the test leaves alone.
        Assert.Equal((40, 0.2f, 0.9f, 300f, 0.6f), (m.GetInt("_stepNum"), m.GetFloat("_minCloud"), m.GetFloat("_maxCloud"), m.GetFloat("_rayDistance"), m.GetFloat("_g")));
        Assert.Equal("T1>screen:VolumeFog -1", Chain(run, out _));
    }

    [Fact]
    public void FogWithoutALightSwitchesItselfOff()
    {
        using var run = new RenderRun();
        Camera cam = MainCamera();
        // On an active object the fog is enabled inside AddComponent, before a caller can set any
        // field, so it is already off when the call returns.
        var fog = cam.sceneObject.AddComponent<PostEffectsVolumeFog>();
        Assert.False(fog.enabled);
        Assert.Null(fog.fogMaterial);
    }

    // ---- ambient occlusion ----

    [Fact]
    public void TheKernelGrowsFromOneHundredthOutwardsAndIsKeptWhileTheCountStays()
    {
        using var run = new RenderRun();
        var ao = MainCamera().sceneObject.AddComponent<ScreenSpaceAO>();
        ao.GenerateAOSampleKernel();
        List<Vector4> kernel = ao.sampleKernelList;
        Assert.Equal(16, kernel.Count);
        // The two checked lengths fit 0.01 + 0.99 * (i / 16)²: 0.01 for i = 0 and 0.01 + 0.99 *
        // 0.8789 = 0.8801 for i = 15.
        Assert.Equal(0.01f, kernel[0].magnitude, 5);
        Assert.Equal(0.01f + 0.99f * (15f / 16) * (15f / 16), kernel[15].magnitude, 4);
        Assert.All(kernel, v => Assert.True(v.z >= 0 && v.w > 0));
        // The copy is needed because a list refilled in place would otherwise be compared with
        // itself.
        Vector4[] before = kernel.ToArray();
        ao.GenerateAOSampleKernel();
        Assert.Equal(before, ao.sampleKernelList);
        ao.SampleKernelCount = 8;
        ao.GenerateAOSampleKernel();
        Assert.Equal(8, ao.sampleKernelList.Count);
    }

    /// <summary>
    /// Pass 0 makes the occlusion, pass 1 blurs it twice and pass 2 joins it with the camera's
    /// image T1. With only the occlusion shown, the second blur writes to the screen and pass 2 is
    /// left out. T2 is pooled too but takes no part in these blits.
    /// </summary>
    [Theory]
    [InlineData(false, "T1>T3:ScreenSpaceAO 0, T3>T4:ScreenSpaceAO 1, T4>T3:ScreenSpaceAO 1, T1>screen:ScreenSpaceAO 2")]
    [InlineData(true, "T1>T3:ScreenSpaceAO 0, T3>T4:ScreenSpaceAO 1, T4>screen:ScreenSpaceAO 1")]
    public void OcclusionRunsGenerateTwoBlursAndCompositeOrShowsTheOcclusion(bool onlyShow, string chain)
    {
        using var run = new RenderRun();
        Camera cam = MainCamera();
        var ao = cam.sceneObject.AddComponent<ScreenSpaceAO>();
        Assert.True((cam.depthTextureMode & DepthTextureMode.DepthNormals) != 0);
        ao.OnlyShowAO = onlyShow;
        ao.DownSample = 1;
        ao.BlurRadius = 2;
        ao.BilaterFilterStrength = 0.3f;
        run.Step();
        string actual = Chain(run, out BlitRecord[] blits);
        Assert.True(actual.StartsWith(chain, StringComparison.Ordinal), actual);
        Assert.Equal((320, 240), (blits[0].Destination.width, blits[0].Destination.height));
        Material m = ao.ssaoMaterial;
        // The material keeps what the last blur set: the radius of 2 on y alone, a vertical blur.
        Assert.Equal(new Vector4(0, 2, 0, 0), m.GetVector("_BlurRadius"));
        Assert.Equal((0.7f, 16f), (m.GetFloat("_BilaterFilterFactor"), m.GetFloat("_SampleKernelCount")), new ToleranceComparer());
        Assert.Equal(16, m.GetVectorArray("_SampleKernelArray").Length);
        // The product with the projection must be the identity, which checks the inverse without
        // spelling out its elements.
        Matrix4x4 inverse = m.GetMatrix("_InverseProjectionMatrix") * cam.projectionMatrix;
        for (int i = 0; i < 16; i++) Assert.Equal(Matrix4x4.identity[i], inverse[i], 4);
        Assert.Equal(0, RenderTexturePool.InUse);
        ao.enabled = false;
        Assert.Equal(DepthTextureMode.None, cam.depthTextureMode);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;

        /// <summary>
        /// Pairs within the tolerance may differ in value, so a constant hash keeps equal pairs on
        /// equal hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    // ---- simplified bloom ----

    private static PostEffectsBloomSimplify Bloom(Camera cam)
    {
        // The shaders must be in place before the object is switched on, because a bloom that
        // finds them missing disables itself. Switching on also wakes other effects on the object.
        cam.sceneObject.SetActive(false);
        var bloom = cam.sceneObject.AddComponent<PostEffectsBloomSimplify>();
        bloom.screenBlendShader = Shader.Find("QV/ImageEffect/BloomScreenBlend");
        bloom.blurAndFlaresShader = Shader.Find("QV/ImageEffect/BloomBlur");
        bloom.brightPassFilterShader = Shader.Find("QV/ImageEffect/BloomBrightPass");
        cam.sceneObject.SetActive(true);
        return bloom;
    }

    [Fact]
    public void BloomOnAFullHdImageWorksOnHalfAndQuarterImagesAndBlendsByItsStyleOnAnEightBitSource()
    {
        using var run = new RenderRun(width: 1920, height: 1080);
        Camera cam = MainCamera();
        cam.aspect = 16f / 9;
        cam.allowHDR = false;
        PostEffectsBloomSimplify bloom = Bloom(cam);
        bloom.blendStyle = PostEffectsBloomSimplify.BlendStyle.Screen;
        bloom.blurIterations = 2;
        bloom.bloomThreshold = 0.25f;
        bloom.bloomThresholdColor = new Color(1, 0.5f, 1, 1);
        run.Step(2);
        string chain = Chain(run, out BlitRecord[] blits);
        Assert.False(bloom.doHDRFlag);
        Assert.Equal((960, 540), (blits[0].Destination.width, blits[0].Destination.height));
        Assert.Equal((480, 270), (blits[1].Destination.width, blits[1].Destination.height));
        string[] steps = chain.Split(", ").Select(s => s[(s.IndexOf(':') + 1)..]).ToArray();
        // Two pass 2 steps make the half and quarter images and the bright pass applies the
        // threshold. Each of the two iterations then blurs twice, with a copy after the first and
        // pass 10 after the second. The closing pass 0 is the Screen blend.
        Assert.Equal(new[]
        {
            "BloomScreenBlend 2", "BloomScreenBlend 2", "BloomScreenBlend 6", "BloomBrightPass 1",
            "BloomBlur 4", "BloomBlur 4", "copy", "BloomBlur 4", "BloomBlur 4", "BloomScreenBlend 10",
            "BloomScreenBlend 6", "copy", "BloomScreenBlend 0",
        }, steps.Take(13));
        // The last blend comes from the half image; the blur's second offsets are horizontal, divided by the aspect.
        Assert.Equal((960, 540), (blits[12].Source.width, blits[12].Source.height));
        Assert.Equal(new Vector4(0.25f, 0.125f, 0.25f, 0.25f), bloom.brightPassFilterMaterial.GetVector("_Threshhold"));
        // This is 3.125 / 1.7778 / 512, about 0.00343, left in the material by the last blur.
        Assert.Equal(1.25f * 2.5f / (1920f / 1080) / 512, bloom.blurAndFlaresMaterial.GetVector("_Offsets").x, 6);
        Assert.Equal(0, RenderTexturePool.InUse);
    }

    [Fact]
    public void BloomWithoutBlurBlendsTheDownSampledImageNotTheThresholdedOne()
    {
        using var run = new RenderRun();
        PostEffectsBloomSimplify bloom = Bloom(MainCamera());
        bloom.blurIterations = 0;
        run.Step(2);
        Chain(run, out BlitRecord[] blits);
        BlitRecord[] own = blits.Take(7).ToArray();
        // Compared with the blurred run, the blur steps, the copy between them and pass 10 are
        // gone; -1 marks a copy without a material.
        Assert.Equal(new[] { 2, 2, 6, 1, 6, -1, 1 }, own.Select(b => b.Material == null ? -1 : b.Pass));
        // The pass 6 after the threshold reads the quarter image the first pass 6 wrote, not the thresholded one.
        Assert.Same(own[2].Destination, own[4].Source);
        Assert.NotSame(own[3].Destination, own[4].Source);
    }

    [Fact]
    public void BloomWithAMissingShaderWarnsSwitchesOffAndPassesTheImage()
    {
        using var run = new RenderRun();
        Camera cam = MainCamera();
        cam.sceneObject.SetActive(false);
        var bloom = cam.sceneObject.AddComponent<PostEffectsBloomSimplify>();
        cam.sceneObject.SetActive(true);
        run.Step(2);
        Assert.False(bloom.enabled);
        Assert.False(bloom.isSupported);
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("has been disabled", StringComparison.Ordinal));
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void InAWindowTheEffectsShadersCompileAndTheSceneStillShows()
    {
        using var run = new RenderRun(window: true, width: 256, height: 256);
        Camera cam = MainCamera();
        cam.transform.position = new Vector3(0, 1, -4);
        cam.transform.LookAt(Vector3.zero);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.2f, 0.2f, 1);
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("QV/Model/Unlit")) { color = new Color(1, 0, 0, 1) };
        var sun = new SceneObject("Sun").AddComponent<Light>();
        cam.sceneObject.SetActive(false);
        var fog = cam.sceneObject.AddComponent<PostEffectsVolumeFog>();
        fog.dirLight = sun;
        fog.fogShader = Shader.Find("QV/ImageEffect/VolumeFog");
        fog.densityInstence = 0;
        cam.sceneObject.AddComponent<ScreenSpaceAO>();
        // Bloom switches the camera object on and so starts all three effects, which is why the
        // fog gets its light and shader first.
        PostEffectsBloomSimplify bloom = Bloom(cam);
        bloom.bloomIntensity = 0;
        int before = run.Log.Entries.Count;
        byte[] px = run.Frames(3, out int w, out int h);
        Assert.DoesNotContain(run.Log.Entries.Skip(before), e => e.Type is LogType.Error or LogType.Exception);
        // The cube's middle stays red through fog without density, occlusion and a bloom of no strength.
        int at = (h / 2 * w + w / 2) * 4;
        // At four bytes a pixel the middle of a 256 by 256 image starts at (128 * 256 + 128) * 4 =
        // 131584. The grey background is about 0.2 * 255 = 51 in each channel, so red above 150
        // tells the cube from it.
        Assert.True(px[at] > 150 && px[at + 1] < 60 && px[at + 2] < 60, px[at] + "," + px[at + 1] + "," + px[at + 2]);
    }
}
