using Quorvane.Lua;

/// <summary>A script callback due at a time of a video (milliseconds), with the table handed back to it.</summary>
public struct ActionStruct
{
    public Action<LuaTable> action;
    public LuaTable pars;
    public float time;
}
