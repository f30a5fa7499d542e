/*
 * Guards the Lua surface of the scene classes from both sides: one theory expects listed members
 * to be bound, the other expects listed members of bound types to be absent, and a fact does the
 * same for whole classes. These ask the shared BoundSurface by name and pass on an empty string,
 * so no scene behaviour runs in them. The arc test is different: it executes a script and checks
 * the numbers that ParabolaPath computes.
 */
namespace Quorvane.Host.Tests.Bindings;

/// <summary>
/// The scene presentation's and navigation's script surface by name: the navigation service, the
/// packed screen effects, the ground warnings, the quality manager, the follow camera, the cutscene
/// wrappers and the small scene parts, and what the scripts must not reach.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneSurfaceTests : IClassFixture<BoundSurface>
{
    /// <summary>
    /// A const, because attribute arguments must be compile-time constants. The text ends without a
    /// space, so the piece joined to it in the ImageEffects row starts with one; otherwise
    /// bokehRadius= and IsShowBloom= would fuse into a single name.
    /// </summary>
    private const string EffectFields =
        "bloomDownSample= bloomSampleInterval= bloomBlurIteration= bloomThreshold= bloomColor= bloomFactor= motionFactor= motionRange= darkenColor= darkenRange= " +
        "distanceFactor= timeFactor= totalFactor= waveWidth= waveSpeed= startWidth= endWidth= focusDistance= focusRange= bokehRadius=";

    private readonly BoundSurface surface;

    public SceneSurfaceTests(BoundSurface surface) => this.surface = surface;

    /// <summary>
    /// The suffix = goes with members that scripts assign, and a bare == asks for the comparison
    /// operator. Adding or dropping the = therefore changes what the row demands, not just how it
    /// reads.
    /// </summary>
    [Theory]
    [InlineData("NavmeshManager", "New Instance LoadNavRes FindNearestPt RayCastHitNavmesh RayCastHitNavmeshY PointCanWalk GeneratePath")]
    [InlineData("NavMeshSerializer", "New Decompose Reconstitute Param NavMeshBuilders")]
    [InlineData("ImageEffects", "Init SaveConfig EnableEffect DisableEffect SetEffectStatus GetEffectStatus SetDepthTextureModel == " + EffectFields +
        " IsShowBloom= IsShowMotionBlur= IsShowDarken= IsShowWaterWave= IsShowDepthOF=")]
    [InlineData("ImageEffectType", "Bloom MotionBlur Darken WaterWave DepthOfField Length")]
    [InlineData("AlarmManager", "New Instance Init AddAlarmTask Update Destroy isInit=")]
    [InlineData("ShowAlarmRequest", "New theAlarmType= miniDis= maxDis= width= lastTime= pos= dir=")]
    [InlineData("EAlarmType", "square fan circle nune")]
    [InlineData("QualityManager", "SetIsAutoCheck SetCheckedFPS ChangeQuality GetCurQualityLvl == instance= openUpdateSetting= openOrvexFOG= LOD= isAutoAdjustQuality=")]
    [InlineData("LevelOfDetail", "LOD0 LOD1 LOD2 LOD3 LOD4 LOD5 LOD6 LOD7")]
    [InlineData("FollowCamera", "Init SetRotateRange SetDist GetDist SetAngle SetTarget SetPosOffset SetAround SetIsInArea DragUpdate SetAroundActive " +
        "SetRotateTime focusTran= speed= rateSec= rateSec2=")]
    [InlineData("CameraFacingBillBoard", "Init RefreshOffsetHeight targetTran=")]
    [InlineData("CutsceneDatas", "LoadAllModel SetModel LoadAllModelEnd Play PlaySection Stop SetDirctorCameraActive CreateRole isMotionBlur= isSaveModel= saveList=")]
    [InlineData("CutsceneBlack", "alpha= curShader=")]
    [InlineData("CutsceneUI", "instant SetText")]
    [InlineData("ParabolaPath", "New Init GetPosition start end height gravity upTime downTime totalTime velocityStart position time= Count=")]
    [InlineData("EffectPlayer", "SetSpeed")]
    public void EveryMemberTheScriptsCallIsBoundUnderItsName(string type, string names)
    {
        Assert.Equal("", surface.Missing(type, names));
    }

    /// <summary>
    /// The types listed here also have rows in the theory above, which fails if their members are
    /// not bound. An empty answer here therefore speaks for the hidden members and not for a class
    /// that is absent altogether.
    /// </summary>
    [Theory]
    [InlineData("NavmeshManager", "InitializeQuery")]
    [InlineData("ImageEffects", "GetEnableEffectCount enableEffectCount CheckSupport CreateCacheRT InitBloom OnRenderBloom OnDisableMotionBlur mainCam")]
    [InlineData("QualityManager", "LowQuality MidQuality HighQuality BestQuality SetQualityLevel AdjustFPS checkedImproveFPS checkedReduceFPS")]
    [InlineData("FollowCamera", "ClampAngle ClampDist ClampYawAngle ClampPitchAngle")]
    [InlineData("AlarmManager", "runningAlarmList toDeleteAlarmList alarmPool sizeScale")]
    public void UnboundMembersOfBoundTypesStayOutOfReach(string type, string names)
    {
        Assert.Equal("", surface.Present(type, names));
    }

    [Fact]
    public void DevelopmentControllersEditorRecordsAndInternalHelpersStayOutOfReach()
    {
        // The development walker, the lightning and circle helpers, the mirror, the occlusion fade's
        // shader helper, the cutscene shadow, the typed-cell view and its cells.
        Assert.Equal("", surface.Globals("SceneMoveController PlayLightningAnim LineRendererCircle MirrorReflection ShaderHelper CutsceneShadow " +
            "SuperListViewBase SuperListViewCell"));
    }

    [Fact]
    public void TheArcIsMadeWithTwoThreeOrFourArgumentsAndRefusesOthers()
    {
        // The first two arcs differ only in the third argument and the last two only in the
        // fourth, so the results show which argument sets height and which sets total time. The
        // one-argument call goes through pcall, which turns the raised error into false and lets
        // the script reach its return.
        object[] r = surface.Run(@"
            local a = ParabolaPath.New(Vector3.New(0, 0, 0), Vector3.New(10, 0, 0))
            local b = ParabolaPath.New(Vector3.New(0, 0, 0), Vector3.New(10, 0, 0), 5)
            local c = ParabolaPath.New(Vector3.New(0, 0, 0), Vector3.New(10, 0, 0), 5, 4)
            local ok = pcall(ParabolaPath.New, Vector3.New(0, 0, 0))
            return a.height, a.totalTime, b.height, c.totalTime, ok, c:GetPosition(2).x");
        // With two arguments the arc gets height 3 and total time 2; passing 5 and then 4 replaces
        // them in turn. These five values are compared exactly.
        Assert.Equal(new object[] { 3.0, 2.0, 5.0, 4.0, false }, r.Take(5).ToArray());
        // Time 2 is half of the total time 4, so x is half of the way from 0 to 10. The position
        // is computed, so it is compared to three decimals rather than exactly.
        Assert.Equal(5.0, (double)r[5], 3);
    }
}
