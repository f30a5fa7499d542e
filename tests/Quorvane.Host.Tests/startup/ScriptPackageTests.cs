/*
 * Builds a client package from a small script tree in a scratch folder, then reads the result back
 * to check which bundles exist and what they hold. A test lays out content first, usually through
 * WriteSampleScripts, and then calls PackageBuilder.Build from "content" to "package". The checks
 * look at bundles under LuaFolder or at files copied into the package. Dispose releases loaded
 * bundles before the folder is deleted.
 */
using System.Text.Json;
using QV.Host;
using Quorvane.BundleTool;
using Quorvane.Engine.Assets;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class ScriptPackageTests : IDisposable
{
    private readonly ScratchFolder dir = new ScratchFolder();

    public void Dispose()
    {
        // The lookup test loads a bundle and leaves it loaded, so it is released here, before its
        // file is deleted.
        AssetBundle.UnloadAll(true);
        dir.Dispose();
    }

    private string LuaFolder => dir[Path.Combine("package", PackageBuilder.ResFolder, "lua")];

    [Theory]
    [InlineData("Main.lua", "Main.lua")]
    [InlineData("Logic/Game", "Logic/Game.lua")]
    [InlineData("Logic/Resource/ResourceManagerAsync", "Logic/Resource/ResourceManagerAsync.lua")]
    [InlineData("Net/Deep/Er/Est", "Net/Deep/Er/Est.lua")]
    [InlineData("SDKCtrl", "SDKCtrl.lua")]
    public void EveryChunkIsFoundWhereTheClientLooksForIt(string chunk, string source)
    {
        WriteSampleScripts();
        PackageBuilder.Build(dir["content"], dir["package"], null);

        LuaChunkLookup lookup = LuaChunkLookup.For(chunk);
        // With no bundle for the whole chunk path, the lookup has to fall back to the folder
        // bundle opened next.
        Assert.False(File.Exists(Path.Combine(LuaFolder, lookup.WholeBundle + ".orvex3d")));
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(LuaFolder, lookup.FolderBundle + ".orvex3d"));
        Assert.NotNull(bundle);
        TextAsset text = bundle.LoadAsset<TextAsset>(lookup.AssetName);
        Assert.NotNull(text);
        // The packed text must equal the source file, which shows that the asset name led to the
        // right script and not to a neighbour in the same bundle.
        Assert.Equal(File.ReadAllText(dir[Path.Combine("content", source)]), text.text);
    }

    [Fact]
    public void TheRecordListsEveryScriptBundleAndNothingElse()
    {
        WriteSampleScripts();
        PackageBuilder.Build(dir["content"], dir["package"], null);

        // This bundle is opened as a zip archive: bundle.json names the asset and gives the path
        // of the entry that holds the record.
        using var archive = System.IO.Compression.ZipFile.OpenRead(Path.Combine(LuaFolder, "luaabasset.orvex3d"));
        using var index = JsonDocument.Parse(archive.GetEntry("bundle.json").Open());
        JsonElement asset = index.RootElement.GetProperty("assets")[0];
        Assert.Equal("luaabasset.asset", asset.GetProperty("name").GetString());
        Assert.Equal("data:LuaABAsset", asset.GetProperty("type").GetString());
        using var record = JsonDocument.Parse(archive.GetEntry(asset.GetProperty("path").GetString()).Open());
        string[] listed = record.RootElement.GetProperty("abList").EnumerateArray().Select(e => e.GetString()).ToArray();
        // Bundles go by top-level folder in lower case: Main.lua and SDKCtrl.lua share lua, both
        // Logic scripts share lua_logic, and Net/Deep/Er/Est.lua lands in lua_net.
        Assert.Equal(new[] { "lua.orvex3d", "lua_logic.orvex3d", "lua_net.orvex3d" }, listed);
        // The record does not list its own bundle, so that name is added before comparing. Both
        // sides are sorted because GetFiles promises no order.
        Assert.Equal(listed.Append("luaabasset.orvex3d").Order(StringComparer.Ordinal),
            Directory.GetFiles(LuaFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void BuiltinResourcesAreCopiedAndTheirScriptsAreNotPacked()
    {
        WriteSampleScripts();
        dir.Write("content/Resources/Loading/hot_tip.txt", "line\n");
        dir.Write("content/Resources/Stray.lua", "return 1");

        PackageBuilder.Build(dir["content"], dir["package"], null);

        Assert.Equal("line\n", File.ReadAllText(dir["package/Resources/Loading/hot_tip.txt"]));
        // Stray.lua would appear under this name if Resources were bundled like the other
        // top-level folders.
        Assert.False(File.Exists(Path.Combine(LuaFolder, "lua_resources.orvex3d")));
    }

    [Fact]
    public void StreamingAssetsShipAsTheyAreBesideTheResources()
    {
        WriteSampleScripts();
        dir.Write("content/StreamingAssets/Help/index.html", "<title>Help</title>");
        dir.Write("content/StreamingAssets/Video/Stray.lua", "return 1");

        PackageBuilder.Build(dir["content"], dir["package"], null);

        Assert.Equal("<title>Help</title>", File.ReadAllText(dir["package/pkg!/assets/Help/index.html"]));
        Assert.Equal("return 1", File.ReadAllText(dir["package/pkg!/assets/Video/Stray.lua"]));
        Assert.False(File.Exists(Path.Combine(LuaFolder, "lua_streamingassets.orvex3d")));
    }

    [Fact]
    public void ARebuildDropsBundlesOfScriptsThatAreGone()
    {
        WriteSampleScripts();
        PackageBuilder.Build(dir["content"], dir["package"], null);
        Directory.Delete(dir["content/Net"], true);
        // Written into the output between the builds, so a rebuild that simply emptied the package
        // folder would fail the last check.
        dir.Write("package/persistent/keep.txt", "kept");

        PackageBuilder.Build(dir["content"], dir["package"], null);

        Assert.False(File.Exists(Path.Combine(LuaFolder, "lua_net.orvex3d")));
        Assert.True(File.Exists(dir["package/persistent/keep.txt"]));
    }

    [Fact]
    public void TwoFilesThatFlattenToOneAssetNameAreRefused()
    {
        // Below Logic, a folder separator becomes an underscore, so A/B.lua and A_B.lua both end
        // up as A_B.lua.bytes.
        dir.Write("content/Logic/A_B.lua", "return 1");
        dir.Write("content/Logic/A/B.lua", "return 2");

        var e = Assert.Throws<BundleToolException>(() => PackageBuilder.Build(dir["content"], dir["package"], null));
        Assert.Contains("A_B.lua.bytes", e.Message);
        // A refused build must leave no package folder behind.
        Assert.False(Directory.Exists(dir["package"]));
    }

    private void WriteSampleScripts()
    {
        dir.Write("content/Main.lua", "function Main() end");
        dir.Write("content/SDKCtrl.lua", "SDKCtrl = {}");
        dir.Write("content/Logic/Game.lua", "Game = {}");
        dir.Write("content/Logic/Resource/ResourceManagerAsync.lua", "ResourceManagerAsync = {}");
        dir.Write("content/Net/Deep/Er/Est.lua", "return 'deep'");
        // A file that is not a script, placed among the Logic scripts.
        dir.Write("content/Logic/notes.txt", "not a script");
    }
}
