using System.Net.NetworkInformation;

namespace Quorvane.Engine;

/// <summary>
/// Application services: folders, platform, quit protocol, focus, the log hook, frame rate and
/// reachability. Folders use "/" and have no trailing "/".
/// </summary>
public static class Application
{
    private static Func<bool> s_wantsToQuit;
    private static int s_targetFrameRate = -1;
    private static NetworkReachability? s_reachabilityOverride;
    private static NetworkReachability s_reachabilityCache;
    private static double s_reachabilityCheckedAt = double.NegativeInfinity;

    public static string dataPath { get; internal set; } = "";
    public static string persistentDataPath { get; internal set; } = "";
    public static string streamingAssetsPath { get; internal set; } = "";
    public static string temporaryCachePath { get; internal set; } = "";

    public static RuntimePlatform platform { get; internal set; } = RuntimePlatform.Android;
    public static bool isPlaying => true;
    public static bool isMobilePlatform => platform == RuntimePlatform.Android;

    /// <summary>True from the moment the application quits; objects destroyed then may skip their work.</summary>
    public static bool isQuitting { get; internal set; }

    public static string version { get; internal set; } = "1.0.0";
    public static string identifier { get; internal set; } = "com.quorvane.client";
    public static string productName { get; internal set; } = "Quorvane";
    public static bool runInBackground { get; set; } = true;

    /// <summary>
    /// Frames per second to aim for; -1 means the platform default (30 on Android, 60 on the desktop).
    /// The headless back end only stores the value.
    /// </summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set
        {
            s_targetFrameRate = value <= 0 ? -1 : value;
            EngineLoop.Backend?.SetTargetFrameRate(EffectiveFrameRate);
        }
    }

    internal static int EffectiveFrameRate => s_targetFrameRate > 0 ? s_targetFrameRate : DeviceInfo.DefaultFrameRate;

    /// <summary>
    /// ViaLocalArea when any non-loopback network interface is up, else NotReachable, unless the
    /// device profile sets it.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (s_reachabilityOverride.HasValue) return s_reachabilityOverride.Value;
            double now = Time.realtimeSinceStartupAsDouble;
            if (now - s_reachabilityCheckedAt >= 2.0 || now < s_reachabilityCheckedAt)
            {
                s_reachabilityCache = Probe();
                s_reachabilityCheckedAt = now;
            }
            return s_reachabilityCache;
        }
    }

    private static NetworkReachability Probe()
    {
        try
        {
            foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return NetworkReachability.ViaLocalArea;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No interface list: treat as offline.
        }
        return NetworkReachability.NotReachable;
    }

    internal static void SetReachabilityOverride(NetworkReachability? value) => s_reachabilityOverride = value;

    /// <summary>
    /// Asks to quit. At the next frame start every wantsToQuit handler runs in subscription order;
    /// any false cancels the quit. A Quit made inside a handler is decided a frame later.
    /// </summary>
    public static void Quit(int exitCode = 0) => EngineLoop.RequestQuit(exitCode);

    /// <summary>Decides a quit request; returning false from any handler cancels it.</summary>
    public static event Func<bool> wantsToQuit
    {
        add => s_wantsToQuit += value;
        remove => s_wantsToQuit -= value;
    }

    /// <summary>Raised once when the quit goes ahead, after OnApplicationQuit.</summary>
    public static event Action quitting;

    /// <summary>Raised when the application gains or loses focus.</summary>
    public static event Action<bool> focusChanged;

    /// <summary>
    /// Raised for every log message, synchronously on the logging thread after the sink. Handler
    /// exceptions are swallowed; logs made inside a handler are not passed to handlers again.
    /// </summary>
    public static event LogHandler logMessageReceived
    {
        add => Debug.AddHandler(value);
        remove => Debug.RemoveHandler(value);
    }

    /// <summary>Opens an address in the desktop's browser when allowed by the options; otherwise only logs it.</summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (EngineLoop.Options?.AllowOpenUrl != true)
        {
            Debug.Log("OpenURL (not opened): " + url);
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("OpenURL only opens http and https addresses: " + url);
            return;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("OpenURL failed: " + e.Message);
        }
    }

    internal static bool AskWantsToQuit()
    {
        Func<bool> handlers = s_wantsToQuit;
        if (handlers == null) return true;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            bool ok;
            try
            {
                ok = ((Func<bool>)d)();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                ok = true;
            }
            if (!ok) return false;
        }
        return true;
    }

    internal static void RaiseQuitting()
    {
        try
        {
            quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void RaiseFocusChanged(bool focus)
    {
        try
        {
            focusChanged?.Invoke(focus);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void Reset()
    {
        s_wantsToQuit = null;
        quitting = null;
        focusChanged = null;
        s_targetFrameRate = -1;
        s_reachabilityOverride = null;
        s_reachabilityCheckedAt = double.NegativeInfinity;
        isQuitting = false;
        runInBackground = true;
        dataPath = persistentDataPath = streamingAssetsPath = temporaryCachePath = "";
        platform = RuntimePlatform.Android;
        version = "1.0.0";
        identifier = "com.quorvane.client";
    }
}
