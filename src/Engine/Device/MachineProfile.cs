using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Engine;

/// <summary>
/// Device values of the machine we run on, read from /proc and /sys on Linux, once per process. The
/// engine host starts the read on another core while it sets up; <see cref="Read"/> waits for it.
/// </summary>
internal static class MachineProfile
{
    private static readonly object s_gate = new();
    private static DeviceProfile s_cached;
    private static Task<DeviceProfile> s_reading;

    /// <summary>Starts reading on a pool thread, unless the values are read or being read.</summary>
    public static void Prefetch()
    {
        lock (s_gate)
        {
            if (s_cached == null && s_reading == null) s_reading = Task.Run(ReadNow);
        }
    }

    public static DeviceProfile Read()
    {
        Task<DeviceProfile> reading;
        lock (s_gate)
        {
            if (s_cached != null) return s_cached;
            reading = s_reading;
        }
        DeviceProfile profile = reading != null ? reading.GetAwaiter().GetResult() : ReadNow();
        lock (s_gate)
        {
            s_cached ??= profile;
            s_reading = null;
            return s_cached;
        }
    }

    private static DeviceProfile ReadNow()
    {
        string cpuinfo = ReadText("/proc/cpuinfo");
        return new DeviceProfile
        {
            DeviceModel = FirstNonEmpty(ReadText("/sys/devices/virtual/dmi/id/product_name")?.Trim(), "PC"),
            DeviceName = Environment.MachineName,
            DeviceUniqueIdentifier = UniqueId(),
            OperatingSystem = RuntimeInformation.OSDescription,
            ProcessorType = FieldOf(cpuinfo, "model name") ?? RuntimeInformation.ProcessArchitecture.ToString(),
            ProcessorCount = Environment.ProcessorCount,
            ProcessorFrequency = ProcessorMHz(ReadText("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), cpuinfo),
            SystemMemorySize = MemoryMB(ReadText("/proc/meminfo")),
            GraphicsMemorySize = 512,
            GraphicsShaderLevel = 35,
            SupportsImageEffects = true,
            SupportsRenderTextures = true,
            SupportsShadows = true,
            BatteryLevel = -1f,
            Dpi = 96f,
        };
    }

    /// <summary>cpuinfo_max_freq (kHz) / 1000, else the "cpu MHz" line, else 0.</summary>
    internal static int ProcessorMHz(string maxFreqKHz, string cpuinfo)
    {
        if (long.TryParse(maxFreqKHz?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long khz) && khz > 0)
        {
            return (int)(khz / 1000);
        }
        string mhz = FieldOf(cpuinfo, "cpu MHz");
        if (double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0) return (int)m;
        return 0;
    }

    /// <summary>MemTotal of /proc/meminfo in MB, else 0.</summary>
    internal static int MemoryMB(string meminfo)
    {
        string total = FieldOf(meminfo, "MemTotal");
        if (total == null) return 0;
        string digits = new(total.TakeWhile(char.IsAsciiDigit).ToArray());
        return long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? (int)(kb / 1024) : 0;
    }

    /// <summary>The value after "key :" on the first line that starts with the key.</summary>
    internal static string FieldOf(string text, string key)
    {
        if (text == null) return null;
        foreach (string line in text.Split('\n'))
        {
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            if (line.AsSpan(key.Length, colon - key.Length).Trim().Length != 0) continue;
            return line.Substring(colon + 1).Trim();
        }
        return null;
    }

    /// <summary>32 lower-case hex digits of MD5(machine id + user name).</summary>
    private static string UniqueId()
    {
        string id = ReadText("/etc/machine-id")?.Trim() ?? Environment.MachineName;
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(id + Environment.UserName));
        return Convert.ToHexString(hash).ToLowerInvariant();
    }

    private static string FirstNonEmpty(string a, string b) => string.IsNullOrEmpty(a) ? b : a;

    private static string ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
