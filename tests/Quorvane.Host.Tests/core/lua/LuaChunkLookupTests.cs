/*
 * Checks how a chunk name is turned into two candidate bundle names and one asset name, without
 * opening a bundle.
 */
using QV.Host;

namespace Quorvane.Host.Tests.Core;

public class LuaChunkLookupTests
{
    /// <summary>
    /// For A/B/C the whole name gives a_b_c, the first folder gives lua_a, and the remaining parts
    /// joined by underscores give B_C.lua.bytes. Only a lower-case .lua ending is absorbed, so
    /// x.LUA gains a second extension.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "main", "lua", "Main.lua.bytes")]
    [InlineData("Logic/Game", "logic_game", "lua_logic", "Game.lua.bytes")]
    [InlineData("A/B/C", "a_b_c", "lua_a", "B_C.lua.bytes")]
    [InlineData("Logic/Resource/ResourceManagerAsync", "logic_resource_resourcemanagerasync", "lua_logic", "Resource_ResourceManagerAsync.lua.bytes")]
    [InlineData("UI/Login/LoginView.lua", "ui_login_loginview.lua", "lua_ui", "Login_LoginView.lua.bytes")]
    [InlineData("/Rooted", "_rooted", "lua", "/Rooted.lua.bytes")]
    [InlineData("Lib/x.LUA", "lib_x.lua", "lua_lib", "x.LUA.lua.bytes")]
    public void ChunkNamesMapToBundleAndAsset(string chunk, string whole, string folder, string asset)
    {
        LuaChunkLookup lookup = LuaChunkLookup.For(chunk);
        Assert.Equal(whole, lookup.WholeBundle);
        Assert.Equal(folder, lookup.FolderBundle);
        Assert.Equal(asset, lookup.AssetName);
    }
}
