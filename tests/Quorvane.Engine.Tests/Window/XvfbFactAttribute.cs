using System.Runtime.InteropServices;

namespace Quorvane.Engine.Tests;

/// <summary>
/// A test that needs a real X display (test.sh provides a virtual one). Skipped, with the reason,
/// when no display can be opened.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        string reason = DisplayProblem();
        if (reason != null) Skip = reason;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    internal static string DisplayProblem()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no display: DISPLAY is not set (./test.sh runs the tests under xvfb-run)";
        }
        try
        {
            // A virtual display that is still starting up can refuse a moment: ask a few times.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    XCloseDisplay(d);
                    return null;
                }
                Thread.Sleep(200);
            }
            return "no display: " + Environment.GetEnvironmentVariable("DISPLAY") + " cannot be opened";
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed";
        }
    }
}
