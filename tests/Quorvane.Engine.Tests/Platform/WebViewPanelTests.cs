/*
 * Checks the panel that a web view draws, by reading the GUI records of the last frame and
 * clicking at the rectangles found in them. Shown() readies a view whose page is already kept, so
 * the tests need no server. Records() must follow a Step, since it reflects the newest recorded
 * frame. GUI rectangles count y from the top while pointer input counts it from the bottom, so
 * points are flipped on the 720-high screen before they are sent.
 */
using Quorvane.Engine.Gui;
using Quorvane.Engine.Platform;
using Quorvane.Engine.Testing;
using Quorvane.Engine.Tests.UI.Events;

namespace Quorvane.Engine.Tests.Platform;

/// <summary>
/// The panel a shown web view draws on the 1280 x 720 headless screen: what it shows inside its frame,
/// its close button and links, and the UI beneath it kept from the presses inside.
/// </summary>
public sealed class WebViewPanelTests : UIInputTest
{
    private const string Url = "http://127.0.0.1:9/help.html";
    private const string Page = "<html><head><title>Help &amp; Tips</title></head><body><p>First line</p><p>Second line</p>" +
        "<p>Third line</p><a href='tolmar://close'>Close</a> <a href='next.html'>Next</a></body></html>";

    /// <summary>
    /// Covers x 100 to 700 and y 50 to 450 from the top, with its centre at (400, 250).
    /// </summary>
    private static readonly Rect Frame = new(100f, 50f, 600f, 400f);
    private readonly List<string> m_events = new();

    private TolmarWebView Shown(Rect frame)
    {
        var view = new SceneObject("web").AddComponent<TolmarWebView>();
        view.OnMessageReceived += (_, m) => m_events.Add("message " + m.RawMessage);
        view.OnPageStarted += (_, url) => m_events.Add("started " + url);
        // Kept before Load, which then finds the page without a fetch. The closing Step draws the
        // panel, so the caller can read Records() straight away.
        view.Keep(Url, Page);
        view.Frame = frame;
        view.UpdateFrame();
        view.Load(Url);
        view.Show();
        Step();
        return view;
    }

    private GuiRecord[] Records() => Host.FrameLog.Last.Of(FrameLog.Gui).Select(e => (GuiRecord)e.Data).ToArray();

    /// <summary>A click at a point of the GUI's space (top-left origin): press and release in frames of their own.</summary>
    private void Click(Vector2 p)
    {
        // Flips y for the input: a point 250 from the top is sent as 720 - 250 = 470.
        Host.Input.PointerDown(p.x, 720 - p.y);
        Step();
        Host.Input.PointerUp(p.x, 720 - p.y);
        Step();
    }

    /// <summary>
    /// Shared edges count as inside, as they must: the background texture's rectangle equals the
    /// frame itself.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin && inner.yMin >= outer.yMin && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    [Fact]
    public void AShownPageDrawsItsTitleAddressTextLinksAndCloseButtonInsideItsFrame()
    {
        TolmarWebView view = Shown(Frame);
        GuiRecord[] shown = Records();
        Assert.Contains(shown, r => r.Kind == "label" && r.Text == "Help & Tips");
        Assert.Contains(shown, r => r.Kind == "label" && r.Text == Url);
        Assert.Contains(shown, r => r.Kind == "label" && r.Text == "First line\nSecond line\nThird line\nClose Next");
        Assert.Contains(shown, r => r.Kind == "button" && r.Text == "> tolmar://close");
        Assert.Contains(shown, r => r.Kind == "button" && r.Text == "> next.html");
        Assert.Contains(shown, r => r.Kind == "button" && r.Text == "X");
        Assert.Contains(shown, r => r.Kind == "texture" && r.Rect == Frame);
        // Covers the whole recorded GUI, so anything drawn outside the frame fails here, and the
        // message says which record it was.
        Assert.All(shown, r => Assert.True(Inside(Frame, r.Rect), r.Kind + " " + r.Text + " at " + r.Rect));

        view.Hide();
        Step();
        Assert.Empty(Records());
    }

    [Fact]
    public void AnEmptyFrameIsTheWholeScreenAndAFailedPageShowsItsError()
    {
        // No frame is set here, and the address is off this machine, so the load ends in error -2,
        // which the panel shows in place of a page.
        var view = new SceneObject("web").AddComponent<TolmarWebView>();
        view.Show();
        view.Load("https://example.com/");
        Step();
        GuiRecord[] shown = Records();
        Assert.Contains(shown, r => r.Kind == "texture" && r.Rect == new Rect(0f, 0f, 1280f, 720f));
        Assert.Contains(shown, r => r.Kind == "label" && r.Text.StartsWith("Page error -2: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCloseButtonHidesTheViewUnlessItsHandlerKeepsIt()
    {
        TolmarWebView view = Shown(Frame);
        // Read once for both clicks: the refused close leaves the panel where it was, so the
        // rectangle still holds.
        Rect close = Records().Single(r => r.Text == "X").Rect;
        view.OnShouldClose = _ => false;
        Click(close.center);
        Assert.True(view.isShowing);
        view.OnShouldClose = _ => true;
        Click(close.center);
        Assert.False(view.isShowing);
    }

    [Fact]
    public void ClickedLinksAreFollowedAsTheViewFollowsThem()
    {
        TolmarWebView view = Shown(Frame);
        GuiRecord[] shown = Records();
        // A message link leaves the page in place, so the second link's rectangle, read before
        // this click, is still right.
        Click(shown.Single(r => r.Text == "> tolmar://close").Rect.center);
        Assert.Equal("message tolmar://close", m_events[^1]);
        Click(shown.Single(r => r.Text == "> next.html").Rect.center);
        Assert.Contains("started http://127.0.0.1:9/next.html", m_events);
        Assert.Equal("http://127.0.0.1:9/next.html", view.Url);
    }

    [Fact]
    public void TheWheelOverTheTextScrollsItByParagraphs()
    {
        Shown(Frame);
        // The wheel acts on what lies under the pointer, so it is first moved into the frame, 200
        // from the top. A scroll of -1 drops the first paragraph from the label and +1 brings it
        // back.
        Host.Input.PointerMove(300f, 720f - 200f);
        Host.Input.Scroll(-1f);
        Step();
        Assert.Contains(Records(), r => r.Kind == "label" && r.Text == "Second line\nThird line\nClose Next");
        Host.Input.Scroll(1f);
        Step();
        Assert.Contains(Records(), r => r.Kind == "label" && r.Text.StartsWith("First line", StringComparison.Ordinal));
    }

    [Fact]
    public void PressesInsideTheShownViewDoNotReachTheUIBeneathAndOthersDo()
    {
        // Fills the screen, so a press that misses this node must have been taken by the view.
        Node("beneath", 0, 0, 1280, 720);
        TolmarWebView view = Shown(Frame);
        // (400, 250) from the top lies inside the frame; (1000, 600) outside.
        Assert.Equal(new[] { "web", "beneath" }, HitsAt(400f, 720f - 250f));
        Assert.Equal(new[] { "beneath" }, HitsAt(1000f, 720f - 600f));
        Click(new Vector2(400f, 250f));
        Assert.DoesNotContain("beneath:Down", Journal);
        Click(new Vector2(1000f, 600f));
        Assert.Contains("beneath:Down", Journal);

        view.Hide();
        // The press outside the frame has already put beneath:Down in the journal; without
        // clearing it the last check would pass whatever the click did.
        Journal.Clear();
        Click(new Vector2(400f, 250f));
        Assert.Contains("beneath:Down", Journal);
    }
}
