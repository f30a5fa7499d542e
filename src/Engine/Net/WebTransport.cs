using System.Net;

namespace Quorvane.Engine.Net;

/// <summary>
/// The HTTP clients of the engine, both checking servers through <see cref="WebTrust"/>: the one every web
/// request shares (decompression, 10 redirects, 32 connections per server), and one for streamed bodies,
/// which asks for the stored bytes as they are so that lengths and byte ranges count those bytes.
/// </summary>
internal static class WebTransport
{
    private static readonly object s_lock = new();
    private static HttpClient s_client;
    private static HttpClient s_streamClient;

    public static HttpClient Client
    {
        get
        {
            lock (s_lock)
            {
                return s_client ??= Create();
            }
        }
    }

    /// <summary>The client of <see cref="WebStream"/>: no content decoding, otherwise as <see cref="Client"/>.</summary>
    public static HttpClient StreamClient
    {
        get
        {
            lock (s_lock)
            {
                return s_streamClient ??= Create(DecompressionMethods.None);
            }
        }
    }

    /// <summary>Drops the clients so the next request makes them with the current trust settings.</summary>
    public static void ResetClient()
    {
        lock (s_lock)
        {
            // Requests in flight keep the old clients; they are left to the collector.
            s_client = null;
            s_streamClient = null;
        }
    }

    private static HttpClient Create(DecompressionMethods decompression = DecompressionMethods.All)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            MaxConnectionsPerServer = 32,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = WebTrust.Validate;
        return new HttpClient(handler, true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
