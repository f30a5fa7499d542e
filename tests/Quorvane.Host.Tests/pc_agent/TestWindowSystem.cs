/*
 * Answers the window calls of IWindowSystem from lists that a test fills in, so code that looks
 * for a window can run without real ones. A test adds windows and module names, passes the object
 * on and afterwards reads Calls for the order of the calls. Error codes take two steps:
 * SetLastError only stores a pending value, and EnumWindows copies it to LastError when it ends,
 * unless GetParent has cleared it in between.
 */
using System.Globalization;
using QV.Host;

namespace Quorvane.Host.Tests.PcAgent;

/// <summary>
/// Scripted window functions: a list of top-level windows (handle, parent, owning process, caption), the
/// modules counted as loaded and an optional error the enumeration ends with. Every call is recorded.
/// </summary>
internal sealed class TestWindowSystem : IWindowSystem
{
    private readonly List<string> calls = new List<string>();
    /// <summary>
    /// The pending error code; it becomes visible in LastError only at the end of an enumeration.
    /// </summary>
    private int threadError;

    public List<(IntPtr Handle, IntPtr Parent, uint Process, string Caption)> Windows { get; } = new List<(IntPtr, IntPtr, uint, string)>();

    public HashSet<string> LoadedModules { get; } = new HashSet<string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>When set, the enumeration stops with this error as a failing system call would.</summary>
    public int? EnumerationError { get; set; }

    public IReadOnlyList<string> Calls => calls;

    public int LastError { get; private set; }

    /// <summary>A window of this process without parent.</summary>
    public TestWindowSystem Own(long handle, string caption = "Quorvane")
    {
        // Uses the test process's real id, so a check against the current process accepts the
        // window. Returning this allows chaining.
        Windows.Add((new IntPtr(handle), IntPtr.Zero, (uint)Environment.ProcessId, caption));
        return this;
    }

    public bool EnumWindows(NativeSDKAgent.WNDENUMPROC lpEnumFunc, uint lParam)
    {
        calls.Add("EnumWindows(" + lParam.ToString(CultureInfo.InvariantCulture) + ")");
        // Ends before the first window, so the callback is not invoked at all.
        if (EnumerationError is int error)
        {
            LastError = error;
            return false;
        }
        foreach (var window in Windows)
        {
            // A callback returning false stops the loop and makes the result false, as a failure
            // would. LastError tells them apart: a callback that calls SetLastError(0) before
            // stopping leaves 0 there.
            if (!lpEnumFunc(window.Handle, lParam))
            {
                LastError = threadError;
                return false;
            }
        }
        LastError = threadError;
        return true;
    }

    public IntPtr GetParent(IntPtr hWnd)
    {
        calls.Add("GetParent(" + Hex(hWnd) + ")");
        // Wipes the pending code too, so a callback must call SetLastError after GetParent for the
        // code to survive.
        threadError = 0;
        LastError = 0;
        // A handle that is not in the list throws here instead of returning zero.
        return Windows.First(w => w.Handle == hWnd).Parent;
    }

    public uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId)
    {
        calls.Add("GetWindowThreadProcessId(" + Hex(hWnd) + ")");
        lpdwProcessId = Windows.First(w => w.Handle == hWnd).Process;
        return 1;
    }

    public void SetLastError(uint dwErrCode)
    {
        calls.Add("SetLastError(" + dwErrCode.ToString(CultureInfo.InvariantCulture) + ")");
        threadError = (int)dwErrCode;
    }

    public IntPtr GetModuleHandle(string lpModuleName)
    {
        calls.Add("GetModuleHandle(" + lpModuleName + ")");
        LastError = 0;
        // Each loaded module gets the same nonzero handle, so callers can only tell loaded from
        // not loaded.
        return LoadedModules.Contains(lpModuleName) ? new IntPtr(0x7000) : IntPtr.Zero;
    }

    public IntPtr FindWindow(string lpClassName, string lpWindowName)
    {
        calls.Add("FindWindow(" + (lpClassName ?? "null") + ", " + lpWindowName + ")");
        // Without a matching caption the default tuple is returned, whose handle is zero. The
        // class name is recorded but not matched.
        return Windows.FirstOrDefault(w => w.Caption == lpWindowName).Handle;
    }

    public static string Hex(IntPtr handle) => "0x" + handle.ToString("x", CultureInfo.InvariantCulture);
}
