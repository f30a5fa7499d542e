/*
 * Checks how scripts see engine objects before and after the host destroys them. TextAsset objects
 * are handed to Lua as globals, destroyed from the host, and then tested through IsNull, equality
 * and member access. References the scripts already hold and a destroyed object passed in later
 * are both covered.
 */
using Quorvane.Engine.Assets;
using Quorvane.Lua.Generated;

namespace Quorvane.Lua.Tests;

/// <summary>
/// xUnit does not run test classes of one collection in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public class DestroyedObjectTests
{
    [Fact]
    public void DestroyedEngineObjectIsNilForScripts()
    {
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        var asset = new TextAsset("hello");
        var other = new TextAsset("other");
        lua["held"] = asset;
        lua["other"] = other;
        lua.DoString("copy = held");
        Assert.Equal(new object[] { "hello", false, false }, lua.DoString("return held.text, IsNull(held), held == other"));

        Quorvane.Engine.Object.DestroyNow(asset);
        Quorvane.Engine.Object.DestroyNow(other);
        // An object already destroyed when it is assigned arrives as plain nil, unlike held, which
        // scripts got while it was alive.
        lua["fresh"] = asset;
        object[] r = lua.DoString(@"
            local ok, err = pcall(function() return held.text end)
            return fresh == nil, IsNull(held), IsNull(nil), held == other, ok, err");
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
        // Two different destroyed objects compare equal, though they were unequal while alive.
        Assert.Equal(true, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Contains("has been destroyed", (string)r[5]);
    }

    [Fact]
    public void LiveObjectIsNotNull()
    {
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.DoString("t = TextAsset.New('made by script')");
        Assert.Equal(new object[] { false, "made by script" }, lua.DoString("return IsNull(t), t.text"));
        // Reading the global back gives the host object itself, with its own type.
        Assert.IsType<TextAsset>(lua["t"]);
    }
}
