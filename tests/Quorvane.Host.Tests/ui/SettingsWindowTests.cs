using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvane.Host.Tests.Startup;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.UI;

/// <summary>The sample's settings view in the real client's window, under a real pointer driven by xdotool.</summary>
// Serial with the other tests that move the display's one pointer.
[Collection(EngineCollection.Name)]
public sealed class SettingsWindowTests
{
    // A 1280 x 720 window shows the 1920 x 1080 canvas at 2/3.
    private const float Scale = 2f / 3f;

    private static int Px(float ui) => (int)MathF.Round(ui * Scale);

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void ARealDragScrollsTheShortcutsWithoutPressingOneAndARealClickPressesTheCellUnderIt()
    {
        using var dir = new ScratchFolder();
        ClientProcess.CopyContent(dir);
        SettingsViewTests.WithoutOverlays(dir);
        PackageBuilder.Build(dir["content"], dir["root"], LuaFileLoader.RuntimeScriptFolder);
        string log = dir["root/persistent/engine.log"];
        using Process client = ClientProcess.Start(dir, "1280x720");
        try
        {
            Assert.True(ClientProcess.WaitFor(() => ClientProcess.Read(log).Contains("first view shown", StringComparison.Ordinal), 90),
                "the first view did not come\n" + ClientProcess.Read(log));
            string window = Xdo("search", "--sync", "--pid", client.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            // The settings button sits 110 x 60 in from the canvas's top right corner.
            Xdo(Click(window, 1280 - Px(110), Px(60)));
            Assert.True(ClientProcess.WaitFor(() => ClientProcess.Read(log).Contains("settings view shown", StringComparison.Ordinal), 20),
                "the settings view did not open\n" + ClientProcess.Read(log));
            Thread.Sleep(500);

            // The grid's centre is (500, -40) from the canvas centre; press on a cell below it and drag up 180 pixels.
            int x = 640 + Px(500), y = 360 + Px(40);
            var drag = new List<string> { "mousemove", "--window", window, X(x), X(y + 90), "sleep", "0.3", "mousedown", "1", "sleep", "0.1" };
            for (int i = 1; i <= 12; i++)
            {
                drag.AddRange(new[] { "mousemove", "--window", window, X(x), X(y + 90 - 15 * i), "sleep", "0.03" });
            }
            drag.AddRange(new[] { "mouseup", "1" });
            Xdo(drag.ToArray());
            Thread.Sleep(3000);
            Assert.DoesNotContain("settings shortcut", ClientProcess.Read(log));

            Xdo(Click(window, x, y));
            Assert.True(ClientProcess.WaitFor(() => ClientProcess.Read(log).Contains("settings shortcut", StringComparison.Ordinal), 10),
                "the click pressed no cell\n" + ClientProcess.Read(log));
            int pressed = int.Parse(Regex.Match(ClientProcess.Read(log), @"settings shortcut (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            // Unscrolled, the grid's centre lies on cell 11; the drag brought later rows up under it.
            Assert.True(pressed >= 14, "pressed cell " + pressed);
        }
        finally
        {
            ClientProcess.Stop(client);
        }
    }

    private static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    // Held a tenth of a second, as a hand does: a press and release between two frames would be no press at all.
    private static string[] Click(string window, int x, int y) =>
        new[] { "mousemove", "--window", window, X(x), X(y), "sleep", "0.3", "mousedown", "1", "sleep", "0.1", "mouseup", "1" };

    private static string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start);
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "xdotool hung");
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(" ", args) + ": " + error);
        return output;
    }
}
