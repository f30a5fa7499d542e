/*
 * Converts between host values and Lua tables when the type is known only at run time.
 * LuaValueType<T>.Register calls Add, which numbers the type and stores delegates wrapping its
 * typed Push and Read. TryPushBoxed finds the entry by the object's runtime type, TryReadBoxed by
 * comparing metatables. Gate guards the list and the dictionary; the registry references live in
 * each state's slots under the same ids.
 */
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>The process-wide list of value types declared with <see cref="LuaValueType{T}.Register"/>.</summary>
internal static class LuaValueTypes
{
    internal static readonly object Gate = new();
    /// <summary>
    /// The null at index 0 makes an entry's id equal its list index, starting at 1.
    /// </summary>
    private static readonly List<Entry> Entries = new() { null };
    private static readonly Dictionary<Type, Entry> ByType = new();

    internal sealed record Entry(int Id, Type Type, string LuaName, string[] Fields, Action<LuaState, IntPtr, object> PushBoxed,
        Func<LuaState, IntPtr, int, object> ReadBoxed);

    /// <summary>
    /// The caller must hold Gate, as Register does: the id is the count before the append, so two
    /// unguarded calls could get the same one.
    /// </summary>
    internal static int Add(Type type, string luaName, string[] fields, Action<LuaState, IntPtr, object> pushBoxed,
        Func<LuaState, IntPtr, int, object> readBoxed)
    {
        var e = new Entry(Entries.Count, type, luaName, fields, pushBoxed, readBoxed);
        Entries.Add(e);
        ByType[type] = e;
        return e.Id;
    }

    internal static Entry Get(int id)
    {
        lock (Gate)
            return id > 0 && id < Entries.Count ? Entries[id] : null;
    }

    /// <summary>
    /// The value a table whose metatable is a registered value type's script class stands for, boxed
    /// (a vector handed where any value is taken); false for every other table.
    /// </summary>
    internal static bool TryReadBoxed(LuaState state, IntPtr L, int idx, out object value)
    {
        value = null;
        // The pushes below would shift a negative index: with two values on the stack, -1 becomes
        // 2 and keeps naming the same value.
        idx = LuaNative.AbsIndex(L, idx);
        if (LuaNative.lua_getmetatable(L, idx) == 0)
            return false;
        int count;
        lock (Gate)
            count = Entries.Count;
        for (int id = 1; id < count; id++)
        {
            int metatable = state.Types.ValueSlot(id).MetatableRef;
            if (metatable <= 0)
                continue;
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, metatable);
            bool same = LuaNative.lua_rawequal(L, -1, -2) != 0;
            LuaNative.lua_pop(L, 1);
            if (same)
            {
                LuaNative.lua_pop(L, 1);
                value = Get(id).ReadBoxed(state, L, idx);
                return true;
            }
        }
        LuaNative.lua_pop(L, 1);
        return false;
    }

    internal static bool TryPushBoxed(LuaState state, IntPtr L, object value)
    {
        Entry e;
        lock (Gate)
            ByType.TryGetValue(value.GetType(), out e);
        if (e == null)
            return false;
        e.PushBoxed(state, L, value);
        return true;
    }
}
