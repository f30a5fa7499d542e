using System.Runtime.InteropServices;

namespace QV.Host;

public partial class NativeSDKAgent
{
    // The Windows functions of the window search and the Xunlei module test. Reached only through
    // NativeWindowSystem; where the system libraries do not exist every call fails as not found.
    private const string User32 = "user32.dll";
    private const string Kernel32 = "kernel32.dll";

    [DllImport(User32, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static extern bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam);

    [DllImport(User32, SetLastError = true)]
    internal static extern IntPtr GetParent(IntPtr hWnd);

    [DllImport(User32)]
    internal static extern uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId);

    [DllImport(Kernel32)]
    internal static extern void SetLastError(uint dwErrCode);

    [DllImport(Kernel32, EntryPoint = "GetModuleHandleW", CharSet = CharSet.Unicode, SetLastError = true)]
    internal static extern IntPtr GetModuleHandle(string lpModuleName);

    [DllImport(User32, EntryPoint = "FindWindowW", CharSet = CharSet.Unicode)]
    internal static extern IntPtr FindWindow(string lpClassName, string lpWindowName);
}
