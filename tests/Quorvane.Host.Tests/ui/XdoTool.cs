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

    /// <summary>Runs xdotool to its end and gives its output; a failure or a hang fails the test.</summary>
    public static string Run(params string[] args)
    {
        using Process p = Start(args);
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "xdotool hung");
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(" ", args) + ": " + error);
        return output;
    }
}
