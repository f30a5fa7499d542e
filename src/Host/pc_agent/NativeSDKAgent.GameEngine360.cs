using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using QV.Core;

namespace QV.Host;

public partial class NativeSDKAgent
{
    // The 360 game platform's code for this game, and the engine type it is started with.
    private const string GameKey360 = "blkxjwm";
    private const int GameType360 = 2;

    // Kept in a field so the callback handed to native code lives as long as the agent.
    private static readonly WNDENUMPROC windowEnumCallback = OnWindowEnum;

    [DllImport(ChannelLibraries.GameEngine360, CallingConvention = CallingConvention.StdCall)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GameEngine_Init_f([MarshalAs(UnmanagedType.LPUTF8Str)] string chGkey, int gType, IntPtr hWndGameHwnd);

    [DllImport(ChannelLibraries.GameEngine360, CallingConvention = CallingConvention.StdCall)]
    private static extern IntPtr GameEngine_GetInterface_f();

    // chParam may be null: with size 0 the call answers the size the buffer needs.
    [DllImport(ChannelLibraries.GameEngine360, CallingConvention = CallingConvention.StdCall)]
    private static extern int IGetGameParam_f(IntPtr ge, byte[] chParam, int iSize);

    // Declared for completeness: the engine interface is never released.
    [DllImport(ChannelLibraries.GameEngine360, CallingConvention = CallingConvention.StdCall)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GameEngine_Release_f(IntPtr ge);

    /// <summary>Finds the game window and starts the 360 engine with it; answers null.</summary>
    public string PC360BD_Init()
    {
        ChannelLibraries.EnsureResolver();
        IntPtr window = GetProcessWnd();
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "PC360BD_Init::hWndGameHwnd:{0}", window));
        bool isSuccess = GameEngine_Init_f(GameKey360, GameType360, window);
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "PC360BD_Init:isSuccess:{0}", isSuccess));
        return null;
    }

    /// <summary>Reads the 360 game parameters into a new 360 record and answers their text.</summary>
    public string PC360BD_GetGameParam()
    {
        ChannelLibraries.EnsureResolver();
        IntPtr ge = GameEngine_GetInterface_f();
        int size = IGetGameParam_f(ge, null, 0);
        if (size < 0)
        {
            throw new InvalidOperationException("IGetGameParam_f answered the size " + size.ToString(CultureInfo.InvariantCulture));
        }
        var buffer = new byte[size];
        int readSize = IGetGameParam_f(ge, buffer, size);
        int end = Array.IndexOf(buffer, (byte)0);
        string param = Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "PC360BD_GetGameParam:iSize:{0}, iReadSize:{1},param:{2},",
            size, readSize, CredentialMask.Apply(param)));

        var record = new UserInfo360BD();
        _user360BD = record;
        foreach (string piece in param.Split('&'))
        {
            string[] parts = piece.Split('=');
            if (parts.Length < 2)
            {
                continue;
            }
            switch (parts[0])
            {
                case "uid": record.qid = parts[1]; break;
                case "skey": record.server_id = parts[1]; break;
                case "is_adult": record.isAdult = parts[1]; break;
                case "time": record.time = parts[1]; break;
            }
        }
        if (string.IsNullOrEmpty(record.time))
        {
            record.time = (TimeHelper.GetLocalTime() / 1000).ToString(CultureInfo.InvariantCulture);
        }
        if (string.IsNullOrEmpty(record.isAdult))
        {
            record.isAdult = "1";
        }
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "PC360BD_GetGameParam:user360BD:{0}", record));
        return param;
    }

    /// <summary>The first top-level window without parent that belongs to this process; zero when there is none.</summary>
    public IntPtr GetProcessWnd()
    {
        uint pid = (uint)Environment.ProcessId;
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "PC360BD_Init:GetProcessWnd:pid:{0}", pid));
        IWindowSystem windows = WindowSystem.Current;
        bool bResult = windows.EnumWindows(windowEnumCallback, pid);
        int lastError = windows.LastError;
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "PC360BD_Init:GetProcessWnd:bResult:{0}", bResult));
        // Only a search the callback stopped, with no error set, found the window.
        return !bResult && lastError == 0 ? ptrWnd : IntPtr.Zero;
    }

    /// <summary>The window-search callback: stops at the first parentless window of the process named by <paramref name="lParam"/>.</summary>
    public static bool OnWindowEnum(IntPtr hwnd, uint lParam)
    {
        IWindowSystem windows = WindowSystem.Current;
        if (windows.GetParent(hwnd) != IntPtr.Zero)
        {
            return true;
        }
        windows.GetWindowThreadProcessId(hwnd, out uint processId);
        if (processId != lParam)
        {
            return true;
        }
        ptrWnd = hwnd;
        windows.SetLastError(0);
        return false;
    }
}
