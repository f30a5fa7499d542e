/*
 * Runs Lua chunks on a started framework to check which host classes and members scripts can
 * reach, and that the reachable ones work. Asserts inside a chunk raise an error that ends the
 * test, and each chunk sets a global as its last act, which the C# side reads to know that the
 * chunk ran to its end. Log entries show what the helper calls did on the host's side.
 */
using QV.Host;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Core;

/// <summary>The managers' and helpers' script-facing surface, touched once per member group from a Lua chunk.</summary>
[Collection(EngineCollection.Name)]
public class ManagerSurfaceTests
{
    /// <summary>
    /// Bound members are called or checked by type; unbound classes must be nil globals. For
    /// members, absent() accepts both a nil value and an error on access, so it holds whichever way
    /// the binding refuses a name. GetType finds a host class but gives nil for System.IO.File.
    /// </summary>
    [Fact]
    public void EachBoundGroupIsReachableAndTheRestIsNot()
    {
        using var run = new FrameworkRun();
        run.Host.Step();
        run.Lua.DoString(@"
            local lm = LuaManager.instantiate
            assert(lm ~= nil and lm:isClose() == false, 'instantiate')
            lm:PrintMono()
            lm:DoString('Surface = { n = 0 } function Surface.add(a, b) return a + b end function Surface.list() return { 4, 5 } end')
            assert(lm:CallFunction2('Surface.add', 2, 3) == 5, 'CallFunction2')
            local list = lm:CallFunction('Surface.list')
            assert(type(list) == 'table' and list[1] == 4 and list[2] == 5, 'CallFunction')
            assert(Util.CallMethod('Surface.add', 1, 1) == 2, 'Util.CallMethod')
            lm:LuaGC()
            assert(type(lm.AttachProfiler) == 'function' and type(lm.DetachProfiler) == 'function', 'profiler members')
            assert(type(lm.DoFile) == 'function' and type(lm.Close) == 'function', 'file and close members')
            assert(type(Util.DataPath) == 'string' and Util.DataPath:sub(-1) == '/', 'DataPath')

            local timer = LuaHelper.GetGameManager() ~= nil and LuaHelper.GetNetManager() ~= nil
            assert(timer, 'LuaHelper managers')
            assert(LuaHelper.GetType('QV.Host.Util') ~= nil, 'GetType')
            assert(LuaHelper.GetType('System.IO.File') == nil, 'GetType keeps to the host')
            local seen
            LuaHelper.OnJsonCallFunc('{""a"":1}', function(text) seen = text end)
            assert(seen == '{""a"":1}', 'OnJsonCallFunc')
            LuaHelper.OnCallLuaFunc(nil, nil)

            assert(LuaManager.instantiate == lm, 'equality of managers')
            assert(Manager ~= nil and Base ~= nil, 'bases bound as types')

            -- Not bound: framework internals and the record types the managers take.
            local function absent(holder, key)
                local ok, value = pcall(function() return holder[key] end)
                return not ok or value == nil
            end
            assert(AppFacade == nil and Facade == nil and Controller == nil and Message == nil, 'facade not bound')
            assert(LuaLoader == nil and LuaConst == nil, 'loader not bound')
            assert(TimerInfo == nil and ThreadEvent == nil and ObjectPoolManager == nil, 'records not bound')
            assert(absent(lm, 'loader') and absent(lm, 'lua') and absent(lm, 'InitLuaPath') and absent(lm, 'Awake'), 'manager internals not bound')
            assert(absent(Util, 'luaPaths'), 'luaPaths not bound')
            SurfaceChecked = true");
        // Set by the chunk's last statement, so true means that every assert before it held.
        Assert.Equal(true, run.Lua.State["SurfaceChecked"]);
        // The doubled quotes belong to the C# verbatim string. Lua sees {"a":1}, which is 7
        // characters, the length logged here.
        Assert.True(run.Log.Contains(LogType.Warning, "OnJsonCallback data:>>{\"a\":1} lenght:>>7"));
        // Comes from the call with a nil buffer and a nil function, which logs length 0 and raises
        // nothing.
        Assert.True(run.Log.Contains(LogType.Warning, "OnCallLuaFunc length:>>0"));
    }

    /// <summary>
    /// The buffer may be closed, handed to the network manager or left alone by the callback; in
    /// each case the call has to return without an error.
    /// </summary>
    [Theory]
    // what the callback does with the buffer it is given
    [InlineData("b:Close()")]
    [InlineData("LuaHelper.GetNetManager():SendMessage(b)")]
    [InlineData("")]
    public void ACallbackMayCloseOrSendTheBufferItIsGiven(string use)
    {
        using var run = new FrameworkRun();
        run.Host.Step();
        // The case's statement is pasted in front of the CallbackRan assignment, so an error in it
        // would leave the global unset.
        run.Lua.DoString(@"
            local buffer = ByteBuffer.New()
            buffer:WriteInt(7)
            buffer:WriteShort(1)
            LuaHelper.OnCallLuaFunc(buffer, function(b) " + use + @" CallbackRan = true end)");
        Assert.Equal(true, run.Lua.State["CallbackRan"]);
        // An int of 4 bytes and a short of 2 make the 6 logged.
        Assert.True(run.Log.Contains(LogType.Warning, "OnCallLuaFunc length:>>6"));
    }

    /// <summary>
    /// The two managers are fetched by name in C# and handed to Lua as globals. The chunk then
    /// reads and changes the timer's interval.
    /// </summary>
    [Fact]
    public void TimerAndThreadManagersAreReachable()
    {
        using var run = new FrameworkRun();
        run.Host.Step();
        AppFacade facade = AppFacade.Instance;
        run.Lua.State.SetGlobal("TheTimer", facade.GetManager<TimerManager>("TimeManager"));
        run.Lua.State.SetGlobal("TheThreads", facade.GetManager<ThreadManager>("ThreadManager"));
        // Passing nil to the four timer event calls must not raise, or the chunk would stop before
        // setting TimersChecked. Of the thread manager only the presence of AddEvent is checked.
        run.Lua.DoString(@"
            assert(TheTimer.Interval == 1, 'Interval')
            TheTimer.Interval = 3
            assert(TheTimer.Interval == 3, 'Interval set')
            TheTimer:AddTimerEvent(nil)
            TheTimer:RemoveTimerEvent(nil)
            TheTimer:StopTimerEvent(nil)
            TheTimer:ResumeTimerEvent(nil)
            TheTimer:StartTimer(5)
            TheTimer:StopTimer()
            assert(type(TheThreads.AddEvent) == 'function', 'AddEvent')
            TimersChecked = true");
        Assert.Equal(true, run.Lua.State["TimersChecked"]);
    }
}
