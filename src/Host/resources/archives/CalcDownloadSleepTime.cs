using System.Globalization;

namespace QV.Core;

/// <summary>
/// The delay rule of the download throttle: consecutive high network delays lengthen the pause after each read,
/// consecutive low ones shorten it while the download runs below 70 % of the measured speed. Main thread.
/// </summary>
public class CalcDownloadSleepTime : SingletonBase<CalcDownloadSleepTime>
{
    public float maxSpeed;
    public float nowSpeed;

    /// <summary>One network-delay report of <paramref name="ms"/> milliseconds.</summary>
    public void HandleSleepByServerTime(int ms)
    {
        PackageUpdateManager manager = PackageUpdateManager.Instance;
        int a = UpdateConst.DownloadSleepTime;
        maxSpeed = manager.GetMaxLoadSpeed();
        nowSpeed = manager.GetPerLoadedSpeed();
        if (ms > UpdateConst.DelayMS)
        {
            if (UpdateConst.HighPingTotalTimes > UpdateConst.MaxTotalTimes)
            {
                a = Math.Max(a + 1, (int)(UpdateConst.GapMinusScale * a));
            }
            UpdateConst.LowPingTotalTimes = 0;
            UpdateConst.HighPingTotalTimes++;
        }
        else if (ms < UpdateConst.BestDelayMs)
        {
            if (UpdateConst.LowPingTotalTimes >= UpdateConst.MaxTotalTimes && nowSpeed < maxSpeed * UpdateConst.MaxPercent)
            {
                float scaled = UpdateConst.GapIncreaseScale * a;
                int a2 = scaled < a - 1 ? (int)scaled : a - 1;
                int t = a2 < 0 ? 0 : a2;
                manager.SetDownSleepTime(manager.SleepTimeInRule(t));
                PackageUpdateManager.LogWarning(string.Format(CultureInfo.InvariantCulture, "下载量不达标当前的睡眠时间 : {0} 最短睡眠时间 : {1}", t, UpdateConst.MinSleepTime));
                return;
            }
            UpdateConst.LowPingTotalTimes = 1;
            UpdateConst.HighPingTotalTimes = 0;
        }
        else
        {
            UpdateConst.LowPingTotalTimes = 0;
            UpdateConst.HighPingTotalTimes = 0;
        }
        manager.SetDownSleepTime(manager.SleepTimeInRule(a));
    }
}
