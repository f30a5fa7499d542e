/*
 * Runs scripts against a bound List<string> and compares the results with what the host type would
 * do. States come from BoundStates.Open, and most scripts start from the same three-item list
 * built in Lua. The last test goes the other way: the host passes its own list in, the script
 * changes it, and the host checks that it is still the same object.
 */
using Quorvane.Lua.Tests.Bound;

namespace Quorvane.Lua.Tests;

/// <summary>
/// The bound list of texts ("ListOfString"): a host object the scripts use through its own members
/// (0-based, as the host type's indexer), handed to scripts as that object where a value is handed by
/// its run-time type, and taken back by list parameters as the same object.
/// </summary>
public class HostListTests
{
    /// <summary>
    /// l is a local, so a test script must be joined to this text in one chunk to see it; the
    /// trailing space keeps the two apart.
    /// </summary>
    private const string MakeList = "local l = ListOfString.New() l:Add('a') l:Add('b') l:Add('c') ";

    /// <summary>
    /// For example, adding 'd' and inserting 'z' at 0 makes z a b c d, hence "5zd". ToArray gives a
    /// separate Lua table counted from 1, so t[1] is still 'a' after Clear. Append changes a passed
    /// list itself, but a Lua table is converted first: the host counts 2 while #t stays 1. New(8)
    /// sets a capacity, so Count is 0.
    /// </summary>
    [Theory]
    [InlineData("return type(l) .. ' ' .. l.Count", "userdata 3")]
    [InlineData("return l[0] .. l[2] .. l:get_Item(1)", "acb")]
    [InlineData("l[1] = 'x' l:set_Item(0, 'y') return l[0] .. l[1] .. l.Count", "yx3")]
    [InlineData("l:Add('d') l:Insert(0, 'z') return l.Count .. l[0] .. l[4]", "5zd")]
    [InlineData("local r = tostring(l:Remove('b')) .. tostring(l:Remove('q')) l:RemoveAt(0) return r .. l.Count .. l[0]", "truefalse1c")]
    [InlineData("return tostring(l:Contains('b')) .. tostring(l:Contains('B')) .. l:IndexOf('c') .. l:IndexOf('q')", "truefalse2-1")]
    [InlineData("local t = l:ToArray() l:Clear() return type(t) .. #t .. t[1] .. l.Count", "table3a0")]
    [InlineData("return Calculator.Tally(l) .. ' ' .. Calculator.Append(l, 'd') .. ' ' .. l.Count .. l[3]", "texts:a,b,c 4 4d")]
    [InlineData("local t = {'a'} return Calculator.Append(t, 'b') .. ' ' .. #t", "2 1")]
    [InlineData("return ListOfString.New(l)[2] .. ListOfString.New(8).Count", "c0")]
    public void ScriptsUseTheListThroughItsOwnMembers(string script, string expected)
    {
        using LuaState lua = BoundStates.Open();
        Assert.Equal(expected, lua.DoString(MakeList + script)[0]);
    }

    [Theory]
    [InlineData("return l[3]")]
    [InlineData("l[-1] = 'x'")]
    [InlineData("l:RemoveAt(3)")]
    public void AnIndexOutsideTheListIsAScriptErrorAtTheScriptsLine(string script)
    {
        using LuaState lua = BoundStates.Open();
        var e = Assert.Throws<LuaException>(() => lua.DoString(MakeList + "\n" + script));
        Assert.StartsWith("[string \"LuaState\"]:2: ArgumentOutOfRangeException: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("out of range", e.Message, StringComparison.Ordinal);
        // The state stays usable after the error: a fresh list builds and counts as usual.
        Assert.Equal(3.0, lua.DoString(MakeList + "return l.Count")[0]);
    }

    [Fact]
    public void AListHandedByItsRunTimeTypeIsTheHostObjectAndADeclaredListIsATable()
    {
        using LuaState lua = BoundStates.Open();
        lua.DoString(@"
            function Take(fields, nested)
                fields:Add('seen')
                return type(fields) .. ':' .. fields.Count .. ':' .. fields[0] .. ' ' .. type(nested) .. ':' .. type(nested[1])
                    .. ' ' .. type(Calculator.Names())
            end");
        var fields = new List<string> { "-1" };
        using LuaFunction take = lua.GetFunction("Take");
        // The list passed directly arrives as userdata, so Add reaches the host's object and Count
        // becomes 2. The object array becomes a table, and so does the list inside it, which is
        // why nested[1] is a table.
        object result = take.CallFirst(fields, new object[] { new List<string> { "x" } });
        Assert.Equal("userdata:2:-1 table:table table", result);
        Assert.Equal(new[] { "-1", "seen" }, fields);
        // The object comes back to the host as itself.
        lua.DoString("function Echo(x) return x end");
        using LuaFunction echo = lua.GetFunction("Echo");
        Assert.Same(fields, echo.CallFirst(fields));
    }
}
