/*
 * Guards the script interface of the core classes from both sides: names that scripts use must be
 * bound, and internals must not be. The name tests hand space-separated lists to BoundSurface and
 * expect an empty string back, so a failure prints exactly the names at fault. The last test
 * instead runs a Lua chunk and compares its results, because a name check cannot tell which
 * overload a call reaches. One BoundSurface, with its Lua state and scene, serves the tests of the
 * class.
 */
namespace Quorvane.Host.Tests.Bindings;

/// <summary>
/// The application core's script surface by name: every member the scripts call (a rename breaks a
/// row), what must stay out of their reach, and the overload rules of the call bridge's tools.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CoreSurfaceTests : IClassFixture<BoundSurface>
{
    /// <summary>
    /// Shared by the tests of this class, so a global that one chunk sets in its Lua state would
    /// still be there for the next test. The chunk below keeps to locals.
    /// </summary>
    private readonly BoundSurface surface;

    public CoreSurfaceTests(BoundSurface surface) => this.surface = surface;

    /// <summary>
    /// A plain name must be readable, a name ending in = must also be writable, and == requires
    /// equality on the type's objects. Dropping the = from an entry therefore stops the check that
    /// scripts can assign it. Where a list is split over several strings, each piece but the last
    /// must end in a space, or two names merge into one unknown name.
    /// </summary>
    [Theory]
    [InlineData("TimeHelper", "New GetLocalTime TimeStamp2LocalDateTime GetLocalZeroTime GetServerZeroTime TimeStamp2ServerDateTime SeverDateTime2TimeStamp SeverTimeZone=")]
    [InlineData("Base", "==")]
    [InlineData("Manager", "==")]
    [InlineData("LuaManager", "PrintMono InitStart DoFile DoString CallFunction CallFunction2 LuaGC Close isClose AttachProfiler DetachProfiler instantiate= ==")]
    [InlineData("Util", "New CallMethod DataPath DoString ClearMemory AppContentPath GetRelativePath NetAvailable IsWifi Int Long Float Random Uid GetTime " +
        "Replace Child Peer ClearChild md5 md5file GetFileText Log LogWarning LogError CheckRuntimeFile CheckEnvironment IsMouseOnUIRecursively AdjustNotchSupport")]
    [InlineData("LuaHelper", "GetType GetNetManager GetGameManager OnCallLuaFunc OnJsonCallFunc")]
    [InlineData("AppConst", "New AppName AppPrefix ExtName AssetDir LuaTempDir LuaTempDir32 LuaABRecordName LuaABRecordPath WebUrl UpdateMode= " +
        "ProtocolFileDataPathMode= ResAssetBundleMode= LoadSpiteAtlas= IsOpenExtLoad= NetworkDelayTime= notchOffsetMin= notchOffsetMax= UserId= SocketPort= " +
        "SocketAddress= BuildAssetBundlePath= BuildPlatformDir= BuildLuaDir= BuildLuaDir32= BuildResourcesDir= FrameworkRoot BuildLuaPath BuildLuaPath32 BuildResPath")]
    [InlineData("GameManager", "instance= CheckExtractResource StartLua OnLuaResMgrInitializeCallback StartCoroutineAction _StartCoroutineAction " +
        "StopCoroutineAction ChangeGameTargetFrame ==")]
    [InlineData("TimerManager", "StartTimer StopTimer AddTimerEvent RemoveTimerEvent StopTimerEvent ResumeTimerEvent Interval ==")]
    [InlineData("ThreadManager", "AddEvent ==")]
    [InlineData("NetworkManager", "SetFrameCount OnInit Unload AddEvent SendConnect SetSecretKey HasSecretKey SendMessage DisConnect IsNetworkAvailable ==")]
    [InlineData("ByteBuffer", "New Close WriteByte WriteShort WriteInt WriteLong WriteFloat WriteDouble WriteString WriteBytes WriteBuffer ReadByte ReadShort " +
        "ReadInt ReadLong ReadFloat ReadDouble ReadString ReadBytes ReadBuffer ToBytes Flush")]
    [InlineData("SDKInterfaceHelp", "New CallNative CallNativeExtendFunc GetPackageName GetGamePkg GetPlatform GetLocalCountry GetLocalCurrency GetChannel " +
        "GetIsInner GetScreenBrightness SetScreenBrightness GetVersionCode openApplicationMarket IsSupportSDK IsReview GetPackageArea CheckRunPlatform " +
        "CheckRecordPermission IsNeedLoadObbFile OnLoadObbFile GetPHPPort GetDKMPHPPort GetSignature GetDeviceIDInfo GetDeviceLanguage GetGraphicsDeviceName " +
        "GetProcessorType GetProcessorFrequency GetSystemMemorySize RequestURL EscapeURL IsPcHallLogin AQY_CallNative AQYSDK_Pay XlSDKCheckFm XlSDKPay " +
        "XlSDKCallXLReport XlSDKCallXLHeartbeat SwOpenBindPhoneUrl GetUserInfoQQ PC360BD_CallNative")]
    [InlineData("OpenTolmarURL", "GetTolmarView OpenUrl OnLoadUrl OnLoaded SetViewFrame SetRect SetBackgroundColor CloseUrl CleanCache viewFrame= ==")]
    [InlineData("SDKPHPTool", "New SendMethod SendPhpReq PhpRequire")]
    [InlineData("ResourceManager", "Initialize LoadPrefab LoadAssetBundle")]
    [InlineData("SDKNetWork", "New CaleFRClickTimes GetAndClearFRClickTimes UserLogReportStep isFRClickTimesActive")]
    public void EveryMemberTheScriptsCallIsBoundUnderItsName(string type, string names)
    {
        // The names come back in the order of the row, and a type with no class table returns its
        // full list.
        Assert.Equal("", surface.Missing(type, names));
    }

    /// <summary>
    /// Each row is a list of globals, not a type with members. The split into rows only groups the
    /// names; a failure lists those of its row that are set.
    /// </summary>
    [Theory]
    // The facade and its framework parts, the loader, the main update, the timer and thread records,
    // the socket internals, the form body, the formula evaluator, the error-log capture, the forwarding
    // components, the pool and log services and the event ids.
    [InlineData("AppFacade Facade Controller Message StartUpCommand SocketCommand ControllerCommand ObjectPoolManager")]
    [InlineData("LuaLoader LuaConst MainUpdate TimerInfo ThreadEvent SocketClient Protocal DisType WWWDataBody Calculate Consult")]
    [InlineData("LuaBehaviour UILuaBehaviour SingletonBase GameFactory GameFactoryManager CustomDebug ENotificationInfo NoticeCommand")]
    public void FrameworkInternalsStayOutOfReach(string globals)
    {
        // Globals reports a name as soon as its value is not nil, whether or not it is a class
        // table, so a plain value or function under one of these names fails too.
        Assert.Equal("", surface.Globals(globals));
    }

    /// <summary>
    /// These types are bound on purpose, but the listed members are not. Present returns an empty
    /// string for an unbound type, so a misspelt type name would pass unnoticed; each type used
    /// here also has a row in the first theory, which fails if its table is missing. A type added
    /// here needs such a row as well.
    /// </summary>
    [Theory]
    [InlineData("AppConst", "DebugMode LuaByteMode LuaBundleMode PackageLuaByteMode PackageLuaBundleMode TimerInterval GameFrameRate GameFrameRate60 designWidth designHeight")]
    [InlineData("LuaManager", "InitLuaPath InitLuaBundle StartMain StartLooper Awake loader lua")]
    [InlineData("Util", "luaPaths UIRootPath UICameraPath")]
    [InlineData("NetworkManager", "Init SocketClient")]
    [InlineData("SDKPHPTool", "GetSortParamsString")]
    public void UnboundMembersOfBoundTypesStayOutOfReach(string type, string names)
    {
        // Present counts a name that is readable or writable, so exposing just a setter is enough
        // to fail.
        Assert.Equal("", surface.Present(type, names));
    }

    /// <summary>
    /// Calls the same function with different argument kinds and checks that the bridge picks the
    /// matching overload: whole or fractional numbers for Random, a scene object or its transform
    /// for Child.
    /// </summary>
    [Fact]
    public void TheToolboxTellsItsOverloadsApartByCountAndKind()
    {
        // Random(0, 1) can give only 0, as its end is excluded. If the fractional call reached the
        // integer form, its result would be a whole number and fall outside 0.25 to 0.75. Both
        // Child calls must find the same Leaf, compared through the bound equality. The timestamp
        // 86400 is one day in seconds, which leads from 1 to 2 January 1970. Lua numbers arrive as
        // doubles, so the expected values are 0.0 and 2.0; boxed integers would not be equal to
        // them.
        object[] r = surface.Run(@"
            local a = Util.Random(0, 1)
            local b = Util.Random(0.25, 0.75)
            local go = SceneObject.New('Root')
            local child = SceneObject.New('Leaf')
            child.transform:SetParent(go.transform)
            return a, b >= 0.25 and b <= 0.75 and b ~= 0, Util.Child(go, 'Leaf') == child, Util.Child(go.transform, 'Leaf') == child,
                TimeHelper.TimeStamp2LocalDateTime(86400).Day");
        // An integer range excludes its end; a fractional one takes the float form.
        Assert.Equal(new object[] { 0.0, true, true, true, 2.0 }, r);
    }
}
