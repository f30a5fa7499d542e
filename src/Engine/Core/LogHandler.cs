namespace Quorvane.Engine;

/// <summary>Receives every engine log message; may be called on any thread.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);
