/*
 * Checks the screen effects by the blits they record: which pass reads and writes which image, and
 * whether pooled temporaries are returned. Setup steps one frame, in which the component starts
 * and switches bloom on, so tests of other effects switch it off first. Each test then sets its
 * switches, steps, and compares Chain's text for the last frame. The texture pool is static, and
 * motion blur keeps one of its images between frames.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using static ImageEffects;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The packed screen effects on the null device: which passes run on which images, the temporaries, and the switches.</summary>
[Collection(EngineCollection.Name)]
public sealed class ImageEffectsTests
{
    /// <summary>
    /// The step is needed before any switch is touched: bloom comes on during it, and the tests
    /// count on that state.
    /// </summary>
    private static (Camera Camera, ImageEffects Effects) Setup(RenderRun run)
    {
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        var fx = o.AddComponent<ImageEffects>();
        run.Step();
        return (cam, fx);
    }

    /// <summary>
    /// The last frame's blits as "source -> destination: pass"; temporaries are T1, T2... in the order
    /// the pool handed them out this frame (T1 is the camera's image), H one kept from an earlier frame.
    /// </summary>
    private static string[] Chain(RenderRun run)
    {
        var names = new Dictionary<Texture, string>();
        foreach (FrameLogEntry e in run.Last.Of(FrameLog.PoolGet))
        {
            var t = (Texture)e.Data;
            // The pool may hand out the same texture twice in a frame; it keeps its first name, so
            // numbers follow first use.
            if (!names.ContainsKey(t)) names[t] = "T" + (names.Count + 1);
        }
        // Null is tested first, since it stands for the screen and a dictionary lookup with a null
        // key throws.
        string Name(Texture t) => t == null ? "screen" : names.TryGetValue(t, out string n) ? n : "H";
        return run.Blits.Select(b => Name(b.Source) + " -> " + Name(b.Destination) + ": " + (b.Material == null ? "copy" : "pass " + b.Pass))
            .ToArray();
    }

    [Fact]
    public void AtStartBloomIsOnAndRunsThresholdBlursAndCombineIntoTheScreenThroughOneTemporary()
    {
        using var run = new RenderRun();
        (_, ImageEffects fx) = Setup(run);
        // Each iteration is a pair of pass 2 blurs, there and back between the two small images,
        // so 2 gives four of them.
        fx.bloomBlurIteration = 2;
        run.Step();
        Assert.True(fx.enabled);
        Assert.True(fx.GetEffectStatus(ImageEffectType.Bloom));
        // This property does not mirror the effect's status: bloom runs while it reads false.
        Assert.False(fx.IsShowBloom);
        // The camera's image is T1; the screen's stand-in T2; bloom's own two small images T3, T4.
        Assert.Equal(new[]
        {
            "T1 -> T3: copy", "T3 -> T4: pass 1", "T4 -> T3: pass 2", "T3 -> T4: pass 2", "T4 -> T3: pass 2", "T3 -> T4: pass 2",
            "T1 -> T2: pass 3", "T2 -> screen: copy",
        }, Chain(run));
        RenderTexture small = run.Blits[0].Destination;
        // A shift by 4 divides by 16: 640 by 480 becomes 40 by 30.
        Assert.Equal((640 >> 4, 480 >> 4), (small.width, small.height));
        Assert.Equal(0, RenderTexturePool.InUse);
    }

    [Fact]
    public void EffectsChainThroughAtMostTwoTemporariesWhateverTheirNumber()
    {
        using var run = new RenderRun();
        (_, ImageEffects fx) = Setup(run);
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.EnableEffect(ImageEffectType.MotionBlur);
        fx.EnableEffect(ImageEffectType.Darken);
        fx.EnableEffect(ImageEffectType.WaterWave);
        // Two steps, because motion blur has no history in its first frame and only copies; pass 4
        // appears from the second.
        run.Step();
        run.Step();
        // T1 the camera's image, T2 the screen's stand-in; the chain's own temporaries are T3 and T4 (motion blur's history is H).
        string[] chain = Chain(run);
        string[] passes = chain.Where(s => s.Contains("pass", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "pass 4", "pass 5", "pass 6" }, passes.Select(s => s[(s.IndexOf("pass", StringComparison.Ordinal))..]));
        Assert.StartsWith("T1 -> T3", passes[0]);
        Assert.StartsWith("T3 -> T4", passes[1]);
        Assert.StartsWith("T4 -> T2", passes[2]);
        int temporaries = run.Last.Of(FrameLog.PoolGet).Count();
        // The camera's image, the screen's stand-in and two for the chain.
        Assert.Equal(4, temporaries);
        // As many returned as taken: the history image was taken a frame earlier and is in neither
        // count.
        Assert.Equal(temporaries, run.Last.Of(FrameLog.PoolRelease).Count());
    }

    [Fact]
    public void TwoEffectsUseOneTemporaryAndTheSecondReadsTheFirstsOutput()
    {
        using var run = new RenderRun();
        (_, ImageEffects fx) = Setup(run);
        // With no iterations the blur pair drops out, leaving copy, threshold and combine. The
        // chain's temporary is T3 because it is taken before bloom asks for its own two images.
        fx.bloomBlurIteration = 0;
        fx.EnableEffect(ImageEffectType.Darken);
        run.Step();
        string[] chain = Chain(run);
        // Bloom (copy, threshold, combine) into the chain's one temporary, then darken from it into the screen's stand-in.
        Assert.Equal(new[] { "T1 -> T4: copy", "T4 -> T5: pass 1", "T1 -> T3: pass 3", "T3 -> T2: pass 5", "T2 -> screen: copy" }, chain);
    }

    [Fact]
    public void TheFirstMotionBlurFrameCopiesAndLaterOnesBlendWithTheHistory()
    {
        using var run = new RenderRun();
        (_, ImageEffects fx) = Setup(run);
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.EnableEffect(ImageEffectType.MotionBlur);
        run.Step();
        // T3 is the new history, filled by a plain copy as there is nothing to blend with yet. It
        // is kept, so the next frame takes nothing for it from the pool and Chain calls it H.
        Assert.Equal(new[] { "T1 -> T2: copy", "T1 -> T3: copy", "T2 -> screen: copy" }, Chain(run));
        run.Step();
        Assert.Equal(new[] { "T1 -> T2: pass 4", "T2 -> H: copy", "T2 -> screen: copy" }, Chain(run));
        // The one image still out is the history; switching the effect off returns it at once,
        // without waiting for a frame.
        Assert.Equal(1, RenderTexturePool.InUse);
        fx.DisableEffect(ImageEffectType.MotionBlur);
        Assert.Equal(0, RenderTexturePool.InUse);
        Assert.False(fx.enabled);
        fx.EnableEffect(ImageEffectType.MotionBlur);
        run.Step();
        // The old history is gone, so the effect begins again with a copy instead of blending with
        // a stale picture.
        Assert.Contains("T1 -> T3: copy", Chain(run));
    }

    [Fact]
    public void TheWaterWaveSwitchesItselfOffAfterFourSecondsAndRestartsWhenSwitchedOnAgain()
    {
        using var run = new RenderRun();
        (_, ImageEffects fx) = Setup(run);
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.EnableEffect(ImageEffectType.WaterWave);
        // Switched on twice on purpose: when the wave ends, the component must still be disabled,
        // so the repeat may not count as a second effect.
        fx.EnableEffect(ImageEffectType.WaterWave);
        // 119 frames of 1/30 s make about 3.97 s, just short of the limit; two more reach about
        // 4.03 s.
        run.Step(119, 1f / 30f);
        Assert.True(fx.GetEffectStatus(ImageEffectType.WaterWave));
        run.Step(2, 1f / 30f);
        Assert.False(fx.GetEffectStatus(ImageEffectType.WaterWave));
        Assert.False(fx.enabled);
        fx.IsShowWaterWave = true;
        run.Step();
        Assert.True(fx.GetEffectStatus(ImageEffectType.WaterWave));
    }

    [Fact]
    public void DepthOfFieldSetsOnlyTheDepthFlagAndRunsItsFivePassesWithAHalfFloatCircleOfConfusion()
    {
        using var run = new RenderRun();
        (Camera cam, ImageEffects fx) = Setup(run);
        // A flag is already set, so the test can tell adding Depth from overwriting the mode, and
        // removing it from clearing everything.
        cam.depthTextureMode = DepthTextureMode.DepthNormals;
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.IsShowDepthOF = true;
        Assert.Equal(DepthTextureMode.DepthNormals | DepthTextureMode.Depth, cam.depthTextureMode);
        run.Step();
        BlitRecord[] passes = run.Blits.Where(b => b.Material != null).ToArray();
        Assert.Equal(new[] { 7, 8, 9, 10, 11 }, passes.Select(b => b.Pass));
        Assert.Equal(RenderTextureFormat.RHalf, passes[0].Destination.format);
        // The second of the five passes writes at half the 640 by 480 size.
        Assert.Equal((320, 240), (passes[1].Destination.width, passes[1].Destination.height));
        Assert.NotNull(Shader.GetGlobalTexture("_CameraDepthTexture"));
        fx.IsShowDepthOF = false;
        Assert.Equal(DepthTextureMode.DepthNormals, cam.depthTextureMode);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(5)]
    public void AnIntegerOutsideTheKindsIsIgnored(int type)
    {
        using var run = new RenderRun();
        (_, ImageEffects fx) = Setup(run);
        fx.EnableEffect(type);
        fx.DisableEffect(type);
        // The one effect counted is the bloom from the start; neither the enabling nor the
        // disabling call may change that number.
        Assert.Equal(1, fx.enableEffectCount);
        Assert.False(fx.GetEffectStatus((ImageEffectType)type));
    }

    [Fact]
    public void SettingIsShowBloomFalseRightAfterStartSwitchesOffTheBloomStartSwitchedOn()
    {
        using var run = new RenderRun();
        (_, ImageEffects fx) = Setup(run);
        // The property already reads false here, so the setter has to act even when the value
        // stays the same.
        fx.IsShowBloom = false;
        Assert.False(fx.enabled);
        run.Step();
        Assert.DoesNotContain(run.Blits, b => b.Material != null);
    }

    [Fact]
    public void WithoutImageEffectsOnTheDeviceInitFailsWithItsMessageAndNothingSwitchesOn()
    {
        using var run = new RenderRun();
        // The profile is set and stepped before the component exists, so its start already sees a
        // device without image effects.
        run.Host.SetDeviceProfile(new DeviceProfile { SupportsImageEffects = false });
        run.Step();
        (_, ImageEffects fx) = Setup(run);
        Assert.False(fx.enabled);
        Assert.False(fx.Init());
        fx.EnableEffect(ImageEffectType.Darken);
        Assert.False(fx.GetEffectStatus(ImageEffectType.Darken));
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Error && e.Message == "[后处理] 此设备不支持屏幕后处理.");
    }

    [Fact]
    public void AnEnabledComponentWithNoEffectOnCopiesTheImage()
    {
        using var run = new RenderRun();
        (_, ImageEffects fx) = Setup(run);
        // Switching off the last effect also disables the component, so it is enabled by hand
        // below to reach the case of running with nothing on.
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.enabled = true;
        run.Step();
        Assert.Equal(new[] { "T1 -> screen: copy" }, Chain(run));
    }
}
