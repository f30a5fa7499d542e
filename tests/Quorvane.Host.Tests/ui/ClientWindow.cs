using System.Diagnostics;
using System.Globalization;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>The real client's X window driven as a hand would (xdotool) and read back as a screenshot (ImageMagick).</summary>
internal static class ClientWindow
{
    /// <summary>The X window of the process, by its _NET_WM_PID.</summary>
    public static string Of(int pid)
    {
        string id = "";
        Assert.True(ClientProcess.WaitFor(() => (id = Run("xdotool", "search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Trim()) != "", 10),
            "the client has no window");
        return id.Split('\n')[0];
    }

    /// <summary>Moves the pointer there and presses a tenth of a second: the window's input drops a press and release of one frame.</summary>
    public static void Tap(string window, int x, int y) => XdoTool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture),
        y.ToString(CultureInfo.InvariantCulture), "sleep", "0.3", "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>The screenshot's colour at (x, y) from the top left, 0..255 per channel.</summary>
    public static (int R, int G, int B) Pixel(string file, int x, int y)
    {
        string text = Run("convert", file, "-format", "%[fx:int(255*p{" + x + "," + y + "}.r)] %[fx:int(255*p{" + x + "," + y + "}.g)] %[fx:int(255*p{" + x + "," + y + "}.b)]", "info:");
        int[] v = text.Trim().Split(' ').Select(int.Parse).ToArray();
        return (v[0], v[1], v[2]);
    }

    public static bool Near((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2;

    public static void AssertColour((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(Near(expected, actual), "expected " + expected + ", found " + actual);

    /// <summary>
    /// Screenshots the window into <paramref name="file"/> until the colour at (x, y) is near
    /// <paramref name="expected"/> (with <paramref name="present"/> false: until it is not), for at most
    /// <paramref name="seconds"/>, and asserts it then. A loaded machine draws late, never differently.
    /// </summary>
    public static void AwaitColour(string window, string file, int x, int y, (int R, int G, int B) expected, bool present = true, int seconds = 20)
    {
        (int R, int G, int B) seen = default;
        bool Shows()
        {
            Run("import", "-window", window, file);
            seen = Pixel(file, x, y);
            return Near(expected, seen) == present;
        }
        Assert.True(ClientProcess.WaitFor(Shows, seconds), (present ? "expected " : "still ") + expected + " at (" + x + ", " + y + "), found " + seen);
    }

    public static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start);
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30000);
        return output;
    }
}
