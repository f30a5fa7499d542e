namespace QV.Core;

/// <summary>
/// Epoch milliseconds and the game server's wall clock (UTC + <see cref="SeverTimeZone"/> hours). Only the two
/// conversions named device-local read the machine's zone; every other one is pure arithmetic on unzoned date-times,
/// so it gives the same answer on any machine zone and culture.
/// </summary>
public class TimeHelper
{
    private const long TicksPerMillisecond = 10_000;
    private const long TicksPerSecond = 10_000_000;

    private static readonly DateTime _startTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly DateTime EpochUtc = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The game server's offset from UTC in whole hours.</summary>
    public static int SeverTimeZone = 8;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, now.</summary>
    public static long GetLocalTime() => (DateTime.UtcNow.Ticks - EpochUtc.Ticks) / TicksPerMillisecond;

    /// <summary>1970-01-01 00:00 plus the seconds, with no zone conversion.</summary>
    public static DateTime TimeStamp2LocalDateTime(long seconds) => _startTime.AddTicks(seconds * TicksPerSecond);

    /// <summary>The instant (seconds since the epoch) as the device's local wall-clock time.</summary>
    public static DateTime TimeStamp2LocalDateTime(int seconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(EpochUtc.AddTicks(seconds * TicksPerSecond), TimeZoneInfo.Local);

    /// <summary>Seconds since the epoch of the device-local midnight that starts the local day of the instant, counted on the local clock.</summary>
    public static int GetLocalZeroTime(int seconds)
    {
        DateTime local = TimeStamp2LocalDateTime(seconds);
        DateTime midnight = local.Date;
        DateTime localEpoch = TimeZoneInfo.ConvertTimeFromUtc(EpochUtc, TimeZoneInfo.Local);
        return (int)((midnight.Ticks - localEpoch.Ticks) / TicksPerSecond);
    }

    /// <summary>
    /// Midnight of the server's day holding the instant, in milliseconds on the server's wall clock; the input's
    /// milliseconds within their second are kept.
    /// </summary>
    public static long GetServerZeroTime(long milliseconds)
    {
        DateTime server = TimeStamp2ServerDateTime(milliseconds);
        DateTime zero = server.AddTicks(-(server.Hour * 3600L + server.Minute * 60L + server.Second) * TicksPerSecond);
        return (zero.Ticks - _startTime.Ticks) / TicksPerMillisecond;
    }

    /// <summary>The server's wall-clock date-time of the instant (milliseconds since the epoch).</summary>
    public static DateTime TimeStamp2ServerDateTime(long milliseconds) =>
        _startTime.AddTicks(SeverTimeZone * 3600L * TicksPerSecond + milliseconds * TicksPerMillisecond);

    /// <summary>Seconds since the epoch (UTC) of a date and time on the server's wall clock.</summary>
    public static long SeverDateTime2TimeStamp(int year, int month, int day, int hour, int min, int sec)
    {
        var serverTime = new DateTime(year, month, day, hour, min, sec, DateTimeKind.Unspecified);
        return (serverTime.Ticks - SeverTimeZone * 3600L * TicksPerSecond - _startTime.Ticks) / TicksPerSecond;
    }
}
