/*
 * Covers the basic contract between host code and a LuaState: running chunks, turning Lua errors
 * into LuaException, carrying strings, numbers and tables across, and behaving predictably after
 * Close or on a wrong thread. The tests open a fresh state, so globals do not pass between them.
 * Several also check that StackTop is 0 afterwards, since a value left behind would pile up over
 * later calls. The last tests look at LuaJIT compilation, the profiler module and number
 * formatting.
 */
namespace Quorvane.Lua.Tests;

public class LuaStateTests
{
    [Fact]
    public void DoStringReturnsResultsAndKeepsTheStackBalanced()
    {
        using var lua = new LuaState();
        // The nil in the middle keeps its place as null, so results after it do not shift, and
        // numbers come back as doubles.
        object[] r = lua.DoString("return 1, 'two', true, nil, 2.5");
        Assert.Equal(new object[] { 1.0, "two", true, null, 2.5 }, r);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void ScriptErrorSurfacesAsLuaExceptionWithMessageAndTraceback()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("local function f() error('boom') end f()", "mychunk"));
        // The message holds only position and text, with the given chunk name in it; the stack
        // trace travels apart in LuaTraceback.
        Assert.Equal("[string \"mychunk\"]:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void SyntaxErrorSurfacesAsLuaException()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("x = = 1"));
        // Just the position is compared, since the rest is the Lua parser's own wording.
        Assert.StartsWith("[string \"LuaState\"]:1:", e.Message);
    }

