/*
 * Runs the page component in a headless scene and reads back what it did to the web view on the
 * same scene object. Opening or loading creates the view on demand, closing destroys it, and the
 * view's events come out as log lines with a fixed prefix. The tests raise those events through
 * the view's Simulate methods, or let a load finish by stepping one frame. Page fetching is a
 * static switch, so the constructor sets it again for each test.
 */
using Quorvane.Engine;
using Quorvane.Engine.Platform;

namespace Quorvane.Host.Tests.Core;

/// <summary>The scripts' web page view over the web-view stand-in, with page fetching off (every load finishes next frame).</summary>
[Collection(EngineCollection.Name)]
public sealed class OpenTolmarURLTests : IDisposable
{
    private readonly HeadlessScene run = new();
    private readonly OpenTolmarURL page;

    public OpenTolmarURLTests()
    {
        // Set before a page can load, because the switch is static and the last test in this class
        // turns it on.
        TolmarWebView.FetchPages = false;
        page = new SceneObject("web page").AddComponent<OpenTolmarURL>();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up afresh on each use, so it is null before the first opening and again after a
    /// close.
    /// </summary>
    private TolmarWebView View => page.GetComponent<TolmarWebView>();

    /// <summary>
    /// Keeps just the page's own event lines, in the order logged, so other engine messages can't
    /// upset the exact comparisons.
    /// </summary>
    private string[] Info => run.Messages(LogType.Log).Where(m => m.StartsWith("TolmarView----", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void CallsBeforeAnyViewExistsDoNothing()
    {
        page.SetRect();
        page.SetBackgroundColor(1f, 0f, 0f, 1f);
        page.CleanCache();
        page.CloseUrl();
        page.OnLoaded("http://127.0.0.1/a");
        Assert.Null(View);
    }

    [Fact]
    public void OpeningCreatesTheViewPlacesLoadsShowsAndLogsItsEvents()
    {
        page.SetViewFrame(10f, 20f, 300f, 200f);
        page.OpenUrl("http://127.0.0.1/help");
        TolmarWebView view = View;
        Assert.True(view.isShowing);
        Assert.Equal(new Rect(10f, 20f, 300f, 200f), view.AppliedFrame);
        Assert.Equal(Color.black, view.BackgroundColor);
        Assert.True(view.AllowFileAccessFromFileURLs && view.ShowSpinnerWhileLoading && view.BackButtonEnabled);
        Assert.Equal("http://127.0.0.1/help", page.Url);
        // The finish event comes one frame after the start, so this step puts it ahead of the
        // simulated message in the log.
        run.Step();
        view.SimulateMessage("tolmar://hello");
        Assert.Equal(new[]
        {
            "TolmarView----OnPageStarted http://127.0.0.1/help",
            "TolmarView----OnPageFinished statusCode:statusCode:200,urlhttp://127.0.0.1/help",
            "TolmarView----OnMessageReceived :tolmar://hello",
        }, Info);
        Assert.True(view.ShouldClose());
    }

    [Fact]
    public void TheSameAddressIsLoadedAgainWithoutClearingTheCacheAndANewOneClearsIt()
    {
        page.OpenUrl("http://127.0.0.1/a");
        TolmarWebView view = View;
        // The kept page serves as a marker for the cache: it survives a reload of the same address
        // and is gone once a different one is opened.
        view.Keep("http://127.0.0.1/kept", "<title>kept</title>");
        page.OpenUrl("http://127.0.0.1/a");
        Assert.Same(view, View);
        Assert.Equal(2, Info.Count(m => m == "TolmarView----OnPageStarted http://127.0.0.1/a"));
        Assert.True(view.IsKept("http://127.0.0.1/kept"));
        page.OpenUrl("http://127.0.0.1/b");
        Assert.Equal("http://127.0.0.1/b", page.Url);
        Assert.False(view.IsKept("http://127.0.0.1/kept"));
    }

    [Fact]
    public void LoadingBeforeAViewExistsCreatesItButLeavesTheAddressUnchanged()
    {
        page.OnLoadUrl("http://127.0.0.1/first");
        Assert.NotNull(View);
        // The first call finds no view, creates one and leaves the address empty; the second finds
        // the view and stores its address.
        Assert.True(string.IsNullOrEmpty(page.Url));
        Assert.False(View.isShowing);
        page.OnLoadUrl("http://127.0.0.1/second");
        Assert.Equal("http://127.0.0.1/second", page.Url);
    }

    [Fact]
    public void TheBackKeyHidesButKeepsTheViewSoItCanBeShownAgain()
    {
        page.OpenUrl("http://127.0.0.1/a");
        TolmarWebView view = View;
        view.SimulateKeyCode(4);
        Assert.False(view.isShowing);
        Assert.Same(view, View);
        // A finished load shows the hidden view again, which works because key code 4 hid it
        // without destroying it.
        page.OnLoaded("http://127.0.0.1/a");
        Assert.True(view.isShowing);
        view.SimulateKeyCode(3);
        Assert.True(view.isShowing);
        Assert.Contains("TolmarView----OnKeyCodeReceived keycode:4", Info);
    }

    /// <summary>
    /// Both codes are logged, but -2, the host lookup error, hides the view while -6 leaves it
    /// showing.
    /// </summary>
    [Theory]
    [InlineData(-2, false)]
    [InlineData(-6, true)]
    public void APageErrorIsLoggedAndTheHostLookupErrorHidesTheView(int code, bool stillShown)
    {
        page.OpenUrl("http://127.0.0.1/a");
        View.SimulatePageError(code, "net::ERR");
        Assert.Equal(stillShown, View.isShowing);
        Assert.Contains("TolmarView----OnPageErrorReceived ：errorCode:" + code + ",errorMessagenet::ERR", Info);
    }

    [Fact]
    public void ClosingHidesAndDestroysTheViewAndTheNextUseMakesANewOne()
    {
        page.OpenUrl("http://127.0.0.1/a");
        TolmarWebView first = View;
        page.CloseUrl();
        Assert.False(Quorvane.Engine.Object.Alive(first));
        Assert.Null(View);
        TolmarWebView second = page.GetTolmarView();
        Assert.NotSame(first, second);
        Assert.Same(second, page.GetTolmarView());
    }

    [Fact]
    public void AnAddressOffThisMachineIsRefusedWithTheHostLookupError()
    {
        TolmarWebView.FetchPages = true;
        page.OpenUrl("https://example.com/");
        run.Step();
        Assert.False(View.isShowing);
        Assert.Contains(Info, m => m.StartsWith("TolmarView----OnPageErrorReceived ：errorCode:-2,", StringComparison.Ordinal));
    }
}
