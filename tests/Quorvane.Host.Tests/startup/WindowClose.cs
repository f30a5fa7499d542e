using System.Runtime.InteropServices;

namespace Quorvane.Host.Tests.Startup;

/// <summary>
/// Asks the X window of a process (found by its _NET_WM_PID) to close: the message a window manager's
/// close button sends. Going by process keeps other tests' windows out of it.
/// </summary>
internal static class WindowClose
{
    private const int ClientMessageType = 33;

    // XClientMessageEvent, padded to the 192 bytes of the XEvent union.
    [StructLayout(LayoutKind.Sequential)]
    private struct CloseMessage
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Protocol;
        public nint Time;
        public nint Unused2;
        public nint Unused3;
        public nint Unused4;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 96)]
        public byte[] Tail;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, nuint w, int propagate, nint mask, ref CloseMessage ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    /// <summary>Whether an X display can be opened (test.sh provides a virtual one).</summary>
    public static bool DisplayAvailable()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }
        try
        {
            // A busy virtual display can refuse a connection for a moment: ask a few times, so that
            // discovery and the run of a test agree on whether it is skipped.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    XCloseDisplay(d);
                    return true;
                }
                Thread.Sleep(200);
            }
            return false;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Sends the close request to the process's window; false when it has none yet.</summary>
    public static bool Request(int processId)
    {
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero)
        {
            return false;
        }
        try
        {
            nuint window = Find(d, XDefaultRootWindow(d), XInternAtom(d, "_NET_WM_PID", 0), processId, 0);
            if (window == 0)
            {
                return false;
            }
            var message = new CloseMessage
            {
                Type = ClientMessageType,
                Display = d,
                Window = window,
                MessageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                Format = 32,
                Protocol = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
                Tail = new byte[96],
            };
            XSendEvent(d, window, 0, 0, ref message);
            XFlush(d);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private static nuint Find(IntPtr d, nuint window, nuint pidAtom, int processId, int depth)
    {
        const nuint cardinal = 6;
        if (XGetWindowProperty(d, window, pidAtom, 0, 1, 0, cardinal, out _, out int format, out nuint items, out _, out IntPtr data) == 0
            && data != IntPtr.Zero)
        {
            bool match = format == 32 && items == 1 && Marshal.ReadInt64(data) == processId;
            XFree(data);
            if (match)
            {
                return window;
            }
        }
        if (depth > 4 || XQueryTree(d, window, out _, out _, out IntPtr children, out uint count) == 0 || children == IntPtr.Zero)
        {
            return 0;
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                nuint child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                nuint hit = Find(d, child, pidAtom, processId, depth + 1);
                if (hit != 0)
                {
                    return hit;
                }
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }
}