    [Fact]
    public void NonStringErrorValuesAreDescribed()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("error({})"));
        // A table carries no message text, so the exception names the type of the value instead.
        Assert.Equal("(error object is a table value)", e.Message);
    }

    [Fact]
    public void StringsWithEmbeddedZerosRoundTrip()
    {
        using var lua = new LuaState();
        // A byte array becomes a Lua string byte for byte. The length 5 shows that zeros do not
        // end it, and 255, which is not valid UTF-8, shows that it is not treated as text.
        lua["blob"] = new byte[] { 1, 0, 2, 0, 255 };
        object[] r = lua.DoString("return #blob, blob:byte(1, -1)");
        Assert.Equal(new object[] { 5.0, 1.0, 0.0, 2.0, 0.0, 255.0 }, r);
        lua.DoString("text = 'a\\0b'");
        Assert.Equal("a\0b", lua["text"]);
    }

    [Fact]
    public void UnicodeTextRoundTrips()
    {
        using var lua = new LuaState();
        lua["s"] = "找不到文件";
        // Strings cross as UTF-8 and # counts bytes: five characters of three bytes each make 15.
        Assert.Equal(new object[] { 15.0, "找不到文件!" }, lua.DoString("return #s, s .. '!'"));
    }

    [Fact]
    public void StringsPushedAgainAndAgainKeepTheirText()
    {
        // More strings than the push cache has room for, each pushed many times, so that kept
        // strings are also replaced by others.
        using var lua = new LuaState();
        // The texts rotate through three kinds by i % 3: non-ASCII, with an embedded zero, and
        // plain runs of i characters up to 599. The number in the first two and the length of the
        // third keep them distinct.
        string[] texts = Enumerable.Range(0, 600)
            .Select(i => i % 3 == 0 ? "名前 " + i : i % 3 == 1 ? "a\0b" + i : new string('x', i))
            .ToArray();
        // Lua checks the byte length and looks for the last character. The final true makes find
        // search literally instead of as a pattern.
        lua.DoString("function check(s, n, z) return #s == n and s:find(z, 1, true) ~= nil end");
        using LuaFunction check = lua.GetFunction("check");
        for (int round = 0; round < 4; round++)
        {
            foreach (string t in texts)
            {
                lua["v"] = t;
                Assert.Equal(t, lua["v"]);
                // The text crosses twice per pass, as a global and as a call argument, so both
                // ways of pushing must give the right string even after cached ones were replaced.
                Assert.True(check.Invoke<string, int, string, bool>(t, System.Text.Encoding.UTF8.GetByteCount(t), t.Length > 0 ? t.Substring(t.Length - 1) : ""));
            }
        }
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void CloseMakesEveryCallAnswerNull()
    {
        var lua = new LuaState();
        lua.DoString("function f() return 1 end");
        // The function is fetched before Close on purpose, to see how an object that outlives its
        // state behaves.
        LuaFunction f = lua.GetFunction("f");
        lua.Close();
        Assert.True(lua.IsClosed);
        Assert.Null(lua.DoString("return 1"));
        Assert.Null(lua.DoFile("Boot.lua"));
        Assert.Null(lua.GetFunction("f"));
        Assert.Null(lua.Call("f"));
        Assert.Null(f.Call());
        Assert.Null(lua["f"]);
        // A typed call cannot answer null for an int, so it gives the default, 0.
        Assert.Equal(0, f.Invoke<int>());
        // Releasing, collecting and closing again after Close must pass without an exception, so
        // owners can clean up in any order.
        f.Dispose();
        lua.Collect();
        lua.Close();
    }

    [Fact]
    public void FullCollectionFreesGarbage()
    {
        using var lua = new LuaState();
        lua.DoString("junk = {} for i = 1, 200000 do junk[i] = { i } end");
        // Measured while the 200000 small tables are still reachable. Once junk is nil, one
        // Collect must bring the use below half of this.
        int before = lua.MemoryKilobytes;
        lua.DoString("junk = nil");
        lua.Collect();
        Assert.True(lua.MemoryKilobytes < before / 2);
    }

    [Fact]
    public void GlobalsCanBeSetAndReadByDottedPath()
    {
        using var lua = new LuaState();
        lua.DoString("Mod = { inner = { } }");
        lua.SetGlobal("Mod.inner.value", 42);
        Assert.Equal(42.0, lua["Mod.inner.value"]);
        // A missing table in the middle of the path reads as null, where plain Lua would raise an
        // error for indexing nil.
        Assert.Null(lua["Mod.missing.value"]);
    }

    [Fact]
    public void TablesAreReadAndWrittenThroughReferences()
    {
        using var lua = new LuaState();
        lua.DoString("t = { 10, 20, 30, name = 'x' }");
        using LuaTable t = lua.GetTable("t");
        Assert.Equal(3, t.Length);
        // Indexes are Lua's, counted from 1, so t[2] is 20. Writing t[4] extends the sequence to
        // length 4, and ToArray returns that sequence without the name key.
        Assert.Equal(20.0, t[2]);
        Assert.Equal("x", t["name"]);
        t["name"] = "y";
        t[4] = 40;
        Assert.Equal(new object[] { "y", 4.0 }, lua.DoString("return t.name, #t"));
        Assert.Equal(new object[] { 10.0, 20.0, 30.0, 40.0 }, t.ToArray());
    }

    [Fact]
    public void CallsFromAnotherThreadAreRefused()
    {
        using var lua = new LuaState();
        lua.DoString("function f() return 1 end");
        using LuaFunction f = lua.GetFunction("f");
        Exception e = null;
        // The exception is recorded on the worker, because one that escapes a thread would end the
        // process. Join makes sure e is set before it is read.
        var worker = new Thread(() => e = Record.Exception(() => f.Call()));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(e);
        // The refused call leaves the state intact, and its own thread can go on calling.
        Assert.Equal(new object[] { 1.0 }, f.Call());
    }

    [Fact]
    public void HotLoopsCompileToMachineCodeWithoutFlushing()
    {
        // Needs room for machine code within 2 GB of LuaJIT; without it every trace fails and the
        // compiler flushes all of them again and again.
        using var lua = new LuaState();
        // k is written into each source text, which gives 300 separate functions, and their 200
        // rounds pass LuaJIT's default hot-loop count of 56. Trace numbers are counted up from 1
        // to the first free one, so a flush along the way would leave fewer than 300.
        object[] r = lua.DoString(@"
            keep = {}
            for k = 1, 300 do
              keep[k] = loadstring('local s = 0 for i = 1, 200 do s = s + i * ' .. k .. ' + i % 7 end return s')
              keep[k]()
            end
            local util = require('jit.util')
            local n = 0
            while util.traceinfo(n + 1) do n = n + 1 end
            return n");
        Assert.True((double)r[0] >= 300, $"{r[0]} traces kept");
    }

    [Fact]
    public void ProfilerModuleCountsCallsWhileStarted()
    {
        using var lua = new LuaState();
        // The total adds up whatever the report lists, not only work, so the five calls made while
        // started are a lower bound and not an exact figure.
        lua.DoString(@"
            local p = require('Runtime.Profiler')
            local function work() end
            p:start()
            for i = 1, 5 do work() end
            p:stop()
            work()
            local total = 0
            for _, n in pairs(p:report()) do total = total + n end
            result = total");
        Assert.True((double)lua["result"] >= 5);
    }

    /// <summary>
    /// Lua prints numbers with up to 14 significant digits: 1/3 ends after 14 threes, 1e20 takes an
    /// exponent, and 12 has no decimal point.
    /// </summary>
    [Theory]
    [InlineData("12", "12")]
    [InlineData("0.1", "0.1")]
    [InlineData("-2.5", "-2.5")]
    [InlineData("1e20", "1e+20")]
    [InlineData("1/3", "0.33333333333333")]
    public void NumbersReadAsTextAreFormattedAsLuaDoes(string expr, string text)
    {
        using var lua = new LuaState();
        lua.DoString("n = " + expr + " s = tostring(n)");
        // The text read by the host is held against Lua's own tostring first, and that against the
        // literal, so a failure shows which side differs.
        Assert.Equal(lua["s"], Quorvane.Lua.Tests.NumberText.Of(lua, "n"));
        Assert.Equal(text, lua["s"]);
    }
}
