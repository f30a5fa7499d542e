/*
 * Drives the web view through loads, links and keys, with a loopback server playing the remote
 * side. View() makes a view whose callbacks append short strings to one shared event list, and the
 * tests read that list, the view's Page and the requests the server received. A fetch takes real
 * time, so tests that wait for one go through StepUntil, which alternates sleeping and stepping
 * frames. Where no fetch is due, a single Step is enough.
 */
using Quorvane.Engine.Platform;
using Quorvane.Engine.Tests.Net;

namespace Quorvane.Engine.Tests.Platform;

/// <summary>The web-view stand-in against a server on 127.0.0.1: pages, their title and text, links, messages, and what stays off limits.</summary>
public sealed class TolmarWebViewTests : HostedTest
{
    /// <summary>
    /// Holds an entity in the title, a style block that must not show up as text, a doubled space,
    /// and links in both quote styles. The tests follow links by position: 0 is relative to the
    /// server, 1 has the tolmar scheme and 2 leads off this machine.
    /// </summary>
    private const string Help = "<html><head><title>Help &amp; Tips</title><style>p{}</style></head><body>" +
        "<h1>Getting started</h1><p>Tap  the <b>map</b>.</p><a href=\"/more\">More</a> <a href='tolmar://close?why=done'>Close</a>" +
        "<a href=\"http://192.0.2.1/out\">Away</a></body></html>";

    private readonly LoopbackServer m_server = new();
    /// <summary>
    /// Callbacks in the order they were raised; the tests read the newest as m_events[^1].
    /// </summary>
    private readonly List<string> m_events = new();

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    private TolmarWebView View()
    {
        var view = new SceneObject("web").AddComponent<TolmarWebView>();
        view.OnPageStarted += (_, url) => m_events.Add("started " + url);
        view.OnPageFinished += (_, status, url) => m_events.Add("finished " + status + " " + url);
        view.OnPageErrorReceived += (_, code, message) => m_events.Add("error " + code);
        view.OnMessageReceived += (_, m) => m_events.Add("message " + m.RawMessage);
        view.OnKeyCodeReceived += (_, key) => m_events.Add("key " + key);
        return view;
    }

