/*
 * Carries the registry references made by LuaTypeBuilder.End to LuaTypeRegistry, from which
 * builders of derived types copy inherited members.
 */
namespace Quorvane.Lua;

/// <summary>A registered type's registry references in one state.</summary>
internal sealed class LuaTypeEntry
{
    internal Type Type { get; init; }

    internal string LuaName { get; init; }

    internal int MetatableRef { get; init; }

    internal int MembersRef { get; init; }

    internal int GettersRef { get; init; }

    internal int SettersRef { get; init; }

    internal int ClassRef { get; init; }

    /// <summary>
    /// Maps names to bare entry points as light userdata, unlike GettersRef, whose values are
    /// callable functions.
    /// </summary>
    internal int StaticGettersRef { get; init; }

    internal int StaticSettersRef { get; init; }
}
