using System.Runtime.InteropServices;

namespace Quorvane.Lua;

/// <summary>Where a direct call leaves its result for the Lua code that made it (one per state, in native memory).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDirectOut
{
    internal double Number;
    internal int Int;
    internal int Spare;
    internal fixed float Floats[16];
    internal byte* Bytes;
}
