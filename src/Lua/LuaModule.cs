namespace Quorvane.Lua;

/// <summary>The native Lua modules a state can open (<see cref="LuaState.OpenModule"/>).</summary>
public enum LuaModule
{
    /// <summary>"sproto.core", the runtime's own sproto encoder.</summary>
    Sproto,

    /// <summary>"lpeg".</summary>
    Lpeg,

    /// <summary>"bit", LuaJIT's own.</summary>
    Bit,

    /// <summary>LuaSocket's "socket.core".</summary>
    SocketCore,

    /// <summary>lua-cjson as "cjson" and "cjson.safe".</summary>
    Cjson,
}
