namespace Quorvane.Lua;

/// <summary>
/// Thrown by bound code to fail a script's call with a plain message: the runtime turns it into a
/// Lua error raised at the script's call site (with its position), after the managed frame returned.
/// </summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message)
        : base(message)
    {
    }
}
