using Microsoft.CodeAnalysis;

namespace Quorvane.Lua.Generator
{
    /// <summary>One LuaBind row of the binding table.</summary>
    internal sealed class BindingRow
    {
        internal BindingRow(INamedTypeSymbol type, string[] members, string luaName, Location where)
        {
            Type = type;
            Members = members;
            LuaName = luaName;
            Where = where;
        }

        internal INamedTypeSymbol Type { get; }

        internal string[] Members { get; }

        internal string LuaName { get; }

        internal Location Where { get; }
    }
}
