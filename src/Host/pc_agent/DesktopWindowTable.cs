using Quorvane.Engine;

namespace QV.Host;

/// <summary>
/// The window functions of a desktop PC edition without Windows: the system's table holds one top-level
/// window, this process's own, captioned with the product name; a module counts as loaded once the channel
/// library of that name (its stand-in) has been loaded.
/// </summary>
public sealed class DesktopWindowTable : IWindowSystem
{
    /// <summary>The handle of this process's window in the table.</summary>
    public static readonly IntPtr GameWindow = new IntPtr(0x00A1_0001);

    private const int InvalidWindowHandle = 1400;
    private const int ModuleNotFound = 126;

    private int threadError;

    public int LastError { get; private set; }

    public bool EnumWindows(NativeSDKAgent.WNDENUMPROC lpEnumFunc, uint lParam)
    {
        ArgumentNullException.ThrowIfNull(lpEnumFunc);
        bool finished = lpEnumFunc(GameWindow, lParam);
        LastError = threadError;
        return finished;
    }

    public IntPtr GetParent(IntPtr hWnd)
    {
        threadError = hWnd == GameWindow ? 0 : InvalidWindowHandle;
        LastError = threadError;
        return IntPtr.Zero;
    }

    public uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId)
    {
        if (hWnd != GameWindow)
        {
            lpdwProcessId = 0;
            return 0;
        }
        lpdwProcessId = (uint)Environment.ProcessId;
        return (uint)Environment.CurrentManagedThreadId;
    }

    public void SetLastError(uint dwErrCode) => threadError = unchecked((int)dwErrCode);

    public IntPtr GetModuleHandle(string lpModuleName)
    {
        IntPtr module = ChannelLibraries.LoadedHandle(lpModuleName);
        threadError = module == IntPtr.Zero ? ModuleNotFound : 0;
        LastError = threadError;
        return module;
    }

    public IntPtr FindWindow(string lpClassName, string lpWindowName) =>
        lpClassName == null && lpWindowName == Application.productName ? GameWindow : IntPtr.Zero;
}
