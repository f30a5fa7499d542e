using System.Collections;
using Quorvane.Engine.Net;

namespace Quorvane.Engine.Platform;

/// <summary>
/// The stand-in for an embedded web view: it loads a page, shows its title, text and links in a
/// panel drawn over the game in its frame (closable; its links followed when clicked; the UI beneath
/// takes no presses inside it), and raises the view's events. No browser engine: pages are fetched (when
/// <see cref="FetchPages"/> is on) only from this machine (loopback addresses and local files);
/// any other address ends with the page error -2 and nothing leaves the machine. A link of the
/// "tolmar" scheme is a message to the game, not a page. Escape while shown is the back key (4).
/// The file-access setting is recorded and never honoured. Main thread.
/// </summary>
public sealed class TolmarWebView : ScriptBehaviour
{
    /// <summary>Links of this scheme are messages to the game.</summary>
    public const string MessageScheme = "tolmar";

    /// <summary>The page error of an address that cannot be reached (or may not be, being off the machine).</summary>
    public const int HostLookupError = -2;

    public const int BackKey = 4;

    private readonly Dictionary<string, WebPage> m_cache = new();
    private Routine m_loading;
    private string m_pendingFinish;
    private string m_pendingError;
    private string m_shownError;
    private readonly WebViewPanel m_panel = new();
    private WebViewRaycaster m_raycaster;

    /// <summary>Fetch pages for real; off, every load finishes with status 200 on the next frame and shows nothing.</summary>
    public static bool FetchPages { get; set; } = true;

    static TolmarWebView()
    {
        EngineResets.Register(() => FetchPages = true);
    }

    public event Action<TolmarWebView, WebMessage> OnMessageReceived;
    public event Action<TolmarWebView, string> OnPageStarted;
    public event Action<TolmarWebView, int, string> OnPageFinished;
    public event Action<TolmarWebView, int> OnKeyCodeReceived;
    public event Action<TolmarWebView, int, string> OnPageErrorReceived;

    /// <summary>Asked before the view closes itself on the back key; true lets it.</summary>
    public Func<TolmarWebView, bool> OnShouldClose;

    /// <summary>Where the view is drawn, in screen points; applied by <see cref="UpdateFrame"/>.</summary>
    public Rect Frame { get; set; }

    /// <summary>The frame in use since the last <see cref="UpdateFrame"/>.</summary>
    public Rect AppliedFrame { get; private set; }

    public Color BackgroundColor { get; set; } = Color.white;
    public bool BackButtonEnabled { get; private set; } = true;
    public bool AllowFileAccessFromFileURLs { get; private set; }
    public bool ShowSpinnerWhileLoading { get; private set; }
    public bool HorizontalScrollBarEnabled { get; private set; } = true;
    public bool VerticalScrollBarEnabled { get; private set; } = true;

    /// <summary>True between <see cref="Show"/> and <see cref="Hide"/>.</summary>
    public bool isShowing { get; private set; }

    /// <summary>The address last loaded.</summary>
    public string Url { get; private set; }

    /// <summary>The page shown, or null (none loaded, loading, failed, or not fetched).</summary>
    public WebPage Page { get; private set; }

    public bool isLoading => m_loading != null || m_pendingFinish != null || m_pendingError != null;

    public void SetBackButtonEnabled(bool enabled) => BackButtonEnabled = enabled;
    public void SetAllowFileAccessFromFileURLs(bool allow) => AllowFileAccessFromFileURLs = allow;
    public void SetShowSpinnerWhileLoading(bool show) => ShowSpinnerWhileLoading = show;
    public void SetHorizontalScrollBarEnabled(bool enabled) => HorizontalScrollBarEnabled = enabled;
    public void SetVerticalScrollBarEnabled(bool enabled) => VerticalScrollBarEnabled = enabled;

    public void UpdateFrame() => AppliedFrame = Frame;

    /// <summary>Starts loading <paramref name="url"/>: the page-started event at once, then finished or error.</summary>
    public void Load(string url)
    {
        ThrowIfDestroyed();
        StopLoading();
        Url = url ?? "";
        Page = null;
        m_shownError = null;
        m_panel.ScrollToTop();
        OnPageStarted?.Invoke(this, Url);
        if (IsDestroyedInternal || Url != (url ?? "")) return;
        if (!FetchPages)
        {
            m_pendingFinish = Url;
            return;
        }
        if (m_cache.TryGetValue(Url, out WebPage cached))
        {
            Page = cached;
            m_pendingFinish = Url;
            return;
        }
        if (!OnThisMachine(Url))
        {
            // Reported on the next frame, as a failed fetch would be.
            Debug.LogWarning("Web view: " + Url + " is not on this machine; it is not opened");
            m_pendingError = "net::ERR_BLOCKED_BY_CLIENT: only pages on this machine are opened";
            return;
        }
        if (sceneObject.activeInHierarchy) m_loading = StartRoutine(Fetch(Url));
    }

    /// <summary>Shows the view; the fade, the edge and the duration are accepted for the caller's sake. True.</summary>
    public bool Show(bool fade = false, EdgeKind edge = EdgeKind.None, float duration = 0.4f, Action completionHandler = null)
    {
        isShowing = true;
        completionHandler?.Invoke();
        return true;
    }

    public bool Hide(bool fade = false, EdgeKind edge = EdgeKind.None, float duration = 0.4f, Action completionHandler = null)
    {
        isShowing = false;
        completionHandler?.Invoke();
        return true;
    }

