namespace Quorvane.Lua;

/// <summary>Where each native module's open function lives and the names it is recorded under.</summary>
internal static class LuaModules
{
    /// <summary>(module file under the Lua 5.1 C module folder or null for ours and LuaJIT's, open function, package.loaded name).</summary>
    internal static IEnumerable<(string File, string Symbol, string Name)> Entries(LuaModule module) => module switch
    {
        LuaModule.Sproto => new[] { ((string)null, "luaopen_sproto_core", "sproto.core") },
        LuaModule.Lpeg => new[] { ("lpeg.so", "luaopen_lpeg", "lpeg") },
        LuaModule.Bit => new[] { ((string)null, "luaopen_bit", "bit") },
        LuaModule.SocketCore => new[] { ("socket/core.so", "luaopen_socket_core", "socket.core") },
        LuaModule.Cjson => new[] { ("cjson.so", "luaopen_cjson", "cjson"), ("cjson.so", "luaopen_cjson_safe", "cjson.safe") },
        _ => throw new ArgumentOutOfRangeException(nameof(module)),
    };
}
