using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Quorvane.Engine;

/// <summary>
/// Engine logging. Thread-safe. Every message goes to <see cref="Sink"/>, then synchronously, on
/// the logging thread, to the log handlers (Application.logMessageReceived). A message logged
/// from inside a handler reaches the sink but not the handlers again.
/// </summary>
public static class Debug
{
    private static readonly object s_handlerLock = new();
    private static readonly Assembly EngineAssembly = typeof(Debug).Assembly;
    private static LogHandler[] s_handlers = Array.Empty<LogHandler>();
    private static ILogSink s_sink = new ConsoleLogSink();
    private static readonly List<DebugLine> s_lines = new();

    [ThreadStatic] private static bool t_inHandler;

    /// <summary>Where messages are written; null is refused. Replaceable (tests use a memory sink).</summary>
    public static ILogSink Sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>When on, handlers get the caller's stack trace (engine frames left out).</summary>
    public static bool CaptureStackTraces { get; set; } = true;

    /// <summary>True in development builds; gates debug-only drawing.</summary>
    public static bool isDebugBuild { get; set; } = true;

    public static void Log(object message) => Write(LogType.Log, Text(message), null, null);
    public static void Log(object message, Object context) => Write(LogType.Log, Text(message), null, context);
    public static void LogWarning(object message) => Write(LogType.Warning, Text(message), null, null);
    public static void LogWarning(object message, Object context) => Write(LogType.Warning, Text(message), null, context);
    public static void LogError(object message) => Write(LogType.Error, Text(message), null, null);
    public static void LogError(object message, Object context) => Write(LogType.Error, Text(message), null, context);
    public static void LogAssertion(object message) => Write(LogType.Assert, Text(message), null, null);
    public static void LogAssertion(object message, Object context) => Write(LogType.Assert, Text(message), null, context);

    public static void LogFormat(string format, params object[] args) => Write(LogType.Log, Format(format, args), null, null);
    public static void LogWarningFormat(string format, params object[] args) => Write(LogType.Warning, Format(format, args), null, null);
    public static void LogErrorFormat(string format, params object[] args) => Write(LogType.Error, Format(format, args), null, null);
    public static void LogAssertionFormat(string format, params object[] args) => Write(LogType.Assert, Format(format, args), null, null);

    /// <summary>Logs the exception's type and message; its own stack trace travels with it.</summary>
    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, Object context)
    {
        if (exception == null)
        {
            Write(LogType.Exception, "Null exception", null, context);
            return;
        }
        string message = exception.GetType().Name + ": " + exception.Message;
        string stack = exception.StackTrace ?? "";
        if (exception.InnerException != null) stack += "\nInner: " + exception.InnerException;
        Write(LogType.Exception, message, stack, context);
    }

    /// <summary>Logs "Assertion failed" (or the message) as an Assert when the condition is false.</summary>
    public static void Assert(bool condition)
    {
        if (!condition) Write(LogType.Assert, "Assertion failed", null, null);
    }

    public static void Assert(bool condition, object message)
    {
        if (!condition) Write(LogType.Assert, Text(message), null, null);
    }

    public static void Assert(bool condition, object message, Object context)
    {
        if (!condition) Write(LogType.Assert, Text(message), null, context);
    }

    /// <summary>Records a line for this frame (the frame log keeps it); lines are dropped at the end of each frame.</summary>
    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.white, 0f);
    public static void DrawLine(Vector3 start, Vector3 end, Color color) => DrawLine(start, end, color, 0f);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration)
    {
        lock (s_lines)
        {
            // Without a running loop nobody takes them; keep the list bounded.
            if (s_lines.Count < 65536) s_lines.Add(new DebugLine(start, end, color, duration));
        }
    }

    public static void DrawRay(Vector3 start, Vector3 dir) => DrawLine(start, start + dir, Color.white, 0f);
    public static void DrawRay(Vector3 start, Vector3 dir, Color color) => DrawLine(start, start + dir, color, 0f);

    /// <summary>Takes the lines recorded since the last call (main thread, once per frame).</summary>
    internal static void TakeLines(List<DebugLine> into)
    {
        lock (s_lines)
        {
            into.AddRange(s_lines);
            s_lines.Clear();
        }
    }

    internal static void AddHandler(LogHandler handler)
    {
        if (handler == null) return;
        lock (s_handlerLock)
        {
            var next = new LogHandler[s_handlers.Length + 1];
            s_handlers.CopyTo(next, 0);
            next[^1] = handler;
            s_handlers = next;
        }
    }

    internal static void RemoveHandler(LogHandler handler)
    {
        if (handler == null) return;
        lock (s_handlerLock)
        {
            int i = Array.LastIndexOf(s_handlers, handler);
            if (i < 0) return;
            var next = new LogHandler[s_handlers.Length - 1];
            Array.Copy(s_handlers, 0, next, 0, i);
            Array.Copy(s_handlers, i + 1, next, i, s_handlers.Length - i - 1);
            s_handlers = next;
        }
    }

    internal static void ResetForTests()
    {
        lock (s_handlerLock) s_handlers = Array.Empty<LogHandler>();
        lock (s_lines) s_lines.Clear();
        CaptureStackTraces = true;
    }

    private static void Write(LogType type, string message, string stackTrace, Object context)
    {
        try
        {
            s_sink.Write(type, message, stackTrace, context);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A broken sink must not break the caller.
        }
        LogHandler[] handlers = s_handlers;
        if (handlers.Length == 0 || t_inHandler) return;
        stackTrace ??= CaptureStackTraces ? CallerStack() : "";
        t_inHandler = true;
        try
        {
            foreach (LogHandler h in handlers)
            {
                try
                {
                    h(message, stackTrace, type);
                }
                catch (Exception)
                {
                    // Handler faults are swallowed: a failing log hook must not take the logger down.
                }
            }
        }
        finally
        {
            t_inHandler = false;
        }
    }

    private static string Text(object message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString(),
    };

    private static string Format(string format, object[] args)
    {
        if (format == null) return "Null";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args ?? Array.Empty<object>());
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private static string CallerStack()
    {
        var st = new StackTrace(2, false);
        var sb = new StringBuilder();
        bool skipping = true;
        for (int i = 0; i < st.FrameCount; i++)
        {
            MethodBase m = st.GetFrame(i)?.GetMethod();
            if (m == null) continue;
            Type t = m.DeclaringType;
            if (skipping && t != null && t.Assembly == EngineAssembly) continue;
            skipping = false;
            sb.Append(t != null ? t.FullName : "?").Append(':').Append(m.Name).Append("()\n");
        }
        return sb.ToString();
    }
}
