/*
 * Checks which resource classes and members Lua scripts can reach. The name tests hand a
 * space-separated list to the shared BoundSurface fixture and pass when it answers with an empty
 * string; the last test runs a script and compares what it returns. xUnit builds this class anew
 * for each case but keeps one BoundSurface for all of them, and the collection attribute keeps
 * them from running at the same time as other tests in that collection.
 */
namespace Quorvane.Host.Tests.Bindings;

/// <summary>The resource layer's script surface by name, and the resource services the scripts reach only through other classes.</summary>
[Collection(EngineCollection.Name)]
public sealed class ResourceSurfaceTests : IClassFixture<BoundSurface>
{
    private readonly BoundSurface surface;

    public ResourceSurfaceTests(BoundSurface surface) => this.surface = surface;

    [Theory]
    [InlineData("FileUtils", "New GetFileBytes GetFileText GetAssetBundleText GetFiles GetDirectories GetAllFiles GetAllFilesMultipleSearchPattern " +
        "GetAllFilesMultipleSearchPatterns GetFileName GetFileNameWithoutExtension GetFileRealPath TryGetFileRealPath GetCDNPath SaveWebAB CopyDirectory " +
        "DirectoryExists FileExists OrvexPathFormat IsInPath IsInPaths ForceDeleteDirectory CreateFile")]
    [InlineData("LoadController", "Instance CountAtOnce lowPriorityCountAtOnce == LoadAssetBundleRes LoadEncryptAssetBundleRes LoadTextFileAsset " +
        "LoadTextContentFileAsset LoadTextureFileAsset LoadFromResServer PredownloadFromResServer LoadAssetBundle LoadLuaSyn LoadGameQualifications OnReset ClearUnuseRes")]
    [InlineData("GameQualificaitonsJsonClass", "New qualifications= ==")]
    [InlineData("ResLevelAnalyzeManager", "New Instance luaProgress Init AddLoadResLog AddLoadLuaLog AddLoadAbLog Destroy PrintResLevelAnalyzeLog " +
        "PrintResAssetBundleAnalyz PrintLuaAnalyzeLog AddExlLuaNameLog RecordImgPath PrintImgPathLog")]
    public void EveryMemberTheScriptsCallIsBoundUnderItsName(string type, string names)
    {
        Assert.Equal("", surface.Missing(type, names));
    }

    [Fact]
    public void PathsSettingsDigestsTheLoadingViewAndTheArchiveDownloadStayOutOfReach()
    {
        Assert.Equal("", surface.Globals("PathManager SaveTool Config PackageSetting Md5 AES GameTips LoadingViewMgr PackageUpdateManager"));
        // LoadController has a bound table, as the theory above requires, so its hidden members
        // are looked up by type and name, whereas the names in the previous check must not be
        // there as globals.
        Assert.Equal("", surface.Present("LoadController", "DealToCheckList GetNormalMissionCount"));
    }

    [Fact]
    public void AQualificationRecordIsMadeFilledAndComparedByTheScripts()
    {
        object[] r = surface.Run(@"
            local a = GameQualificaitonsJsonClass.New()
            a.qualifications = 'vip'
            local b = a
            return a.qualifications, a == b, a == GameQualificaitonsJsonClass.New()");
        // The second result compares two variables holding one record and the third compares it
        // with a new one, so an == that answered true for everything would fail here.
        Assert.Equal(new object[] { "vip", true, false }, r);
    }
}
