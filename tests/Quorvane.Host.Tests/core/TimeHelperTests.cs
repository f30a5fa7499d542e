/*
 * Pins down the time conversions with fixed instants, mostly around 1,700,000,000 seconds, which
 * is 2023-11-14 22:13:20 UTC. The server conversions use a settable zone offset, eight hours ahead
 * of UTC in these cases, while two device-local ones follow the machine's zone. Those are checked
 * in child processes: the theory starts TimeProbe under a given zone and language, and compares
 * the lines it prints. The printed labels and the expected strings must therefore stay identical.
 */
using System.Globalization;
using QV.Core;
using Quorvane.Host.Tests.Support;

namespace Quorvane.Host.Tests.Core;

[Collection(nameof(TimeHelperTests))]
public class TimeHelperTests
{
    /// <summary>
    /// The result is the server's day number times 86,400,000, plus the input's milliseconds within
    /// its second. With eight hours added, 57,599,999 is still 23:59:59.999 of day 0 and gives 999,
    /// while 57,600,000 is midnight of day 1 and gives 86,400,000.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1500L, 500L)]
    [InlineData(1_700_000_000_123L, 1_700_006_400_123L)]
    [InlineData(57_599_999L, 999L)]
    [InlineData(57_600_000L, 86_400_000L)]
    public void ServerZeroTimeCountsOnTheServerClockAndKeepsTheMilliseconds(long input, long expected)
    {
        Assert.Equal(expected, TimeHelper.GetServerZeroTime(input));
    }

    /// <summary>
    /// The server zone is subtracted: 08:00 on the epoch day is 0, and 00:00 is eight hours
    /// earlier, -28,800.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 8, 0, 0, 0L)]
    [InlineData(2023, 11, 15, 6, 13, 20, 1_700_000_000L)]
    [InlineData(1970, 1, 1, 0, 0, 0, -28_800L)]
    public void ServerDateTimeTurnsIntoUtcSeconds(int y, int mo, int d, int h, int mi, int s, long expected)
    {
        Assert.Equal(expected, TimeHelper.SeverDateTime2TimeStamp(y, mo, d, h, mi, s));
    }

    [Fact]
    public void ServerDateTimeIsUtcPlusTheServerZone()
    {
        // Takes milliseconds: 22:13:20.250 UTC plus eight hours falls on the next day at
        // 06:13:20.250.
        DateTime server = TimeHelper.TimeStamp2ServerDateTime(1_700_000_000_250L);
        Assert.Equal(new DateTime(2023, 11, 15, 6, 13, 20, 250), server);
        Assert.Equal(DateTimeKind.Unspecified, server.Kind);
    }

    [Fact]
    public void ServerZoneIsASetting()
    {
        // The zone is static, so it is put back in the finally block even when an assertion fails.
        int saved = TimeHelper.SeverTimeZone;
        try
        {
            TimeHelper.SeverTimeZone = -3;
            Assert.Equal(new DateTime(1969, 12, 31, 21, 0, 0), TimeHelper.TimeStamp2ServerDateTime(0));
            // At three hours behind UTC, server midnight is 03:00 UTC, which is 10,800 seconds.
            Assert.Equal(10_800L, TimeHelper.SeverDateTime2TimeStamp(1970, 1, 1, 0, 0, 0));
        }
        finally
        {
            TimeHelper.SeverTimeZone = saved;
        }
    }

