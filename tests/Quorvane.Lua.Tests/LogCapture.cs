namespace Quorvane.Lua.Tests;

/// <summary>Captures the runtime's log lines for the duration of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private static readonly object Gate = new();
    private readonly Action<string> oldWarning;
    private readonly Action<string> oldError;

    public LogCapture()
    {
        Monitor.Enter(Gate);
        oldWarning = LuaLog.Warning;
        oldError = LuaLog.Error;
        // Only this test's thread: other test classes run and log in parallel.
        int thread = Environment.CurrentManagedThreadId;
        LuaLog.Warning = line => Add(thread, line, oldWarning);
        LuaLog.Error = line => Add(thread, line, oldError);
    }

    public List<string> Lines { get; } = new();

    private void Add(int thread, string line, Action<string> other)
    {
        if (Environment.CurrentManagedThreadId != thread)
        {
            other?.Invoke(line);
            return;
        }
        lock (Lines)
            Lines.Add(line);
    }

    public void Dispose()
    {
        LuaLog.Warning = oldWarning;
        LuaLog.Error = oldError;
        Monitor.Exit(Gate);
    }
}
