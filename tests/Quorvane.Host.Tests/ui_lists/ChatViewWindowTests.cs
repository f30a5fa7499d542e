using System.Diagnostics;
using Quorvane.Host.Tests.Startup;
using Quorvane.Host.Tests.UI;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// The real client in a 1920 x 1080 window (without the views that come over the first view by
/// themselves), driven by xdotool as a hand would: open the chat view from the first view, tap the
/// first chat line's link. Window pixels are UI units (the design size) from the top left. The test
/// joins the serial collection, as the other tests that move the display's one pointer do.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ChatViewWindowTests
{
    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void ARealTapOnAChatLinkReachesTheScriptsHandler()
    {
        using var dir = new ScratchFolder();
        ClientProcess.CopyContent(dir);
        SettingsViewTests.WithoutOverlays(dir);
        PackageBuilder.Build(dir["content"], dir["root"], LuaFileLoader.RuntimeScriptFolder);
        string log = dir["root/persistent/engine.log"];
        string Log() => ClientProcess.Read(log);

        using Process client = ClientProcess.Start(dir, "1920x1080");
        try
        {
            Assert.True(ClientProcess.WaitFor(() => Log().Contains("chat view: its button"), 90),
                "the chat button did not come on the first view\n" + Log());
            string window = ClientWindow.Of(client.Id);
            Thread.Sleep(300);
            // The chat button hangs 24 in from the first view's top-left corner, 220 x 72.
            ClientWindow.Tap(window, 134, 60);
            Assert.True(ClientProcess.WaitFor(() => Log().Contains("chat view: 1000 rows, first ones shown"), 20), "no chat view\n" + Log());
            // The screenshot shows the view: the list's background beside its rows (0.09, 0.11, 0.17), by the
            // template's colours; the link is tapped once it is drawn.
            string shot = dir["chat-view.png"];
            ClientWindow.AwaitColour(window, shot, 55, 500, (23, 28, 43));
            Thread.Sleep(300);

            // The first line begins with the link "Legendary Sword": a point 40 into its first line.
            ClientWindow.Tap(window, 112, 140);
            Assert.True(ClientProcess.WaitFor(() => Log().Contains("chat view: link -1 Legendary Sword 1001 tapped"), 10),
                "the tap did not reach the scripts\n" + Log());

            // A grid cell that is not selected (0.25, 0.45, 0.7).
            ClientWindow.AwaitColour(window, shot, 1120, 150, (64, 115, 179));
        }
        finally
        {
            ClientProcess.Stop(client);
        }
    }
}
