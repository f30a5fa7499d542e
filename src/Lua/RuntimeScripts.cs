namespace Quorvane.Lua;

/// <summary>
/// The runtime's own Lua scripts, run by <see cref="LuaState.Start"/> through the state's loader.
/// They ship as files under lua/ beside the assembly so that bundle builds can pack them like any
/// other chunk.
/// </summary>
public static class RuntimeScripts
{
    /// <summary>Chunk names in the order they run.</summary>
    public static IReadOnlyList<string> StartupOrder { get; } = new[]
    {
        "Runtime/Class",
        "Runtime/Event",
        "Runtime/Values",
        "Runtime/Routine",
    };
}
