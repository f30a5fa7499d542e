namespace Quorvane.Lua.Binding;

/// <summary>
/// One row of a binding table: a host type exposed to scripts with the listed members (methods,
/// properties, fields, constants; "New" for the constructors). Only listed members are bound; every
/// public overload of a listed method name is bound. An enum lists nothing: all its values are bound.
/// The binding generator turns each row into a binding class with static entry points.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(Type type, params string[] members)
    {
        Type = type;
        Members = members ?? Array.Empty<string>();
    }

    public Type Type { get; }

    public string[] Members { get; }

    /// <summary>The global name of the type's class table; the type's own name when not set.</summary>
    public string LuaName { get; set; }

    /// <summary>
    /// Listed members (property setters and methods) that scripts may call directly, through
    /// LuaJIT's FFI, without the Lua stack: only members that never call back into scripts (a
    /// callback, a script behaviour's lifecycle, a log hook that runs scripts), since a direct call
    /// cannot reenter the state. Property getters and field setters of plain types are direct
    /// without being listed.
    /// </summary>
    public string[] Direct { get; set; }

    /// <summary>
    /// Members that do nothing when handed the value they already have, and are then called
    /// directly; any other value takes the ordinary entry point. "enabled" names a property setter
    /// compared with its own getter, "SetActive:activeSelf" a method of one argument compared with
    /// the property after the colon. For members that run script code when something changes
    /// (an object's activation, a behaviour's enabling).
    /// </summary>
    public string[] DirectWhenUnchanged { get; set; }
}
