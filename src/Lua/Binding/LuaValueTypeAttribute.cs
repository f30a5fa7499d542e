namespace Quorvane.Lua.Binding;

/// <summary>
/// A host value type that scripts see as a table of its numeric fields (in this order) with the
/// script class of <see cref="LuaName"/> as metatable.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaValueTypeAttribute : Attribute
{
    public LuaValueTypeAttribute(Type type, params string[] fields)
    {
        Type = type;
        Fields = fields ?? Array.Empty<string>();
    }

    public Type Type { get; }

    public string[] Fields { get; }

    /// <summary>The script class name; the type's own name when not set.</summary>
    public string LuaName { get; set; }
}
