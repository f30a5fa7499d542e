using Quorvane.Engine;

namespace QV.Core;

/// <summary>The host's replaceable log sinks; every host class logs through them.</summary>
public static class CustomDebug
{
    /// <summary>Ordinary log output; the engine log unless replaced.</summary>
    public static Action<object> Log = Debug.Log;

    /// <summary>Warning log output; the engine log unless replaced.</summary>
    public static Action<object> LogWarning = Debug.LogWarning;

    /// <summary>Error log output; the engine log unless replaced.</summary>
    public static Action<object> LogError = Debug.LogError;

    /// <summary>Receives (log type, "message\nstack trace") once the log hook is installed; empty by default.</summary>
    public static Action<int, string> LogCallBack;

    public static void LogFormat(string format, params object[] args) => Debug.LogFormat(format, args);

    public static void LogWarningFormat(string format, params object[] args) => Debug.LogWarningFormat(format, args);

    public static void LogErrorFormat(string format, params object[] args) => Debug.LogErrorFormat(format, args);

    /// <summary>
    /// Installs the log hook: the error-log capture writes out what an earlier run left, restarts its clock and
    /// flag, and from now on receives every engine log message, as does <see cref="LogCallBack"/>.
    /// </summary>
    public static void Init()
    {
        Consult.TrySendToServer();
        Consult.startTime = Time.realtimeSinceStartup;
        Consult.GotError = false;
        // Installing twice must not hand every message over twice.
        Application.logMessageReceived -= OnGetLog;
        Application.logMessageReceived -= OnGetLogToView;
        Application.logMessageReceived += OnGetLog;
        Application.logMessageReceived += OnGetLogToView;
    }

    /// <summary>Hands one engine log message to the error-log capture.</summary>
    public static void OnGetLog(string message, string stackTrace, LogType logType) =>
        Consult.AddNetString(message, stackTrace, logType);

    /// <summary>Hands one engine log message to <see cref="LogCallBack"/> when it is set.</summary>
    public static void OnGetLogToView(string message, string stackTrace, LogType logType)
    {
        LogCallBack?.Invoke((int)logType, string.Format("{0}\n{1}", message, stackTrace));
    }
}
