/*
 * Checks how PackageUpdateManager turns reported network delays and download speeds into the pause
 * in UpdateConst.DownloadSleepTime. JudgeDownloadNeedSleep is the main path: each call updates the
 * counters of high and low delays, may move the pause, and passes the downloader's byte count to
 * the ControlSpeedByLoadedSize window. The pause, the counters and the managers are shared by the
 * whole process, so they are reset before and after each test. Only the tests that depend on the
 * device grade create an engine.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>The download throttle's pauses and speed answers, and the device grade it consults.</summary>
[Collection(EngineCollection.Name)]
public sealed class DownloadThrottleTests : IDisposable
{
    private readonly PackageUpdateManager manager = PackageUpdateManager.Instance;
    private EngineHost engine;

    public DownloadThrottleTests()
    {
        ExtArchiveReset.All();
    }

    public void Dispose()
    {
        ExtArchiveReset.All();
        engine?.Dispose();
    }

    /// <summary>
    /// Replaces the engine with one that reports the given hardware; the previous engine is
    /// disposed first.
    /// </summary>
    private void Device(int processors, int mhz, int memory)
    {
        engine?.Dispose();
        engine = EngineHost.Create(new EngineOptions
        {
            Headless = true,
            ConsoleLog = false,
            LogFile = "",
            Root = Path.GetTempPath(),
            DeviceProfile = new DeviceProfile { ProcessorCount = processors, ProcessorFrequency = mhz, SystemMemorySize = memory },
        });
    }

    [Theory]
    [InlineData(8, 2800, 7500, 1)]
    [InlineData(8, 2800, 6000, 2)]
    [InlineData(6, 2600, 5500, 3)]
    [InlineData(4, 2400, 3500, 4)]
    [InlineData(4, 2400, 3000, 5)]
    [InlineData(16, 0, 32000, 5)]
    public void TheDeviceGradeIsTheFirstRowTheDeviceMeets(int processors, int mhz, int memory, int grade)
    {
        // One figure that falls short is enough to miss a row: 16 processors with 32000 of memory
        // still get grade 5 when the frequency reads 0.
        Device(processors, mhz, memory);

        Assert.Equal(grade, JudgeQuality.Instance.GetQualityLevel());
        Assert.Equal(grade == 5, manager.IsLowQuality());
    }

    [Theory]
    [InlineData(3_145_728f, false, 4)]   // 15 MiB in 5 s
    [InlineData(5_242_880f, false, 2)]   // 5 MiB/s
    [InlineData(6_291_456f, false, 1)]   // exactly 30 MiB in 5 s
    [InlineData(6_291_457f, false, 0)]   // faster: no pause needed
    [InlineData(614_400f, false, 20)]    // 600 KiB/s: the largest pause
    [InlineData(0.5f, false, 0)]         // no speed measured
    [InlineData(4_000_000f, true, 4)]    // lowest grade held near 3 096 000 bytes/s
    [InlineData(3_000_000f, true, 4)]    // lowest grade below its limit: the ordinary rule
    public void TheMinimumPauseLeavesSixHundredKibPerSecondFree(float bytesPerSecond, bool lowest, int pause)
    {
        Device(lowest ? 2 : 8, lowest ? 1000 : 3000, lowest ? 1000 : 8000);
        // SetMaxLoadSpeed takes the bytes of a whole DownloadTime window, not of one second: 3 145
        // 728 x 5 = 15 728 640 bytes, the 15 MiB of the first row.
        manager.SetMaxLoadSpeed(bytesPerSecond * UpdateConst.DownloadTime);

        manager.CalcSleepTimeReserves300K();

        Assert.Equal(pause, manager.GetReverse300KSleepTime());
    }

    [Fact]
    public void ConsecutiveHighDelaysLengthenThePauseFromTheThirdReportOn()
    {
        var pauses = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            manager.JudgeDownloadNeedSleep(200);
            pauses.Add(UpdateConst.DownloadSleepTime);
        }

        // Two high reports leave the pause at 1. After that the steps grow, as from 9 to 12 to 17,
        // until the ceiling of 20 cuts the last one short.
        Assert.Equal(new[] { 1, 1, 2, 3, 4, 5, 7, 9, 12, 17, 20 }, pauses);
    }

    [Fact]
    public void LowDelaysShortenThePauseOnlyWhileTheSpeedIsUnderSeventyPercentOfTheMeasuredOne()
    {
        // No downloaded bytes are reported in this test, so the current speed stays at 0, under 70
        // percent of the 10 MiB/s set here.
        manager.SetMaxLoadSpeed(10 * 1048576 * UpdateConst.DownloadTime);
        UpdateConst.DownloadSleepTime = 20;
        var pauses = new List<int>();
        for (int i = 0; i < 16; i++)
        {
            manager.JudgeDownloadNeedSleep(30);
            pauses.Add(UpdateConst.DownloadSleepTime);
        }
        // The first low report only counts; from the second on the pause shrinks to the clamp's floor.
        Assert.Equal(new[] { 20, 18, 16, 14, 12, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 1 }, pauses);

        // Between the thresholds both counters start again; a low report right after a high one only counts.
        manager.JudgeDownloadNeedSleep(100);
        Assert.Equal((0, 0), (UpdateConst.LowPingTotalTimes, UpdateConst.HighPingTotalTimes));
        manager.JudgeDownloadNeedSleep(200);
        manager.JudgeDownloadNeedSleep(30);
        Assert.Equal(1, UpdateConst.DownloadSleepTime);
        // The low report has cleared the high counter, so the two kinds of report cannot add up
        // alternately.
        Assert.Equal((1, 0), (UpdateConst.LowPingTotalTimes, UpdateConst.HighPingTotalTimes));

        // Without a measured speed a low delay never shortens it.
        manager.SetMaxLoadSpeed(0);
        // 12 is well above the floor, so any shortening would show; two reports are needed because
        // the first only counts.
        UpdateConst.DownloadSleepTime = 12;
        manager.JudgeDownloadNeedSleep(30);
        manager.JudgeDownloadNeedSleep(30);
        Assert.Equal(12, UpdateConst.DownloadSleepTime);
    }

    [Theory]
    [InlineData(-5, 0, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(7, 0, 7)]
    [InlineData(45, 0, 20)]
    [InlineData(3, 6, 6)]
    [InlineData(30, 25, 25)]
    public void EveryPauseIsClampedBetweenOneAndTheLargestThenRaisedToTheMinimum(int asked, int minimum, int clamped)
    {
        // The minimum is applied after the clamp and may exceed the ceiling: 30 is first cut to
        // 20, then raised to 25.
        UpdateConst.MinSleepTime = minimum;

        Assert.Equal(clamped, manager.SleepTimeInRule(asked));
    }

    [Fact]
    public void TheSpeedAnswerIsWholeMibOverTheLastFiveReports()
    {
        HttpDownLoad downloader = HttpDownLoad.Instance;
        ControlSpeedByLoadedSize speed = ControlSpeedByLoadedSize.Instance;
        for (int i = 0; i < 4; i++)
        {
            downloader.SetSizePerSecond(700_000);
            manager.JudgeDownloadNeedSleep(100);
        }
        // The four samples already hold 2 800 000 bytes, more than 2 MiB, yet the speed stays 0
        // until the window has its fifth.
        Assert.Equal(0f, manager.GetPerLoadedSpeed());

        downloader.SetSizePerSecond(345_728);
        manager.JudgeDownloadNeedSleep(100);
        // 4 x 700 000 + 345 728 = 3 145 728 bytes: 3 MiB.
        Assert.Equal(3, speed.GetLoadedSizeInLimitTime());
        // 3 145 728 / 5 is 629 145.6, and the nearest float is 629 145.625.
        Assert.Equal(629_145.625f, manager.GetPerLoadedSpeed());
        // The report takes the byte count and sets it back to 0, so the loop above has to set it
        // again before each call.
        Assert.Equal(0, downloader.GetSizePerSecond());

        // The window keeps five samples: the oldest leaves.
        downloader.SetSizePerSecond(0);
        manager.JudgeDownloadNeedSleep(100);
        // What remains is 3 x 700 000 + 345 728 + 0 = 2 445 728 bytes, about 2.33 MiB, cut to 2.
        Assert.Equal(2, speed.GetLoadedSizeInLimitTime());
    }

    [Fact]
    public void TheDisplaySizesCountAFifthOfTheBytes()
    {
        var task = new DownTask { mLab = "lab" };
        string shown = null;
        task.Progress = (_, _, text) => shown = text;

        task.TotalSize = 1_000_000;
        task.OnProgress(0.5f, 500_000);
        // 500 000 / 5 = 100 000 bytes is 97.7 KiB and 1 000 000 / 5 = 200 000 bytes is 195.3 KiB;
        // both are rounded up.
        Assert.Equal("98KB/196KB", shown);

        task.TotalSize = 10_000_000;
        task.OnProgress(0.5f, 5_000_000);
        // The finished part is 1 000 000 bytes, about 0.95 MiB, and is shown as 1MB, in the same
        // unit as the total.
        Assert.Equal("1MB/2MB", shown);
    }
}
