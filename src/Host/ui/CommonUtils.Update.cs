using QV.Host;

namespace QV.Core;

// The background download of the extension archives, as the scripts follow and steer it.
public static partial class CommonUtils
{
    /// <summary>Starts the background download of the extension archives (once per process; the start-up chain may have done it).</summary>
    public static void StartDownloadExtRes() => PackageUpdateManager.Instance.CheckUpdate();

    /// <summary>The scripts' measured network delay (ms): kept for the GM console and fed to the download throttle.</summary>
    public static void SetNetworkDelay(int ms)
    {
        AppConst.NetworkDelayTime = ms;
        PackageUpdateManager.Instance.JudgeDownloadNeedSleep(ms);
    }

    /// <summary>MiB of all extension archives.</summary>
    public static float GetNeedLoadFileSize() => PackageUpdateManager.Instance.GetNeedLoadFileSize(0);

    /// <summary>MiB of the extension archives downloaded so far.</summary>
    public static float GetLoadedFileSize() => PackageUpdateManager.Instance.GetLoadedFileSize();

    /// <summary>The download's speed over the last five delay reports, in bytes per second.</summary>
    public static float GetLoadedSpeed() => PackageUpdateManager.Instance.GetPerLoadedSpeed();

    /// <summary>Whether every extension archive is in the cache.</summary>
    public static bool IsUpdateOver() => PackageUpdateManager.Instance.IsUpdateOver();

    /// <summary>Whether extension archives are still to come.</summary>
    public static bool IsUpdateExting() => !PackageUpdateManager.Instance.IsUpdateOver();
}
