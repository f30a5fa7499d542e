using QV.Host;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// Script functions that record each call as a line "Function arg ..." (objects as "obj:" and their
/// name, functions as "callback"), for the tests to read back what the host asked of the scripts.
/// </summary>
internal static class ScriptCalls
{
    /// <summary>
    /// Defines <c>rec(name)</c> (a function that records calls under the name) and runs
    /// <paramref name="tables"/>, which builds the script tables from it.
    /// </summary>
    public static void Install(LuaManager lua, string tables) => lua.DoString(@"
        calls = {}
        local function describe(v)
            if type(v) == 'function' then
                return 'callback'
            end
            if type(v) == 'userdata' then
                local ok, n = pcall(function() return v.name end)
                return ok and ('obj:' .. tostring(n)) or 'callback'
            end
            return tostring(v)
        end
        function rec(name)
            return function(...)
                local t = { name }
                for i = 1, select('#', ...) do t[#t + 1] = describe((select(i, ...))) end
                calls[#calls + 1] = table.concat(t, ' ')
            end
        end
        function TakeCalls() local s = table.concat(calls, '|') calls = {} return s end
        " + tables);

    /// <summary>The calls recorded since the last read.</summary>
    public static string[] Take(LuaManager lua)
    {
        string text = lua.CallFunction2("TakeCalls") as string;
        return string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split('|');
    }
}
