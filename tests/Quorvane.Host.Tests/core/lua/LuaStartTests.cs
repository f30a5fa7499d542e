/*
 * Checks the start of the Lua side from a package on disk: bundles are registered from the record,
 * Main.lua is loaded, its Main function is called and a LuaLooper drives coroutines and frame
 * callbacks. The package must be written before the FrameworkRun is created on the same root. The
 * remaining tests cover a missing file, record or Main function, and repeated attaching of the
 * profiler.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Lua;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class LuaStartTests
{
    /// <summary>
    /// Leaves one trace per feature: MainRan shows that require reached another bundle, RoutineWoke
    /// that timed coroutines resume, and Frames that UpdateBeat fires.
    /// </summary>
    private const string MainChunk = @"
        require 'Logic/Helper'
        function Main()
            MainRan = Helper.answer
            coroutine.start(function()
                coroutine.wait(0.5)
                RoutineWoke = true
            end)
            UpdateBeat:Add(function() Frames = (Frames or 0) + 1 end)
        end";

    /// <summary>
    /// Only describes the package; callers decide through Write whether the bundle record is
    /// included. Main goes to the top-level bundle lua, the Logic chunks to lua_logic.
    /// </summary>
    private static ScriptPackage Package(string root) => new ScriptPackage(root)
        .WithRuntimeScripts()
        .Add("lua", "Main.lua.bytes", MainChunk)
        .Add("lua_logic", "Helper.lua.bytes", "Helper = { answer = 42 }")
        .Add("lua_logic", "Game.lua.bytes", "GameLoaded = true");

    [Fact]
    public void InitStartRunsMainFromTheListedBundlesAndAttachesTheLooper()
    {
        string root = LuaLoaderTests.NewRoot();
        Package(root).Write();
        using var run = new FrameworkRun(root: root);
        LuaManager lua = run.Lua;

        lua.InitStart();
        Assert.Equal(42.0, lua.State["MainRan"]);
        lua.DoFile("Logic/Game");
        Assert.Equal(true, lua.State["GameLoaded"]);

        // One second in steps of 0.1 is about ten frames, enough to pass the 0.5 second wait.
        // Asking for nine leaves room for one frame at the edges.
        run.Host.RunSeconds(1f, 0.1f);
        Assert.Equal(true, lua.State["RoutineWoke"]);
        Assert.True((double)lua.State["Frames"] >= 9);
        Assert.NotNull(run.GameManagerObject.GetComponent<LuaLooper>());

        lua.Close();
        // The looper is looked up again only after a step, so its removal may take until the end
        // of the frame.
        run.Host.Step();
        Assert.Null(run.GameManagerObject.GetComponent<LuaLooper>());
    }

    [Fact]
    public void AMissingFileRaisesTheRuntimesError()
    {
        string root = LuaLoaderTests.NewRoot();
        Package(root).Write();
        using var run = new FrameworkRun(root: root);
        run.Lua.InitStart();
        // Nothing in the package matches this chunk: lua_logic exists but lacks the asset, and the
        // loader's null surfaces as the runtime's usual file error.
        LuaException e = Assert.Throws<LuaException>(() => run.Lua.DoFile("Logic/Resource/ResourceManagerAsync"));
        Assert.Contains("cannot open Logic/Resource/ResourceManagerAsync: No such file or directory", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutTheRecordNoBundleIsRegistered()
    {
        string root = LuaLoaderTests.NewRoot();
        // The bundles themselves are on disk; only the record that lists them is left out, so
        // InitLuaBundle has nothing to go by.
        Package(root).Write(withRecord: false);
        using var run = new FrameworkRun(root: root);
        run.Lua.InitLuaBundle();
        Assert.True(run.Log.Contains(LogType.Error, "找不到文件:LuaABAsset"));
        Assert.False(run.Lua.Loader.HasSearchBundle("lua"));
    }

    [Fact]
    public void AMissingMainFunctionIsLoggedAndSkipped()
    {
        string root = LuaLoaderTests.NewRoot();
        new ScriptPackage(root).WithRuntimeScripts().Add("lua", "Main.lua.bytes", "Loaded = true").Write();
        using var run = new FrameworkRun(root: root);
        run.Lua.InitStart();
        // Loaded proves that the chunk itself ran; only the call to Main is skipped, with a
        // warning instead of an exception.
        Assert.Equal(true, run.Lua.State["Loaded"]);
        Assert.True(run.Log.Contains(LogType.Warning, "Lua function Main not exists"));
    }

    [Fact]
    public void TheProfilerAttachesDetachesAndAttachesAgain()
    {
        string root = LuaLoaderTests.NewRoot();
        Package(root).Write();
        using var run = new FrameworkRun(root: root);
        LuaManager lua = run.Lua;
        lua.InitStart();
        lua.AttachProfiler();
        // A second attach, like the second detach further down, must be harmless and must not
        // upset the later switch of state.
        lua.AttachProfiler();
        lua.DoString("local P = require('Runtime.Profiler') ProfilerRunning = P.running");
        Assert.Equal(true, lua.State["ProfilerRunning"]);
        lua.DetachProfiler();
        lua.DoString("ProfilerRunning = require('Runtime.Profiler').running");
        Assert.Equal(false, lua.State["ProfilerRunning"]);
        lua.DetachProfiler();
        lua.AttachProfiler();
        lua.DoString("ProfilerRunning = require('Runtime.Profiler').running");
        Assert.Equal(true, lua.State["ProfilerRunning"]);
        lua.DetachProfiler();
    }
}
