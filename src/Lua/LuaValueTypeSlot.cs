namespace Quorvane.Lua;

/// <summary>A value type's per-state registry references: its key list and its metatable (0 before start-up).</summary>
internal sealed class LuaValueTypeSlot
{
    internal int KeysRef { get; set; }

    internal int MetatableRef { get; set; }
}
