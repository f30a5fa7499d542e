/*
 * Acts on the test windows from outside the engine through Xlib: moves the keyboard focus, opens a
 * rival window and sends close requests. Focus and RequestClose open their own connection to the
 * display, look the window up with Find, send one request and close the connection again. They
 * return false when there is no display or no window with that title. FocusThief instead keeps its
 * connection for as long as its window lives. The engine learns of these actions as X events, so
 * callers must run frames afterwards.
 */
using System.Runtime.InteropServices;

namespace Quorvane.Engine.Tests;

/// <summary>Finds a top-level window by title and asks it to close, as a window manager's close button does.</summary>
internal static class X11Window
{
    /// <summary>
    /// The event type number that Xlib defines for ClientMessage.
    /// </summary>
    private const int ClientMessage = 33;

    /// <summary>
    /// Field order and widths must follow Xlib's XClientMessageEvent, because native code reads
    /// this memory directly. C's long and the X ids are as wide as a pointer on 64-bit Linux, hence
    /// nint and nuint.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        /// <summary>
        /// The five longs of the message data. On 64-bit the fields before them take 56 bytes with
        /// alignment and these take 40; the 96 bytes of padding bring the total to 192.
        /// </summary>
        public nint Data0, Data1, Data2, Data3, Data4;
        // XEvent is a 192-byte union.
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 96)]
        public byte[] Padding;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    /// <summary>
    /// Returns 0 when the window has no name. A returned name belongs to Xlib and has to be
    /// released with XFree.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, nuint w, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, nuint w, int propagate, nint mask, ref ClientMessageEvent ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")] private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColor, nuint background);
    [DllImport("libX11.so.6")] private static extern int XMapRaised(IntPtr display, nuint w);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, nuint w, int revertTo, nuint time);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XDestroyWindow(IntPtr display, nuint w);

    /// <summary>Opens a second window and gives it the keyboard focus; disposing closes it.</summary>
    public static IDisposable StealFocus() => new FocusThief();

    /// <summary>Gives the keyboard focus to the window with that title.</summary>
    public static bool Focus(string title)
    {
        // A null name makes Xlib use the DISPLAY environment variable.
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return false;
        try
        {
            nuint w = Find(d, XDefaultRootWindow(d), title, 0);
            if (w == 0) return false;
            // Xlib's constants: 2 is RevertToParent, and time 0 is CurrentTime.
            XSetInputFocus(d, w, 2, 0);
            // Waits until the server has handled the request. The true result says that the window
            // was found, not that the engine has noticed the focus yet.
            XSync(d, 0);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private sealed class FocusThief : IDisposable
    {
        /// <summary>
        /// The connection must stay open while the window is needed, since closing it destroys the
        /// windows created through it.
        /// </summary>
        private readonly IntPtr m_display;
        private readonly nuint m_window;

        public FocusThief()
        {
            m_display = XOpenDisplay(IntPtr.Zero);
            if (m_display == IntPtr.Zero) throw new InvalidOperationException("no display");
            m_window = XCreateSimpleWindow(m_display, XDefaultRootWindow(m_display), 0, 0, 50, 50, 0, 0, 0);
            XMapRaised(m_display, m_window);
            XSync(m_display, 0);
            // Mapping takes a moment; focusing an unmapped window fails, so retry briefly.
            for (int i = 0; i < 50; i++)
            {
                // There is no early exit: 50 rounds of 10 ms hold the caller for at least half a
                // second, and no frames run on that thread meanwhile.
                XSetInputFocus(m_display, m_window, 2, 0);
                XSync(m_display, 0);
                Thread.Sleep(10);
            }
        }

        public void Dispose()
        {
            XDestroyWindow(m_display, m_window);
            XSync(m_display, 0);
            XCloseDisplay(m_display);
        }
    }

    /// <summary>Sends WM_DELETE_WINDOW to the window with that title; false when none is found.</summary>
    public static bool RequestClose(string title)
    {
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return false;
        try
        {
            nuint w = Find(d, XDefaultRootWindow(d), title, 0);
            if (w == 0) return false;
            // A close button sends a WM_PROTOCOLS message with the WM_DELETE_WINDOW atom as its
            // first value. It is a request, and the program decides whether to close.
            var ev = new ClientMessageEvent
            {
                Type = ClientMessage,
                Display = d,
                Window = w,
                MessageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
                Padding = new byte[96],
            };
            // With an empty event mask the server delivers the event to the client that created
            // the window.
            XSendEvent(d, w, 0, 0, ref ev);
            XFlush(d);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Searches depth first, testing a window before its children, and returns 0 when nothing
    /// matches. The first window with exactly this title wins.
    /// </summary>
    private static nuint Find(IntPtr d, nuint w, string title, int depth)
    {
        if (XFetchName(d, w, out IntPtr name) != 0 && name != IntPtr.Zero)
        {
            string n = Marshal.PtrToStringAnsi(name);
            // The managed string is already a copy, so the native name can be freed before the
            // comparison.
            XFree(name);
            if (n == title) return w;
        }
        // The root is depth 0. Windows down to depth 5 have their names checked, but those at
        // depth 5 are not searched further.
        if (depth > 4 || XQueryTree(d, w, out _, out _, out IntPtr children, out uint count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Xlib returns an array of window ids, each as wide as a pointer on 64-bit Linux.
                nuint child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                nuint found = Find(d, child, title, depth + 1);
                // Returning from here still passes through the finally, so the child list is freed
                // at each level.
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }
}
