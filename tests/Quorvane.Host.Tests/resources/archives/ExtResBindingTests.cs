/*
 * Calls the archive download controls and ResLevelAnalyzeManager from Lua and checks both the
 * returned values and the C# state behind them. The first test goes through CommonUtils and the
 * collector's shared instance in one script. The second drives its own collector from C#, with a
 * Lua function supplying the player level. Both write real record files, which the tests read back
 * and then delete. The first resets the shared archive state before and after, as it changes
 * static settings.
 */
using QV.Core;
using QV.Host;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>The background-download controls and the resource-usage collector as the scripts reach them.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExtResBindingTests
{
    [Fact]
    public void ScriptsFollowTheDownloadFeedTheThrottleAndDriveTheCollector()
    {
        ExtArchiveReset.All();
        string root = Path.Combine(Path.GetTempPath(), "qv-extres-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new FrameworkRun(root: root);
            // One archive of 3145728 bytes, which is 3 MB, with no state stored. The script should
            // therefore see 3 needed, 0 loaded and an update that is under way.
            DealWithABZ.Instance.SetOpInfoList(new List<FileOpLevelInfo> { new FileOpLevelInfo { name = "a.zip", size = 3145728 } }, null);

            object[] r = run.Lua.State.DoString(@"
                CommonUtils.SetNetworkDelay(150)
                local over, exting = CommonUtils.IsUpdateOver(), CommonUtils.IsUpdateExting()
                local need, loaded, speed = CommonUtils.GetNeedLoadFileSize(), CommonUtils.GetLoadedFileSize(), CommonUtils.GetLoadedSpeed()
                local collector = ResLevelAnalyzeManager.Instance
                collector:Init()
                collector.luaProgress = 2
                collector:AddLoadResLog('audio/boom.orvex3d')
                collector:AddLoadLuaLog('lua/skipped')
                collector:RecordImgPath('img/x.png')
                collector:Destroy()
                return over, exting, need, loaded, speed, collector.luaProgress, ResLevelAnalyzeManager.New().luaProgress");

            // Lua numbers arrive as doubles, hence 3.0. The last two values show that luaProgress
            // belongs to the object: the shared instance keeps the 2 set by the script while a new
            // one starts at 1.
            Assert.Equal(new object[] { false, true, 3.0, 0.0, 0.0, 2.0, 1.0 }, r.Select(v => v is double d ? (object)d : v).ToArray());
            Assert.Equal(150f, AppConst.NetworkDelayTime);
            // These values follow from the delay of 150 that the script passed in.
            Assert.Equal(1, UpdateConst.DownloadSleepTime);
            Assert.Equal(1, UpdateConst.HighPingTotalTimes);
            // The first path segment, audio, names the group. The first number after the path is
            // the player level. The file is read only after the script has called Destroy.
            Assert.Contains("##audio:audio/boom.orvex3d|0|0", File.ReadAllLines(ResLevelAnalyzeManager.RecordFolder + ResLevelAnalyzeManager.RecordsFileName));
            Directory.Delete(ResLevelAnalyzeManager.RecordFolder, true);
        }
        finally
        {
            // The reset does not touch the network delay, so it is put back here by hand.
            AppConst.NetworkDelayTime = 0;
            ExtArchiveReset.All();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void ARecordKeepsThePlayerLevelOfItsLatestRecordingAndRecordsSortByLevelThenName()
    {
        using var folder = new Startup.ScratchFolder();
        using var run = new FrameworkRun(root: folder.Root);
        // The level sits in a Lua field behind GetLevel, so it can be changed between two
        // recordings.
        run.Lua.DoString("PlayerAttrs = { level = 0 } function PlayerAttrs.GetLevel() return PlayerAttrs.level end");
        var collector = new ResLevelAnalyzeManager();
        collector.Init();
        // Sets the level first and then records, because the collector asks for the level at the
        // moment of recording.
        void At(int level, string path)
        {
            run.Lua.DoString("PlayerAttrs.level = " + level);
            collector.AddLoadResLog(path);
        }

        At(0, "story/b.orvex3d");
        At(10, "story/a.orvex3d");
        At(10, "story/c.orvex3d");
        // Lower again, also for the last record of its list; the same level again changes nothing.
        At(5, "story/c.orvex3d");
        At(5, "story/c.orvex3d");
        // A level that is not a number must not stop the recording: story/d is stored with level
        // 0.
        run.Lua.DoString("function PlayerAttrs.GetLevel() return 'high' end");
        collector.AddLoadResLog("story/d.orvex3d");
        collector.PrintResLevelAnalyzeLog();

        // Levels 0, 0, 5, 10. The two records at 0 are ordered by name, b before d, and c has
        // moved from 10 down to 5, ahead of a.
        Assert.Equal("##story:story/b.orvex3d|0|0,story/d.orvex3d|0|0,story/c.orvex3d|5|0,story/a.orvex3d|10|0", ResLevelAnalyzeManagerTests.Line("story"));
        // The dictionary must hold the new level too, not just the printed line.
        Assert.Equal(5, collector.AddLogDict["story/c.orvex3d"].Level);
        Directory.Delete(ResLevelAnalyzeManager.RecordFolder, true);
    }
}
