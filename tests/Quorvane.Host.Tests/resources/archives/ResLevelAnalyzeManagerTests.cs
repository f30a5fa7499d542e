/*
 * Drives the collector through its life cycle: Init reads the files of an earlier run, the Add and
 * Record calls gather entries, and Destroy writes the files, which the tests then compare line by
 * line. The files lie in one folder whose path comes from a static property, so each test's
 * Dispose deletes it to give the next one an empty start. Tests that need an earlier run either
 * write the files by hand before Init or let a second collector read what the first one wrote.
 */
using QV.Core;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>The resource-usage collector: kinds by path, levels, its four files and reading them back.</summary>
[Collection(EngineCollection.Name)]
public sealed class ResLevelAnalyzeManagerTests : IDisposable
{
    private readonly ResourceScope scope = new ResourceScope();

    public void Dispose()
    {
        // The path is built on Application.dataPath, so it is taken while the scope still stands.
        string folder = ResLevelAnalyzeManager.RecordFolder;
        scope.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    internal static string[] RecordLines() => File.ReadAllLines(ResLevelAnalyzeManager.RecordFolder + ResLevelAnalyzeManager.RecordsFileName);

    /// <summary>
    /// Single makes this fail when a label is missing or written twice. The colon in the prefix
    /// keeps one label from matching a longer one that begins alike.
    /// </summary>
    internal static string Line(string label) => RecordLines().Single(l => l.StartsWith("##" + label + ":", StringComparison.Ordinal));

    [Fact]
    public void PathsAreSortedIntoKindsOrSkippedAndEveryKindWritesItsLine()
    {
        Directory.CreateDirectory(PathManager.DataPath + "ui/texture");
        // The one listed path with a file behind it: 2560 bytes / 1024 = 2.5, the size expected in
        // its line below. The others have no file and weigh 0.
        File.WriteAllBytes(PathManager.DataPath + "ui/texture/bg.orvex3d", new byte[2560]);
        var collector = new ResLevelAnalyzeManager();
        collector.Init();

        foreach (string path in new[] { "actor/matref/m.orvex3d", "scene/go/tree.orvex3d", "actor/mesh/mesh_hero.orvex3d", "ui/texture/bg.orvex3d",
                     "misc/thing.orvex3d", "scene/nav/town.orvex3d", "dup/info/d1.orvex3d", "exlfile/items.bytes" })
        {
            collector.AddLoadResLog(path);
        }
        collector.Destroy();

        string[] lines = RecordLines();
        // Eight paths go in and two are skipped, yet 24 lines come out, because a kind without
        // entries still writes its bare label, as "##actorprop:" shows.
        Assert.Equal(24, lines.Length);
        Assert.Equal("##none:misc/thing.orvex3d|0|0", lines[0]);
        Assert.Equal("##actormeshandtex:actor/mesh/mesh_hero.orvex3d|0|0", Line("actormeshandtex"));
        Assert.Equal("##uitex:ui/texture/bg.orvex3d|0|2.5", Line("uitex"));
        // The two crossed labels: a navigation mesh is written under "dupconfiginfo", a dungeon record under "navinfo".
        Assert.Equal("##dupconfiginfo:scene/nav/town.orvex3d|0|0", Line("dupconfiginfo"));
        Assert.Equal("##navinfo:dup/info/d1.orvex3d|0|0", Line("navinfo"));
        Assert.Equal("##exlfile:exlfile/items.bytes|0|0", lines[^1]);
        Assert.Equal("##actorprop:", Line("actorprop"));
        Assert.DoesNotContain(lines, l => l.Contains("matref", StringComparison.Ordinal) || l.Contains("scene/go", StringComparison.Ordinal));

        // Read back, the navigation mesh is a NavInfo record again; sizes read back as 0.
        var next = new ResLevelAnalyzeManager();
        next.Init();
        Assert.Equal("scene/nav/town.orvex3d", next.ResLevelRefFileInfoListArray[(int)ResLevelRefType.NavInfo].Single().FileName);
        // Writing again from the records read back shows the loss of size: the picture's 2.5 has
        // become 0.
        next.PrintResLevelAnalyzeLog();
        Assert.Equal("##uitex:ui/texture/bg.orvex3d|0|0", Line("uitex"));
    }

    [Fact]
    public void TheScriptsStageOnlyRisesAndLuaFilesAreRecordedWhileItIsOne()
    {
        var logged = new List<string>();
        CustomDebug.Log = m => logged.Add(m?.ToString());
        var collector = new ResLevelAnalyzeManager();
        collector.Init();
        // Both calls end up in the Lua file: a script named directly, and a resource whose path
        // lies under "lua/".
        collector.AddLoadLuaLog("lua/Main");
        collector.AddLoadResLog("lua/lua_logic.orvex3d");

        collector.luaProgress = 3;
        // Lowering the stage from 3 to 2 is ignored, so it stays 3 and one change is logged.
        // "lua/Late" then comes too late to be recorded.
        collector.luaProgress = 2;
        collector.AddLoadLuaLog("lua/Late");
        collector.Destroy();

        Assert.Equal(3, collector.luaProgress);
        Assert.Single(logged, m => m.Contains("运行时Lua收集阶段:1=>3", StringComparison.Ordinal));
        // Within a stage the order is not ordinal: "lua/lua_logic" precedes "lua/Main", although a
        // capital M sorts before a small l by character code.
        Assert.Equal(new[] { "//运行时收集Lua记录文件", "//不在记录里面的lua文件都会打到ab_5_lua中", "//已按阶段和字母排序", "lua/lua_logic.orvex3d|1|0", "lua/Main|1|0" },
            File.ReadAllLines(ResLevelAnalyzeManager.RecordFolder + ResLevelAnalyzeManager.LuaFileName));
        Assert.DoesNotContain(RecordLines(), l => l.StartsWith("##lua:", StringComparison.Ordinal));
    }

    [Fact]
    public void EarlierRunsAreReadBackAndTheBundleAndPictureFilesAreWritten()
    {
        string folder = ResLevelAnalyzeManager.RecordFolder;
        Directory.CreateDirectory(folder);
        // An empty label and a line of no known form are mixed in to show that Init gets past
        // both. "lua/x" has stage 2 here and 4 in the Lua file; 4 is what remains at the end.
        File.WriteAllLines(folder + ResLevelAnalyzeManager.RecordsFileName, new[] { "##audio:audio/a.orvex3d|7|3.5", "##lua:lua/x|2|0", "##fxname:", "junk" });
        // Entries without a size field are accepted and come out with 0 added, so "lua/y|2"
        // becomes "lua/y|2|0".
        File.WriteAllLines(folder + ResLevelAnalyzeManager.LuaFileName, new[] { "//comment", "lua/x|4", "lua/y|2" });
        File.WriteAllLines(folder + ResLevelAnalyzeManager.BundleFileName, new[] { "b/two|2|1.5", "b/one|1|0.25" });
        var collector = new ResLevelAnalyzeManager();
        collector.Init();

        collector.RecordImgPath("img/a.png");
        collector.RecordImgPath("img/b.png");
        collector.Destroy();

        Assert.Equal("##audio:audio/a.orvex3d|7|0", Line("audio"));
        // Bundles are given in reverse and come back sorted by name. Unlike the audio record's
        // 3.5, their sizes survive the round trip.
        Assert.Equal(new[] { "b/one|1|0.25", "b/two|2|1.5" }, File.ReadAllLines(folder + ResLevelAnalyzeManager.BundleFileName));
        Assert.Equal(new[] { "img/a.png", "img/b.png" }, File.ReadAllLines(folder + ResLevelAnalyzeManager.ImgPathFileName));
        // Skips the three comment lines at the top. Stage goes before name, which puts y (2) ahead
        // of x (4).
        Assert.Equal(new[] { "lua/y|2|0", "lua/x|4|0" }, File.ReadAllLines(folder + ResLevelAnalyzeManager.LuaFileName).Skip(3));
    }

    [Fact]
    public void WithoutAnAnswerFromTheScriptsTheLevelIsZeroAndAMissingFileWeighsNothing()
    {
        var collector = new ResLevelAnalyzeManager();
        collector.Init();

        collector.AddLoadResLog("fx/go/spark.orvex3d");

        ResLevelRefFileInfo record = collector.AddLogDict["fx/go/spark.orvex3d"];
        Assert.Equal((0, 0.0), (record.Level, record.FileSize));
        // Adding before Init is refused with an exception, not silently dropped.
        Assert.Throws<InvalidOperationException>(() => new ResLevelAnalyzeManager().AddLoadResLog("x"));
        Assert.Same(ResLevelAnalyzeManager.Instance, ResLevelAnalyzeManager.Instance);
        Assert.EndsWith("/../运行时收集记录/", ResLevelAnalyzeManager.RecordFolder);
        Assert.StartsWith(Application.dataPath, ResLevelAnalyzeManager.RecordFolder);
    }
}
