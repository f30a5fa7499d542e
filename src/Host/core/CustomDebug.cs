namespace QV.Core;

/// <summary>The host's replaceable log sinks; every host class logs through them.</summary>
public static class CustomDebug
{
    /// <summary>Ordinary log output; the engine log unless replaced.</summary>
    public static Action<object> Log = EngineLog.Info;

    /// <summary>Warning log output; the engine log unless replaced.</summary>
    public static Action<object> LogWarning = EngineLog.Warning;

    /// <summary>Error log output; the engine log unless replaced.</summary>
    public static Action<object> LogError = EngineLog.Error;

    /// <summary>Receives (log type, "message\nstack trace") once the log hook is installed; empty by default.</summary>
    public static Action<int, string> LogCallBack;

    public static void LogFormat(string format, params object[] args) => EngineLog.Info(string.Format(format, args));

    public static void LogWarningFormat(string format, params object[] args) => EngineLog.Warning(string.Format(format, args));

    public static void LogErrorFormat(string format, params object[] args) => EngineLog.Error(string.Format(format, args));

    /// <summary>Hands one engine log message to <see cref="LogCallBack"/> when it is set.</summary>
    public static void OnGetLogToView(string message, string stackTrace, int logType)
    {
        LogCallBack?.Invoke(logType, string.Format("{0}\n{1}", message, stackTrace));
    }
}
