using QV.Host;

namespace QV.Core;

/// <summary>
/// Constants and shared settings of the background download: folders and names of the extension archives, the
/// downloader's read size, and the pauses and thresholds of the download throttle, which rewrites some of them
/// while the client runs. Main thread, except where a member says otherwise.
/// </summary>
public static class UpdateConst
{
    /// <summary>Switches the update log on (it stays off: nothing sets it).</summary>
    public static bool IsShowLog = false;

    /// <summary>Root of the archive folders and of the status file: the persistent folder, "/", and another "/".</summary>
    public static string PersistentDataPath => Util.DataPath + "/";

    /// <summary>Folder of downloaded archives, below <see cref="PersistentDataPath"/>.</summary>
    public static string ExtABZipFile = "ExtABZipFile";

    /// <summary>Folder of unpacked archives, below <see cref="PersistentDataPath"/>.</summary>
    public static string DecompressTempFile = "DecompressTempFile";

    /// <summary>Size given to every archive task (bytes); not enforced.</summary>
    public static int MaxABZSize = 104857600;

    public static string DecompressParent = "res";

    /// <summary>On-demand downloads queued by the load queue since the scripts were last asked to show their tip.</summary>
    public static int MissResCount = 0;

    /// <summary>The count above which the scripts are asked to show their missing-resource tip.</summary>
    public static int MissResCountMax = 100;

    private static int downloadSleepTime;

    /// <summary>Pause in ms after each read of the downloader; the throttle writes it, the download worker reads it (any thread).</summary>
    public static int DownloadSleepTime
    {
        get => Volatile.Read(ref downloadSleepTime);
        set => Volatile.Write(ref downloadSleepTime, value);
    }

    /// <summary>Delay (ms) above which a network-delay report counts as high.</summary>
    public static int DelayMS = 120;

    /// <summary>Delay (ms) below which a network-delay report counts as low.</summary>
    public static int BestDelayMs = 80;

    public static int DownloadSleepGap = 1;

    /// <summary>Largest pause (ms).</summary>
    public static int MaxSleepTime = 20;

    /// <summary>Bytes per read of the downloader.</summary>
    public static int BuffSize = 51200;

    /// <summary>Smallest pause (ms); the speed measurement sets it.</summary>
    public static int MinSleepTime = 0;

    /// <summary>Consecutive low-delay reports.</summary>
    public static int LowPingTotalTimes = 0;

    /// <summary>Consecutive high-delay reports.</summary>
    public static int HighPingTotalTimes = 0;

    /// <summary>Reports needed before the pause changes.</summary>
    public static int MaxTotalTimes = 1;

    public static int BestDelayMs5G = 70;

    /// <summary>MiB per measurement window above which no minimum pause is needed.</summary>
    public static int LoadMaxSizeIn5Seconds = 30;

    public static int LoadMinSizeIn5Seconds = 5;

    /// <summary>Length of the speed measurement in seconds, and the number of samples of the sample window.</summary>
    public static float DownloadTime = 5.0f;

    /// <summary>Bytes per second of the measured speed left free for the game.</summary>
    public static int ReserveSize = 614400;

    /// <summary>Frames between two actions served from the main-thread action queue.</summary>
    public const int Frequency = 5;

    /// <summary>Share of the measured speed below which a low delay shortens the pause.</summary>
    public static float MaxPercent = 0.7f;

    /// <summary>Growth factor of the pause on high delay.</summary>
    public static float GapMinusScale = 1.42f;

    /// <summary>Shrink factor of the pause on low delay.</summary>
    public static float GapIncreaseScale = 0.9f;

    /// <summary>Bytes per second allowed on a device of the lowest grade.</summary>
    public static int LowQualityMaxDownloadSpeed = 3096000;

    public static Queue<Dictionary<int, int>> SleepPinQueue = new Queue<Dictionary<int, int>>();

    /// <summary>Name of the archive status file in the cache folder.</summary>
    public static string ABZStatus = "ABZStatus";

    private static int throttleDownload = 1;

    /// <summary>
    /// Whether the downloader pauses after each read (on unless switched off, as the download benchmark does to
    /// measure the bare transfer). Any thread.
    /// </summary>
    public static bool ThrottleDownload
    {
        get => Volatile.Read(ref throttleDownload) != 0;
        set => Volatile.Write(ref throttleDownload, value ? 1 : 0);
    }

    /// <summary>Puts every throttle value back to its first value, for a fresh engine run.</summary>
    internal static void ResetForNewRun()
    {
        DownloadSleepTime = 0;
        DelayMS = 120;
        BestDelayMs = 80;
        DownloadSleepGap = 1;
        MaxSleepTime = 20;
        BuffSize = 51200;
        MinSleepTime = 0;
        LowPingTotalTimes = 0;
        HighPingTotalTimes = 0;
        ThrottleDownload = true;
    }
}
