/*
 * Answers HTTP requests on a loopback port from an in-memory table, so that download code can be
 * tested over real sockets with scripted failures. The constructor starts the listener and a
 * background accept loop, which hands each connection to its own task; that task reads one
 * request, asks Answer for a status and body, writes the response and closes the connection. Tests
 * fill the table and read the counts while connections are being served, so the routes are guarded
 * by one lock and the counts and request log by another. Dispose ends the accept loop but does not
 * wait for connections in progress.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 playing the content network: files by path, paths that fail a number of
/// times before they answer, and a count of the requests per path. Unknown paths answer 404.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Port reads the chosen number back, so the
    /// listener has to be started first.
    /// </summary>
    private readonly TcpListener listener = new TcpListener(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new CancellationTokenSource();
    private readonly Dictionary<string, Route> routes = new Dictionary<string, Route>(StringComparer.Ordinal);
    private readonly Dictionary<string, int> counts = new Dictionary<string, int>(StringComparer.Ordinal);
    /// <summary>
    /// Guarded by the lock on counts rather than one of its own, so a request's count and its log
    /// entry change together.
    /// </summary>
    private readonly List<(string Path, Dictionary<string, string> Headers)> received = new List<(string, Dictionary<string, string>)>();

    public ContentServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The base address, without a trailing "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Serves bytes at a path, after answering 500 to the first <paramref name="failuresFirst"/> requests.</summary>
    public void Serve(string path, byte[] body, int failuresFirst = 0)
    {
        lock (routes)
        {
            // Replaces an earlier route of the same path, together with the failures it still had
            // left.
            routes[path] = new Route(body, failuresFirst);
        }
    }

    /// <summary>Answers every request of a path with a server error.</summary>
    public void AlwaysFail(string path) => Serve(path, null, int.MaxValue);

    /// <summary>Requests received for a path so far.</summary>
    public int Count(string path)
    {
        lock (counts)
        {
            return counts.TryGetValue(path, out int n) ? n : 0;
        }
    }

    /// <summary>All requests received so far.</summary>
    public int Total
    {
        get
        {
            lock (counts)
            {
                return counts.Values.Sum();
            }
        }
    }

    /// <summary>The headers of the last request of a path, or null.</summary>
    public Dictionary<string, string> LastHeaders(string path)
    {
        lock (counts)
        {
            // Without a match LastOrDefault returns a default tuple, whose Headers is null.
            return received.LastOrDefault(r => r.Path == path).Headers;
        }
    }

    public void Dispose()
    {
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
                // Cancelling the token or stopping the listener makes the waiting accept throw,
                // which is how the loop normally ends.
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                (string path, Dictionary<string, string> headers) = await ReadRequest(stream);
                // A connection closed before the end of its header gives a null path and is
                // neither answered nor counted.
                if (path == null)
                {
                    return;
                }
                (int status, byte[] body) = Answer(path, headers);
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(status).Append(status == 200 ? " OK" : status == 404 ? " Not Found" : " Internal Server Error").Append("\r\n");
                head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // A client that gives up ends its connection.
            }
        }
    }

    private (int, byte[]) Answer(string path, Dictionary<string, string> headers)
    {
        // Counting comes before the route lookup, so requests answered with 404 or 500 count too.
        // The two locks are taken one after the other and not nested, so they cannot deadlock.
        lock (counts)
        {
            counts[path] = (counts.TryGetValue(path, out int n) ? n : 0) + 1;
            received.Add((path, headers));
        }
        lock (routes)
        {
            if (!routes.TryGetValue(path, out Route route))
            {
                return (404, Encoding.UTF8.GetBytes("no such file"));
            }
            // With two failures asked for, a path answers 500, 500 and then 200. AlwaysFail starts
            // at int.MaxValue, which keeps its null body from being reached in a test.
            if (route.FailuresLeft > 0)
            {
                route.FailuresLeft--;
                return (500, Encoding.UTF8.GetBytes("try again"));
            }
            return (200, route.Body);
        }
    }

    private static async Task<(string, Dictionary<string, string>)> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads up to the blank line that ends the header, one byte at a time so that nothing past
        // it is consumed. A request body is left unread.
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return (null, null);
            }
            buffer.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
        {
            int colon = line.IndexOf(':');
            // Names compare without regard to case, and a repeated header keeps its last value.
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        // For "GET /a/b HTTP/1.1" the second word is "/a/b". A query string stays attached, so a
        // route has to be registered in exactly the form the client sends.
        return (lines[0].Split(' ')[1], headers);
    }

    private sealed class Route
    {
        public Route(byte[] body, int failuresFirst)
        {
            Body = body;
            FailuresLeft = failuresFirst;
        }

        public byte[] Body { get; }

        public int FailuresLeft { get; set; }
    }
}
