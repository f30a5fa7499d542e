/*
 * Runs the file helpers, the save tool and the web cache writer against real files and checks both
 * what lands on disk and what is logged. Most tests open a ResourceScope, build a small tree under
 * its Root, call a helper and then read the disk and the scope's EngineLog back. The second class
 * feeds finished web requests to SaveWebAB. Both classes belong to one xUnit collection, so they
 * never run in parallel with each other, which matters because the helpers depend on static state
 * such as PathManager and Config.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Resources;

[Collection(EngineCollection.Name)]
public class FileUtilsTests
{
    /// <summary>
    /// The parent folder comes first because File.WriteAllText does not create it. An existing file
    /// is overwritten, and the path comes back so a test can compare against it later.
    /// </summary>
    private static string Make(string path, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void SeveralPatternsKeepExactExtensionsOnly()
    {
        using var scope = new ResourceScope();
        var d = scope.Root + "/pics";
        var png = Make(d + "/a.png");
        Make(d + "/b.PNG");
        var jpg = Make(d + "/sub/c.jpg");
        Make(d + "/noext");
        var found = FileUtils.GetAllFilesMultipleSearchPattern(d, new[] { "*.png", "*.jpg" }, SearchOption.AllDirectories);
        Assert.Equal(new[] { jpg, png }.OrderBy(x => x), found.OrderBy(x => x));
        // A missing folder gives an empty result rather than an exception, plus an error that
        // carries the full path.
        Assert.Empty(FileUtils.GetAllFilesMultipleSearchPattern(d + "/missing", new[] { "*.png" }, SearchOption.AllDirectories));
        Assert.True(scope.EngineLog.Contains(Quorvane.Engine.LogType.Error, "文件夹不存在:" + d + "/missing"));
    }

    [Fact]
    public void CopyDirectorySkipsManifestsAtEveryLevel()
    {
        using var scope = new ResourceScope();
        var s = scope.Root + "/src";
        Make(s + "/a.txt", "a");
        Make(s + "/a.manifest");
        Make(s + "/deep/b.txt", "b");
        Make(s + "/deep/b.txt.manifest");
        Make(scope.Root + "/dst/a.txt", "old");
        FileUtils.CopyDirectory(s, scope.Root + "/dst");
        Assert.Equal("a", File.ReadAllText(scope.Root + "/dst/a.txt"));
        Assert.Equal("b", File.ReadAllText(scope.Root + "/dst/deep/b.txt"));
        Assert.Empty(Directory.GetFiles(scope.Root + "/dst", "*.manifest", SearchOption.AllDirectories));
        FileUtils.CopyDirectory(scope.Root + "/none", scope.Root + "/dst2");
        Assert.False(Directory.Exists(scope.Root + "/dst2"));
    }

    /// <summary>
    /// Copying a folder into itself could go on feeding its own output back in, so each of these
    /// targets has to be refused: direct and deeper children, the source itself, and the source
    /// with a trailing slash. The last one resolves to src/again, which shows only once the . and
    /// .. parts are worked out.
    /// </summary>
    [Theory]
    [InlineData("src/inner")]
    [InlineData("src/a/b")]
    [InlineData("src")]
    [InlineData("src/")]
    [InlineData("src/./inner/../again")]
    public void CopyDirectoryRefusesATargetInsideItsSource(string target)
    {
        using var scope = new ResourceScope();
        var s = scope.Root + "/src";
        Make(s + "/a/x.txt", "x");
        string[] before = Directory.GetFileSystemEntries(s, "*", SearchOption.AllDirectories);

        FileUtils.CopyDirectory(s, scope.Root + "/" + target);

        // The same entries before and after mean that not even an empty target folder was created
        // ahead of the refusal.
        Assert.Equal(before, Directory.GetFileSystemEntries(s, "*", SearchOption.AllDirectories));
        Assert.True(scope.EngineLog.Contains(Quorvane.Engine.LogType.Error, "FileUtils.CopyDirectory"));
    }

    /// <summary>
    /// /src2 begins with the text /src but lies beside it, so the containment check has to respect
    /// the folder boundary; a bare prefix comparison would refuse this copy.
    /// </summary>
    [Fact]
    public void CopyDirectoryIntoASiblingWhoseNameStartsLikeTheSourceIsNoLoop()
    {
        using var scope = new ResourceScope();
        Make(scope.Root + "/src/a.txt", "a");
        FileUtils.CopyDirectory(scope.Root + "/src", scope.Root + "/src2");
        Assert.Equal("a", File.ReadAllText(scope.Root + "/src2/a.txt"));
    }

    // Each failure is logged and answered with nothing; none reaches the caller.
    [Theory]
    [InlineData("copy onto a file")]
    [InlineData("copy to no target")]
    [InlineData("delete what cannot be deleted")]
    [InlineData("text under a file")]
    [InlineData("bytes under a file")]
    [InlineData("text with no name")]
    public void FolderAndFileFailuresAreLoggedNotRaised(string what)
    {
        using var scope = new ResourceScope();
        // A plain file used as a parent folder makes folder creation under it fail, which is how
        // three of the cases provoke their error.
        var file = Make(scope.Root + "/plain.txt");
        Make(scope.Root + "/src/a.txt");
        (Action act, string op) = what switch
        {
            "copy onto a file" => ((Action)(() => FileUtils.CopyDirectory(scope.Root + "/src", file + "/dst")), "CopyDirectory"),
            "copy to no target" => (() => FileUtils.CopyDirectory(scope.Root + "/src", null), "CopyDirectory"),
            // Entries of the process file system cannot be removed, not even by the superuser.
            "delete what cannot be deleted" => (() => FileUtils.ForceDeleteDirectory("/proc/self/fdinfo"), "ForceDeleteDirectory"),
            "text under a file" => (() => FileUtils.CreateFile(file, "a.txt", "x"), "CreateFile"),
            "bytes under a file" => (() => FileUtils.CreateFile(file, "a.bin", new byte[] { 1 }), "CreateFile"),
            _ => (() => FileUtils.CreateFile(scope.Root, null, "x"), "CreateFile"),
        };

        act();

        Assert.True(scope.EngineLog.Contains(Quorvane.Engine.LogType.Error, "FileUtils." + op), what);
    }

    [Fact]
    public void ForceDeleteDirectoryEmptiesButKeepsTheTopFolder()
    {
        using var scope = new ResourceScope();
        var d = scope.Root + "/del";
        Make(d + "/a");
        Make(d + "/x/y/z");
        FileUtils.ForceDeleteDirectory(d);
        Assert.True(Directory.Exists(d));
        Assert.Empty(Directory.GetFileSystemEntries(d));
    }

    /// <summary>
    /// The name UI/Main View.txt becomes res/ui/mainview.txt. GetFileRealPath falls back to the
    /// streaming path without asking whether a file is there, whereas TryGetFileRealPath returns
    /// null until one of the two places holds it. The files are added one at a time to show each
    /// step, ending with the persistent copy winning over the packaged one.
    /// </summary>
    [Fact]
    public void RealPathPrefersThePersistentCopyOfTheLowerCasedNameWithoutBlanks()
    {
        using var scope = new ResourceScope();
        // On the phone the streaming assets are inside the package: "jar:file://" + package + "!/assets".
        var streaming = Quorvane.Engine.Application.streamingAssetsPath + "/res/ui/mainview.txt";
        Assert.Equal("jar:file://" + scope.Root + "/pkg!/assets/res/ui/mainview.txt", streaming);
        Assert.Equal(streaming, FileUtils.GetFileRealPath("UI/Main View.txt"));
        Assert.Null(FileUtils.TryGetFileRealPath("UI/Main View.txt"));
        Make(scope.Root + "/pkg!/assets/res/ui/mainview.txt");
        Assert.Equal(streaming, FileUtils.TryGetFileRealPath("UI/Main View.txt"));
        Make(scope.Persistent + "/res/ui/mainview.txt");
        Assert.Equal(scope.Persistent + "/res/ui/mainview.txt", FileUtils.GetFileRealPath("UI/Main View.txt"));
        Assert.Equal(scope.Persistent + "/res/ui/mainview.txt", FileUtils.TryGetFileRealPath("UI/Main View.txt"));
        Assert.Null(FileUtils.TryGetFileRealPath(""));
    }

    [Fact]
    public void CdnPathIsLowerCasedWhole()
    {
        using var scope = new ResourceScope();
        // Two static values feed the result: address, version, /hot/res/ and the name are joined,
        // the blank in A bc.png is dropped, and CDN and V1.0 are lower-cased along with the name.
        PathManager.CDNUrl = "https://127.0.0.1/CDN";
        Config.targetVersion = "V1.0";
        Assert.Equal("https://127.0.0.1/cdn/v1.0/hot/res/ui/abc.png", FileUtils.GetCDNPath("UI/A bc.png"));
    }

    [Fact]
    public void CreateFileReplacesAndReadsBack()
    {
        using var scope = new ResourceScope();
        // The out folder does not exist yet, so the first call also has to create it; the second
        // call must replace the text, not append to it.
        FileUtils.CreateFile(scope.Root + "/out", "a.txt", "旧");
        FileUtils.CreateFile(scope.Root + "/out", "a.txt", "新文本");
        Assert.Equal("新文本", FileUtils.GetFileText(scope.Root + "/out/a.txt"));
        FileUtils.CreateFile(scope.Root + "/out", "b.bin", new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, FileUtils.GetFileBytes(scope.Root + "/out/b.bin"));
        Assert.Null(FileUtils.GetFileBytes(scope.Root + "/out/none"));
        Assert.True(scope.EngineLog.Contains(Quorvane.Engine.LogType.Error, "FileUtils.GetFileBytes(string path) can't find file:" + scope.Root + "/out/none"));
        Assert.Null(FileUtils.GetFileText(scope.Root + "/out/none"));
        Assert.Empty(FileUtils.GetFiles(scope.Root + "/none", "*"));
    }

    [Fact]
    public void BundleTextIsReadFromTheNamedTextAsset()
    {
        using var scope = new ResourceScope();
        var path = scope.Root + "/t.orvex3d";
        // The archive must be disposed before it is read, since a zip's central directory is only
        // written then. Inside it each entry writer is closed before the next opens, because
        // Create mode allows one open entry at a time.
        using (var archive = new System.IO.Compression.ZipArchive(File.Create(path), System.IO.Compression.ZipArchiveMode.Create))
        {
            using (var index = new StreamWriter(archive.CreateEntry("bundle.json").Open()))
            {
                // The index maps the asset name tips.txt to the archive entry a/0, so the text is
                // looked up by name and not by entry path.
                index.Write("{\"format\":\"qvb\",\"version\":1,\"name\":\"t\",\"assets\":[{\"name\":\"tips.txt\",\"path\":\"a/0\",\"type\":\"TextAsset\"}]}");
            }
            using (var text = new StreamWriter(archive.CreateEntry("a/0").Open()))
            {
                text.Write("提示");
            }
        }
        Assert.Equal("提示", FileUtils.GetAssetBundleText(path, "tips.txt"));
        Assert.Equal("提示", FileUtils.GetAssetBundleText(path, "tips.txt"));
        Assert.Null(FileUtils.GetAssetBundleText(path, "other"));
        Assert.True(scope.EngineLog.Contains(Quorvane.Engine.LogType.Error, "FileUtils.GetAssetBundleText(string path) can't find bundle:" + path + " bundleName:other"));
        Assert.Null(FileUtils.GetAssetBundleText(scope.Root + "/none", "tips.txt"));
        Assert.True(scope.EngineLog.Contains(Quorvane.Engine.LogType.Error, "FileUtils.GetAssetBundleText(string path) can't find file:" + scope.Root + "/none"));
        // Loaded bundles are static engine state, so they are dropped here to keep them out of
        // later tests.
        Quorvane.Engine.Assets.AssetBundle.UnloadAll(true);
    }

    [Theory]
    [InlineData("a/b\\c", "a/b/c")]
    [InlineData(null, null)]
    public void PathFormatTurnsBackslashesIntoSlashes(string path, string expected)
    {
        Assert.Equal(expected, FileUtils.OrvexPathFormat(path));
    }

    [Fact]
    public void PathContainmentTests()
    {
        Assert.True(FileUtils.IsInPath("ui/login/view", "login"));
        Assert.False(FileUtils.IsInPaths("ui/login/view", Array.Empty<string>()));
        Assert.True(FileUtils.IsInPaths("ui/login/view", new[] { "x", "view" }));
    }

    /// <summary>
    /// A name has to be judged by where it ends up: in loadImg/../../outside.png the first ..
    /// returns to the cache folder and the second leaves it. The rooted name matters because
    /// Path.Combine drops the folder in front of a rooted second part.
    /// </summary>
    [Theory]
    [InlineData("loadImg/a.png", true)]
    [InlineData("../outside.png", false)]
    [InlineData("loadImg/../../outside.png", false)]
    [InlineData("/tmp/outside.png", false)]
    public void SaveToolWritesOnlyInsideTheCacheFolder(string name, bool written)
    {
        using var scope = new ResourceScope();
        var before = Directory.GetFiles(scope.Root, "*", SearchOption.AllDirectories).Length;
        SaveTool.WriteFileToLocal(new byte[] { 1, 2, 3 }, name, false);
        var after = Directory.GetFiles(scope.Root, "*", SearchOption.AllDirectories).Length;
        Assert.Equal(written ? before + 1 : before, after);
        Assert.Equal(written, File.Exists(scope.Cache + name));
        Assert.Equal(written ? 0 : 1, scope.Errors.Count);
        Assert.False(File.Exists("/tmp/outside.png"));
    }
}

[Collection(EngineCollection.Name)]
public class SaveWebABTests
{
    /// <summary>
    /// Returns a finished request, which the caller must dispose. Finished includes failed: isDone
    /// also turns true for a missing file, and SaveWebAB is left to tell the two apart. The wait
    /// ends after 5000 frames, with at least a millisecond of sleep for each check that finds the
    /// request still pending.
    /// </summary>
    private static Quorvane.Engine.Net.WebRequest Fetch(ResourceScope scope, string path)
    {
        var request = Quorvane.Engine.Net.WebRequest.Get("file://" + path);
        request.SendWebRequest();
        // The file is read on a worker: give it real time between frames, or a busy machine fails the wait.
        Assert.True(scope.Engine.RunUntil(() =>
        {
            if (request.isDone)
            {
                return true;
            }
            Thread.Sleep(1);
            return false;
        }, 5000));
        return request;
    }

    [Fact]
    public void StoresTheBytesOnceAndNeverReplacesThem()
    {
        using var scope = new ResourceScope();
        Directory.CreateDirectory(scope.Cache);
        var source = scope.Root + "/served.bin";
        File.WriteAllBytes(source, new byte[] { 1, 0, 2, 0, 3 });
        using (var first = Fetch(scope, source))
            FileUtils.SaveWebAB(first, "pic.png");
        Assert.Equal(new byte[] { 1, 0, 2, 0, 3 }, File.ReadAllBytes(scope.Cache + "pic.png"));

        // The source changes before the second fetch, so a replaced file would show a single 9;
        // keeping the stored one is expected and logs no error.
        File.WriteAllBytes(source, new byte[] { 9 });
        using (var second = Fetch(scope, source))
            FileUtils.SaveWebAB(second, "pic.png");
        Assert.Equal(new byte[] { 1, 0, 2, 0, 3 }, File.ReadAllBytes(scope.Cache + "pic.png"));
        Assert.DoesNotContain(scope.EngineLog.Entries, e => e.Type == Quorvane.Engine.LogType.Error);
    }

    [Theory]
    [InlineData("missing.bin", "a.png")]   // the request failed: nothing of it may land in the cache
    [InlineData("served.bin", "../a.png")] // the name would leave the cache folder
    [InlineData("served.bin", "sub/a.png")] // the folder does not exist
    public void RefusedSavesLogAndWriteNothing(string served, string fileName)
    {
        using var scope = new ResourceScope();
        Directory.CreateDirectory(scope.Cache);
        File.WriteAllBytes(scope.Root + "/served.bin", new byte[] { 7 });
        using (var request = Fetch(scope, scope.Root + "/" + served))
            FileUtils.SaveWebAB(request, fileName);
        Assert.Contains(scope.EngineLog.Entries, e => e.Type == Quorvane.Engine.LogType.Error && e.Message.StartsWith("SaveWebAB fail ! :" + fileName));
        // All three names end in a.png, so one pattern searched through every level finds a stray
        // copy of any of them.
        Assert.Empty(Directory.GetFiles(scope.Persistent, "a.png", SearchOption.AllDirectories));
    }
}