    [Fact]
    public void LongTimeStampIsTheEpochPlusSecondsWithoutZone()
    {
        // The L suffix matters: the long argument gives the zone-free result, whereas the int
        // calls in TimeProbe follow the machine's zone.
        DateTime value = TimeHelper.TimeStamp2LocalDateTime(1_700_000_000L);
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20), value);
        Assert.Equal(DateTimeKind.Unspecified, value.Kind);
    }

    [Fact]
    public void LocalTimeIsEpochMillisecondsNow()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = TimeHelper.GetLocalTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The call lies between two readings of the system clock, so no tolerance is needed.
        Assert.InRange(now, before, after);
    }

    // The conversions without a zone must give the same text under every machine zone and culture; the two
    // device-local ones must follow the machine's zone. Each zone runs in its own process, because the machine
    // zone is read once per process.
    [Theory]
    [InlineData("Asia/Shanghai", "zh_CN.UTF-8", "zh-CN", "1970-01-01T08:00:00", -28_800, 1_699_977_600)]
    [InlineData("America/New_York", "th_TH.UTF-8", "th-TH", "1969-12-31T19:00:00", -68_400, 1_699_938_000)]
    [InlineData("UTC", "ar_SA.UTF-8", "ar-SA", "1970-01-01T00:00:00", 0, 1_699_920_000)]
    public void OnlyTheDeviceLocalConversionsFollowTheMachineZone(
        string zone, string lang, string culture, string localEpoch, int localZeroOfEpoch, int localZeroOf1700000000)
    {
        // These variables set the child's zone and culture on Unix-like systems.
        var env = new Dictionary<string, string> { ["TZ"] = zone, ["LANG"] = lang, ["LC_ALL"] = lang };
        ChildProcess.Result run = ChildProcess.Run(TimeProbe.Name, env);
        Assert.True(run.ExitCode == 0, run.Error);
        string[] lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // Proves that the child really took on the zone and culture; without it the other checks
        // could pass under the parent's settings.
        Assert.Contains("culture " + culture + " zone " + zone, lines);
        // Compares the whole filtered sequence, so the order and number of the zoneless lines
        // count too.
        Assert.Equal(TimeProbe.ZonelessExpected, lines.Where(l => l.StartsWith("zoneless ", StringComparison.Ordinal)));
        Assert.Contains("local TimeStamp2LocalDateTime(0) " + localEpoch, lines);
        Assert.Contains("local GetLocalZeroTime(0) " + localZeroOfEpoch.ToString(CultureInfo.InvariantCulture), lines);
        // Local midnight before the instant, in UTC seconds. In Shanghai 1,700,000,000 is
        // 06:13:20, so 22,400 seconds come off and 1,699,977,600 is left.
        Assert.Contains("local GetLocalZeroTime(1700000000) " + localZeroOf1700000000.ToString(CultureInfo.InvariantCulture), lines);
    }
}

/// <summary>Prints the time conversions, one per line, for <see cref="TimeHelperTests"/>.</summary>
public static class TimeProbe
{
    /// <summary>
    /// A constant because the attribute on Run needs one; the test starts the child by the same
    /// name.
    /// </summary>
    public const string Name = "time-probe";

    // Expected answers of the zone-free conversions; they must hold under every machine zone and culture.
    public static readonly string[] ZonelessExpected =
    {
        "zoneless TimeStamp2LocalDateTime(1700000000L) 2023-11-14T22:13:20",
        "zoneless TimeStamp2ServerDateTime(1700000000000) 2023-11-15T06:13:20",
        "zoneless GetServerZeroTime(1700000000123) 1700006400123",
        "zoneless SeverDateTime2TimeStamp(2023,11,15,6,13,20) 1700000000",
        "zoneless GetServerZeroTime(0) 0",
    };

    [ChildProcessEntry(Name)]
    public static int Run(string[] args)
    {
        Console.WriteLine("zoneless TimeStamp2LocalDateTime(1700000000L) " + Format(TimeHelper.TimeStamp2LocalDateTime(1_700_000_000L)));
        Console.WriteLine("zoneless TimeStamp2ServerDateTime(1700000000000) " + Format(TimeHelper.TimeStamp2ServerDateTime(1_700_000_000_000L)));
        Console.WriteLine("zoneless GetServerZeroTime(1700000000123) " + Format(TimeHelper.GetServerZeroTime(1_700_000_000_123L)));
        Console.WriteLine("zoneless SeverDateTime2TimeStamp(2023,11,15,6,13,20) " + Format(TimeHelper.SeverDateTime2TimeStamp(2023, 11, 15, 6, 13, 20)));
        Console.WriteLine("zoneless GetServerZeroTime(0) " + Format(TimeHelper.GetServerZeroTime(0)));
        // The int literal picks the conversion that follows the machine's zone, unlike the long
        // one printed first.
        Console.WriteLine("local TimeStamp2LocalDateTime(0) " + Format(TimeHelper.TimeStamp2LocalDateTime(0)));
        Console.WriteLine("local GetLocalZeroTime(0) " + Format(TimeHelper.GetLocalZeroTime(0)));
        Console.WriteLine("local GetLocalZeroTime(1700000000) " + Format(TimeHelper.GetLocalZeroTime(1_700_000_000)));
        Console.WriteLine("culture " + CultureInfo.CurrentCulture.Name + " zone " + TimeZoneInfo.Local.Id);
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps Gregorian years and plain digits; under th-TH the current
    /// culture would print a Buddhist year.
    /// </summary>
    private static string Format(DateTime value) => value.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    private static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);
}
