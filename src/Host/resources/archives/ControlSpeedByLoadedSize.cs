using System.Globalization;
using QV.Host;
using Quorvane.Engine;

namespace QV.Core;

/// <summary>
/// The download speed: one measurement over the first 5 seconds of downloading, run in steps on the main-thread
/// action queue, which fixes the throttle's minimum pause; and the window of the last five samples taken at each
/// network-delay report, which gives the current speed. Main thread.
/// </summary>
public class ControlSpeedByLoadedSize : SingletonBase<ControlSpeedByLoadedSize>
{
    public enum ChangeLoadState
    {
        Init = 0,
        Up = 1,
        Down = 2,
    }

    public enum ABZStatus
    {
        NotLoaded = 0,
        Loaded = 1,
        Decompressed = 2,
        Moved = 3,
    }

    public float gapMinusScale = 1.42f;
    public float gapIncreaseScale = 0.9f;
    private float passedTime;
    private float recordTime;
    private float recordLoaded;
    private float downloadSize;
    private readonly Queue<long> forwardLoadedQueue = new Queue<long>();

    /// <summary>Seconds of the running or finished measurement.</summary>
    public float PassedTime => passedTime;

    /// <summary>Bytes read by the end of the measurement (0 before it has seen any).</summary>
    public float DownloadSize => downloadSize;

    /// <summary>One step of the speed measurement; each step queues the next until 5 seconds of downloading are measured.</summary>
    public void CalcDownloadSizeInLimitTime()
    {
        if (ABZStatusInfoHelper.Instance.GetABZStatus(DealWithABZ.LoadAllABZ) == 1)
        {
            return;
        }
        HttpDownLoad downloader = HttpDownLoad.Instance;
        if (!(downloadSize > 0))
        {
            downloadSize = downloader.SizeFromTime;
            MainUpdate.Instance.Invoke(CalcDownloadSizeInLimitTime);
            return;
        }
        if (recordTime <= 0)
        {
            recordTime = Time.realtimeSinceStartup;
            recordLoaded = downloader.SizeFromTime;
            PackageUpdateManager.LogError(string.Format(CultureInfo.InvariantCulture, "开始计算下载的时间{0} 下载量 {1} m", recordTime, recordLoaded / 1024 / 1024));
        }
        if (passedTime < UpdateConst.DownloadTime)
        {
            MainUpdate.Instance.Invoke(() =>
            {
                passedTime = Time.realtimeSinceStartup - recordTime;
                CalcDownloadSizeInLimitTime();
            });
            return;
        }
        recordTime = 0;
        downloadSize = downloader.SizeFromTime;
        PackageUpdateManager.Log(string.Format(CultureInfo.InvariantCulture, "{0}s下载的文件大小为: {1}M 时间 {2}",
            UpdateConst.DownloadTime, downloadSize / 1024 / 1024, Time.realtimeSinceStartup));
        PackageUpdateManager manager = PackageUpdateManager.Instance;
        manager.SetMaxLoadSpeed(downloadSize);
        manager.CalcSleepTimeReserves300K();
        PackageUpdateManager.Log("计算出最小的睡眠时间" + manager.GetReverse300KSleepTime().ToString(CultureInfo.InvariantCulture));
        manager.SetMinSleepTime(manager.GetReverse300KSleepTime());
    }

    /// <summary>One sample: the bytes read since the last one, into a window of the last five.</summary>
    public void EnqueueLoadedData()
    {
        long taken = HttpDownLoad.Instance.TakeSizePerSecond();
        if (forwardLoadedQueue.Count >= (int)UpdateConst.DownloadTime)
        {
            forwardLoadedQueue.Dequeue();
        }
        forwardLoadedQueue.Enqueue(taken);
    }

    /// <summary>Whole MiB read during the last five samples; 0 while fewer than five were taken.</summary>
    public int GetLoadedSizeInLimitTime()
    {
        if (forwardLoadedQueue.Count < (int)UpdateConst.DownloadTime)
        {
            return 0;
        }
        long sum = 0;
        foreach (long sample in forwardLoadedQueue)
        {
            sum += sample;
        }
        return (int)(sum / 1048576);
    }

    /// <summary>Forgets the measurement and the samples, for a fresh engine run.</summary>
    internal void ResetForNewRun()
    {
        passedTime = 0;
        recordTime = 0;
        recordLoaded = 0;
        downloadSize = 0;
        forwardLoadedQueue.Clear();
    }
}
