using System.Runtime.CompilerServices;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// One protected call of a script function from the host, on the main stack: arguments are
/// pushed, <see cref="Invoke"/> runs it, results are read with 1-based indices, and Dispose puts
/// the stack back as it was.
/// </summary>
public readonly ref struct LuaCallFrame
{
    private readonly LuaState state;
    private readonly IntPtr L;
    private readonly int baseTop;

    internal LuaCallFrame(LuaState state, IntPtr L, int baseTop)
    {
        this.state = state;
        this.L = L;
        this.baseTop = baseTop;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value) => LuaMarshal.Push(state, L, value);

    public void PushAny(object value) => LuaMarshal.PushAny(state, L, value);

    /// <summary>Runs the call with what was pushed; returns the number of results (all of them, or at most <paramref name="results"/>).</summary>
    public int Invoke(int results = LuaNative.LUA_MULTRET)
    {
        // Stack: traceback, function, arguments...
        int args = LuaNative.lua_gettop(L) - baseTop - 2;
        state.ProtectedCall(L, args, results, baseTop + 1);
        return LuaNative.lua_gettop(L) - baseTop - 1;
    }

    /// <summary>Result <paramref name="i"/> (1-based) converted to T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>(int i) => LuaMarshal.To<T>(state, L, baseTop + 1 + i);

    public object GetAny(int i) => LuaMarshal.ToAny(state, L, baseTop + 1 + i);

    public void Dispose()
    {
        if (L != IntPtr.Zero)
            state.EndCall(baseTop);
    }
}
