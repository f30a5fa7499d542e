/*
 * Checks where LuaLoader finds script bundles and how it picks a chunk from them. Bundles come in
 * directly through AddSearchBundle, or through AddBundle, which chooses between the copy in the
 * package and a downloaded copy in the cache. The runs skip start-up and most use their own root
 * folder, so a test can lay out both places beforehand. Texts that differ between the copies
 * reveal which one was read.
 */
using System.Text;
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Assets;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class LuaLoaderTests
{
    /// <summary>
    /// Outer keys are bundle names, inner ones asset names with their text. Game sits in both
    /// logic_game and lua_logic, so the text returned shows which bundle won. a_b_c lacks B_C on
    /// purpose, though lua_a has it: A/B/C must end in null rather than fall through.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> LookupBundles = new Dictionary<string, Dictionary<string, string>>
    {
        ["lua"] = new Dictionary<string, string> { ["Main.lua.bytes"] = "top-main" },
        ["logic_game"] = new Dictionary<string, string> { ["Game.lua.bytes"] = "whole-name-bundle" },
        ["lua_logic"] = new Dictionary<string, string>
        {
            ["Game.lua.bytes"] = "folder-bundle-game",
            ["Other.lua.bytes"] = "folder-bundle-other",
            ["Resource_ResourceManagerAsync.lua.bytes"] = "resource-manager",
        },
        ["a_b_c"] = new Dictionary<string, string> { ["Unrelated.lua.bytes"] = "x" },
        ["lua_a"] = new Dictionary<string, string> { ["B_C.lua.bytes"] = "abc-in-folder", ["B_D.lua.bytes"] = "abd-in-folder" },
    };

    // The bundle named by the whole flattened chunk name wins; only when there is none is "lua_" + the first
    // folder asked; a chosen bundle without the asset answers nothing.
    [Theory]
    [InlineData("Main.lua", "top-main")]
    [InlineData("main", "top-main")]
    [InlineData("Logic/Game", "whole-name-bundle")]
    [InlineData("Logic/Other", "folder-bundle-other")]
    [InlineData("LOGIC/Other.lua", "folder-bundle-other")]
    [InlineData("Logic/Resource/ResourceManagerAsync", "resource-manager")]
    [InlineData("A/B/D", "abd-in-folder")]
    [InlineData("A/B/C", null)]
    [InlineData("Missing/X", null)]
    [InlineData("Nothing", null)]
    public void ChunksAreFoundByTheWholeNameThenByTheFirstFolder(string chunk, string expected)
    {
        using var run = new FrameworkRun(startUp: false);
        var loader = new LuaLoader();
        foreach (KeyValuePair<string, Dictionary<string, string>> bundle in LookupBundles)
        {
            string file = Path.Combine(Application.temporaryCachePath, bundle.Key + ".orvex3d");
            TestBundle.WriteTextBundle(file, bundle.Key, bundle.Value);
            loader.AddSearchBundle(bundle.Key, AssetBundle.LoadFromFile(file));
        }
        // The chunk main asks for main.lua.bytes and still gets Main.lua.bytes, so the case of an
        // asset name does not matter.
        byte[] bytes = loader.ReadFile(chunk);
        Assert.Equal(expected, bytes == null ? null : Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void AddBundleOpensThePackageCopyUnderItsLowerCasedName()
    {
        string root = NewRoot();
        new ScriptPackage(root).Add("lua_logic", "Game.lua.bytes", "return 'game'").Write(withRecord: false);
        using var run = new FrameworkRun(startUp: false, root: root);
        var loader = new LuaLoader();
        // The mixed-case name is registered in lower case without its extension, which is the form
        // that chunk lookup produces for Logic/Game.
        loader.AddBundle("Lua_Logic.orvex3d");
        Assert.True(loader.HasSearchBundle("lua_logic"));
        Assert.Equal("return 'game'", Encoding.UTF8.GetString(loader.ReadFile("Logic/Game")));

        // A bundle that cannot be opened does not raise: it stays unregistered and leaves an error
        // plus a warning in the log.
        loader.AddBundle("nope.orvex3d");
        Assert.False(loader.HasSearchBundle("nope"));
        Assert.True(run.Log.Contains(LogType.Error, "lua/nope.orvex3d 包内资源读取失败，重新下载。"));
        Assert.True(run.Log.Contains(LogType.Warning, "LuaLoader.AddBundle(string bundleName) readBytes fail! bundleName:nope.orvex3d"));
    }

    [Fact]
    public void AddBundleReadsBehindTheKeyLengthWhenTheEncodingIsOffset()
    {
        string root = NewRoot();
        using var run = new FrameworkRun(startUp: false, root: root);
        AES.EncodeCode = EncodeCodeType.Offset;
        string folder = Path.Combine(root, "pkg!", "assets", "res", "lua");
        // The bundle is written behind PasswordLen extra bytes, so it opens only if the loader
        // starts reading at that offset.
        TestBundle.WriteTextBundle(Path.Combine(folder, "lua.orvex3d"), "lua/lua",
            new Dictionary<string, string> { ["Main.lua.bytes"] = "behind the prefix" }, prefix: (int)AES.PasswordLen);
        var loader = new LuaLoader();
        loader.AddBundle("lua.orvex3d");
        Assert.Equal("behind the prefix", Encoding.UTF8.GetString(loader.ReadFile("Main.lua")));
    }

    /// <summary>
    /// Sets up the two records that must agree before a cached file is used: the server's list,
    /// held by LoadResPolicy, and the cache's own CacheFileInfo, with one name|digest line per
    /// file. Init comes last, because the cache record has to be on disk when the manager reads it.
    /// </summary>
    private static void RecordInCache(string root, string name, string digest)
    {
        LoadResPolicy.InitAllPairs();
        LoadResPolicy.ReadPairFileData(null, new FileInfosJsonClass
        {
            infoList = new List<FileInfoData_WebGL> { new FileInfoData_WebGL(name, digest, 1, 0) },
        });
        string cache = Path.Combine(root, "persistent", "res");
        Directory.CreateDirectory(cache);
        File.WriteAllText(Path.Combine(cache, "CacheFileInfo"), name + "|" + digest + "\n");
        DownloadCacheManager.Instance.Init();
    }

    [Fact]
    public void AddBundlePrefersTheCachedCopyThatCarriesTheServersDigest()
    {
        string root = NewRoot();
        new ScriptPackage(root).Add("lua_logic", "Game.lua.bytes", "package copy").Write(withRecord: false);
        using var run = new FrameworkRun(startUp: false, root: root);
        string cached = Path.Combine(root, "persistent", "res", "lua", "lua_logic.orvex3d");
        TestBundle.WriteTextBundle(cached, "lua/lua_logic", new Dictionary<string, string> { ["Game.lua.bytes"] = "cached copy" });
        // The digest is taken from the bytes actually written, so the cached copy counts as
        // current.
        RecordInCache(root, "lua/lua_logic.orvex3d", Md5.FileDigest(File.ReadAllBytes(cached)));

        var loader = new LuaLoader();
        loader.AddBundle("lua_logic.orvex3d");
        Assert.Equal("cached copy", Encoding.UTF8.GetString(loader.ReadFile("Logic/Game")));
        // LoadResPolicy is reached through static calls and does not belong to the run, so the
        // test clears it itself.
        LoadResPolicy.Destroy();
    }

    [Fact]
    public void ACachedCopyThatDoesNotOpenIsDroppedAndTheCacheReset()
    {
        string root = NewRoot();
        new ScriptPackage(root).Add("lua_logic", "Game.lua.bytes", "package copy").Write(withRecord: false);
        using var run = new FrameworkRun(startUp: false, root: root);
        string cached = Path.Combine(root, "persistent", "res", "lua", "lua_logic.orvex3d");
        Directory.CreateDirectory(Path.GetDirectoryName(cached));
        // The digest will match this text, so the file passes the record check and fails only when
        // it is opened as a bundle.
        File.WriteAllText(cached, "not a bundle");
        string digest = Md5.FileDigest(File.ReadAllBytes(cached));
        RecordInCache(root, "lua/lua_logic.orvex3d", digest);
        Assert.True(DownloadCacheManager.Instance.HaveCacheFile("lua/lua_logic.orvex3d", digest));

        var loader = new LuaLoader();
        loader.AddBundle("lua_logic.orvex3d");
        // The intact package copy is not used as a substitute within the same call, so the bundle
        // stays unregistered.
        Assert.False(loader.HasSearchBundle("lua_logic"));
        Assert.False(DownloadCacheManager.Instance.HaveCacheFile("lua/lua_logic.orvex3d", digest));
        // The wording tells the two sources apart: this message speaks of the cache, the one for a
        // missing package file of the package.
        Assert.True(run.Log.Contains(LogType.Error, "lua/lua_logic.orvex3d 缓存资源读取失败，重新下载。"));
        Assert.False(File.Exists(Path.Combine(root, "persistent", "res", "CacheFileInfo")));
        LoadResPolicy.Destroy();
    }

    [Fact]
    public void ACachedCopyThatDoesNotOpenShowsTheRestartTipWhoseButtonQuits()
    {
        string root = NewRoot();
        new ScriptPackage(root).Add("lua_logic", "Game.lua.bytes", "package copy").Write(withRecord: false);
        using var run = new FrameworkRun(startUp: false, root: root);
        // The tip needs its texts and a visible loading view, so both are prepared before the
        // failing AddBundle.
        GameTips.Instance.Init();
        LoadingViewMgr.Instance.ShowView();
        string cached = Path.Combine(root, "persistent", "res", "lua", "lua_logic.orvex3d");
        Directory.CreateDirectory(Path.GetDirectoryName(cached));
        File.WriteAllText(cached, "not a bundle");
        RecordInCache(root, "lua/lua_logic.orvex3d", Md5.FileDigest(File.ReadAllBytes(cached)));

        new LuaLoader().AddBundle("lua_logic.orvex3d");

        LoadingView view = LoadingViewMgr.Instance.loadingView;
        Assert.True(view.bShowTip);
        Assert.Equal(ELoadTipType.ResLoadCache, view.loadTipType);
        Assert.Equal(GameTips.ResLoadTip(), view.tipContent);
        Assert.False(run.Host.HasQuit);
        // Stands in for pressing the button. Quitting is checked after a step, since the tip alone
        // must not end the host.
        view.onFinish();
        run.Host.Step();
        Assert.True(run.Host.HasQuit);
        Assert.True(run.Log.Contains(LogType.Log, "MainUpdate sureQuit"));
        LoadResPolicy.Destroy();
    }

    /// <summary>
    /// The GUID gives each caller a separate root, so packages and cache records from different
    /// tests cannot mix; LuaStartTests uses it too.
    /// </summary>
    internal static string NewRoot()
    {
        string root = Path.Combine(Path.GetTempPath(), "qv-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }
}
