using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Platform;

/// <summary>
/// Shows a web page in a web view laid over the game, for the scripts: creates the view on first
/// use, places it in the rectangle the scripts set, loads, shows, hides, clears and destroys it,
/// and logs the view's page events. Main thread.
/// </summary>
public class OpenTolmarURL : ScriptBehaviour
{
    private const float ShowSeconds = 0.4f;

    /// <summary>Where the view is placed, in screen points; applied by <see cref="SetRect"/>.</summary>
    public Rect viewFrame;
    private TolmarWebView _view;
    /// <summary>The page address last recorded by <see cref="OpenUrl"/> or <see cref="OnLoadUrl"/>.</summary>
    public string Url;

    private bool HasView => Alive(_view);

    /// <summary>The view: the one kept, else this object's (added when missing), set up and listened to.</summary>
    public TolmarWebView GetTolmarView()
    {
        if (HasView)
        {
            return _view;
        }
        _view = GetComponent<TolmarWebView>() ?? sceneObject.AddComponent<TolmarWebView>();
        _view.OnMessageReceived += OnMessageReceived;
        _view.OnPageStarted += OnPageStarted;
        _view.OnPageFinished += OnPageFinished;
        _view.OnKeyCodeReceived += OnKeyCodeReceived;
        _view.OnPageErrorReceived += OnPageErrorReceived;
        _view.OnShouldClose = OnShouldClose;
        _view.SetBackButtonEnabled(true);
        _view.SetAllowFileAccessFromFileURLs(true);
        _view.SetShowSpinnerWhileLoading(true);
        _view.SetHorizontalScrollBarEnabled(true);
        _view.SetVerticalScrollBarEnabled(true);
        _view.BackgroundColor = Color.black;
        return _view;
    }

    /// <summary>Loads <paramref name="url"/> and shows the view in its frame; a new address clears the cache of an existing view first.</summary>
    public void OpenUrl(string url)
    {
        if (url == null)
        {
            return;
        }
        if (url != Url)
        {
            Url = url;
            if (HasView)
            {
                _view.CleanCache();
            }
        }
        _view = GetTolmarView();
        SetRect();
        _view.Load(url);
        _view.Show(false, EdgeKind.None, ShowSeconds);
    }

    /// <summary>Loads <paramref name="url"/> without placing or showing the view.</summary>
    public void OnLoadUrl(string url)
    {
        if (url == null)
        {
            return;
        }
        if (HasView && url != Url)
        {
            Url = url;
            _view.CleanCache();
        }
        _view = GetTolmarView();
        _view.Load(url);
    }

    /// <summary>When there is a view: loads <paramref name="url"/> and shows it.</summary>
    public void OnLoaded(string url)
    {
        if (!HasView)
        {
            return;
        }
        _view.Load(url);
        _view.Show(false, EdgeKind.None, ShowSeconds);
    }

    public void SetViewFrame(float x, float y, float w, float h) => viewFrame = new Rect(x, y, w, h);

    public void SetRect()
    {
        if (!HasView)
        {
            return;
        }
        _view.Frame = viewFrame;
        _view.UpdateFrame();
    }

    public void SetBackgroundColor(float r, float g, float b, float a)
    {
        if (HasView)
        {
            _view.BackgroundColor = new Color(r, g, b, a);
        }
    }

    /// <summary>Hides the view, clears its cache and destroys it; the next use makes a new one.</summary>
    public void CloseUrl()
    {
        if (!HasView)
        {
            return;
        }
        _view.Hide(false, EdgeKind.None, ShowSeconds);
        _view.CleanCache();
        DestroyNow(_view);
        _view = null;
    }

    public void CleanCache()
    {
        if (HasView)
        {
            _view.CleanCache();
        }
    }

    private void OnPageErrorReceived(TolmarWebView view, int errorCode, string errorMessage)
    {
        if (errorCode == TolmarWebView.HostLookupError && Alive(view))
        {
            view.Hide(false, EdgeKind.None, ShowSeconds);
        }
        CustomDebug.Log("TolmarView----OnPageErrorReceived ：" + string.Format("errorCode:{0},errorMessage{1}", errorCode, errorMessage));
    }

    private void OnKeyCodeReceived(TolmarWebView view, int keyCode)
    {
        if (keyCode == TolmarWebView.BackKey && Alive(view))
        {
            view.Hide(false, EdgeKind.None, ShowSeconds);
        }
        CustomDebug.Log("TolmarView----OnKeyCodeReceived keycode:" + keyCode);
    }

    private void OnPageFinished(TolmarWebView view, int statusCode, string url) =>
        CustomDebug.Log("TolmarView----OnPageFinished statusCode:" + string.Format("statusCode:{0},url{1}", statusCode, url));

    private void OnPageStarted(TolmarWebView view, string url) => CustomDebug.Log("TolmarView----OnPageStarted " + url);

    private void OnMessageReceived(TolmarWebView view, WebMessage message) =>
        CustomDebug.Log("TolmarView----OnMessageReceived :" + message?.RawMessage);

    private bool OnShouldClose(TolmarWebView view) => true;
}
