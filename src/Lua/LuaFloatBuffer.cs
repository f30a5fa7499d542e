using System.Runtime.CompilerServices;

namespace Quorvane.Lua;

/// <summary>Room for the numeric fields of one value (at most 16), kept on the stack without stackalloc so that the readers and writers using it can be inlined.</summary>
[InlineArray(16)]
internal struct LuaFloatBuffer
{
    private float element;
}
