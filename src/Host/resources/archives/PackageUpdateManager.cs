using System.Globalization;
using Quorvane.Engine;

namespace QV.Core;

/// <summary>
/// Facade of the background download of the extension archives: starts it once, builds each archive's download
/// task, answers the scripts' questions (through <see cref="CommonUtils"/>) about status, sizes and speed, takes the
/// network delays the scripts measure into the download throttle, and owns the update log, which prints only
/// when <see cref="UpdateConst.IsShowLog"/> is set. Main thread, except <see cref="CompleteFunc"/> and
/// <see cref="FailFunc"/>, which run on the download worker.
/// </summary>
public class PackageUpdateManager : SingletonBase<PackageUpdateManager>
{
    public Action completeCB;
    public Action failCB;
    public Dictionary<string, string> appConfigDic = new Dictionary<string, string>();
    private float maxSpeedLoadedPerSec;
    private int reverse300KSleepTime;
    private bool isChecked;

    /// <summary>Whether the start has run in this process.</summary>
    public bool IsChecked => isChecked;

    /// <summary>Starts the archive download, once per process: nothing when every archive is done.</summary>
    public void CheckUpdate()
    {
        if (isChecked)
        {
            return;
        }
        isChecked = true;
        Log("开始执行CheckUpdate ~~");
        if (IsForbidDownload())
        {
            return;
        }
        DealWithABZ.Instance.DownloadBigABZ();
        ControlSpeedByLoadedSize.Instance.CalcDownloadSizeInLimitTime();
    }

    /// <summary>True when every extension archive is done.</summary>
    public bool IsForbidDownload() => DealWithABZ.Instance.IsUpdateOver();

    public bool IsUpdateOver() => IsForbidDownload() || DealWithABZ.Instance.IsUpdateOver();

    /// <summary>MiB of the archives downloaded so far, the current one's bytes included.</summary>
    public float GetLoadedFileSize() => DealWithABZ.Instance.GetLoadedFileSize();

    /// <summary>MiB of all archives (the index is not used).</summary>
    public float GetNeedLoadFileSize(int fileIndex) => DealWithABZ.Instance.GetNeedLoadFileSize(fileIndex);

    /// <summary>Bytes per second over the last five network-delay reports: whole MiB read in them, spread over 5 seconds.</summary>
    public float GetPerLoadedSpeed() =>
        ControlSpeedByLoadedSize.Instance.GetLoadedSizeInLimitTime() * 1048576 / UpdateConst.DownloadTime;

    /// <summary>One network-delay report from the scripts: a speed sample, then the delay rule.</summary>
    public void JudgeDownloadNeedSleep(int ms)
    {
        ControlSpeedByLoadedSize.Instance.EnqueueLoadedData();
        CalcDownloadSleepTime.Instance.HandleSleepByServerTime(ms);
    }

    /// <summary>Queues the download of one archive from the package version's "/ext/" folder of the content network.</summary>
    public void SetABZDownTask(UpdatePatchFileData updatePatchFileData)
    {
        ArgumentNullException.ThrowIfNull(updatePatchFileData, nameof(updatePatchFileData));
        string n = updatePatchFileData.Name ?? string.Empty;
        string url = PathManager.GetWebPath(n);
        if (!string.IsNullOrEmpty(Config.targetVersion))
        {
            url = url.Replace(Config.targetVersion, Config.packageVersion ?? string.Empty, StringComparison.Ordinal);
        }
        url = url.Replace("/hot/res/", "/ext/", StringComparison.Ordinal);
        var task = new DownTask
        {
            url = url,
            fileName = Path.GetFileNameWithoutExtension(UpdateConst.ExtABZipFile + "/" + n),
            path = UpdateConst.PersistentDataPath + UpdateConst.ExtABZipFile + "/" + n,
            Progress = OnProgress,
            mLab = string.Empty,
            CompleteFunc = CompleteFunc,
            FailFunc = FailFunc,
            md5 = updatePatchFileData.MD5,
            taskType = 1,
        };
        task.ResetTryTimes(3);
        HttpDownLoad.Instance.AddDownQueue(task);
    }

    /// <summary>The speed measurement's result: <paramref name="loaded"/> bytes over the measurement's 5 seconds.</summary>
    public void SetMaxLoadSpeed(float loaded) => maxSpeedLoadedPerSec = loaded / UpdateConst.DownloadTime;

    public float GetMaxLoadSpeed() => maxSpeedLoadedPerSec;

