namespace Quorvane.Engine;

/// <summary>Where log messages are written. Implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace, Object context);
}
