namespace Quorvane.Engine.Testing;

/// <summary>One recorded log message.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace);
