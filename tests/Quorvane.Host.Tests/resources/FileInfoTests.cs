/*
 * Checks how resource manifests are parsed, looked up by path and compared, and how LoadResPolicy
 * hands their lists on. Record and container tests build their objects directly, while the pair
 * tests go through static LoadResPolicy members in a fixed order: receivers first, then
 * InitAllPairs, then ReadPairFileData. Because that state is static, the class belongs to the
 * engine collection, whose test classes xUnit does not run in parallel with one another.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Resources;

[Collection(EngineCollection.Name)]
public class FileInfoTests
{
    /// <summary>
    /// Later assertions depend on these values: the first Size exceeds the 32-bit limit of
    /// 2147483647, the second record omits Lvl and LoadingType, and the third carries an unknown
    /// key that parsing must tolerate.
    /// </summary>
    private const string Manifest = @"{
  ""version"": ""1.0.2.7|extra"",
  ""settings"": { ""location"": 1, ""platform"": 0, ""encode"": 1, ""resPolicy"": 2, ""serverRes"": 0, ""versionKey"": 3 },
  ""infoList"": [
    { ""RelatePath"": ""ui/a.orvex3d"", ""MD5"": ""0011223344556677"", ""Size"": 5000000000, ""Lvl"": 2, ""LoadingType"": 0 },
    { ""RelatePath"": ""ui/b.orvex3d"", ""MD5"": ""8899aabbccddeeff"", ""Size"": 12 },
    { ""RelatePath"": ""lua/x.orvex3d"", ""MD5"": ""1111111111111111"", ""Size"": 1, ""Unknown"": true }
  ],
  ""opLvlList"": [ { ""level"": 1, ""name"": ""ext1.zip"", ""size"": 99 } ],
  ""opInfoList"": [ { ""RelatePath"": ""scene/s.orvex3d"", ""MD5"": ""2222222222222222"", ""Size"": 3 } ],
  ""encryptTime"": ""2026-01-01""
}";

    [Fact]
    public void ManifestTextParsesIntoRecords()
    {
        Assert.True(FileInfosJsonClass.TryParse(Manifest, out var m, out var error), error);
        Assert.Equal("1.0.2.7|extra", m.version);
        Assert.Equal("(location:1 plat:0 encode:1 policy:2 server:0 key:3)", m.settings.ToString());
        Assert.Equal(3, m.infoList.Count);
        Assert.Equal(5000000000L, m.infoList[0].Size);
        Assert.Equal(2, m.infoList[0].Lvl);
        // The record for ui/b has no LoadingType key, so None here is the value a record gets when
        // the manifest is silent.
        Assert.Equal(LoadType.None, m.infoList[1].LoadingType);
        Assert.Equal("ext1.zip", m.opLvlList[0].name);
        Assert.Equal(99L, m.opLvlList[0].size);
        Assert.Equal("scene/s.orvex3d", m.opInfoList[0].RelatePath);
        Assert.Equal("2026-01-01", m.encryptTime);
    }

    /// <summary>
    /// The rows cover empty text, plain text, valid JSON whose root is an array, and truncated
    /// JSON; a refusal must yield a null manifest together with a non-empty error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"infoList\": [")]
    public void MalformedManifestsAreRefusedWithAReason(string text)
    {
        Assert.False(FileInfosJsonClass.TryParse(text, out var m, out var error));
        Assert.Null(m);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void ContainerFindsTheFirstOfTwoEqualPathsCaseSensitively()
    {
        using var scope = new ResourceScope();
        var c = new FileInfoContainer();
        var first = new FileInfoData_WebGL("abc", "1", 1, 0);
        c.Add(first);
        c.Add(new FileInfoData_WebGL("abc", "2", 1, 0));
        c.Add(new FileInfoData_WebGL("abd", "3", 1, 0));
        // Adding a second "abc" does not replace the first: the lookup must return the very
        // instance added earlier, whose digest is "1" and not "2".
        Assert.Same(first, c.FindFileInfoData("abc"));
        Assert.Equal("3", c.FindFileInfoData("abd").MD5);
        Assert.Null(c.FindFileInfoData("ABC"));
        Assert.Null(c.FindFileInfoData("zzz"));
        Assert.Null(c.FindFileInfoData(""));
        Assert.Null(c.FindFileInfoData(null));
        Assert.True(c.ContainPath("abd"));
        c.RemoveAll();
        Assert.Null(c.FindFileInfoData("abc"));
    }

    [Fact]
    public void ARecordWithoutAPathIsNotKept()
    {
        using var scope = new ResourceScope();
        var c = new FileInfoContainer();
        c.Add(new FileInfoData_WebGL("", "1", 1, 0));
        c.Add(new FileInfoData_WebGL(null, "1", 1, 0));
        Assert.Equal(0, c.Count);
        // Both the empty and the null path are dropped with one warning apiece, rather than by an
        // exception.
        Assert.Equal(2, scope.Warnings.Count);
    }

    /// <summary>
    /// Digests compare by exact case, so 00AA against 00aa gives only samePath. An equal digest
    /// under a different path counts for nothing, hence None in the last row.
    /// </summary>
    [Theory]
    [InlineData("p", "0011", "p", "0011", EFileInfoDataEqualType.same)]
    [InlineData("p", "00AA", "p", "00aa", EFileInfoDataEqualType.samePath)]
    [InlineData("p", "0011", "q", "0011", EFileInfoDataEqualType.None)]
    public void RecordsCompareExactly(string pathA, string md5A, string pathB, string md5B, EFileInfoDataEqualType expected)
    {
        var a = new FileInfoData_WebGL(pathA, md5A, 0, 0);
        Assert.Equal(expected, a.TheSame(new FileInfoData_WebGL(pathB, md5B, 0, 0)));
        var c = new FileInfoContainer();
        c.Add(a);
        // The container must give the same verdict as the direct comparison, with None when it
        // holds no record for the path.
        Assert.Equal(expected, c.Contain(new FileInfoData_WebGL(pathB, md5B, 0, 0)));
    }

    [Fact]
    public void PairsAnswerDigestsAndHandTheListsOn()
    {
        using var scope = new ResourceScope();
        Assert.True(FileInfosJsonClass.TryParse(Manifest, out var package, out _));
        // The server manifest lists ui/a with a different digest, so the lookups below reveal
        // which pair answered.
        Assert.True(FileInfosJsonClass.TryParse("{\"infoList\":[{\"RelatePath\":\"ui/a.orvex3d\",\"MD5\":\"ffffffffffffffff\"}]}", out var server, out _));
        var handed = new List<(EPairType, int)>();
        var archives = new List<int>();
        LoadResPolicy.infoListReceivers = (type, list) => handed.Add((type, list.Count));
        LoadResPolicy.archiveListReceivers = (levels, files) => archives.Add(levels.Count + files.Count);
        LoadResPolicy.InitAllPairs();
        LoadResPolicy.ReadPairFileData(package, server);

        Assert.Equal(new[] { (EPairType.InPackage, 3), (EPairType.FromServer, 1) }, handed);
        // One level entry plus one file entry from the package make 2. The server manifest has
        // neither list and causes no second call.
        Assert.Equal(new[] { 2 }, archives);
        Assert.Equal("ffffffffffffffff", LoadResPolicy.GetPairFileInfoMd5("ui/a.orvex3d", EPairType.FromServer));
        Assert.Equal("0011223344556677", LoadResPolicy.GetPairFileInfoMd5("ui/a.orvex3d", EPairType.InPackage));
        // Lookups do not fall back to another pair: ui/b is listed only in the package manifest,
        // so asking for it from the server gives null.
        Assert.Null(LoadResPolicy.GetPairFileInfoMd5("ui/b.orvex3d", EPairType.FromServer));
        Assert.Null(LoadResPolicy.GetPairFileInfoMd5("ui/a.orvex3d", EPairType.Persistent));
        Assert.True(DownloadCacheManager.Instance.HaveInPackageFile("ui/b.orvex3d", "8899aabbccddeeff"));
        Assert.Same(package.infoList[0], LoadResPolicy.m_InPackagePair.FindFileInfoData("ui/a.orvex3d"));

        // The reference is taken before Destroy, because the policy no longer gives out the pair
        // afterwards.
        var packagePair = LoadResPolicy.m_InPackagePair;
        LoadResPolicy.Destroy();
        Assert.Null(LoadResPolicy.GetPair(EPairType.InPackage));
        Assert.Null(packagePair.FindFileInfoData("ui/a.orvex3d"));
        // Destroy clears the ordinary records of the pair but leaves its opInfoList records
        // findable for anyone still holding the pair.
        Assert.NotNull(packagePair.FindFileOpInfoData("scene/s.orvex3d"));
    }

    [Fact]
    public void AnEmptyInfoListIsNotHandedOn()
    {
        using var scope = new ResourceScope();
        var handed = 0;
        LoadResPolicy.infoListReceivers = (_, _) => handed++;
        LoadResPolicy.InitAllPairs();
        // Two ways of having nothing to hand on are covered at once: an empty infoList for the
        // package and a null server manifest.
        LoadResPolicy.ReadPairFileData(new FileInfosJsonClass { infoList = new List<FileInfoData_WebGL>() }, null);
        Assert.Equal(0, handed);
    }
}