    /// <summary>
    /// Runs up to 2000 rounds of at least 2 ms, so a stuck load fails after some seconds instead of
    /// hanging. The sleep gives the fetch time and the step lets the view act on it. The condition
    /// is checked once more at the end, and the events so far become the failure message.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            Thread.Sleep(2);
            Step();
        }
        Assert.True(done(), string.Join(" / ", m_events));
    }

    [Fact]
    public void APageOnThisMachineShowsItsTitleTextAndLinks()
    {
        m_server.Route("/help", _ => new LoopbackServer.Response(200, "OK", Help) { Headers = { ["Content-Type"] = "text/html; charset=utf-8" } });
        TolmarWebView view = View();
        string url = m_server.Url("/help");
        view.Load(url);
        // Started is raised inside Load, before any frame has been stepped.
        Assert.Equal(new[] { "started " + url }, m_events);
        StepUntil(() => m_events.Count == 2);
        Assert.Equal("finished 200 " + url, m_events[1]);
        Assert.Equal("Help & Tips", view.Page.title);
        // Block elements begin new lines and tags inside a line become spaces, hence the gap
        // before the full stop after "map". Runs of spaces shrink to one, and title and style are
        // left out.
        Assert.Equal("Getting started\nTap the map .\nMore Close Away", view.Page.text);
        Assert.Equal(new[] { "/more", "tolmar://close?why=done", "http://192.0.2.1/out" }, view.Page.links);

        // A tolmar link is handed over as a message at once, without a step, and the server sees
        // no second request.
        view.FollowLink(1);
        Assert.Equal("message tolmar://close?why=done", m_events[^1]);
        Assert.Single(m_server.Received);
    }

    [Fact]
    public void AddressesOffThisMachineAreNotOpened()
    {
        m_server.Route("/help", _ => new LoopbackServer.Response(200, "OK", Help));
        TolmarWebView view = View();
        view.Load(m_server.Url("/help"));
        StepUntil(() => view.Page != null);
        view.FollowLink(2);
        Step();
        Assert.Equal("error -2", m_events[^1]);
        view.Load("https://example.com/");
        Step();
        Assert.Equal("error -2", m_events[^1]);
        // The name localhost is refused too, even with the port of the server that has just
        // answered.
        view.Load("http://localhost:" + m_server.Port + "/help");
        Step();
        Assert.Equal("error -2", m_events[^1]);
        // The refused loads sent nothing to the server: its one request is the first page.
        Assert.Single(m_server.Received);
        Assert.True(Log.Contains(LogType.Warning, "is not on this machine"));
    }

    [Fact]
    public void ARelativeLinkLoadsFromThePagesServerAndMissingPagesReportTheirStatus()
    {
        m_server.Route("/help", _ => new LoopbackServer.Response(200, "OK", Help));
        TolmarWebView view = View();
        view.Load(m_server.Url("/help"));
        StepUntil(() => view.Page != null);
        view.FollowLink(0);
        // Relies on a started event being recorded as soon as the link is followed; otherwise the
        // first page's finished event would end the wait at once. A 404 counts as finished with
        // its status, not as an error.
        StepUntil(() => m_events[^1].StartsWith("finished", StringComparison.Ordinal));
        Assert.Equal("finished 404 " + m_server.Url("/more"), m_events[^1]);
        Assert.Equal("/more", m_server.Received[^1].Path);
    }

    [Fact]
    public void AClosedPortIsAPageError()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves a port
        // number where nothing should be listening, so the connection fails.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        TolmarWebView view = View();
        view.Load("http://127.0.0.1:" + port + "/");
        StepUntil(() => m_events.Count == 2);
        Assert.Equal("error -2", m_events[1]);
        Assert.Null(view.Page);
    }

    [Fact]
    public void KeptPagesAreShownAgainWithoutAFetchUntilTheCacheIsCleaned()
    {
        m_server.Route("/help", _ => new LoopbackServer.Response(200, "OK", Help));
        TolmarWebView view = View();
        string url = m_server.Url("/help");
        view.Load(url);
        StepUntil(() => view.Page != null);
        view.Load(url);
        // One step is enough because the page comes from the kept copy, and the request count
        // stays at one.
        Step();
        Assert.Equal("finished 200 " + url, m_events[^1]);
        Assert.Single(m_server.Received);
        view.CleanCache();
        view.Load(url);
        StepUntil(() => m_server.Received.Count == 2 && view.Page != null);
    }

    [Fact]
    public void WithoutFetchingEveryLoadFinishesNextFrameAndEscapeWhileShownIsTheBackKey()
    {
        // With fetching off, even an address off this machine finishes with status 200, and no
        // request is made.
        TolmarWebView.FetchPages = false;
        TolmarWebView view = View();
        view.Load("https://example.com/anything");
        Assert.Equal(new[] { "started https://example.com/anything" }, m_events);
        Step();
        Assert.Equal("finished 200 https://example.com/anything", m_events[^1]);
        Host.Input.Key(KeyCode.Escape, true);
        Step();
        Assert.DoesNotContain("key 4", m_events);
        // Released and stepped so that the next press is a new one; a key still held down would
        // not be pressed afresh.
        Host.Input.Key(KeyCode.Escape, false);
        Step();
        view.Show();
        Host.Input.Key(KeyCode.Escape, true);
        Step();
        Assert.Equal("key 4", m_events[^1]);
        // Without a handler the view agrees to close; once one is set, its answer decides.
        Assert.True(view.ShouldClose());
        view.OnShouldClose = _ => false;
        Assert.False(view.ShouldClose());
        Assert.Empty(m_server.Received);
    }
}
