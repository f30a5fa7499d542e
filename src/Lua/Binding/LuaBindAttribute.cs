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
}
