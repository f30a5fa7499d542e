using Microsoft.CodeAnalysis;

namespace Quorvane.Lua.Generator
{
    /// <summary>One LuaBind row of the binding table.</summary>
    internal sealed class BindingRow
    {
        internal BindingRow(INamedTypeSymbol type, string[] members, string luaName, string[] direct, string[] unchanged, Location where)
        {
            DirectWhenUnchanged = unchanged;
            Type = type;
            Members = members;
            LuaName = luaName;
            Direct = direct;
            Where = where;
        }

        internal INamedTypeSymbol Type { get; }

        internal string[] Members { get; }

        internal string LuaName { get; }

        /// <summary>Setters and methods the row lets scripts call directly.</summary>
        internal string[] Direct { get; }

        /// <summary>Setters ("name") and one-argument methods ("Method:property") called directly when the value is unchanged.</summary>
        internal string[] DirectWhenUnchanged { get; }

        internal Location Where { get; }
    }
}
