/*
 * Forwards each call to the matching user32 or kernel32 import; the enumeration, parent and module
 * lookups also overwrite LastError, so read it before the next of them.
 */
using System.Runtime.InteropServices;

namespace QV.Host;

/// <summary>The system's own window and module functions ("user32.dll", "kernel32.dll").</summary>
public sealed class NativeWindowSystem : IWindowSystem
{
    public int LastError { get; private set; }

    public bool EnumWindows(NativeSDKAgent.WNDENUMPROC lpEnumFunc, uint lParam)
    {
        bool result = NativeSDKAgent.EnumWindows(lpEnumFunc, lParam);
        // Must directly follow the import: a later P/Invoke on this thread that records errors
        // would replace the stored code.
        LastError = Marshal.GetLastPInvokeError();
        return result;
    }

    public IntPtr GetParent(IntPtr hWnd)
    {
        IntPtr parent = NativeSDKAgent.GetParent(hWnd);
        LastError = Marshal.GetLastPInvokeError();
        return parent;
    }

    public uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId) =>
        NativeSDKAgent.GetWindowThreadProcessId(hWnd, out lpdwProcessId);

    /// <summary>
    /// Sets the system's error code for the thread; LastError keeps its value.
    /// </summary>
    public void SetLastError(uint dwErrCode) => NativeSDKAgent.SetLastError(dwErrCode);

    public IntPtr GetModuleHandle(string lpModuleName)
    {
        IntPtr module = NativeSDKAgent.GetModuleHandle(lpModuleName);
        LastError = Marshal.GetLastPInvokeError();
        return module;
    }

    /// <summary>
    /// This import records no error code, so LastError still belongs to an earlier call.
    /// </summary>
    public IntPtr FindWindow(string lpClassName, string lpWindowName) => NativeSDKAgent.FindWindow(lpClassName, lpWindowName);
}
