/*
 * Prints the cost in nanoseconds of five single reads of the Lua stack, then of calling a
 * three-parameter Lua function from the host. Run leaves two values on the stack for the reads,
 * hands each loop to Time, and clears the stack before the host calls. Those are timed in eight
 * chunks, so that drift in speed, references, memory or stack top shows from line to line.
 */
using System.Diagnostics;
using Quorvane.Lua.Native;

namespace Quorvane.Lua.Bench;

/// <summary>Costs of single native calls, for finding where a bound call spends its time.</summary>
internal static class Micro
{
    internal static void Run(LuaState lua, object target)
    {
        IntPtr L = lua.Handle;
        // The loops read the object at index 1 and the number at index 2, so the stack must be
        // empty on entry.
        lua.Objects.Push(L, target);
        LuaNative.lua_pushnumber(L, 1);
        const int n = 10_000_000;
        Time("lua_type", () => { for (int i = 0; i < n; i++) LuaNative.lua_type(L, 1); }, n);
        Time("lua_tonumber", () => { for (int i = 0; i < n; i++) LuaNative.lua_tonumber(L, 2); }, n);
        Time("lua_gettop", () => { for (int i = 0; i < n; i++) LuaNative.lua_gettop(L); }, n);
        Time("qv_toobject", () => { for (int i = 0; i < n; i++) LuaNative.qv_toobject(L, lua.NativeContext, 1); }, n);
        Time("Objects.ToObject", () => { for (int i = 0; i < n; i++) lua.Objects.ToObject(L, 1); }, n);
        LuaNative.lua_settop(L, 0);
        lua.DoString("function hf(a, b, c) end");
        string warm = Environment.GetEnvironmentVariable("QV_BENCH_WARM");
        if (!string.IsNullOrEmpty(warm))
            lua.DoString(warm);
        for (int chunk = 0; chunk < 8; chunk++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 50_000; i++)
            {
                using LuaFunction f = lua.GetFunction("hf");
                f.Invoke(i, 2.0, 3.0);
            }
            Console.WriteLine($"host call chunk {chunk}: {sw.Elapsed.TotalMilliseconds * 1e6 / 50_000,8:F1} ns, refs {lua.ReferenceCount}, mem {lua.MemoryKilobytes} KB, top {lua.StackTop}");
        }
    }

    private static void Time(string what, Action a, int n)
    {
        // An untimed first pass keeps JIT and cache warm-up out of the figure.
        a();
        var sw = Stopwatch.StartNew();
        a();
        Console.WriteLine($"{what,-20}{sw.Elapsed.TotalMilliseconds * 1e6 / n,8:F2} ns");
    }
}
