/*
 * Runs a QualityManager component for a set number of frames at a fixed frame time and checks what
 * it asks of the scripts and sets in the engine. Setup starts a RenderRun, puts a recording
 * SettingCtrl table into its Lua state and only then adds the manager. Tests step the run, drain
 * the recorded calls with Calls, and take them apart with Names and At. Levels, fog and screen
 * size are shared engine state, so the class joins the engine collection and each test disposes
 * its run, which also resets the managers' shared state.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The quality manager and the frame-rate meter against the scripts' settings module.</summary>
[Collection(EngineCollection.Name)]
public sealed class QualityManagerTests
{
    /// <summary>A run whose scripts record the settings module's calls as "name@seconds" (arguments after a colon).</summary>
    private static (RenderRun Run, QualityManager Manager) Setup()
    {
        var run = new RenderRun();
        run.Lua(@"
            settingCalls = {}
            local function rec(name) return function(...) local a = { ... } settingCalls[#settingCalls + 1] = name .. (a[1] ~= nil and (':' .. tostring(a[1])) or '') .. string.format('@%.2f', Time.time) end end
            SettingCtrl = { SetQualityLevel = rec('SetQualityLevel'), ReduceQuality = rec('ReduceQuality'), ImproveQuality = rec('ImproveQuality'),
                            OnOrientationChange = rec('OnOrientationChange') }
            function TakeSettingCalls() local s = table.concat(settingCalls, '|') settingCalls = {} return s end");
        var manager = new SceneObject("Camera").AddComponent<QualityManager>();
        return (run, manager);
    }

    private static string[] Calls(RenderRun run)
    {
        // Taking the calls also clears the list, so a second call returns only what came in
        // between. No calls gives an empty array: splitting an empty string would give one empty
        // entry, on which Names fails for want of an '@'.
        string s = run.Run.Lua.CallFunction2("TakeSettingCalls") as string;
        return string.IsNullOrEmpty(s) ? Array.Empty<string>() : s.Split('|');
    }

    private static string[] Names(IEnumerable<string> calls) => calls.Select(c => c[..c.IndexOf('@')]).ToArray();

    private static float At(string call) => float.Parse(call[(call.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Eleven seconds leave room for two windows of five samples but not for a third. The 25 fps
    /// case sits exactly on the lower threshold and must still reduce, so that bound is inclusive.
    /// </summary>
    [Theory]
    [InlineData(20, "ReduceQuality")]
    [InlineData(60, "ImproveQuality")]
    [InlineData(25, "ReduceQuality")]
    public void AFullWindowsMeanAsksForLessOrMoreQualityEveryFiveSeconds(int fps, string expected)
    {
        (RenderRun run, QualityManager qm) = Setup();
        using (run)
        {
            qm.SetCheckedFPS(5, 50, 25);
            run.Step(fps * 11, 1f / fps);
            string[] calls = Calls(run).Where(c => !c.StartsWith("OnOrientation", StringComparison.Ordinal)).ToArray();
            Assert.Equal(new[] { expected, expected }, Names(calls));
            // One sample a second: the first decision after about five seconds, the next about five later.
            Assert.InRange(At(calls[0]), 4.9f, 5.6f);
            Assert.InRange(At(calls[1]) - At(calls[0]), 4.9f, 5.1f);
        }
    }

    /// <summary>
    /// The upper bound is exclusive, unlike the lower one: 50 against 50 asks for nothing, though
    /// seven seconds are enough to fill the window of five.
    /// </summary>
    [Fact]
    public void AMeanEqualToTheImproveThresholdAsksForNothing()
    {
        (RenderRun run, QualityManager qm) = Setup();
        using (run)
        {
            qm.SetCheckedFPS(5, 50, 25);
            run.Step(50 * 7, 1f / 50);
            // Shows that the meter reads exactly 50, so the silence comes from the comparison and
            // not from a mean slightly below the threshold.
            Assert.Equal(50, FPSManager.instance.fps);
            Assert.DoesNotContain(Calls(run), c => c.Contains("Quality", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void SwitchingAutomaticChecksOffKeepsTheWindowUntilTheyAreBackOn()
    {
        (RenderRun run, QualityManager qm) = Setup();
        using (run)
        {
            qm.SetCheckedFPS(5, 50, 25);
            run.Step(60 * 3, 1f / 60);
            qm.SetIsAutoCheck(false);
            run.Step(60 * 10, 1f / 60);
            Assert.Empty(Calls(run));
            qm.isAutoAdjustQuality = true;
            // The run ends at about 16 s. Had the window been emptied, its fifth new sample would
            // fall at about 17 s and no call would be recorded.
            run.Step(60 * 3, 1f / 60);
            string[] calls = Calls(run);
            Assert.Equal(new[] { "ImproveQuality" }, Names(calls));
            // Three samples were kept; the next comes at once (a second has long passed), the last a second later.
            Assert.InRange(At(calls[0]), 13.9f, 14.2f);
        }
    }

    /// <summary>
    /// Eight seconds leave about eight samples, already more than the new window of five. The
    /// further twelve seconds would fill two windows counted from zero, so the empty result shows
    /// that lowering the window neither decides at once nor starts the count again.
    /// </summary>
    [Fact]
    public void AWindowShorterThanTheSamplesTakenNeverDecides()
    {
        (RenderRun run, QualityManager qm) = Setup();
        using (run)
        {
            qm.SetCheckedFPS(10, 50, 25);
            run.Step(60 * 8, 1f / 60);
            qm.SetCheckedFPS(5, 50, 25);
            run.Step(60 * 12, 1f / 60);
            Assert.Empty(Calls(run));
        }
    }

    [Fact]
    public void WithoutThresholdsNoSampleIsTaken()
    {
        (RenderRun run, _) = Setup();
        using (run)
        {
            run.Step(60 * 6, 1f / 60);
            Assert.Empty(Calls(run));
        }
    }

    [Theory]
    [InlineData(1, 200, 0)]
    [InlineData(2, 300, 1)]
    [InlineData(3, 500, 2)]
    [InlineData(4, 700, 3)]
    public void APresetSetsTheLevelOfDetailAndEngineLevelAndTellsTheScripts(int quality, int lod, int level)
    {
        (RenderRun run, QualityManager qm) = Setup();
        using (run)
        {
            // Starts from a level other than the expected one (3 for level 0, otherwise 0), so the
            // check below can't pass on a value that was already there.
            Quality.SetQualityLevel(level == 0 ? 3 : 0);
            qm.ChangeQuality(quality);
            Assert.Equal(lod, Shader.globalMaximumLOD);
            Assert.Equal(level, Quality.GetQualityLevel());
            Assert.Equal(quality, qm.GetCurQualityLvl());
            // The scripts get the engine's level, one below the preset: preset 3 records
            // "SetQualityLevel:2". The single entry also shows that the direct engine call above
            // doesn't reach them.
            Assert.Equal(new[] { "SetQualityLevel:" + level }, Names(Calls(run)));
            Assert.Contains(run.Log.Entries, e => e.Message == "===========>>>ChangeQuality:" + quality);
        }
    }

    [Fact]
    public void AnotherNumberIsStoredAndLoggedOnly()
    {
        (RenderRun run, QualityManager qm) = Setup();
        using (run)
        {
            // Read before the change because the test wants the value untouched, whatever it is.
            int lod = Shader.globalMaximumLOD;
            qm.ChangeQuality(9);
            Assert.Equal(9, qm.GetCurQualityLvl());
            Assert.Equal(lod, Shader.globalMaximumLOD);
            Assert.Empty(Calls(run));
        }
    }

    [Fact]
    public void TheUpdateSettingOverridesThePresetsLevelOfDetailAndTheFogInTheNextFrame()
    {
        (RenderRun run, QualityManager qm) = Setup();
        using (run)
        {
            qm.ChangeQuality(3);
            qm.openUpdateSetting = true;
            qm.LOD = LevelOfDetail.LOD7;
            qm.openOrvexFOG = true;
            // Setting the fields changes nothing yet: preset 3's 500 holds until the manager's
            // next frame applies LOD7 as 700.
            Assert.Equal(500, Shader.globalMaximumLOD);
            run.Step();
            Assert.Equal(700, Shader.globalMaximumLOD);
            Assert.True(SceneRenderSettings.fog);
        }
    }

    [Fact]
    public void ChangingTheScreenTellsTheScriptsOnceInTheFirstFrameThatSeesIt()
    {
        (RenderRun run, _) = Setup();
        using (run)
        {
            run.Step(3);
            // Drops whatever the first frames recorded, so that only calls caused by the new size
            // are counted.
            Calls(run);
            // Both 640 x 480 and 1000 x 500 are wider than high, so a changed size is enough for
            // the call. Stepping three frames would expose a repeated one.
            Screen.SetResolution(1000, 500, false);
            run.Step(3);
            Assert.Equal(new[] { "OnOrientationChange" }, Names(Calls(run)));
        }
    }

    [Fact]
    public void TheMeterReportsNothingBeforeHalfASecondAndThenFramesOverSeconds()
    {
        (RenderRun run, _) = Setup();
        using (run)
        {
            // Frames start at game time 0.1, 0.2, ...: the step at 0.4 is too early; at 0.6, six frames in 0.6 s.
            run.Step(4, 0.1f);
            Assert.Equal(0, FPSManager.instance.fps);
            run.Step(2, 0.1f);
            Assert.Equal(10, FPSManager.instance.fps);
        }
    }

    [Fact]
    public void AQualityChangeRefreshesTheModelImagesUnderTheCanvasInactiveOnesIncluded()
    {
        (RenderRun run, QualityManager qm) = Setup();
        using (run)
        {
            var root = new SceneObject("GameRoot");
            var ui = new SceneObject("UI");
            ui.transform.SetParent(root.transform, false);
            var canvas = new SceneObject("Canvas", typeof(RectTransform));
            canvas.transform.SetParent(ui.transform, false);
            canvas.AddComponent<Canvas>();
            var node = new SceneObject("Model", typeof(RectTransform));
            node.transform.SetParent(canvas.transform, false);
            var image = node.AddComponent<ModelImage>();
            image.needHide = true;
            qm.ChangeQuality(1);
            Assert.False(node.activeSelf);
            image.needHide = false;
            // The node is inactive by now, so a refresh that looked only at active objects would
            // miss it and leave it hidden.
            qm.ChangeQuality(2);
            Assert.True(node.activeSelf);
        }
    }
}