    /// <summary>
    /// The minimum pause after each read that leaves 600 KiB/s of the measured speed free (0 above 6 MiB/s, 20 ms
    /// below 650 KiB/s); on a device of the lowest grade, the pause that holds the download near 3 096 000 bytes/s.
    /// </summary>
    public void CalcSleepTimeReserves300K()
    {
        float s = maxSpeedLoadedPerSec;
        int whole = (int)s;
        int result;
        if (whole == 0)
        {
            result = 0;
        }
        else
        {
            Log("是否是低配机: " + (IsLowQuality() ? "True" : "False"));
            if (IsLowQuality() && s > UpdateConst.LowQualityMaxDownloadSpeed)
            {
                Log(string.Format(CultureInfo.InvariantCulture, "当前为低配机,限制下载速度{0} k", UpdateConst.LowQualityMaxDownloadSpeed / 1024));
                result = CalcLowQualitySleepTime();
            }
            else if (s * UpdateConst.DownloadTime > UpdateConst.LoadMaxSizeIn5Seconds * 1048576f)
            {
                result = 0;
            }
            else
            {
                int b = (int)((s - UpdateConst.ReserveSize) / UpdateConst.BuffSize);
                if (b <= 0)
                {
                    result = UpdateConst.MaxSleepTime;
                }
                else
                {
                    int full = whole / UpdateConst.BuffSize;
                    result = SleepTimeInRule(1000 / b - (full > 0 ? 1000 / full : 0));
                }
            }
        }
        reverse300KSleepTime = result;
    }

    public int GetReverse300KSleepTime() => reverse300KSleepTime;

    public bool IsLowQuality() => JudgeQuality.Instance.GetQualityLevel() == (int)QualityConst.GameQualityLevel.LOW;

    /// <summary>The pause that holds a device of the lowest grade to its allowed speed.</summary>
    public int CalcLowQualitySleepTime()
    {
        int allowed = UpdateConst.LowQualityMaxDownloadSpeed / UpdateConst.BuffSize;
        int full = (int)maxSpeedLoadedPerSec / UpdateConst.BuffSize;
        return SleepTimeInRule((allowed > 0 ? 1000 / allowed : 0) - (full > 0 ? 1000 / full : 0));
    }

    /// <summary>The clamp of every pause: at least 1, at most <see cref="UpdateConst.MaxSleepTime"/>, then at least <see cref="UpdateConst.MinSleepTime"/>.</summary>
    public int SleepTimeInRule(int tempSleepTime)
    {
        int t = Math.Max(tempSleepTime, 1);
        t = Math.Min(t, UpdateConst.MaxSleepTime);
        return Math.Max(t, UpdateConst.MinSleepTime);
    }

    public void SetDownSleepTime(int sleepTime) => UpdateConst.DownloadSleepTime = sleepTime;

    public int GetDownSleepTime() => UpdateConst.DownloadSleepTime;

    public void SetMinSleepTime(int minSleepTime) => UpdateConst.MinSleepTime = minSleepTime;

    /// <summary>The update log (any thread); silent unless <see cref="UpdateConst.IsShowLog"/> is set.</summary>
    public static void Log(string str)
    {
        if (UpdateConst.IsShowLog)
        {
            Debug.Log(str);
        }
    }

    public static void LogWarning(string str)
    {
        if (UpdateConst.IsShowLog)
        {
            Debug.LogWarning(str);
        }
    }

    public static void LogError(string str)
    {
        if (UpdateConst.IsShowLog)
        {
            Debug.LogError(str);
        }
    }

    /// <summary>Called when every archive is downloaded; nothing listens.</summary>
    public void SendMessageOnLoadedAll()
    {
    }

    /// <summary>The progress callback of every archive task; the scripts ask for sizes instead.</summary>
    public void OnProgress(float rate, string slab, string size)
    {
    }

    /// <summary>Download worker: one archive is complete.</summary>
    public void CompleteFunc(DownTask downTask) =>
        LogWarning("下载资源完成 " + downTask?.url + " 保存路径" + downTask?.path);

    /// <summary>Download worker: an archive ran out of tries; the pipeline takes it up again from its index.</summary>
    public void FailFunc(DownTask downTask) => DealWithABZ.Instance.DownloadFailed(downTask);

    public void SetSleepData(int gap, int maxDelay, int bestDelay, int maxSleepTime)
    {
        UpdateConst.DownloadSleepGap = gap;
        UpdateConst.DelayMS = maxDelay;
        UpdateConst.BestDelayMs = bestDelay;
        UpdateConst.MaxSleepTime = maxSleepTime;
        LogError(string.Format(CultureInfo.InvariantCulture, "注意! 重新设置·睡眠增幅·为： {0}。·延迟阈值·为： {1}。最佳延迟阈值为{2}  时间·为： {3}", gap, maxDelay, bestDelay, maxSleepTime));
    }

    public void SetBuffSize(int bufferSize, int minSleepTime)
    {
        UpdateConst.BuffSize = bufferSize;
        UpdateConst.MinSleepTime = minSleepTime;
        LogError(string.Format(CultureInfo.InvariantCulture, "注意! 重新设置 包头大小为： {0} 最短睡眠时间: {1}", bufferSize, minSleepTime));
    }

    public int GetZipFileStatus(int fileNum) => IsForbidDownload() ? 3 : DealWithABZ.Instance.GetZipFileStatus(fileNum);

    public int GetNowLoadedIndex() => DealWithABZ.Instance.GetNowLoadedIndex();

    public void CheckNetWork()
    {
    }

    /// <summary>Forgets the start and the measured speed, for a fresh engine run.</summary>
    internal void ResetForNewRun()
    {
        isChecked = false;
        maxSpeedLoadedPerSec = 0;
        reverse300KSleepTime = 0;
    }
}
