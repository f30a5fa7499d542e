/*
 * Drives Lua code from the engine's frame loop, with a fixed frame time so that results can be
 * counted exactly. One group of tests attaches a LuaLooper to a scene object and lets it raise the
 * UpdateBeat, LateUpdateBeat and FixedUpdateBeat events. The other registers a RoutineHost, which
 * resumes routines started with coroutine.start. Scripts record what ran in globals, and the tests
 * read these after host.RunFrames.
 */
using Quorvane.Engine;

namespace Quorvane.Lua.Tests;

[Collection(EngineCollection.Name)]
public sealed class LooperTests : IDisposable
{
    /// <summary>
    /// The same value serves as frame time and fixed step, so waits convert to frames directly: 0.1
    /// seconds is 5 frames.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly EngineHost host = EngineHost.Create(new EngineOptions { FixedStep = Dt });
    private readonly LuaState lua = new();

    public LooperTests()
    {
        lua.Start();
    }

    /// <summary>
    /// The state closes before the engine host whose scene still holds loopers and routines that
    /// use it.
    /// </summary>
    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    [Fact]
    public void LooperRaisesFrameLateAndFixedEvents()
    {
        lua.DoString(@"
            counts = { u = 0, l = 0, f = 0, order = '' }
            UpdateBeat:Add(function(dt) counts.u = counts.u + 1 counts.dt = dt counts.order = counts.order .. 'u' end)
            LateUpdateBeat:Add(function() counts.l = counts.l + 1 counts.order = counts.order .. 'l' end)
            FixedUpdateBeat:Add(function(fdt) counts.f = counts.f + 1 counts.fdt = fdt end)");
        var looper = new SceneObject("Looper").AddComponent<LuaLooper>();
        looper.luaState = lua;
        host.RunFrames(10, Dt);
        // Update and late update must run once per frame, but for fixed steps only "at least one"
        // is required, so the test does not depend on how the first frames accumulate time.
        object[] r = lua.DoString("return counts.u, counts.l, counts.f > 0, counts.dt, counts.fdt, counts.order:sub(1, 4)");
        Assert.Equal(10.0, r[0]);
        Assert.Equal(10.0, r[1]);
        Assert.Equal(true, r[2]);
        // The float 0.02 is not exact as a double, so the times are compared to six decimals.
        Assert.Equal((double)Dt, (double)r[3], 6);
        Assert.Equal((double)Dt, (double)r[4], 6);
        // Two frames' worth of letters show that update comes before late update within a frame.
        Assert.Equal("ulul", r[5]);
    }

    /// <summary>
    /// The failing handler is added first, so the second one reaches 3 only if the error is
    /// contained in every frame.
    /// </summary>
    [Fact]
    public void FailingHandlerDoesNotStopTheOthers()
    {
        lua.DoString(@"
            n = 0
            UpdateBeat:Add(function() error('handler broke') end)
            UpdateBeat:Add(function() n = n + 1 end)");
        new SceneObject("Looper").AddComponent<LuaLooper>().luaState = lua;
        host.RunFrames(3, Dt);
        Assert.Equal(3.0, lua["n"]);
    }

    [Fact]
    public void HandlersCanBeRemovedWhileTheEventFires()
    {
        // "local function" makes the name visible inside its own body, so once can pass itself to
        // Remove during the call. Three frames then leave n at 1.
        lua.DoString(@"
            n = 0
            local function once() n = n + 1 UpdateBeat:Remove(once) end
            UpdateBeat:Add(once)");
        new SceneObject("Looper").AddComponent<LuaLooper>().luaState = lua;
        host.RunFrames(3, Dt);
        Assert.Equal(1.0, lua["n"]);
    }

    [Fact]
    public void RoutinesWaitFramesTimeAndConditions()
    {
        var routineHost = new SceneObject("Host").AddComponent<RoutineHost>();
        LuaRoutines.Register(lua, routineHost);
        lua.DoString(@"
            log = {}
            coroutine.start(function(tag)
              log[#log + 1] = tag
              coroutine.step()
              log[#log + 1] = 'b'
              coroutine.wait(0.1)
              log[#log + 1] = 'c'
              coroutine.waituntil(function() return flag end)
              log[#log + 1] = 'd'
            end, 'a')");
        // start runs the routine up to its first yield at once, before any frame; 'a' is the extra
        // argument passed on as tag.
        Assert.Equal("a", Log());
        host.RunFrames(1, Dt);
        Assert.Equal("ab", Log());
        // The wait of 0.1 began in the previous frame. Three more frames make 0.06, too little;
        // six more make 0.18, well past it, so 'c' appears without relying on the exact frame.
        host.RunFrames(3, Dt);
        Assert.Equal("ab", Log());
        host.RunFrames(6, Dt);
        Assert.Equal("abc", Log());
        host.RunFrames(2, Dt);
        Assert.Equal("abc", Log());
        // Until now flag was nil and the condition false. Once it is set, a single frame is enough
        // to finish the routine, and no waiting entry may remain.
        lua["flag"] = true;
        host.RunFrames(1, Dt);
        Assert.Equal("abcd", Log());
        Assert.Equal(0.0, lua.DoString("return coroutine.waitingcount()")[0]);
    }

    /// <summary>
    /// The first routine is stopped while it waits in step, so its log line must not appear. The
    /// second fails on resuming, and the third, which waits two frames, must still write "ok".
    /// </summary>
    [Fact]
    public void StoppedRoutineNeverResumesAndErrorsEndOnlyTheirRoutine()
    {
        var routineHost = new SceneObject("Host").AddComponent<RoutineHost>();
        LuaRoutines.Register(lua, routineHost);
        lua.DoString(@"
            log = {}
            local co = coroutine.start(function() coroutine.step() log[#log + 1] = 'stopped one ran' end)
            coroutine.stop(co)
            coroutine.start(function() coroutine.step() error('routine broke') end)
            coroutine.start(function() coroutine.step(2) log[#log + 1] = 'ok' end)");
        host.RunFrames(3, Dt);
        Assert.Equal("ok", Log());
    }

    [Fact]
    public void RoutinesStopWithTheirHost()
    {
        var routineHost = new SceneObject("Host").AddComponent<RoutineHost>();
        LuaRoutines.Register(lua, routineHost);
        lua.DoString("log = {} coroutine.start(function() coroutine.step(3) log[#log + 1] = 'late' end)");
        host.RunFrames(1, Dt);
        // The routine has waited one of its three frames. The five that follow would be enough to
        // finish it, so an empty log shows that it ended with its host.
        Quorvane.Engine.Object.DestroyNow(routineHost.sceneObject);
        host.RunFrames(5, Dt);
        Assert.Equal("", Log());
    }

    [Fact]
    public void LooperOfAClosedStateDoesNothing()
    {
        lua.DoString("n = 0 UpdateBeat:Add(function() n = n + 1 end)");
        new SceneObject("Looper").AddComponent<LuaLooper>().luaState = lua;
        host.RunFrames(1, Dt);
        // The looper stays in the scene and keeps its reference to the closed state, so the next
        // frames pass only if it does nothing instead of throwing.
        lua.Close();
        host.RunFrames(2, Dt);
        Assert.True(lua.IsClosed);
    }

    /// <summary>
    /// Joins the entries of the global log into one string, in the order written. A script must
    /// have created the table first; an empty one gives "".
    /// </summary>
    private string Log() => (string)lua.DoString("return table.concat(log)")[0];
}
