namespace QV.Core;

/// <summary>The engine's three log outputs as plain callbacks, so that the host's sinks can default to them.</summary>
internal static class EngineLog
{
    public static void Info(object message) => Console.WriteLine(message);

    public static void Warning(object message) => Console.WriteLine(message);

    public static void Error(object message) => Console.Error.WriteLine(message);
}
