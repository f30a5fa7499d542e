/*
 * Checks the calls between C# and Lua: how arguments and results are passed, and what happens when
 * the function, the manager or the open state is missing. Most tests load the Probe script into a
 * fresh FrameworkRun and call its functions through Util.CallMethod or directly on run.Lua.
 * Missing targets answer null, whereas errors raised inside a script reach the caller as
 * LuaException.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Lua;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class LuaHostTests
{
    /// <summary>
    /// Probe.shape reports the argument count, the type of the first argument and its length if it
    /// is a table, so one string shows whether values came separately or packed.
    /// </summary>
    private const string Probe = @"
        Probe = {}
        function Probe.shape(...)
            local a = ...
            return select('#', ...) .. ':' .. type(a) .. ':' .. (type(a) == 'table' and #a or -1)
        end
        function Probe.fail() error('probe failed') end
        function Probe.list() return { 'a', 'b', 3 }, 'second' end
        function Probe.nothing() end";

    /// <summary>
    /// Five values give 5:number:-1, but six give 1:table:6, so a Lua function called with six or
    /// more must unpack its single parameter.
    /// </summary>
    [Theory]
    [InlineData(0, "0:nil:-1")]
    [InlineData(1, "1:number:-1")]
    [InlineData(5, "5:number:-1")]
    [InlineData(6, "1:table:6")]
    [InlineData(7, "1:table:7")]
    public void OneToFiveArgumentsGoSeparatelySixOrMoreAsOneList(int count, string seenInLua)
    {
        using var run = new FrameworkRun();
        run.Lua.DoString(Probe);
        object[] args = Enumerable.Range(1, count).Select(i => (object)i).ToArray();
        Assert.Equal(seenInLua, Util.CallMethod("Probe.shape", args));
    }

    [Fact]
    public void TheArgumentRuleHoldsWhenScriptsCallTheBridge()
    {
        using var run = new FrameworkRun();
        run.Lua.DoString(Probe);
        // Here the arguments start as Lua values and pass through the binding first; the switch to
        // a list must still fall between five and six.
        run.Lua.DoString(@"
            Probe.five = Util.CallMethod('Probe.shape', 1, 2, 3, 4, 5)
            Probe.six = Util.CallMethod('Probe.shape', 1, 2, 3, 4, 5, 6)");
        Assert.Equal("5:number:-1", Field(run, "Probe.five"));
        Assert.Equal("1:table:6", Field(run, "Probe.six"));
    }

    private static object Field(FrameworkRun run, string path) => run.Lua.State[path];

    [Fact]
    public void AMissingFunctionAnswersNullAndIsLogged()
    {
        using var run = new FrameworkRun();
        Assert.Null(Util.CallMethod("Nope.fn", 1));
        Assert.True(run.Log.Contains(LogType.Warning, "Lua function Nope.fn not exists"));
    }

    [Fact]
    public void WithoutALuaManagerTheBridgeAnswersNull()
    {
        // Without start-up there is no manager to ask, and both helpers must tolerate that.
        using var run = new FrameworkRun(startUp: false);
        Assert.Null(Util.CallMethod("Probe.shape", 1));
        Assert.Null(LuaHelper.GetNetManager());
    }

    [Fact]
    public void AfterCloseEveryCallAnswersNullWithoutTouchingTheScripts()
    {
        using var run = new FrameworkRun();
        run.Lua.DoString(Probe);
        Assert.False(run.Lua.isClose());
        run.Lua.Close();
        Assert.True(run.Lua.isClose());
        // Clearing the log first means that a missing-function warning found below could only come
        // from a call made after Close.
        run.Log.Clear();
        Assert.Null(Util.CallMethod("Probe.shape", 1));
        Assert.Null(run.Lua.CallFunction("Probe.list"));
        Assert.False(run.Log.Contains(LogType.Warning, "not exists"));
        // Neither call has an assertion: the test passes if they return without raising on a
        // closed manager.
        run.Lua.DoString("x = 1");
        run.Lua.LuaGC();
    }

    [Fact]
    public void AScriptErrorRaisesInTheCaller()
    {
        using var run = new FrameworkRun();
        run.Lua.DoString(Probe);
        LuaException e = Assert.Throws<LuaException>(() => Util.CallMethod("Probe.fail"));
        Assert.Contains("probe failed", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CallFunctionTakesTheFirstResultAsAListAndCallFunction2AsItIs()
    {
        using var run = new FrameworkRun();
        run.Lua.DoString(Probe);
        // Only the first of the two results counts: its table is unpacked to an array, and the
        // number 3 becomes a double. A single plain value, as in the last line, is wrapped in an
        // array of one.
        Assert.Equal(new object[] { "a", "b", 3.0 }, run.Lua.CallFunction("Probe.list"));
        // CallFunction2 hands over the Lua table itself, which the caller has to dispose.
        using (var table = (LuaTable)run.Lua.CallFunction2("Probe.list"))
        {
            Assert.Equal(3, table.Length);
        }
        Assert.Null(run.Lua.CallFunction2("Probe.nothing"));
        Assert.Null(run.Lua.CallFunction("Probe.nothing"));
        Assert.Equal(new object[] { "1:number:-1" }, run.Lua.CallFunction("Probe.shape", 9));
    }

    [Fact]
    public void DoStringRunsUnderTheChunkNameLuaState()
    {
        using var run = new FrameworkRun();
        LuaException e = Assert.Throws<LuaException>(() => run.Lua.DoString("error('bad chunk')"));
        Assert.Contains("[string \"LuaState\"]:1:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheNativeModulesAreOpenAndWork()
    {
        using var run = new FrameworkRun();
        // The modules are taken from package.loaded rather than required, which proves they were
        // registered at start-up. The lpeg match gives 3, the position after the two matched
        // characters, and 12 and 10 share only the bit worth 8. cjson.safe must answer nil where
        // plain decoding would raise.
        run.Lua.DoString(@"
            local loaded = package.loaded
            local cjson, safe = loaded['cjson'], loaded['cjson.safe']
            assert(loaded['sproto.core'] ~= nil, 'sproto.core')
            assert(loaded['lpeg'].match(loaded['lpeg'].P('ab'), 'abc') == 3, 'lpeg')
            assert(loaded['bit'].band(12, 10) == 8, 'bit')
            assert(type(loaded['socket.core'].gettime) == 'function', 'socket.core')
            assert(cjson.decode(cjson.encode({ a = 1 })).a == 1, 'cjson')
            assert(safe.decode('{bad') == nil, 'cjson.safe')
            ModulesChecked = true");
        Assert.Equal(true, run.Lua.State["ModulesChecked"]);
    }
}
