/*
 * Keeps the app id, version and user id in static fields and writes them into a text report for
 * each exception it hears of. EnableExceptionHandler hooks two sources, the engine log and the app
 * domain, and both end in Append. A report carries the values held when it is written, so ids set
 * later are missing from earlier reports. Reset unhooks both sources and clears the state.
 */
using System.Globalization;

namespace Quorvane.Engine.Platform;

/// <summary>
/// The crash-report service stand-in. It records every call (for tests) and, once the exception
/// handler is on, appends unhandled exceptions and Exception logs to
/// &lt;persistent&gt;/crash/&lt;utc&gt;.txt with the app id, version and user id. Nothing is sent anywhere.
/// </summary>
public static class CrashReport
{
    private static readonly object s_lock = new();
    private static readonly List<string> s_calls = new();
    private static string s_appId = "";
    private static string s_version = "";
    private static string s_userId = "";
    private static bool s_debug;
    private static bool s_handlerOn;
    private static readonly LogHandler LogHook = OnLog;
    private static readonly UnhandledExceptionEventHandler DomainHook = OnUnhandled;

    /// <summary>The calls made so far, e.g. "Init(12345)".</summary>
    public static IReadOnlyList<string> Calls
    {
        // Returns a copy, so a caller can enumerate it while other threads add calls.
        get { lock (s_lock) return s_calls.ToArray(); }
    }

    public static bool DebugMode => s_debug;
    public static string AppId => s_appId;
    public static string AppVersion => s_version;
    public static string UserId => s_userId;
    public static bool ExceptionHandlerEnabled => s_handlerOn;

    public static void SetDebugMode(bool on)
    {
        Record("SetDebugMode(" + (on ? "true" : "false") + ")");
        s_debug = on;
    }

    public static void Init(string appId)
    {
        Record("Init(" + appId + ")");
        // A null id is stored as empty text, and the call is recorded as "Init()".
        s_appId = appId ?? "";
    }

    public static void EnableExceptionHandler()
    {
        Record("EnableExceptionHandler()");
        lock (s_lock)
        {
            // A repeated call is recorded but hooks nothing; a second subscription would write
            // each exception twice.
            if (s_handlerOn) return;
            s_handlerOn = true;
        }
        Application.logMessageReceived += LogHook;
        AppDomain.CurrentDomain.UnhandledException += DomainHook;
    }

    public static void SetAppVersion(string version)
    {
        Record("SetAppVersion(" + version + ")");
        s_version = version ?? "";
    }

    public static void SetUserId(string userId)
    {
        Record("SetUserId(" + userId + ")");
        s_userId = userId ?? "";
    }

    private static void Record(string call)
    {
        lock (s_lock) s_calls.Add(call);
    }

    private static void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) Append(message, stackTrace);
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        // ExceptionObject is typed as object, since a thrown value need not derive from Exception;
        // such a value is reported by its text, without a stack.
        if (e.ExceptionObject is Exception ex) Append("Unhandled " + ex.GetType().Name + ": " + ex.Message, ex.StackTrace);
        else Append("Unhandled exception: " + e.ExceptionObject, "");
    }

    private static void Append(string message, string stack)
    {
        string folder = Application.persistentDataPath;
        // Without a persistent folder there is nowhere to write, so the report is dropped.
        if (string.IsNullOrEmpty(folder)) return;
        DateTime now = DateTime.UtcNow;
        string text = "time: " + now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + "\n" +
                      "app: " + s_appId + "\nversion: " + s_version + "\nuser: " + s_userId + "\n" +
                      message + "\n" + (stack ?? "") + "\n\n";
        // The lock also keeps reports from two threads from being written at the same time.
        lock (s_lock)
        {
            try
            {
                string dir = Path.Combine(folder, "crash");
                Directory.CreateDirectory(dir);
                // The name is exact to the second only, hence the append: reports at 14:03:07.120
                // and 14:03:07.900 share the file ending in T140307Z.txt, told apart by their time
                // lines.
                File.AppendAllText(Path.Combine(dir, now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + ".txt"), text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The report is best effort; the log already has the exception.
            }
        }
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_calls.Clear();
            if (s_handlerOn)
            {
                AppDomain.CurrentDomain.UnhandledException -= DomainHook;
                s_handlerOn = false;
            }
        }
        Application.logMessageReceived -= LogHook;
        s_appId = s_version = s_userId = "";
        s_debug = false;
    }
}
