using System.Net;

namespace Quorvane.Engine.Net;

/// <summary>The one HTTP client every web request shares: decompression, 10 redirects, 32 connections per server.</summary>
internal static class WebTransport
{
    private static readonly object s_lock = new();
    private static HttpClient s_client;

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

    /// <summary>Drops the client so the next request makes one with the current trust settings.</summary>
    public static void ResetClient()
    {
        lock (s_lock)
        {
            // Requests in flight keep the old client; it is left to the collector.
            s_client = null;
        }
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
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
