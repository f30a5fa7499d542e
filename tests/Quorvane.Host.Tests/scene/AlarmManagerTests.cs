using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Scene;

/// <summary>Skill ground warnings: their meshes, the pool, their time, the material from the scripts, and the draws.</summary>
[Collection(EngineCollection.Name)]
public sealed class AlarmManagerTests
{
    /// <summary>
    /// Position and direction are the same for each shape. The position is off the origin on
    /// purpose of no test here except as a contrast: the expected points do not contain it, so the
    /// mesh is laid out around its own origin.
    /// </summary>
    private static ShowAlarmRequest Request(EAlarmType type, float mini, float max, float width, float last) => new()
    {
        theAlarmType = type,
        miniDis = mini,
        maxDis = max,
        width = width,
        lastTime = last,
        pos = new Vector3(1, 0, 2),
        dir = Vector3.forward,
    };

    /// <summary>A run whose scripts answer "ResMgr.LoadMatAsset" with the material (or nothing), counting the calls.</summary>
    private static RenderRun WithMaterial(Material material)
    {
        // The global must be set for the Lua function to return it; a null material arrives there
        // as nil. The function also keeps its last arguments as "name/kind" and counts its calls,
        // so tests can tell a reused material from one asked for again.
        var run = new RenderRun();
        run.Run.Lua.State.SetGlobal("alarmMat", material);
        run.Lua(@"
            matCalls = 0
            ResMgr = { LoadMatAsset = function(name, kind) matCalls = matCalls + 1; lastAsk = name .. '/' .. kind; return alarmMat end }
            function AskedFor() return lastAsk end
            function MaterialCalls() return matCalls end");
        return run;
    }

    private static Material AlarmMaterial() => new(Shader.Find("QV/Skill/AlarmWarning")) { name = "AlarmMat" };

    /// <summary>
    /// Uses a manager of its own, not the shared instance, and calls CreateAlarm itself, so the
    /// geometry is there without an Update or a material.
    /// </summary>
    private static SkillAlarmIns Built(ShowAlarmRequest r)
    {
        var m = new AlarmManager();
        m.Init();
        m.AddAlarmTask(r);
        SkillAlarmIns a = m.runningAlarmList.Single();
        a.CreateAlarm();
        return a;
    }

    [Fact]
    public void ARectangleRunsFromTheRaisedInnerDistanceToTheEnlargedOuterOne()
    {
        using var run = new RenderRun();
        SkillAlarmIns a = Built(Request(EAlarmType.square, -1, 10, 2, 1));
        // An inner distance of -1 is raised to 0. The outer one grows by the factor 0.14798206, so
        // 10 becomes about 11.48.
        Assert.Equal(0f, a.miniDis);
        Assert.Equal(10f + 10f * 0.14798206f, a.maxDis);
        Assert.Equal(11.4798f, a.maxDis, 3);
        // Width 2 gives x from -1 to 1. The corners run left far, left near, right near, right
        // far, and the second texture coordinate is 1 at the far edge and 0 at the near one.
        Assert.Equal(new[] { new Vector3(-1, 0, a.maxDis), new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, a.maxDis) }, a.points);
        Assert.Equal(new[] { 0, 2, 1, 3, 2, 0 }, a.indexs);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 1) }, a.uvs);
        Assert.Equal(4, a.mesh.vertexCount);
    }

    /// <summary>
    /// Segments are width / 5 rounded down: 90 gives 18, 12 gives 2 and 4 gives none. N segments
    /// need N + 1 rays of two points and six indices each, so 18 give 38 points and 108 indices. A
    /// negative width yields an empty mesh.
    /// </summary>
    [Theory]
    [InlineData(90f, 18, 38, 108)]
    [InlineData(12f, 2, 6, 12)]
    [InlineData(15f, 3, 8, 18)]
    [InlineData(4f, 0, 0, 0)]
    [InlineData(-30f, 0, 0, 0)]
    public void AFanHasSegmentsOfAboutFiveDegrees(float width, int segments, int vertices, int indices)
    {
        using var run = new RenderRun();
        var fan = (FanSkillAlarmIns)Built(Request(EAlarmType.fan, 1, 5, width, 1));
        Assert.Equal(segments, fan.size);
        Assert.Equal(vertices, fan.points.Length);
        Assert.Equal(indices, fan.indexs.Length);
        Assert.All(fan.indexs, i => Assert.InRange(i, 0, Math.Max(0, vertices - 1)));
        if (segments == 0) return;
        // Every segment is covered: the triangles' area is the annular sector's, up to its chords.
        double area = 0;
        for (int t = 0; t < fan.indexs.Length; t += 3)
        {
            Vector3 p = fan.points[fan.indexs[t]], q = fan.points[fan.indexs[t + 1]], r = fan.points[fan.indexs[t + 2]];
            double cross = (q.x - p.x) * (r.z - p.z) - (q.z - p.z) * (r.x - p.x);
            // Clockwise seen from above, as front faces are.
            Assert.True(cross < 0, "triangle " + t / 3 + " turns the wrong way");
            area += Math.Abs(cross) / 2;
        }
        // everyPartAngle is in radians, as the sector formula a / 2 * (R² - r²) needs. A
        // straight-edged segment of five degrees covers sin(5°) / 5° ≈ 0.9987 of its arc, inside
        // the 1% allowance, while one missing segment out of 18 would lose over 5%.
        double outer = fan.maxDis, inner = fan.miniDis, a = segments * fan.everyPartAngle;
        double exact = a / 2 * (outer * outer - inner * inner);
        Assert.InRange(area, exact * 0.99, exact);
    }

    [Fact]
    public void ANinetyDegreeFanSpansFortyFiveDegreesEitherSideOfForward()
    {
        using var run = new RenderRun();
        var fan = (FanSkillAlarmIns)Built(Request(EAlarmType.fan, 0, 4, 90, 1));
        // Ray 0 (right) is at places 0 and 2, ray 18 (left, an even count's last) at the last two places.
        Vector3 right = fan.points[0], left = fan.points[36];
        // Angles are measured from the x axis towards z, so forward is 90 degrees and the fan's
        // edges lie at 90 - 45 and 90 + 45.
        Assert.Equal(45f, MathF.Atan2(right.z, right.x) * 180f / MathF.PI, 3);
        Assert.Equal(135f, MathF.Atan2(left.z, left.x) * 180f / MathF.PI, 3);
        Assert.Equal(0f, fan.points[37].magnitude, 4);
        // Points are interleaved by pairs of rays: an odd ray k sits at places 2k - 1 and 2k + 1,
        // so ray 17 is at 33 and 35. These two triangles join it to ray 18 at 36 and 37.
        Assert.Equal(new[] { 33, 35, 36, 36, 35, 37 }, fan.indexs[^6..]);
    }

    [Fact]
    public void ARingHasSeventyTwoClosedSegments()
    {
        using var run = new RenderRun();
        // The width of 999 has no effect on a ring. It gets 72 segments of five degrees, and since
        // the last joins the first, 72 rays suffice: 144 points and 432 indices.
        var ring = (CircleSkillAlarmIns)Built(Request(EAlarmType.circle, 2, 6, 999, 1));
        Assert.Equal(144, ring.points.Length);
        Assert.Equal(432, ring.indexs.Length);
        // The last two triangles join ray 71 (places 141 and 143) with ray 0 (places 0 and 2).
        Assert.Equal(new[] { 141, 143, 0, 0, 143, 2 }, ring.indexs[^6..]);
        Vector3 ray71 = ring.points[141];
        // Atan2 returns about -5 degrees for this ray; adding 360 and taking the remainder gives
        // 71 * 5 = 355.
        Assert.Equal(355f, (MathF.Atan2(ray71.z, ray71.x) * 180f / MathF.PI + 360f) % 360f, 2);
    }

    [Fact]
    public void AFinishedWarningIsPooledAndAFittingRequestReusesItAtItsNewPlace()
    {
        using RenderRun run = WithMaterial(AlarmMaterial());
        AlarmManager m = AlarmManager.Instance;
        m.Init();
        m.AddAlarmTask(Request(EAlarmType.fan, 1, 5, 60, 0.5f));
        // The same request again while the first is still running makes a second warning, because
        // reuse draws on finished ones.
        m.AddAlarmTask(Request(EAlarmType.fan, 1, 5, 60, 0.5f));
        Assert.Equal(2, m.runningAlarmList.Count);
        SkillAlarmIns first = m.runningAlarmList[0];
        // 0.5 s takes about 25 steps of 0.02 s. The limit of 40 turns a warning that does not end
        // into a failed assertion instead of an endless loop.
        for (int i = 0; i < 40 && m.runningAlarmList.Count > 0; i++)
        {
            m.Update();
            run.Step(1, 0.02f);
        }
        Assert.Empty(m.runningAlarmList);
        Assert.Equal(2, m.alarmPool.Count);
        Mesh built = first.mesh;
        ShowAlarmRequest again = Request(EAlarmType.fan, 1, 5, 60, 0.5f);
        // Position plays no part in the match: the pooled warning keeps its mesh and takes over
        // the new place and start time.
        again.pos = new Vector3(7, 0, 7);
        m.AddAlarmTask(again);
        Assert.Same(first, m.runningAlarmList.Single());
        Assert.Same(built, first.mesh);
        Assert.Equal(new Vector3(7, 0, 7), first.pos);
        Assert.Equal(Time.time, first.startTime);
        // A duration a hair different makes a new warning.
        m.AddAlarmTask(Request(EAlarmType.fan, 1, 5, 60, 0.5001f));
        Assert.NotSame(first, m.runningAlarmList[1]);
        Assert.Equal("AlarmMat/UI", run.Run.Lua.CallFunction2("AskedFor"));
    }

    [Fact]
    public void AWarningFinishesWhenItsProgressReachesNinetyNinePercent()
    {
        using RenderRun run = WithMaterial(AlarmMaterial());
        AlarmManager m = AlarmManager.Instance;
        m.Init();
        m.AddAlarmTask(Request(EAlarmType.square, 0, 4, 2, 1f));
        SkillAlarmIns a = m.runningAlarmList[0];
        // 49 steps of 0.02 s make 0.98 of the one second, just under the 0.99 limit, and the
        // texture offset shows that same progress. The 50th step passes the limit.
        run.Step(49, 0.02f);
        m.Update();
        Assert.Single(m.runningAlarmList);
        Assert.Equal(0.98f, a.mat.mainTextureOffset.x, 4);
        run.Step(1, 0.02f);
        m.Update();
        Assert.Empty(m.runningAlarmList);
    }

    [Fact]
    public void WithoutAMaterialFromTheScriptsTheWarningFinishesAtOnceAndAsksAgainWhenReused()
    {
        using RenderRun run = WithMaterial(null);
        AlarmManager m = AlarmManager.Instance;
        m.Init();
        m.AddAlarmTask(Request(EAlarmType.circle, 1, 3, 0, 5));
        // Five seconds are left, yet one Update without a material sends the warning to the pool.
        // The second request then asks the scripts again, hence two calls in all.
        m.Update();
        Assert.Empty(m.runningAlarmList);
        Assert.Single(m.alarmPool);
        m.AddAlarmTask(Request(EAlarmType.circle, 1, 3, 0, 5));
        m.Update();
        Assert.Equal(2.0, run.Run.Lua.CallFunction2("MaterialCalls"));
    }

    /// <summary>
    /// Covers both the named value without a shape and a number outside the listed shapes.
    /// </summary>
    [Theory]
    [InlineData(EAlarmType.nune)]
    [InlineData((EAlarmType)7)]
    public void ARequestOfNoShapeMakesNoWarning(EAlarmType type)
    {
        using var run = new RenderRun();
        AlarmManager m = AlarmManager.Instance;
        m.Init();
        m.AddAlarmTask(Request(type, 1, 3, 10, 5));
        Assert.Empty(m.runningAlarmList);
    }

    [Fact]
    public void ANegativeDurationKeepsTheWarningRunningAtTheStartOfItsTexture()
    {
        using RenderRun run = WithMaterial(AlarmMaterial());
        AlarmManager m = AlarmManager.Instance;
        m.Init();
        // Elapsed time over -1 s is negative and cannot reach 0.99, so two seconds of updates
        // leave the warning running and its offset at 0.001.
        m.AddAlarmTask(Request(EAlarmType.square, 0, 4, 2, -1f));
        for (int i = 0; i < 20; i++)
        {
            run.Step(1, 0.1f);
            m.Update();
        }
        Assert.Single(m.runningAlarmList);
        Assert.Equal(0.001f, m.runningAlarmList[0].mat.mainTextureOffset.x, 5);
    }

    [Fact]
    public void WarningsDrawForTheMainCameraOnlyAndDestroyTwiceIsHarmless()
    {
        using RenderRun run = WithMaterial(AlarmMaterial());
        var cam = new SceneObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.eulerAngles = new Vector3(90, 0, 0);
        // A second camera at the same height. Had it drawn the warnings too, there would be more
        // than the two draws expected below, one for each warning.
        new SceneObject("Other").AddComponent<Camera>().transform.position = new Vector3(0, 10, 0);
        AlarmManager m = AlarmManager.Instance;
        m.Init();
        m.AddAlarmTask(Request(EAlarmType.circle, 1, 3, 0, 4));
        // One second passes before the fan is added, so the two warnings differ in shape and in
        // progress but are both within their four seconds.
        run.Step(50, 0.02f);
        m.AddAlarmTask(Request(EAlarmType.fan, 1, 3, 90, 4));
        // Update must come before the frame is rendered, since the draws are read from the log of
        // that last frame.
        m.Update();
        run.Step();
        DeviceDraw[] draws = run.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        Assert.Equal(2, draws.Length);
        Assert.All(draws, d => Assert.Equal("AlarmMat", d.Material.name));
        string cameraOfDraws = run.Last.Entries.Where(e => e.Category == FrameLog.Camera).Select(e => e.Text).First();
        Assert.Equal("Main", cameraOfDraws);
        m.Destroy();
        m.Destroy();
        Assert.False(m.isInit);
        Assert.Empty(m.alarmPool);
    }
}
