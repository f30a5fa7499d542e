namespace Quorvane.Lua;

/// <summary>
/// Where the runtime reports what it does not raise (a missing function, a module that failed to
/// open). The sinks are replaceable; by default they write to standard error. Any thread.
/// </summary>
public static class LuaLog
{
    /// <summary>Receives informational and warning lines.</summary>
    public static Action<string> Warning { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Receives error lines.</summary>
    public static Action<string> Error { get; set; } = line => Console.Error.WriteLine(line);

    internal static void LogWarning(string line) => Warning?.Invoke(line);

    internal static void LogError(string line) => Error?.Invoke(line);
}
