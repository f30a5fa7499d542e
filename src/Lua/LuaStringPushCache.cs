using System.Runtime.CompilerServices;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// Host strings pushed again and again (names, event names, texts of properties) kept as registry
/// references, so that pushing one again is one raw read instead of encoding it and interning it
/// anew, which also needs the GC transition because interning allocates. Keyed by the identity of
/// the managed string; a string is kept from its second push on, so text made once does not churn
/// the registry. Main thread.
/// </summary>
internal sealed class LuaStringPushCache
{
    private const int Slots = 256;
    private const int MaxCachedLength = 128;

    private readonly string[] seen = new string[Slots];
    private readonly string[] kept = new string[Slots];
    private readonly int[] refs = new int[Slots];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push(IntPtr L, string s)
    {
        if (s == null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        int slot = RuntimeHelpers.GetHashCode(s) & (Slots - 1);
        if (ReferenceEquals(kept[slot], s))
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, refs[slot]);
            return;
        }
        PushAndMaybeKeep(L, s, slot);
    }

    private void PushAndMaybeKeep(IntPtr L, string s, int slot)
    {
        LuaMarshal.PushString(L, s);
        if (s.Length > MaxCachedLength)
            return;
        if (!ReferenceEquals(seen[slot], s))
        {
            seen[slot] = s;
            return;
        }
        LuaNative.lua_pushvalue(L, -1);
        int r = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        if (kept[slot] != null)
            LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, refs[slot]);
        kept[slot] = s;
        refs[slot] = r;
        seen[slot] = null;
    }
}
