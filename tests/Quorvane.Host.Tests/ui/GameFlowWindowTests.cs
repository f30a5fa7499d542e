using System.Diagnostics;
using Quorvane.Host.Tests.Startup;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The real client in a 1920 x 1080 window (window pixels are UI units from the top left), driven by xdotool as a
/// hand would: log in, see the hub, open the 3D world's view from it and come back. Serial with the other tests
/// that move the display's one pointer.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameFlowWindowTests
{
    // By the templates: the login button 130 left of and 170 below the centre; the hub's panel 60 below the centre,
    // its Widgets button 255 left and 190 up in it, 470 x 100, its 3D world button 255 right; the back button
    // 220 x 72, 24 in from the bottom right corner.
    private const int LoginX = 960 - 130, LoginY = 540 + 170;
    private const int WorldX = 960 + 255, WidgetsX = 960 - 255, TopRowY = 540 + 60 - 190;
    private const int BackX = 1920 - 24 - 110, BackY = 1080 - 24 - 36;

    // A point of the Widgets button beside its label, and of the back button beside its label, in their colours
    // (0.2, 0.32, 0.55) and (0.22, 0.5, 0.85).
    private static readonly (int X, int Y) OnWidgets = (WidgetsX - 215, TopRowY - 40), OnBack = (BackX - 100, BackY - 28);
    private static readonly (int R, int G, int B) ButtonColour = (51, 82, 140), BackColour = (56, 128, 217);

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void ARealLoginShowsTheHubWhoseWorldButtonOpensTheWorldAndItsBackButtonReturns()
    {
        using var dir = new ScratchFolder();
        ClientProcess.CopyContent(dir);
        PackageBuilder.Build(dir["content"], dir["root"], LuaFileLoader.RuntimeScriptFolder);
        string log = dir["root/persistent/engine.log"];
        string Log() => ClientProcess.Read(log);

        using Process client = ClientProcess.Start(dir, "1920x1080");
        try
        {
            Assert.True(ClientProcess.WaitFor(() => Log().Contains("login view shown"), 90), "no login view\n" + Log());
            string window = ClientWindow.Of(client.Id);
            string shot = dir["window.png"];
            Thread.Sleep(500);
            Assert.DoesNotContain("hub shown", Log());

            ClientWindow.Tap(window, LoginX, LoginY);
            Assert.True(ClientProcess.WaitFor(() => Log().Contains("hub shown") && Log().Contains("[world] world shown"), 60), "no hub\n" + Log());
            ClientWindow.AwaitColour(window, shot, OnWidgets.X, OnWidgets.Y, ButtonColour);
            Assert.False(ClientWindow.Near(BackColour, ClientWindow.Pixel(shot, OnBack.X, OnBack.Y)), "a back button on the hub");

            ClientWindow.Tap(window, WorldX, TopRowY);
            Assert.True(ClientProcess.WaitFor(() => Log().Contains("flow: World opened"), 20), "the world did not open\n" + Log());
            // The back button comes, the hub goes.
            ClientWindow.AwaitColour(window, shot, OnBack.X, OnBack.Y, BackColour);
            ClientWindow.AwaitColour(window, shot, OnWidgets.X, OnWidgets.Y, ButtonColour, present: false);

            ClientWindow.Tap(window, BackX, BackY);
            Assert.True(ClientProcess.WaitFor(() => Log().Contains("flow: back to the hub from World"), 20), "no way back\n" + Log());
            ClientWindow.AwaitColour(window, shot, OnWidgets.X, OnWidgets.Y, ButtonColour);
            ClientWindow.AwaitColour(window, shot, OnBack.X, OnBack.Y, BackColour, present: false);
        }
        finally
        {
            ClientProcess.Stop(client);
        }
    }
}
