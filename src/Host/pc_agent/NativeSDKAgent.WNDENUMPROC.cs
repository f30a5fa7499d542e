using System.Runtime.InteropServices;

namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The system's window-enumeration callback: true goes on to the next top-level window, false stops.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public delegate bool WNDENUMPROC(IntPtr hwnd, uint lParam);
}
