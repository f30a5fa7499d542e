/*
 * Exercises the load queue from Lua: scripts call LoadController, and the tests read back what the
 * callbacks wrote into script tables. LoadQueueScope supplies the engine, server, cache and
 * package, and ScriptHost then starts the script manager on top of it, so each test builds the
 * scope first. The first test counts queued downloads without stepping a frame, while the second
 * steps frames until its answers have arrived. MissResCount, the application facade and the queue
 * are static state, which is why both helpers reset it at their two ends.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Lua;

namespace Quorvane.Host.Tests.Resources;

/// <summary>The load queue as the scripts reach it: bound members, script callbacks, and the missing-resource tip.</summary>
[Collection(EngineCollection.Name)]
public class LoadControllerScriptTests
{
    private sealed class ScriptHost : IDisposable
    {
        public ScriptHost()
        {
            AppFacade.ResetForNewRun();
            _ = new SceneObject("GameManager");
            Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        }

        public LuaManager Lua { get; }

        /// <summary>
        /// Reads a global or a dotted path such as ResMgr.calls. Lua numbers arrive as doubles,
        /// hence the 0.0 and 20.0 in the assertions, and an unset field arrives as null.
        /// </summary>
        public object Get(string path) => Lua.State[path];

        public void Dispose()
        {
            Lua.Close();
            AppFacade.ResetForNewRun();
        }
    }

    [Fact]
    public void TheHundredAndFirstQueuedDownloadAsksTheScriptsForTheirTipAndTheCountStartsAgain()
    {
        using var scope = new LoadQueueScope();
        // Declared after the scope, so it is disposed first and the script state closes while the
        // engine is still up.
        using var host = new ScriptHost();
        byte[] hit = LoadQueueScope.Bundle("hit");
        // The manifest entry and the stored copy are made from the same bytes, so their digests
        // agree and the request can be answered locally.
        scope.ServerKnows("hit/cached.orvex3d", hit);
        scope.CacheHolds("hit/cached.orvex3d", hit);
        scope.ServerKnows("hit/packaged.orvex3d", hit);
        scope.PackageHolds("hit/packaged.orvex3d", hit);
        // The tip function takes varargs and stores select('#', ...), which also counts nil
        // arguments, so the later 0.0 proves that it was called with nothing at all.
        host.Lua.DoString(@"
            ResMgr = { calls = 0, answers = 0 }
            function ResMgr.RequireMissResTip(...)
                ResMgr.calls = ResMgr.calls + 1
                ResMgr.args = select('#', ...)
            end
            function Request(path)
                LoadController.Instance:LoadAssetBundleRes(path, function(url, ab)
                    ResMgr.answers = ResMgr.answers + 1
                    ResMgr.last = url
                end)
            end
            function Miss(from, to)
                for i = from, to do Request('miss/' .. i .. '.orvex3d') end
            end");

        // One hundred requests bring the counter to its limit without a tip. No frame is stepped
        // in this test, so the requests just stay queued and the server needs no such files.
        host.Lua.DoString("Miss(1, 100)");
        Assert.Equal(0.0, host.Get("ResMgr.calls"));
        // Answers from the cache and the package are not downloads and do not count.
        host.Lua.DoString("Request('hit/cached.orvex3d') Request('hit/packaged.orvex3d')");
        Assert.Equal(2.0, host.Get("ResMgr.answers"));
        Assert.Equal("hit/packaged.orvex3d", host.Get("ResMgr.last"));
        Assert.Equal(0.0, host.Get("ResMgr.calls"));
        Assert.Equal(100, UpdateConst.MissResCount);

        // Request 101 finds the counter at 100, calls the tip once and sets the counter back to 0
        // without counting itself.
        host.Lua.DoString("Miss(101, 101)");
        Assert.Equal(1.0, host.Get("ResMgr.calls"));
        Assert.Equal(0.0, host.Get("ResMgr.args"));
        Assert.Equal(0, UpdateConst.MissResCount);

        // Requests 102 to 201 are again one hundred, filling the counter from 0 to 100 silently;
        // request 202 then triggers the second tip.
        host.Lua.DoString("Miss(102, 201)");
        Assert.Equal(1.0, host.Get("ResMgr.calls"));
        host.Lua.DoString("Miss(202, 202)");
        Assert.Equal(2.0, host.Get("ResMgr.calls"));
        // Requests that triggered a tip were queued too: all 202 misses are here, and the two
        // local answers are not.
        Assert.Equal(202, scope.Queue.NormalTasks.Count);
    }

    [Fact]
    public void ScriptsReadTheLimitsAndGetTheirResultsThroughTheBoundCallbacks()
    {
        using var scope = new LoadQueueScope();
        using var host = new ScriptHost();
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes("table data");
        // The script asks for cfg/items without an extension, and the queue has to arrive at this
        // .asset path by itself.
        scope.Server.Serve(LoadQueueScope.WebPath("cfg/items.asset"), bytes);
        scope.Server.Serve(LoadQueueScope.WebPath("a/b"), new byte[] { 1 });
        scope.Server.Serve("/qual", System.Text.Encoding.UTF8.GetBytes("{\"qualifications\":\"adult\"}"));
        var fid = new FileInfoData_WebGL("a/b", QV.Core.Md5.FileDigest(new byte[] { 1 }), 1, 0);
        // The script receives this very object, so its info == FileInfo test checks identity, and
        // the LoadingType set during the load can be read from fid afterwards.
        host.Lua.State["FileInfo"] = fid;
        host.Lua.State["QualUrl"] = scope.Server.BaseUrl + "/qual";
        host.Lua.DoString(@"
            local q = LoadController.Instance
            Seen = { same = q == LoadController.Instance, count = q.CountAtOnce, low = q.lowPriorityCountAtOnce }
            q:LoadTextFileAsset('cfg/items', function(url, bytes) Seen.text = bytes end, 1, true, true)
            q:LoadFromResServer(FileInfo, function(url, ok) Seen.probe = ok end, false)
            q:PredownloadFromResServer(FileInfo, function(info) Seen.info = info == FileInfo end)
            q:LoadGameQualifications(QualUrl, function(record) Seen.qual = record.qualifications end)
            Seen.lua = q:LoadLuaSyn('Logic/None')");
        Assert.Equal(true, host.Get("Seen.same"));
        Assert.Equal(20.0, host.Get("Seen.count"));
        Assert.Equal(20.0, host.Get("Seen.low"));
        // The four answers come in no fixed order, so the wait needs them all. A probe answer of
        // false would also end it, and the value check below would then fail.
        Assert.True(scope.StepUntil(() => host.Get("Seen.text") != null && host.Get("Seen.qual") != null
            && host.Get("Seen.probe") != null && host.Get("Seen.info") != null));
        Assert.Equal("table data", host.Get("Seen.text"));
        Assert.Equal("adult", host.Get("Seen.qual"));
        Assert.Equal(true, host.Get("Seen.probe"));
        Assert.Equal(true, host.Get("Seen.info"));
        Assert.Equal(LoadType.Finish, fid.LoadingType);
        Assert.Null(host.Get("Seen.lua"));

        host.Lua.DoString("LoadController.Instance:OnReset() LoadController.Instance:ClearUnuseRes()");
        Assert.Equal(0, scope.Queue.CurrentCount);
    }
}
