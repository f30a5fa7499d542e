using System.Net;
using System.Net.Sockets;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Net;

/// <summary>
/// An HTTP(S) request, or a read of a local file ("file:///", "jar:file://...!/assets/", an absolute
/// path). Sending returns at once: network work runs on worker threads, local files are read at
/// once. The results (<see cref="isDone"/>, <see cref="result"/>, <see cref="error"/>, the
/// handler's data) appear together at the start of a frame, never in the middle of one; a local
/// read's at the next frame start.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The largest body accepted (1 GiB).</summary>
    public const long MaxBodyBytes = 1L << 30;

    private readonly List<KeyValuePair<string, string>> m_requestHeaders = new();
    private readonly object m_lock = new();
    private CancellationTokenSource m_cancel;
    private WebRequestOperation m_operation;
    private volatile bool m_aborted;
    private bool m_disposed;
    private long m_downloaded;
    private long m_expected = -1;
    private volatile bool m_uploaded;

    // Filled by the worker, published at the completion boundary.
    private WebRequestResult m_pendingResult;
    private string m_pendingError;
    private long m_pendingCode;
    private Dictionary<string, string> m_pendingHeaders;
    private bool m_pendingDecoded;

    private Dictionary<string, string> m_responseHeaders;

    public WebRequest(string url, string method)
        : this(url, method, null, null)
    {
    }

    public WebRequest(string url, string method, DownloadHandler downloadHandler, UploadHandler uploadHandler)
    {
        this.url = url;
        this.method = method ?? "GET";
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    public string url { get; set; }

    public string method { get; set; }

    /// <summary>Seconds before the request gives up; 0 waits for ever.</summary>
    public int timeout { get; set; }

    public DownloadHandler downloadHandler { get; set; }

    public UploadHandler uploadHandler { get; set; }

    /// <summary>Dispose also disposes the download handler (on by default).</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    public bool isDone { get; private set; }

    /// <summary>Null when the request succeeded; else a short text ("Request timeout", "HTTP/1.1 404 Not Found").</summary>
    public string error { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>True for connection errors: no answer, time-outs, refused, TLS failures, unreadable files.</summary>
    public bool isNetworkError => result == WebRequestResult.ConnectionError;

    /// <summary>True when the server answered with a status of 400 or above.</summary>
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status (0 for local files and for requests without an answer).</summary>
    public long responseCode { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref m_downloaded);

    /// <summary>0..1 while receiving (0 when the length is unknown), 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref m_expected);
            return expected > 0 ? Math.Min(1f, Interlocked.Read(ref m_downloaded) / (float)expected) : 0f;
        }
    }

    /// <summary>0 until the body is sent, then 1.</summary>
    public float uploadProgress => isDone || m_uploaded ? 1f : 0f;

    /// <summary>A GET with a buffer handler.</summary>
    public static WebRequest Get(string uri) => new(uri, "GET", new BufferHandler(), null);

    /// <summary>A HEAD request.</summary>
    public static WebRequest Head(string uri) => new(uri, "HEAD", new BufferHandler(), null);

    /// <summary>A form POST (URL-encoded in UTF-8, or multipart with binary data).</summary>
    public static WebRequest Post(string uri, WebForm formData)
    {
        ArgumentNullException.ThrowIfNull(formData);
        var upload = new UploadHandler(formData.data) { contentType = formData.headers["Content-Type"] };
        return new WebRequest(uri, "POST", new BufferHandler(), upload);
    }

    /// <summary>A POST of a text body in UTF-8 with the given content type.</summary>
    public static WebRequest Post(string uri, string postData, string contentType)
    {
        var upload = new UploadHandler(System.Text.Encoding.UTF8.GetBytes(postData ?? string.Empty)) { contentType = contentType };
        return new WebRequest(uri, "POST", new BufferHandler(), upload);
    }

    /// <summary>A GET whose body is decoded as a picture.</summary>
    public static WebRequest GetTexture(string uri, bool readable = true) => new(uri, "GET", new TextureHandler(readable), null);

    /// <summary>A GET whose body is opened as a bundle (a local file in place).</summary>
    public static WebRequest GetAssetBundle(string uri, uint crc = 0) => new(uri, "GET", new BundleHandler(crc), null);

    /// <summary>A GET whose body is decoded as a sound clip.</summary>
    public static WebRequest GetAudioClip(string uri, AudioType audioType) =>
        new(uri, "GET", new AudioClipHandler(uri, audioType), null);

    /// <summary>Form URL encoding in UTF-8 (a space becomes "+").</summary>
    public static string EscapeUrl(string s) => WebUrl.Escape(s, System.Text.Encoding.UTF8);

    public static string UnescapeUrl(string s) => WebUrl.Unescape(s, System.Text.Encoding.UTF8);

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_operation != null)
        {
            throw new InvalidOperationException("WebRequest: headers cannot change once the request is sent");
        }

        m_requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_requestHeaders.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    public string GetRequestHeader(string name) =>
        m_requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header (any case), or null.</summary>
    public string GetResponseHeader(string name) =>
        name != null && m_responseHeaders != null && m_responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The response headers, or null before the request is done.</summary>
    public Dictionary<string, string> GetResponseHeaders() =>
        m_responseHeaders == null ? null : new Dictionary<string, string>(m_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request and returns at once; a request is sent only once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        EngineThread.Assert("WebRequest.SendWebRequest");
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_operation != null)
        {
            throw new InvalidOperationException("WebRequest: the request has already been sent");
        }

        m_operation = new WebRequestOperation(this);
        m_cancel = new CancellationTokenSource();
        if (timeout > 0)
        {
            m_cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        }

        var plan = new Plan(url, method, m_requestHeaders.ToArray(), uploadHandler?.data, uploadHandler?.contentType,
            downloadHandler);
        var local = LocalUrl.Resolve(plan.Url);
        if (local != null)
        {
            // Local files involve no network: they are read at once, so their answer is ready at the
            // next frame start whatever the clock; it still only shows there.
            try
            {
                ExecuteLocal(plan, local);
            }
            finally
            {
                m_operation.Finish();
            }

            return m_operation;
        }

        var token = m_cancel.Token;
        _ = Task.Run(() => Execute(plan, token));
        return m_operation;
    }

    /// <summary>Gives up the request; it ends with "Request aborted" at the next frame start.</summary>
    public void Abort()
    {
        if (m_operation == null || isDone)
        {
            return;
        }

        m_aborted = true;
        try
        {
            m_cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Cancels the request if it is still running and releases its handlers.</summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        m_disposed = true;
        Abort();
        if (disposeDownloadHandlerOnDispose)
        {
            downloadHandler?.Dispose();
        }

        uploadHandler?.Dispose();
    }

    /// <summary>Main thread, at the completion boundary: makes the worker's results visible at once.</summary>
    internal void Publish()
    {
        lock (m_lock)
        {
            result = m_pendingResult;
            error = m_pendingResult == WebRequestResult.Success ? null : m_pendingError;
            responseCode = m_pendingCode;
            m_responseHeaders = m_pendingHeaders ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        }

        try
        {
            downloadHandler?.Complete(m_pendingDecoded && !m_disposed);
        }
        finally
        {
            isDone = true;
            m_cancel?.Dispose();
        }
    }

    private async Task Execute(Plan plan, CancellationToken token)
    {
        try
        {
            if (Uri.TryCreate(plan.Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                await ExecuteHttp(plan, uri, token).ConfigureAwait(false);
            }
            else
            {
                Finish(WebRequestResult.ConnectionError, "Cannot resolve destination host", 0, null);
            }
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, m_aborted ? "Request aborted" : "Request timeout", 0, null);
        }
        catch (Exception e)
        {
            // Anything unforeseen still ends the request, so no routine waits for ever.
            Debug.LogException(e);
            Finish(WebRequestResult.ConnectionError, "Unable to complete request", 0, null);
        }
        finally
        {
            m_operation.Finish();
        }
    }

    private void ExecuteLocal(Plan plan, string path)
    {
        if (!File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, "Cannot open file: " + path, 0, null);
            return;
        }

        m_uploaded = true;
        var handler = plan.Handler;
        if (handler != null && handler.OpensLocalFiles)
        {
            Decode(handler, Array.Empty<byte>(), path, 0, null);
            return;
        }

        byte[] body;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length > MaxBodyBytes)
            {
                Finish(WebRequestResult.ConnectionError, "Unable to complete request", 0, null);
                return;
            }

            Interlocked.Exchange(ref m_expected, file.Length);
            body = new byte[file.Length];
            file.ReadExactly(body);
            Interlocked.Exchange(ref m_downloaded, body.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ConnectionError, "Cannot open file: " + path, 0, null);
            return;
        }

        Decode(handler, body, null, 0, null);
    }

    private async Task ExecuteHttp(Plan plan, Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(plan.Method), uri);
        if (plan.Body != null && plan.Body.Length > 0 || plan.Method is "POST" or "PUT")
        {
            message.Content = new ByteArrayContent(plan.Body ?? Array.Empty<byte>());
            if (!string.IsNullOrEmpty(plan.ContentType))
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", plan.ContentType);
            }
        }

        foreach (var (name, value) in plan.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        HttpResponseMessage response;
        try
        {
            response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, TransportError(e), 0, null);
            return;
        }

        using (response)
        {
            m_uploaded = true;
            var code = (long)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers))
            {
                headers[h.Key] = string.Join(", ", h.Value);
            }

            var length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref m_expected, length);
            byte[] body;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                body = await ReadBody(stream, length, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                Finish(WebRequestResult.ConnectionError, "Unable to complete request", code, headers);
                return;
            }

            if (body == null)
            {
                Finish(WebRequestResult.ConnectionError, "Unable to complete request", code, headers);
                return;
            }

            if (code >= 400)
            {
                plan.Handler?.Receive(body, null, false, out _);
                var version = response.Version.Major + "." + response.Version.Minor;
                Finish(WebRequestResult.ProtocolError, "HTTP/" + version + " " + code + " " + Reason(response), code, headers);
                return;
            }

            Decode(plan.Handler, body, null, code, headers);
        }
    }

    /// <summary>Reads a body whole, counting progress; null when it is larger than allowed.</summary>
    private async Task<byte[]> ReadBody(Stream stream, long length, CancellationToken token)
    {
        if (length > MaxBodyBytes)
        {
            return null;
        }

        using var ms = length > 0 ? new MemoryStream((int)length) : new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            if (ms.Length + n > MaxBodyBytes)
            {
                return null;
            }

            ms.Write(buffer, 0, n);
            Interlocked.Add(ref m_downloaded, n);
        }

        return ms.ToArray();
    }

    private void Decode(DownloadHandler handler, byte[] body, string localPath, long code, Dictionary<string, string> headers)
    {
        if (handler == null)
        {
            Finish(WebRequestResult.Success, null, code, headers, true);
            return;
        }

        if (handler.Receive(body, localPath, true, out var decodeError))
        {
            Finish(WebRequestResult.Success, null, code, headers, true);
        }
        else
        {
            Finish(WebRequestResult.DataProcessingError, decodeError, code, headers);
        }
    }

    private void Finish(WebRequestResult r, string text, long code, Dictionary<string, string> headers, bool decoded = false)
    {
        lock (m_lock)
        {
            m_pendingResult = r;
            m_pendingError = text;
            m_pendingCode = code;
            m_pendingHeaders = headers;
            m_pendingDecoded = decoded;
        }
    }

    private static string TransportError(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError:
                return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError:
                return "Cannot connect to destination host";
            case HttpRequestError.SecureConnectionError:
                return "SSL CA certificate error";
        }

        if (e.InnerException is SocketException se)
        {
            return se.SocketErrorCode == SocketError.HostNotFound || se.SocketErrorCode == SocketError.NoData
                ? "Cannot resolve destination host"
                : "Cannot connect to destination host";
        }

        return "Unable to complete request";
    }

    private static string Reason(HttpResponseMessage response)
    {
        if (!string.IsNullOrEmpty(response.ReasonPhrase))
        {
            return response.ReasonPhrase;
        }

        var name = ((HttpStatusCode)(int)response.StatusCode).ToString();
        var sb = new System.Text.StringBuilder();
        foreach (var c in name)
        {
            if (char.IsUpper(c) && sb.Length > 0)
            {
                sb.Append(' ');
            }

            sb.Append(c);
        }

        return sb.ToString();
    }

    private sealed record Plan(string Url, string Method, KeyValuePair<string, string>[] Headers, byte[] Body, string ContentType,
        DownloadHandler Handler);
}
