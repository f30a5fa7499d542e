using System.Diagnostics;

namespace Quorvane.Host.Tests.UI;

/// <summary>Runs xdotool (Debian's package) with its output captured: real pointer and key events for window tests.</summary>
internal static class XdoTool
{
    /// <summary>Starts xdotool with the arguments; the caller steps its frames meanwhile and waits for the exit.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start);
    }
}
