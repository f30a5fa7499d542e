/*
 * Runs the post-effect component for whole frames and reads the logged blits back to see which
 * passes ran, from where to where. Setup makes a camera with the three shaders, applies the test's
 * settings and runs the first frame; the tests of the chain then step once more and turn that
 * frame's log into short lines with Steps. The others read the lookup textures, the effects'
 * copied settings or the support flag directly.
 */
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The camera post chain on the null device: which effects run over which images, and the lookup tables of the curves.</summary>
[Collection(EngineCollection.Name)]
public sealed class PostEffectManagerTests
{
    private static PostEffectManager Setup(RenderRun run, Action<PostEffectManager> configure)
    {
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>();
        var pe = o.AddComponent<PostEffectManager>();
        pe.bloomShader = Shader.Find("QV/PostEffect/Bloom");
        pe.colorCorrectionShader = Shader.Find("QV/PostEffect/ColorCorrection");
        pe.BSCShader = Shader.Find("QV/PostEffect/BrightnessSaturationContrast");
        // Called after the shaders are set, so that a test can take one away, and before the first
        // frame, since later changes are not picked up by themselves.
        configure(pe);
        run.Step();
        return pe;
    }

    /// <summary>The last frame's blits as material and pass (or "copy"), with their source and destination by role.</summary>
    private static string[] Steps(RenderRun run)
    {
        // Numbers follow the order in which textures are first taken from the pool in the frame,
        // so the expected T0, T1 and so on depend on that order.
        var names = new Dictionary<Texture, string>();
        foreach (FrameLogEntry e in run.Last.Of(FrameLog.PoolGet))
        {
            var t = (Texture)e.Data;
            // A texture given back and taken again within the frame keeps its first number.
            if (!names.ContainsKey(t)) names[t] = "T" + names.Count;
        }
        // A null texture stands for the screen; one from outside the pool goes by its own name.
        string Name(Texture t) => t == null ? "screen" : names.TryGetValue(t, out string n) ? n : t.name;
        return run.Blits.Select(b => Name(b.Source) + " -> " + Name(b.Destination) + ": " +
                                     (b.Material == null ? "copy" : b.Material.shader.name.Replace("QV/PostEffect/", "") + " " + b.Pass)).ToArray();
    }

    [Fact]
    public void WithNoEffectOnTheImageIsCopied()
    {
        using var run = new RenderRun();
        Setup(run, _ => { });
        run.Step();
        // T0 is the camera's image, T1 and T2 the chain's two temporaries.
        Assert.Equal(new[] { "T0 -> screen: copy" }, Steps(run));
        // Both temporaries are taken even when no effect uses them.
        Assert.Equal(3, run.Last.Of(FrameLog.PoolGet).Count());
    }

    [Fact]
    public void BloomAloneReachesTheScreenThroughTheFirstTemporary()
    {
        using var run = new RenderRun();
        Setup(run, p =>
        {
            p.isOpenBloom = true;
            p.blurIterations = 1;
        });
        run.Step();
        string[] steps = Steps(run);
        Assert.Equal("T0 -> T3: Bloom 0", steps[0]);
        // The two middle passes are compared without their textures: "T3 -> T4: Bloom 1" would be
        // cut to "Bloom 1".
        Assert.Equal(new[] { "Bloom 1", "Bloom 2" }, steps[1..3].Select(s => s[(s.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
        Assert.Equal("T0 -> T1: Bloom 3", steps[3]);
        Assert.Equal("T1 -> screen: copy", steps[4]);
    }

    [Fact]
    public void AllThreeRunInOrderEachOnTheOneBeforesResult()
    {
        using var run = new RenderRun();
        Setup(run, p =>
        {
            p.isOpenBloom = true;
            // Zero iterations drop passes 1 and 2, leaving 0 and 3.
            p.blurIterations = 0;
            p.isOpenColorCorrection = true;
            p.isOpenBSC = true;
        });
        run.Step();
        // The last effect writes to the screen itself, so no closing copy follows, unlike with
        // bloom alone.
        Assert.Equal(new[] { "T0 -> T3: Bloom 0", "T0 -> T1: Bloom 3", "T1 -> T2: ColorCorrection 0", "T2 -> screen: BrightnessSaturationContrast 0" },
            Steps(run));
    }

    [Fact]
    public void AnEffectWithoutAShaderIsSkippedAndTheImagePassesOn()
    {
        using var run = new RenderRun();
        Setup(run, p =>
        {
            p.isOpenColorCorrection = true;
            p.colorCorrectionShader = null;
            p.isOpenBSC = true;
        });
        run.Step();
        // The source is T0 and not T1: the skipped effect wrote no image of its own.
        Assert.Equal(new[] { "T0 -> screen: BrightnessSaturationContrast 0" }, Steps(run));
    }

    [Fact]
    public void TheDefaultCurvesEaseInAndOutInTheLookupTable()
    {
        using var run = new RenderRun();
        PostEffectManager pe = Setup(run, _ => { });
        Texture2D rgb = pe.peColorCorrection.m_RgbChannelTex;
        Assert.Equal((256, 4), (rgb.width, rgb.height));
        // Column k holds the curve at k / 255: 3t^2 - 2t^3.
        foreach (int k in new[] { 0, 64, 128, 255 })
        {
            double t = k / 255.0, expected = 3 * t * t - 2 * t * t * t;
            // For k = 64, t is 0.251 and the curve 0.157, or 40.1 of 255, so 39 to 42 pass; the
            // margin allows for rounding in the table.
            Assert.InRange(rgb.GetPixel32(k, 1).g, (int)Math.Floor(expected * 255) - 1, (int)Math.Ceiling(expected * 255) + 1);
            Assert.Equal(255, rgb.GetPixel32(k, 0).a);
        }
        Assert.Equal(255, pe.peColorCorrection.m_ZCurveTex.GetPixel32(255, 0).r);
    }

    [Fact]
    public void ValuesChangedAfterStartReachTheEffectsOnlyWithRuntimeChange()
    {
        using var run = new RenderRun();
        PostEffectManager pe = Setup(run, p => p.isOpenBloom = true);
        pe.colorThreshold = 0.9f;
        run.Step();
        // The effect holds its own copy of the threshold, still 0.5 after a frame.
        Assert.Equal(0.5f, pe.peBloom.colorThreshold);
        pe.runtimeChangeValue = true;
        pe.isOpenColorCorrection = true;
        // Constant 1, so column 0 becomes 255, where the default curve starts at 0.
        pe.redChannel = KeyframeCurve.Linear(0, 1, 1, 1);
        run.Step();
        Assert.Equal(0.9f, pe.peBloom.colorThreshold);
        Assert.Equal(255, pe.peColorCorrection.m_RgbChannelTex.GetPixel32(0, 0).r);
    }

    [Fact]
    public void EnablingSetsTheCamerasDepthFlagAndAMissingDeviceFeatureSwitchesTheChainOff()
    {
        using var run = new RenderRun();
        PostEffectManager pe = Setup(run, _ => { });
        Assert.Equal(DepthTextureMode.Depth, pe.GetComponent<Camera>().depthTextureMode);
        // Set before the second manager exists, so that one meets the missing feature when it
        // starts.
        run.Host.SetDeviceProfile(new DeviceProfile { SupportsRenderTextures = false });
        run.Step();
        var o = new SceneObject("Other");
        o.AddComponent<Camera>();
        var off = o.AddComponent<PostEffectManager>();
        run.Step();
        Assert.False(off.enabled);
        Assert.False(off.isSupport);
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Warning && e.Message == "不支持后处理");
    }
}
