namespace Quorvane.Engine;

/// <summary>Application services: folders, quit protocol, focus and pause, the log hook.</summary>
public static partial class Application
{
    /// <summary>
    /// Raised for every log message, synchronously on the logging thread after the sink. Handler
    /// exceptions are swallowed; logs made inside a handler are not passed to handlers again.
    /// </summary>
    public static event LogHandler logMessageReceived
    {
        add => Debug.AddHandler(value);
        remove => Debug.RemoveHandler(value);
    }
}
