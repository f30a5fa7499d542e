/*
 * Pins down the digests and the file names derived from them. FileDigest and ByteArray2HexString
 * cover raw content, GetMd5Name adds a mix key and a version key to a name, and the
 * ChangeFileNameToMd5 overloads build stored names for bundles and scripts. Those overloads depend
 * on static state: Md5.NeedMD5 switches hashing on, and LoadResPolicy's server manifest supplies
 * the digest of a known file. Tests that need this state open a ResourceScope first, then set the
 * switch and fill the manifest before asking for a name.
 */
using System.Text;
using QV.Core;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// The switch, the mix key and the manifests are static, and one shared collection keeps xUnit from
/// running these tests in parallel with others that use them.
/// </summary>
[Collection(EngineCollection.Name)]
public class Md5Tests
{
    // Digests below were made with: printf '%s' TEXT | md5sum   and   md5sum FILE
    [Theory]
    [InlineData("hello.txt", "8c07b1512614e2bd02431aa1933cf5ad")]
    [InlineData("random3000.bin", "6d01899d38fa6f208373468f09298da1")]
    [InlineData("empty.bin", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("script.lua", "9af0db73e38a5254e668433298243e34")]
    public void FileDigestsMatchMd5sum(string fixture, string md5sum)
    {
        var bytes = Fixtures.Bytes(fixture);
        var hash = System.Security.Cryptography.MD5.HashData(bytes);
        Assert.Equal(md5sum, Md5.ByteArray2HexString(hash, false));
        // The short form is the first 16 of the 32 hex digits, and FileDigest returns that form
        // for byte arrays and streams alike.
        Assert.Equal(md5sum.Substring(0, 16), Md5.ByteArray2HexString(hash, true));
        Assert.Equal(md5sum.Substring(0, 16), Md5.FileDigest(bytes));
        using var stream = File.OpenRead(Fixtures.PathOf(fixture));
        Assert.Equal(md5sum.Substring(0, 16), Md5.FileDigest(stream));
    }

    [Fact]
    public void HexOfNullIsEmptyAndHalfOfAnOddLengthRoundsDown()
    {
        Assert.Equal(string.Empty, Md5.ByteArray2HexString(null, true));
        // Half of five bytes is 5 / 2 = 2, so two bytes give the four digits 0aff.
        Assert.Equal("0aff", Md5.ByteArray2HexString(new byte[] { 0x0a, 0xff, 0x10, 0x20, 0x30 }, true));
        Assert.Equal("0aff102030", Md5.ByteArray2HexString(new byte[] { 0x0a, 0xff, 0x10, 0x20, 0x30 }, false));
    }

    /// <summary>
    /// An empty, null or "00" version key yields the same digest, so names made without a key stay
    /// valid; "03" changes the digest.
    /// </summary>
    [Theory]
    [InlineData("ui/login.orvex3d", "", "0de03a34c720091728771ed8d778f71f")]
    [InlineData("ui/login.orvex3d", "00", "0de03a34c720091728771ed8d778f71f")]
    [InlineData("ui/login.orvex3d", null, "0de03a34c720091728771ed8d778f71f")]
    [InlineData("ui/login.orvex3d", "03", "30a245776348c0360aae3c5c2c39d379")]
    [InlineData("config/items.asset", "03", "1056b139b4f7f8e3af0ce4e6b6f483c6")]
    public void DigestNamesHashNameMixKeyAndVersionKey(string name, string versionKey, string expected)
    {
        Assert.Equal(expected, Md5.GetMd5Name(name, versionKey, false));
        Assert.Equal(expected.Substring(0, 16), Md5.GetMd5Name(name, versionKey, true));
        Assert.Equal(expected, Md5.ChangeFileNameToMd5(name, versionKey));
        // The text that was hashed remains in this static field: the name, then the mix key. Just
        // the start is compared, because a version key may follow.
        Assert.StartsWith(name + "plumvor", Md5.mixFileNameKey);
    }

    [Fact]
    public void RequestSignatureDigestsTheTextFollowedByTheSigningConstant()
    {
        using var scope = new ResourceScope();
        Assert.Equal("cfb521c80dce5b8d4f3050b4651af012", Md5.GetResInfoMd5("methodsource.get_source_list&version1.0.0.1"));
        // With empty text the digest covers the signing constant alone.
        Assert.Equal("38fb34ee70281ff492f29abce44e156e", Md5.GetResInfoMd5(""));
        Assert.Equal("8cdfc204260fa9a090006e155c6f9020", Md5.GetStringMD5("bplumvor"));
    }

    [Fact]
    public void SigningConstantComesFromTheSettings()
    {
        var settings = HostSettings.FromValues(new Dictionary<string, string> { ["HttpResKey"] = "abcdefghijklmnopqrstu" });
        using var scope = new ResourceScope(settings);
        // GetStringMD5 appends nothing, so joining the text and the configured constant by hand
        // must give the same digest.
        Assert.Equal(Md5.GetStringMD5("xabcdefghijklmnopqrstu"), Md5.GetResInfoMd5("x"));
    }

    /// <summary>
    /// The digest comes from the file name, while folder and extension come from the path: rows
    /// with the same file name share a digest whatever their path. Backslashes count as folder
    /// separators, a path without a folder still yields a leading slash, and a null path yields the
    /// bare digest.
    /// </summary>
    [Theory]
    [InlineData("lua/luaabasset.orvex3d", "lua/LuaABAsset.orvex3d", "lua/c7d367ea17c960f857687b99abfe8098.orvex3d")]
    [InlineData("lua/luaabasset.orvex3d", "lua\\LuaABAsset.orvex3d", "lua/c7d367ea17c960f857687b99abfe8098.orvex3d")]
    [InlineData("luaabasset", "LuaABAsset.orvex3d", "/e90e2ae689d653923d7abae397e6dcbf.orvex3d")]
    [InlineData("luaabasset", null, "e90e2ae689d653923d7abae397e6dcbf")]
    public void BundleNamesKeepThePathsFolderAndExtension(string fileName, string path, string expected)
    {
        using var scope = new ResourceScope();
        // Set after the scope is opened; the tests that leave this out get plain names.
        Md5.NeedMD5 = true;
        Assert.Equal(expected, Md5.ChangeFileNameToMd5(fileName, out var md5Name, out var serverDigest, "", path));
        Assert.Equal(expected, md5Name);
        Assert.Null(serverDigest);
    }

    [Fact]
    public void BundleNameWithoutHashingIsThePathAndCarriesTheServerDigest()
    {
        using var scope = new ResourceScope();
        // Creates the manifest pairs, which must exist before an entry can be added to the server
        // one.
        LoadResPolicy.InitAllPairs();
        LoadResPolicy.m_FromServerPair.AddInfo(new FileInfoData_WebGL("lua/lua.orvex3d", "00112233aabbccdd", 10, 0));
        // The first argument plays no part in this result: the path is returned as the name and is
        // also the key for the server digest.
        Assert.Equal("lua/lua.orvex3d", Md5.ChangeFileNameToMd5("lua", out var md5Name, out var digest, "", "lua/lua.orvex3d"));
        Assert.Equal("00112233aabbccdd", digest);
        // With no path the file name itself is returned, and digest, still filled by the call
        // above, is set back to null.
        Assert.Equal("x", Md5.ChangeFileNameToMd5("x", out md5Name, out digest, "", null));
        Assert.Null(digest);
    }

    [Fact]
    public void ScriptNamesAreFolderHalfDigestServerDigestAndExtension()
    {
        using var scope = new ResourceScope();
        Md5.NeedMD5 = true;
        LoadResPolicy.InitAllPairs();
        // b followed by the mix key and 03 hashes to 8d4c28da9d792091...
        LoadResPolicy.m_FromServerPair.AddInfo(new FileInfoData_WebGL("lua/a/8d4c28da9d792091", "fedcba9876543210", 1, 0));
        // Just b is hashed, without folder or extension. The folder plus the half digest is the
        // manifest key, and the digest found there is appended after an underscore.
        Assert.Equal("lua/a/8d4c28da9d792091_fedcba9876543210.txt", Md5.ChangeFileNameToMd5("lua/a/b.txt", "03", ResExtType.Lua, true));
        // Backslashes are normalised before the lookup, and a false last argument leaves the
        // extension off.
        Assert.Equal("lua/a/8d4c28da9d792091_fedcba9876543210", Md5.ChangeFileNameToMd5("lua\\a\\b.txt", "03", ResExtType.Lua, false));
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void AScriptTheServerDoesNotKnowIsLoggedAndGetsNoDigestSuffix()
    {
        using var scope = new ResourceScope();
        Md5.NeedMD5 = true;
        LoadResPolicy.InitAllPairs();
        // No manifest entry exists, so the name stops after the half digest and the failed lookup
        // is logged under that same key.
        Assert.Equal("lua/a/8d4c28da9d792091.txt", Md5.ChangeFileNameToMd5("lua/a/b.txt", "03", ResExtType.Lua, true));
        Assert.Equal(new[] { "找不到lua/a/8d4c28da9d792091" }, scope.Errors);
        // Other kinds hash the whole name and keep no folder.
        var whole = Md5.GetMd5Name("config/items.asset", "03", true);
        // The expected digest was made from the forward-slash name, which shows that the separator
        // is converted before hashing.
        Assert.Equal(whole + ".asset", Md5.ChangeFileNameToMd5("config\\items.asset", "03", ResExtType.Excel, true));
    }

    /// <summary>
    /// The extension follows from the kind and is appended to whatever the name already ends with,
    /// so b.txt becomes b.txt.txt for Lua and b.txt.pb for Proto.
    /// </summary>
    [Theory]
    [InlineData(ResExtType.Lua, true, "lua/a/b.txt.txt")]
    [InlineData(ResExtType.Proto, true, "lua/a/b.txt.pb")]
    [InlineData(ResExtType.Video, false, "lua/a/b.txt")]
    public void WithoutHashingTheScriptNameIsKeptPlusTheExtensionWhenAsked(ResExtType kind, bool withExt, string expected)
    {
        using var scope = new ResourceScope();
        Assert.Equal(expected, Md5.ChangeFileNameToMd5("lua/a/b.txt", "03", kind, withExt));
    }

    [Fact]
    public void ReplaceStrChangesTheBuilderInPlace()
    {
        var sb = new StringBuilder("a\\b\\c");
        Md5.ReplaceStr(sb, '\\', '/');
        Assert.Equal("a/b/c", sb.ToString());
    }
}
