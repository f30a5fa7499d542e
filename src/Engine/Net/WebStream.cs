using System.Net.Http.Headers;

namespace Quorvane.Engine.Net;

/// <summary>
/// A blocking HTTP(S) GET for worker threads whose body is read as a stream while it arrives, optionally from a
/// byte offset (a range request). It trusts the servers that <see cref="WebRequest"/> trusts and asks for the
/// stored bytes without content decoding. Never call it on the main thread: it waits for the network.
/// </summary>
public sealed class WebStream : IDisposable
{
    private readonly HttpResponseMessage m_response;
    private Stream m_body;

    private WebStream(HttpResponseMessage response)
    {
        m_response = response;
        StatusCode = (int)response.StatusCode;
        ContentLength = response.Content.Headers.ContentLength ?? -1;
        ContentRangeHeaderValue range = response.Content.Headers.ContentRange;
        RangeStart = response.StatusCode == System.Net.HttpStatusCode.PartialContent && range?.From != null ? range.From.Value : -1;
    }

    /// <summary>The HTTP status of the answer.</summary>
    public int StatusCode { get; }

    /// <summary>Whether the status is one of success (200 to 299).</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    /// <summary>Bytes the body announces (for a range answer, the bytes of the range); -1 when the server gave no length.</summary>
    public long ContentLength { get; }

    /// <summary>The first byte of a partial-content answer; -1 when the answer is not one (the whole file, or an error).</summary>
    public long RangeStart { get; }

    /// <summary>The body, read from the network as it is consumed; opened on first use.</summary>
    public Stream Body => m_body ??= m_response.Content.ReadAsStream();

    /// <summary>
    /// Sends the GET and waits for the answer's headers. With <paramref name="rangeStart"/> above 0 the request asks
    /// for the bytes from there to the end. Transport failures (name, connection, TLS) raise
    /// <see cref="HttpRequestException"/>; a cancelled token raises <see cref="OperationCanceledException"/>.
    /// </summary>
    public static WebStream Get(string url, long rangeStart = 0, CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("WebStream: only http and https addresses can be streamed: " + url, nameof(url));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(rangeStart);
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (rangeStart > 0)
        {
            message.Headers.Range = new RangeHeaderValue(rangeStart, null);
        }
        HttpResponseMessage response = WebTransport.StreamClient.Send(message, HttpCompletionOption.ResponseHeadersRead, cancellation);
        return new WebStream(response);
    }

    /// <summary>Closes the body and the answer; an unread body ends its connection.</summary>
    public void Dispose()
    {
        m_body?.Dispose();
        m_response.Dispose();
    }
}
