/*
 * Serves canned HTTP answers to web request tests from within the test process. The constructor
 * starts listening and leaves an accept loop running in the background, which hands each
 * connection to its own task. That task reads one request, records it, looks up the answer by
 * path, sends it with any delays asked for, and closes the connection. The route table and the
 * request list are shared between the test and these tasks, so the server locks each while using
 * it.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Quorvane.Engine.Tests.Net;

/// <summary>A small HTTP/1.1 server on 127.0.0.1 (optionally over TLS) answering by path, for web request tests.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 certificate;
    private readonly Dictionary<string, Func<Request, Response>> routes = new();
    private readonly CancellationTokenSource stop = new();

    /// <summary>
    /// With a certificate every connection is served over TLS; with null it is plain HTTP. The
    /// listener starts before the constructor returns, so Port and Url can be used at once.
    /// </summary>
    public LoopbackServer(X509Certificate2 certificate = null)
    {
        this.certificate = certificate;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => (certificate != null ? "https" : "http") + "://127.0.0.1:" + Port + path;

    /// <summary>Requests received so far.</summary>
    public List<Request> Received { get; } = new();

    /// <summary>
    /// Adding a path again replaces its answer, and routes may be added while the server is
    /// running.
    /// </summary>
    public void Route(string path, Func<Request, Response> answer)
    {
        lock (routes)
        {
            routes[path] = answer;
        }
    }

    public void Dispose()
    {
        // The token ends the accept loop and also cuts short any delay a response is waiting in.
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener surfaces here as an exception, which is the
                // normal way out of the loop.
                return;
            }

            // Not awaited, so a delayed answer does not hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate != null)
                {
                    var ssl = new SslStream(stream, false);
                    // No client certificate is requested and revocation is not checked.
                    await ssl.AuthenticateAsServerAsync(certificate, false, false);
                    stream = ssl;
                }

                var request = await ReadRequest(stream);
                if (request == null)
                {
                    return;
                }

                // Recorded before the lookup, so requests that end in a 404 are listed too.
                lock (Received)
                {
                    Received.Add(request);
                }

                Func<Request, Response> answer;
                lock (routes)
                {
                    // The key is the exact target from the request line, so a query string is part
                    // of it.
                    routes.TryGetValue(request.Path, out answer);
                }

                // An unknown path and a route that returns null both give the 404.
                var response = answer?.Invoke(request) ?? new Response(404, "Not Found", "no such page");
                if (response.Delay > TimeSpan.Zero)
                {
                    // The wait comes before the status line, so the client sees no bytes at all
                    // until it is over.
                    await Task.Delay(response.Delay, stop.Token);
                }

                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(response.Reason).Append("\r\n");
                head.Append("Content-Length: ").Append(response.Body.Length).Append("\r\n");
                head.Append("Connection: close\r\n");
                foreach (var (k, v) in response.Headers)
                {
                    head.Append(k).Append(": ").Append(v).Append("\r\n");
                }

                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                // Sends the body in flushed pieces under a single Content-Length: 2500 bytes with
                // a ChunkSize of 1000 go out as 1000, 1000 and 500. ChunkDelay follows each piece,
                // the last included.
                for (var at = 0; at < response.Body.Length; at += response.ChunkSize)
                {
                    var n = Math.Min(response.ChunkSize, response.Body.Length - at);
                    await stream.WriteAsync(response.Body.AsMemory(at, n));
                    await stream.FlushAsync();
                    if (response.ChunkDelay > TimeSpan.Zero)
                    {
                        await Task.Delay(response.ChunkDelay, stop.Token);
                    }
                }
            }
            catch (Exception)
            {
                // A client that gives up (time-outs, aborts, refused certificates) ends its connection.
            }
        }
    }

    /// <summary>
    /// Reads one byte at a time so that it stops right after the blank line and leaves the body in
    /// the stream. Returns null if the client closes before the headers are complete.
    /// </summary>
    private static async Task<Request> ReadRequest(Stream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            // Splits at the first colon, so a value such as a host with a port stays whole. A
            // repeated header keeps its last value.
            var colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }

        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            // Throws if the client closes before the promised length arrives; Serve catches that
            // and drops the connection.
            await stream.ReadExactlyAsync(body);
        }

        return new Request(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public sealed class Response
    {
        public Response(int status, string reason, byte[] body)
        {
            Status = status;
            Reason = reason;
            Body = body;
        }

        /// <summary>
        /// Encodes to bytes first, so Content-Length counts bytes and not characters.
        /// </summary>
        public Response(int status, string reason, string body)
            : this(status, reason, Encoding.UTF8.GetBytes(body))
        {
        }

        public int Status { get; }

        public string Reason { get; }

        public byte[] Body { get; }

        public Dictionary<string, string> Headers { get; } = new();

        public TimeSpan Delay { get; init; }

        /// <summary>
        /// Largest piece sent at once, 1,048,576 bytes by default, so smaller bodies go out in one
        /// write. It must be above zero because the send loop advances by it.
        /// </summary>
        public int ChunkSize { get; init; } = 1 << 20;

        public TimeSpan ChunkDelay { get; init; }
    }
}
