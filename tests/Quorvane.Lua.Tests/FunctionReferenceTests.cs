/*
 * Resolves script functions by dotted path and watches what that costs in registry references.
 * Each test opens its own LuaState, defines globals with DoString, then looks functions up with
 * GetFunction or calls them by name. A resolved function stays in the state's cache, so a
 * reference baseline is meaningful only if it is known whether the lookup came before it. The
 * cache tests then change the script's tables and look the path up again, expecting the current
 * function and no reference left over from the old one.
 */
namespace Quorvane.Lua.Tests;

public class FunctionReferenceTests
{
    [Fact]
    public void FunctionsByDottedNameAreCachedAndCalled()
    {
        using var lua = new LuaState();
        lua.DoString("Net = { point = { } } function Net.point.add(a, b, c) return a + b + (c or 0), 'ok' end");
        using (LuaFunction f = lua.GetFunction("Net.point.add"))
        using (LuaFunction again = lua.GetFunction("Net.point.add"))
        {
            // Both lookups hand out one shared object, yet each using disposes it once: a
            // GetFunction is a hold of its own and needs its own Dispose.
            Assert.Same(f, again);
            Assert.Equal(new object[] { 6.0, "ok" }, f.Call(1, 2, 3));
            // Only two arguments are passed, so c is nil and (c or 0) gives 1 + 2 + 0 = 3. The
            // typed call takes the first result and drops 'ok'.
            Assert.Equal(3, f.Invoke<int, int, int>(1, 2));
        }
        Assert.Equal(new object[] { 3.0, "ok" }, lua.Call("Net.point.add", 1, 2));
        Assert.Equal(3.0, lua.CallFirst("Net.point.add", 1, 2));
    }

    [Fact]
    public void MissingFunctionIsLoggedAndAnswersNull()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString("Mod = { }");
        Assert.Null(lua.Call("Mod.OnReady"));
        Assert.Null(lua.Call("NoModule.fn"));
        // A missing last name and a missing table earlier in the path end alike: null, no
        // exception, and one line with the full path.
        Assert.Equal(new[] { "Lua function Mod.OnReady not exists", "Lua function NoModule.fn not exists" }, log.Lines);
    }

    [Fact]
    public void ScriptErrorInsideCalledFunctionThrowsLuaException()
    {
        using var lua = new LuaState();
        lua.DoString("function fail(x) error('bad ' .. x) end");
        var e = Assert.Throws<LuaException>(() => lua.Call("fail", "input"));
        Assert.Equal("[string \"LuaState\"]:1: bad input", e.Message);
        // The error unwinds through the call, which must still leave the Lua stack empty for the
        // next caller.
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void RegistryReferencesAreCountedAndReleased()
    {
        using var lua = new LuaState();
        lua.DoString("function a() return 1 end function b() return { 1, 2 } end t = { }");
        // The cache keeps what it resolved; take the baseline with it filled.
        lua.GetFunction("a").Dispose();
        lua.GetFunction("b").Dispose();
        int baseline = lua.ReferenceCount;
        for (int i = 0; i < 100; i++)
        {
            using (LuaFunction f = lua.GetFunction("a"))
                f.Call();
            lua.Call("b");
            using LuaTable t = lua.GetTable("t");
            t["k"] = i;
            // b() is not last in the list, so Lua cuts it to one value: the results are one table
            // and the function a. Both hold references and are disposed here.
            foreach (object r in lua.DoString("return b(), a"))
                (r as IDisposable)?.Dispose();
        }
        // b() returned a table each time that Call handed back undisposed: they go with the collector.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Collect comes after the finalizers have run, and the count is read only after that. Read
        // earlier, it could still include the tables that Call returned.
        lua.Collect();
        Assert.Equal(baseline, lua.ReferenceCount);
    }

    [Fact]
    public void CacheKeepsTheFunctionAndFollowsARedefinition()
    {
        using var lua = new LuaState();
        lua.DoString("M = {} function M.f() return 1 end");
        int baseline = lua.ReferenceCount;
        LuaFunction f = lua.GetFunction("M.f");
        LuaFunction g = lua.GetFunction("M.f");
        Assert.Same(f, g);
        f.Dispose();
        g.Dispose();
        Assert.True(f.IsAlive); // still held by the cache
        int cached = lua.ReferenceCount;
        Assert.True(cached > baseline);

        lua.DoString("function M.f() return 2 end");
        using (LuaFunction h = lua.GetFunction("M.f"))
            Assert.Equal(2, h.Invoke<int>());
        Assert.False(f.IsAlive); // the old one went with the redefinition
        // The new function took over the cache entry of the old one: the count equals the one with
        // a single cached function, not one more.
        Assert.Equal(cached, lua.ReferenceCount);

        lua.DoString("M.f = nil");
        using var log = new LogCapture();
        Assert.Null(lua.GetFunction("M.f"));
        // A lookup that finds nil also drops the stale entry, which brings the count back to where
        // it stood before the first lookup.
        Assert.Equal(baseline, lua.ReferenceCount);
        Assert.Equal(new[] { "Lua function M.f not exists" }, log.Lines);
    }

    [Fact]
    public void CacheFollowsAReplacedTableOnThePath()
    {
        // The path is cut at a different level each time: first N is replaced, then M, while f
        // keeps its name. A cache that checked just the last table would go on answering 1.
        using var lua = new LuaState();
        lua.DoString("M = { N = { f = function() return 1 end } }");
        using (LuaFunction f = lua.GetFunction("M.N.f"))
            Assert.Equal(1, f.Invoke<int>());
        lua.DoString("M.N = { f = function() return 2 end }");
        using (LuaFunction f = lua.GetFunction("M.N.f"))
            Assert.Equal(2, f.Invoke<int>());
        lua.DoString("M = { N = { f = function() return 3 end } }");
        using (LuaFunction f = lua.GetFunction("M.N.f"))
            Assert.Equal(3, f.Invoke<int>());
        // Indexing a number on the way is treated as a missing function, not raised as a Lua
        // error.
        lua.DoString("M = 5");
        using var log = new LogCapture();
        Assert.Null(lua.GetFunction("M.N.f"));
        Assert.Equal(new[] { "Lua function M.N.f not exists" }, log.Lines);
    }

    [Fact]
    public void FunctionsReachedThroughMetatablesAreFound()
    {
        using var lua = new LuaState();
        lua.DoString("Base = { f = function() return 'inherited' end } Derived = setmetatable({}, { __index = Base })");
        // Derived has no f of its own, so a raw read would miss it. The repeats make sure that
        // lookups after the first follow __index too.
        for (int i = 0; i < 3; i++)
        {
            using LuaFunction f = lua.GetFunction("Derived.f");
            Assert.Equal("inherited", f.Invoke<string>());
        }
    }
}
