namespace QV.Host;

/// <summary>
/// The Windows window and module functions the channel agent calls, behind one seam: the system's own
/// (<see cref="NativeWindowSystem"/>), the desktop's table of this process's window
/// (<see cref="DesktopWindowTable"/>) or a test's. Main thread.
/// </summary>
public interface IWindowSystem
{
    /// <summary>Calls the callback once per top-level window until it answers false; false when it stopped early.</summary>
    bool EnumWindows(NativeSDKAgent.WNDENUMPROC lpEnumFunc, uint lParam);

    /// <summary>The parent or owner of a window, or zero.</summary>
    IntPtr GetParent(IntPtr hWnd);

    /// <summary>The thread that made the window; the id of its process goes to <paramref name="lpdwProcessId"/>.</summary>
    uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId);

    /// <summary>Sets the calling thread's last-error code.</summary>
    void SetLastError(uint dwErrCode);

    /// <summary>The handle of a module already loaded in this process, or zero; never loads one.</summary>
    IntPtr GetModuleHandle(string lpModuleName);

    /// <summary>The first top-level window of that class (null: any) and caption, or zero.</summary>
    IntPtr FindWindow(string lpClassName, string lpWindowName);

    /// <summary>The last-error code captured right after the last <see cref="EnumWindows"/>, <see cref="GetParent"/> or <see cref="GetModuleHandle"/>.</summary>
    int LastError { get; }
}
