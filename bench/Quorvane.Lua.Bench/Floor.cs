using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvane.Lua.Native;

namespace Quorvane.Lua.Bench;

/// <summary>The floor: the same addition written by hand straight on the P/Invoke layer, with no trampoline and no checks.</summary>
internal static unsafe class Floor
{
    internal static readonly IntPtr AddPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Add(IntPtr L)
    {
        LuaNative.lua_pushnumber(L, LuaNative.lua_tonumber(L, 1) + LuaNative.lua_tonumber(L, 2));
        return 1;
    }
}
