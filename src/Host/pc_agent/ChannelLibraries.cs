using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace QV.Host;

/// <summary>
/// Resolves the channel libraries' names for the host's native calls. Where the channels' own libraries
/// cannot exist (a PC edition on another system than Windows) each name maps to a stand-in of ours built
/// beside the host, exporting the same functions; everywhere else the system's library search runs, and a
/// library it cannot find makes the call fail as not found.
/// </summary>
public static class ChannelLibraries
{
    public const string GameEngine360 = "360GameEngine.dll";
    public const string IqiyiGameSdk = "iqiyi_clientgame_sdk.dll";
    public const string XunleiLauncher = "XLGameLauncher.dll";

    private static readonly Dictionary<string, string> standIns = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [GameEngine360] = "libqvpc360.so",
        [IqiyiGameSdk] = "libqvpcaqy.so",
        [XunleiLauncher] = "libqvpcxl.so",
    };

    private static readonly ConcurrentDictionary<string, IntPtr> loaded = new ConcurrentDictionary<string, IntPtr>(StringComparer.OrdinalIgnoreCase);
    private static int registered;

    /// <summary>The folder of the stand-ins; the host's own folder unless set.</summary>
    public static string StandInFolder { get; set; } = AppContext.BaseDirectory;

    /// <summary>Installs the resolver for the host's native calls, once; call before the first channel call.</summary>
    public static void EnsureResolver()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0)
        {
            NativeLibrary.SetDllImportResolver(typeof(ChannelLibraries).Assembly, Resolve);
        }
    }

    /// <summary>The stand-in file of a channel library's name, or null for other names.</summary>
    public static string StandInPath(string libraryName) =>
        libraryName != null && standIns.TryGetValue(libraryName, out string file) ? Path.Combine(StandInFolder, file) : null;

    /// <summary>The handle of a channel library this process has loaded, or zero (any other name: zero).</summary>
    public static IntPtr LoadedHandle(string moduleName) =>
        moduleName != null && loaded.TryGetValue(moduleName, out IntPtr handle) ? handle : IntPtr.Zero;

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        string standIn = StandInPath(libraryName);
        if (standIn == null)
        {
            return IntPtr.Zero;
        }
        if (OperatingSystem.IsWindows() || !PcEdition.IsOn || !File.Exists(standIn))
        {
            // Zero hands the name to the system's own search.
            return IntPtr.Zero;
        }
        IntPtr handle = NativeLibrary.Load(standIn);
        loaded[libraryName] = handle;
        return handle;
    }
}
