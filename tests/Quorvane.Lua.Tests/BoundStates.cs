using Quorvane.Lua.Generated;

namespace Quorvane.Lua.Tests;

/// <summary>States with the test binding table, started.</summary>
internal static class BoundStates
{
    internal static LuaState Open()
    {
        var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        return lua;
    }
}
