using System.Runtime.CompilerServices;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// Host strings pushed again and again (names, event names, texts of properties) kept as registry
/// references, so that pushing one again is one raw read instead of encoding it and interning it
/// anew, which also needs the GC transition because interning allocates. Keyed by the identity of
/// the managed string; a string is kept from its second push on, so text made once does not churn
/// the registry. Two ways per set, so that a handful of strings that meet in one set still stay.
/// Main thread.
/// </summary>
internal sealed class LuaStringPushCache
{
    private const int Slots = 2048;
    private const int MaxCachedLength = 128;

    private readonly string[] seen = new string[Slots];
    private readonly string[] kept = new string[Slots];
    private readonly int[] refs = new int[Slots];

    // Per set of two ways: the one to replace next.
    private readonly byte[] replaceNext = new byte[Slots / 2];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push(IntPtr L, string s)
    {
        if (s == null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        int slot = RuntimeHelpers.GetHashCode(s) & (Slots - 1);
        if (ReferenceEquals(kept[slot], s) || ReferenceEquals(kept[slot ^= 1], s))
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, refs[slot]);
            return;
        }
        PushAndMaybeKeep(L, s, slot ^ 1);
    }

    /// <summary>The registry reference of <paramref name="s"/> when the cache keeps it (never 0 then).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetRef(string s, out int reference)
    {
        int slot = RuntimeHelpers.GetHashCode(s) & (Slots - 1);
        if (ReferenceEquals(kept[slot], s) || ReferenceEquals(kept[slot ^= 1], s))
        {
            reference = refs[slot];
            return true;
        }
        reference = 0;
        return false;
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
        // The second push keeps it in a free way of its set, else in place of the way kept longer ago.
        int set = slot & ~1;
        int way = kept[set] == null ? set : kept[set + 1] == null ? set + 1 : set + replaceNext[set >> 1];
        LuaNative.lua_pushvalue(L, -1);
        int r = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        if (kept[way] != null)
            LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, refs[way]);
        kept[way] = s;
        refs[way] = r;
        replaceNext[set >> 1] = (byte)((way & 1) ^ 1);
        seen[slot] = null;
    }
}
