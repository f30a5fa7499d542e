/*
 * Declares the native entry points through which managed code drives a Lua state, plus two
 * stack-index helpers. Operands and results mostly travel over the stack of the state passed as L,
 * so each caller has to leave that stack balanced. Values that must outlive their stack slot are
 * kept in the registry under integers from luaL_ref and fetched back with lua_rawgeti, as
 * LuaValueTypes does with metatables. A call marked SuppressGCTransition holds up the .NET garbage
 * collector until it returns, so only short calls may carry the mark.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvane.Lua.Native;

/// <summary>
/// The LuaJIT C API and the runtime's native shim. Calls marked SuppressGCTransition neither
/// allocate in the Lua heap (so no collector step, no finaliser, no callback into managed code)
/// nor raise; every other call may run Lua code and so keeps the transition.
/// Nothing here raises a Lua error into managed frames: callers use only calls that cannot raise,
/// or run the work protected.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// The runtime binds an import at its first call, which loads the library if nothing has yet. A
    /// load that is to go through MachineCodeRoom.Load must therefore come before any call into
    /// this library.
    /// </summary>
    internal const string Lib = "luajit";
    internal const string Shim = "qvlua";

    /// <summary>
    /// The three pseudo-indices name tables that are not on the stack. This one is the highest of
    /// them, which is why AbsIndex can tell them from stack positions with a single comparison.
    /// </summary>
    internal const int LUA_REGISTRYINDEX = -10000;
    internal const int LUA_ENVIRONINDEX = -10001;
    internal const int LUA_GLOBALSINDEX = -10002;
    internal const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref returns this for a nil value without storing anything, and LUA_NOREF is a value it
    /// does not return. Both are negative, so a test for a reference above 0 rejects them together
    /// with an unset 0.
    /// </summary>
    internal const int LUA_REFNIL = -1;
    internal const int LUA_NOREF = -2;

    internal const int LUA_TNONE = -1;
    internal const int LUA_TNIL = 0;
    internal const int LUA_TBOOLEAN = 1;
    internal const int LUA_TLIGHTUSERDATA = 2;
    internal const int LUA_TNUMBER = 3;
    internal const int LUA_TSTRING = 4;
    internal const int LUA_TTABLE = 5;
    internal const int LUA_TFUNCTION = 6;
    internal const int LUA_TUSERDATA = 7;
    internal const int LUA_TTHREAD = 8;

    internal const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Gives whole kilobytes, and LUA_GCCOUNTB the remaining bytes: 3 and 100 mean 3 * 1024 + 100 =
    /// 3172 bytes in use.
    /// </summary>
    internal const int LUA_GCCOUNT = 3;
    internal const int LUA_GCCOUNTB = 4;

    internal const int LUA_YIELD = 1;

    // State.
    [DllImport(Lib)] internal static extern IntPtr luaL_newstate();
    /// <summary>
    /// Runs the finalisers of what is left in the heap, so anything they call must still be alive.
    /// Every registry reference and coroutine pointer of the state is invalid afterwards.
    /// </summary>
    [DllImport(Lib)] internal static extern void lua_close(IntPtr L);
    [DllImport(Lib)] internal static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] internal static extern int lua_gc(IntPtr L, int what, int data);

    // Stack.
    [DllImport(Lib), SuppressGCTransition] internal static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// May reallocate the stack, so it keeps the transition. It returns 0 when the stack cannot
    /// grow by that many slots, and the pushes must then not be made.
    /// </summary>
    [DllImport(Lib)] internal static extern int lua_checkstack(IntPtr L, int extra);
    [DllImport(Lib)] internal static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // Reads.
    [DllImport(Lib), SuppressGCTransition] internal static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] internal static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern long lua_tointeger(IntPtr L, int idx);
    /// <summary>
    /// Sets isnum to 0 when the value is no number and cannot be converted to one, which tells that
    /// case apart from a real 0; lua_tonumber returns 0 for both.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] internal static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] internal static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern IntPtr lua_topointer(IntPtr L, int idx);

    /// <summary>Only for values that already are strings (a number would be converted in place, which allocates).</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    internal static extern byte* lua_tolstring_string(IntPtr L, int idx, out nuint len);

    /// <summary>
    /// Turns a number into a string in its stack slot, which would derail lua_next if the slot held
    /// the current key. The bytes belong to Lua and stay valid only while the string is reachable,
    /// so copy them before popping it.
    /// </summary>
    [DllImport(Lib)] internal static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);

    /// <summary>Only for tables, strings and userdata.</summary>
    [DllImport(Lib), SuppressGCTransition] internal static extern nuint lua_objlen(IntPtr L, int idx);

    // Pushes.
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] internal static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] internal static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    // Tables.
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] internal static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] internal static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] internal static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] internal static extern void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// Pushes nothing when it returns 0, so only the nonzero case has a metatable to pop;
    /// TryReadBoxed relies on this.
    /// </summary>
    [DllImport(Lib)] internal static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] internal static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or nothing when it returns 0. Start with nil,
    /// and pop just the value after each step so that the key is there for the next one.
    /// </summary>
    [DllImport(Lib)] internal static extern int lua_next(IntPtr L, int idx);

    // Calls and chunks.
    [DllImport(Lib)] internal static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Only compiles: on 0 the chunk is on the stack as a function still to be called, otherwise an
    /// error message is there instead.
    /// </summary>
    [DllImport(Lib)] internal static extern int luaL_loadbufferx(IntPtr L, byte* buf, nuint size, byte* name, byte* mode);
    /// <summary>
    /// The new coroutine is also pushed onto the stack of L, and the returned pointer does not keep
    /// it alive. Hold a reference to it before popping it.
    /// </summary>
    [DllImport(Lib)] internal static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] internal static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib), SuppressGCTransition] internal static extern int lua_status(IntPtr L);

    // References.
    [DllImport(Lib)] internal static extern int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the number for reuse by a later luaL_ref, so a copy of it kept elsewhere may come to
    /// name a different value.
    /// </summary>
    [DllImport(Lib)] internal static extern void luaL_unref(IntPtr L, int t, int r);

    // The shim.
    [DllImport(Shim)] internal static extern void qv_pushfunction(IntPtr L, IntPtr fn, IntPtr ctx);
    [DllImport(Shim)] internal static extern void qv_pushtraceback(IntPtr L);
    [DllImport(Shim)] internal static extern int qv_getpath(IntPtr L, byte* path, nuint len);
    [DllImport(Shim), SuppressGCTransition] internal static extern int qv_checkpath(IntPtr L, int* keyRefs, int n, IntPtr value);
    [DllImport(Shim)] internal static extern int qv_pgettable(IntPtr L);
    [DllImport(Shim)] internal static extern int qv_psettable(IntPtr L);
    [DllImport(Shim)] internal static extern int qv_openmodule(IntPtr L, IntPtr open, byte* name);
    [DllImport(Shim)] internal static extern IntPtr qv_newctx();
    [DllImport(Shim)] internal static extern void qv_freectx(IntPtr ctx);
    [DllImport(Shim), SuppressGCTransition] internal static extern int qv_drain(IntPtr ctx, int* output, int max);
    [DllImport(Shim)] internal static extern int* qv_pendingcounter(IntPtr ctx);
    [DllImport(Shim)] internal static extern void qv_pushgc(IntPtr L, IntPtr ctx);
    [DllImport(Shim), SuppressGCTransition] internal static extern int qv_findobject(IntPtr L, int cacheRef, int index);
    [DllImport(Shim)] internal static extern void qv_newobject(IntPtr L, IntPtr ctx, int cacheRef, int index, int mtRef);
    [DllImport(Shim), SuppressGCTransition] internal static extern int qv_toobject(IntPtr L, IntPtr ctx, int idx);
    [DllImport(Shim)] internal static extern void qv_pushindex(IntPtr L, int membersIdx, byte* typeName, int strict, IntPtr ctx);
    [DllImport(Shim)] internal static extern void qv_pushnomember(IntPtr L, byte* typeName, int assignment);
    [DllImport(Shim)] internal static extern void qv_pushnewindex(IntPtr L, int settersIdx, int gettersIdx, byte* typeName, int rawFallback, IntPtr ctx);
    /// <summary>
    /// The output needs room for n floats; LuaValueType passes its FieldCount, which Register keeps
    /// within 1 to 16. The keysRef must come from the slot of the state that L belongs to, since a
    /// registry reference has no meaning in another state. Callers take 0 as nothing read.
    /// </summary>
    [DllImport(Shim), SuppressGCTransition] internal static extern int qv_tofloats(IntPtr L, int idx, int keysRef, int n, float* output);
    /// <summary>
    /// Creates a table, which can trigger a collector step and with it finalisers, so unlike
    /// qv_tofloats it keeps the transition.
    /// </summary>
    [DllImport(Shim)] internal static extern void qv_pushfloats(IntPtr L, int keysRef, int mtRef, int n, float* input);
    [DllImport(Shim), SuppressGCTransition] internal static extern int qv_objectmark();
    [DllImport(Shim)] internal static extern void qv_anchor(IntPtr L, int ownerIdx, int slot, int valueIdx, int markRef);

    /// <summary>
    /// A negative argument to lua_settop names the slot that becomes the new top: popping 1 passes
    /// -2, the slot just below the top, and popping 0 passes -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// With 5 values on the stack, -1 gives 5 + -1 + 1 = 5 and -2 gives 4. Positive indices and
    /// pseudo-indices come back unchanged, as they do not depend on the top. Convert before
    /// pushing, because the result is computed from the current height.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int AbsIndex(IntPtr L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
}
