namespace Quorvane.Lua.Tests;

/// <summary>Reads a global number the way a bound string parameter does (number to text).</summary>
internal static class NumberText
{
    internal static string Of(LuaState lua, string global)
    {
        using LuaFunction id = lua.DoString("return function(x) return x end")[0] as LuaFunction;
        return id.Invoke<double, string>((double)lua[global]);
    }
}
