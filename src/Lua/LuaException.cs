namespace Quorvane.Lua;

/// <summary>
/// The one exception by which a script error reaches the host: a failed protected call, a chunk that
/// does not compile or cannot be found. <see cref="Exception.Message"/> is the Lua message.
/// </summary>
public sealed class LuaException : Exception
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, Exception inner)
        : base(message, inner)
    {
    }

    private LuaException(string message, string traceback, Exception inner)
        : base(message, inner)
    {
        LuaTraceback = traceback;
    }

    /// <summary>The Lua stack traceback of the failure, or null when none was taken.</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback == null ? base.ToString() : base.ToString() + Environment.NewLine + LuaTraceback;

    /// <summary>Splits a message produced by the traceback handler into message and traceback.</summary>
    internal static LuaException FromTraceback(string text, Exception inner)
    {
        text ??= "(no error message)";
        int at = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        return at < 0
            ? new LuaException(text, null, inner)
            : new LuaException(text.Substring(0, at), text.Substring(at + 1), inner);
    }
}