    /// <summary>Forgets every page kept from earlier loads.</summary>
    public void CleanCache() => m_cache.Clear();

    /// <summary>True when a page of that address is kept from an earlier load.</summary>
    public bool IsKept(string url) => url != null && m_cache.ContainsKey(url);

    /// <summary>Keeps a page as if it had been loaded (for tests and tools).</summary>
    public void Keep(string url, string html)
    {
        if (url != null) m_cache[url] = WebPage.Parse(url, html);
    }

    /// <summary>
    /// Follows a link of the page (an index into <see cref="WebPage.links"/>) or an address: a
    /// message link raises the message event, any other loads like <see cref="Load"/>.
    /// </summary>
    public void FollowLink(string href)
    {
        if (string.IsNullOrEmpty(href)) return;
        if (href.StartsWith(MessageScheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            OnMessageReceived?.Invoke(this, new WebMessage(href));
            return;
        }
        Load(Resolve(Url, href));
    }

    public void FollowLink(int index)
    {
        if (Page != null && index >= 0 && index < Page.links.Count) FollowLink(Page.links[index]);
    }

    /// <summary>Raises the page-error event as a page would (for tests and tools).</summary>
    public void SimulatePageError(int code, string message) => OnPageErrorReceived?.Invoke(this, code, message);

    public void SimulateKeyCode(int key) => OnKeyCodeReceived?.Invoke(this, key);

    public void SimulateMessage(string raw) => OnMessageReceived?.Invoke(this, new WebMessage(raw));

    public void SimulatePageFinished(int status, string url) => OnPageFinished?.Invoke(this, status, url);

    /// <summary>True when the view would close itself: the back button is on and the handler, if any, agrees.</summary>
    public bool ShouldClose() => BackButtonEnabled && (OnShouldClose?.Invoke(this) ?? true);

    protected override void Update()
    {
        if (m_pendingFinish != null)
        {
            string url = m_pendingFinish;
            m_pendingFinish = null;
            OnPageFinished?.Invoke(this, 200, url);
        }
        if (m_pendingError != null)
        {
            string error = m_pendingError;
            m_pendingError = null;
            m_shownError = error;
            OnPageErrorReceived?.Invoke(this, HostLookupError, error);
        }
        if (isShowing && Input.GetKeyDown(KeyCode.Escape))
        {
            OnKeyCodeReceived?.Invoke(this, BackKey);
        }
    }

    protected override void Awake()
    {
        m_raycaster = GetComponent<WebViewRaycaster>() ?? sceneObject.AddComponent<WebViewRaycaster>();
        m_raycaster.view = this;
    }

    /// <summary>The text the panel shows in place of the page: the wait or the failure, or null for the page itself.</summary>
    public string PanelStatus =>
        m_shownError != null ? "Page error " + HostLookupError + ": " + m_shownError
        : isLoading && ShowSpinnerWhileLoading ? WebViewPanel.LoadingText
        : null;

    protected override void OnGUI()
    {
        if (!isShowing) return;
        (bool close, int link) = m_panel.Draw(this, PanelStatus);
        // The close button is the panel's own, not the back key: only the handler may keep the view open.
        if (close && (OnShouldClose?.Invoke(this) ?? true))
        {
            Hide();
            return;
        }
        if (link >= 0) FollowLink(link);
    }

    protected override void OnDisable() => StopLoading();

    protected override void OnDestroy()
    {
        m_panel.Release();
        if (Alive(m_raycaster)) Destroy(m_raycaster);
    }

    private void StopLoading()
    {
        if (m_loading != null && !IsDestroyedInternal) StopRoutine(m_loading);
        m_loading = null;
        m_pendingFinish = null;
        m_pendingError = null;
    }

    private IEnumerator Fetch(string url)
    {
        using WebRequest request = WebRequest.Get(url);
        request.timeout = 20;
        yield return request.SendWebRequest();
        m_loading = null;
        if (request.result == WebRequestResult.ConnectionError)
        {
            m_shownError = request.error ?? "Unable to complete request";
            OnPageErrorReceived?.Invoke(this, HostLookupError, m_shownError);
            yield break;
        }
        var handler = request.downloadHandler as BufferHandler;
        WebPage page = WebPage.Parse(url, handler?.text);
        int status = (int)(request.responseCode == 0 ? 200 : request.responseCode);
        if (status < 400) m_cache[url] = page;
        Page = page;
        OnPageFinished?.Invoke(this, status, url);
    }

    /// <summary>Loopback addresses and local files; nothing else is fetched.</summary>
    internal static bool OnThisMachine(string url)
    {
        if (Assets.LocalUrl.IsLocal(url)) return true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        // Only loopback address literals: a name could resolve anywhere.
        return uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 &&
               System.Net.IPAddress.TryParse(uri.IdnHost, out System.Net.IPAddress ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    private static string Resolve(string baseUrl, string href)
    {
        // Only a link with a scheme of its own is absolute ("/more" would pass for a file path here).
        bool hasScheme = System.Text.RegularExpressions.Regex.IsMatch(href, "^[A-Za-z][A-Za-z0-9+.-]*:");
        if (hasScheme && Uri.TryCreate(href, UriKind.Absolute, out Uri absolute)) return absolute.ToString();
        if (Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri b) && Uri.TryCreate(b, href, out Uri joined)) return joined.ToString();
        return href;
    }
}
