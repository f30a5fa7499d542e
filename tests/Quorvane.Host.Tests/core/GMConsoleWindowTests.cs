using System.Diagnostics;
using System.Globalization;
using Quorvane.Host.Tests.Startup;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Core;

/// <summary>The sample's GM console in the real client's window, switched by its key and used with a real pointer and keys (xdotool).</summary>
// Serial with the other tests that move the display's one pointer.
[Collection(EngineCollection.Name)]
public sealed class GMConsoleWindowTests
{
    // In a 1280 x 720 window the console's row starts at 0.15 x 1280 = 192: the frame rate, then
    // buttons of 1280 / 12 wide; the rows of commands below are 25 pixels apart, "#showcircle" the
    // fifteenth, its fields and button at the widths the layout gives them.
    private const int BarY = 19, ShowX = 299, ActorX = 412, CircleRowY = 398, Field0X = 467, Field1X = 583, SendX = 699;

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void F1SwitchesTheConsoleAndItsBarSendsTheRangeCircleCommandWithTheTypedInputs()
    {
        using var dir = new ScratchFolder();
        ClientProcess.CopyContent(dir);
        UI.SettingsViewTests.WithoutOverlays(dir);
        PackageBuilder.Build(dir["content"], dir["root"], LuaFileLoader.RuntimeScriptFolder);
        string log = dir["root/persistent/engine.log"];
        using Process client = ClientProcess.Start(dir, "1280x720");
        try
        {
            Assert.True(ClientProcess.WaitFor(() => Has(log, "[walk] walker out") && Has(log, "[gm] console ready"), 90),
                "the console and the walker did not come\n" + ClientProcess.Read(log));
            string window = Xdo("search", "--sync", "--pid", client.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Xdo("windowfocus", "--sync", window);
            Thread.Sleep(500);

            Xdo(Key("F1"));
            Assert.True(ClientProcess.WaitFor(() => Has(log, "[gm] on"), 10), "F1 did not open the console\n" + ClientProcess.Read(log));
            Xdo(Key("F1"));
            Assert.True(ClientProcess.WaitFor(() => Has(log, "[gm] off"), 10), "F1 did not close the console");
            Xdo(Key("F1"));
            Assert.True(ClientProcess.WaitFor(() => Count(log, "[gm] on") == 2, 10), "F1 did not open the console again");

            Xdo(Click(window, ShowX, BarY));
            Assert.True(ClientProcess.WaitFor(() => Has(log, "[gm] bar open"), 10), "the bar did not open\n" + ClientProcess.Read(log));
            Xdo(Click(window, ActorX, BarY));
            Thread.Sleep(500);
            Xdo(Click(window, Field0X, CircleRowY).Concat(Key("3")).ToArray());
            Xdo(Click(window, Field1X, CircleRowY).Concat(Key("1")).ToArray());
            Xdo(Click(window, SendX, CircleRowY));
            Assert.True(ClientProcess.WaitFor(() => Has(log, "realCommand:#showcircle 3 1"), 10),
                "the range circle command was not sent\n" + ClientProcess.Read(log));
            // The host runs this one itself: nothing of it reaches the game server's command path.
            Assert.DoesNotContain("[gm] command #showcircle", ClientProcess.Read(log));

            Xdo(Click(window, ShowX, BarY));
            Assert.True(ClientProcess.WaitFor(() => Has(log, "[gm] bar closed"), 10), "the bar did not close");
            Assert.DoesNotContain("Exception", ClientProcess.Read(log));
        }
        finally
        {
            ClientProcess.Stop(client);
        }
    }

    private static bool Has(string log, string text) => ClientProcess.Read(log).Contains(text, StringComparison.Ordinal);

    private static int Count(string log, string text) => ClientProcess.Read(log).Split(text).Length - 1;

    private static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    // Held a tenth of a second and more: a press and release between two frames would be no press at all.
    private static string[] Key(string key) => new[] { "keydown", key, "sleep", "0.15", "keyup", key, "sleep", "0.3" };

    private static string[] Click(string window, int x, int y) =>
        new[] { "mousemove", "--window", window, X(x), X(y), "sleep", "0.3", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.3" };

    private static string Xdo(params string[] args) => UI.XdoTool.Run(args);
}
