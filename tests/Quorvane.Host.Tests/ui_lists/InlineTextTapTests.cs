using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// Taps on chat links through the event system, answered by a real Lua state: the scripts' handler
/// "ChatCtrl.dealHrefClickMsg" records what it gets: a host list of texts, not a table. The 1280 x 720 screen has an overlay canvas
/// (scale 1): a point (x, y) from the canvas centre is the screen pixel (640 + x, 360 + y).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class InlineTextTapTests : IDisposable
{
    private readonly FrameworkRun run = new();
    private readonly InlineManager savedRegistry = InlineManager.Replace(new InlineManager { isInit = true });
    private readonly RectTransform content;
    private readonly InlineText text;

    public InlineTextTapTests()
    {
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        content = new SceneObject("Content", typeof(RectTransform)).transform as RectTransform;
        content.SetParent(canvasObject.transform, false);
        var o = new SceneObject("Line", typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(content, false);
        rt.sizeDelta = new Vector2(120f, 100f);
        text = o.AddComponent<InlineText>();
        text.fontSize = 20;
        // "Go alpha " / "beta gamma " / "now": the link's boxes are x -30..20 on the line standing
        // on y 34 and x -60..39 on the line standing on y 14 (see InlineTextMeshTests).
        text.text = "Go [025#-1#alpha beta gamma#7] now";
        run.Lua.DoString(@"
            taps = {}
            ChatCtrl = {}
            function ChatCtrl.dealHrefClickMsg(fields)
                taps[#taps + 1] = type(fields) .. ':' .. fields.Count .. ':' .. fields[0] .. ',' .. fields[1] .. ',' .. fields:get_Item(2)
            end
            function TakeTaps() local s = table.concat(taps, '|') taps = {} return s end");
        Step(2);
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            run.Host.Step();
        }
    }

    private string Taps() => run.Lua.CallFunction2("TakeTaps") as string;

    private void Tap(float x, float y, float releaseDx = 0f)
    {
        run.Host.Input.PointerMove(640 + x, 360 + y);
        Step();
        run.Host.Input.PointerDown(640 + x, 360 + y);
        Step();
        run.Host.Input.PointerMove(640 + x + releaseDx, 360 + y);
        run.Host.Input.PointerUp(640 + x + releaseDx, 360 + y);
        Step();
    }

    [Theory]
    [InlineData(-25f, 40f)]
    [InlineData(35f, 20f)]
    public void ATapOnEitherLineOfAWrappedLinkCallsTheScriptsOnceWithIdNameAndArgument(float x, float y)
    {
        Tap(x, y);
        Assert.Equal("userdata:3:-1,alpha beta gamma,7", Taps());
    }

    [Fact]
    public void ATapBesideTheLinkOrAPressMovedTwoPixelsCallsNothing()
    {
        Tap(-50f, 40f);
        Tap(45f, 20f);
        Tap(-25f, 40f, releaseDx: 2f);
        Assert.Equal("", Taps());
        Assert.Equal(new Vector2(640 - 25 + 2, 360 + 40), text.ReleasePosition);
        Assert.Equal(new Vector2(640 - 25, 360 + 40), text.PressPosition);
    }

    [Fact]
    public void ATapOnScrolledContentHitsTheLinkWhereItMovedTo()
    {
        content.anchoredPosition = new Vector2(0f, 200f);
        Step();
        Tap(-25f, 40f);
        Assert.Equal("", Taps());
        Tap(-25f, 240f);
        Assert.Equal("userdata:3:-1,alpha beta gamma,7", Taps());
    }

    public void Dispose()
    {
        InlineManager.Replace(savedRegistry);
        run.Dispose();
    }
}
