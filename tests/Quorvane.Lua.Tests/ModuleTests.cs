/*
 * Smoke tests for the modules that OpenStandardModules makes available to require. Each test opens
 * its own LuaState, runs one script and compares the returned values, where Lua numbers arrive as
 * doubles.
 */
namespace Quorvane.Lua.Tests;

public class ModuleTests
{
    private static LuaState Open()
    {
        var lua = new LuaState();
        lua.OpenStandardModules();
        return lua;
    }

    [Fact]
    public void LpegMatches()
    {
        using var lua = Open();
        // Without a capture, match returns the position after the match, so three letters give 4;
        // with lpeg.C it returns the captured text.
        Assert.Equal(new object[] { 4.0, "abc" }, lua.DoString(@"
            local lpeg = require 'lpeg'
            local word = lpeg.C(lpeg.R('az')^1)
            return lpeg.match(lpeg.R('az')^1, 'abc1'), word:match('abc def')"));
    }

    [Fact]
    public void CjsonRoundTripsAndSafeVariantDoesNotRaise()
    {
        using var lua = Open();
        // safe.decode returns nil on broken input, which tostring turns into "nil".
        Assert.Equal(new object[] { 3.0, "b", true, "nil" }, lua.DoString(@"
            local cjson = require 'cjson'
            local t = cjson.decode(cjson.encode({ list = { 1, 2, 3 }, name = 'b', flag = true }))
            local safe = require 'cjson.safe'
            local bad = safe.decode('{broken')
            return #t.list, t.name, t.flag, tostring(bad)"));
    }

    [Fact]
    public void SocketCoreIsPresent()
    {
        using var lua = Open();
        Assert.Equal(new object[] { "function", "function", "number" }, lua.DoString(@"
            local socket = require 'socket.core'
            return type(socket.tcp), type(socket.gettime), type(socket.gettime())"));
    }

    [Fact]
    public void BitOperations()
    {
        using var lua = Open();
        // Results are signed 32-bit values, so bnot(0) is -1, while tohex always pads to eight
        // digits.
        Assert.Equal(new object[] { 1.0, 7.0, 6.0, 16.0, -1.0, "000000ff" }, lua.DoString(
            "local bit = require 'bit' return bit.band(5, 3), bit.bor(5, 3), bit.bxor(5, 3), bit.lshift(1, 4), bit.bnot(0), bit.tohex(255)"));
    }
}
