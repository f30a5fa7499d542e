/*
 * Serves byte arrays held in memory over loopback connections, one request per connection, for
 * download code under test. The constructor starts listening and leaves an accept loop running;
 * each accepted client gets its own task, which reads the request head, records it, looks up the
 * route and writes the head and body. A test registers a path with Serve and sets faults on the
 * returned Route, even while requests are running. The route table and the request log are each
 * guarded by a lock on themselves, and the fault counters change through Interlocked, because
 * answers run in parallel.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>
/// A plain HTTP/1.1 file server on 127.0.0.1 that honours "Range: bytes=N-" and can misbehave on purpose: fail
/// requests, ignore ranges, answer without a length, or drop the connection part-way through a body. It records
/// each request's path and first asked byte, and when it came.
/// </summary>
internal sealed class RangeFileServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new TcpListener(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new CancellationTokenSource();
    private readonly Dictionary<string, Route> routes = new Dictionary<string, Route>(StringComparer.Ordinal);
    private readonly List<(string Path, long From, DateTime At)> requests = new List<(string, long, DateTime)>();

    public RangeFileServer()
    {
        // Must come before BaseUrl is read: until the listener has started, its local endpoint
        // still holds port 0.
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The requests so far: path, first byte asked for (0 without a range), arrival time (UTC).</summary>
    public (string Path, long From, DateTime At)[] Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToArray();
            }
        }
    }

    /// <summary>
    /// The path is compared ordinally with the request target, so it needs its leading slash.
    /// Serving the same path again replaces the earlier route together with its pending faults.
    /// </summary>
    public Route Serve(string path, byte[] body)
    {
        var route = new Route { Body = body };
        lock (routes)
        {
            routes[path] = route;
        }
        return route;
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept and with it the loop. Answers already under way are
        // not waited for.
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
                return;
            }
            // Not awaited, so a paced or slow body does not hold up the next connection.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                (string path, long from) = await ReadRequest(stream);
                if (path == null)
                {
                    return;
                }
                // Recorded before the route is looked up, so requests that end in 404 or 500 are
                // in the log too.
                lock (requests)
                {
                    requests.Add((path, from, DateTime.UtcNow));
                }
                Route route;
                lock (routes)
                {
                    routes.TryGetValue(path, out route);
                }
                // A failure is used up just when the path is known; a 404 leaves the counters
                // alone.
                if (route == null || route.TakeFailure())
                {
                    await Head(stream, route == null ? "404 Not Found" : "500 Internal Server Error", 0, null, null);
                    return;
                }
                byte[] body = route.Body;
                // For a 10-byte body, from = 4 gives 206 with length 6 and "bytes 4-9/10". From =
                // 10 lies past the last byte and gets 200 with the whole body.
                bool partial = from > 0 && !route.IgnoreRange && from < body.Length;
                long start = partial ? from : 0;
                long length = body.Length - start;
                string range = partial ? "bytes " + start + "-" + (body.Length - 1) + "/" + body.Length : null;
                await Head(stream, partial ? "206 Partial Content" : "200 OK", length, range, route.NoLength);
                // Taken after the head has gone out, so the client was promised the full length
                // and sees the body fall short. A result of -1 means no cut, while 0 sends the
                // head alone.
                long cut = route.TakeCut();
                long send = cut >= 0 ? Math.Min(cut, length) : length;
                int pace = route.ChunkDelayMs;
                // Sends at most 64 KiB per write: 150000 bytes go as 65536, 65536 and 18928.
                for (long sent = 0; sent < send;)
                {
                    int n = (int)Math.Min(64 * 1024, send - sent);
                    await stream.WriteAsync(body.AsMemory((int)(start + sent), n));
                    sent += n;
                    if (pace > 0)
                    {
                        await Task.Delay(pace);
                    }
                }
                await stream.FlushAsync();
                if (cut >= 0)
                {
                    // A linger time of zero turns the close into a reset. Without it, a cut body
                    // sent without a length would look complete, since an orderly close is what
                    // ends such a body.
                    client.Client.LingerState = new LingerOption(true, 0);
                }
            }
            catch (Exception)
            {
                // A client that gives up ends its connection.
            }
        }
    }

    private static async Task Head(NetworkStream stream, string status, long length, string range, bool? noLength)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append("\r\n");
        if (noLength != true)
        {
            head.Append("Content-Length: ").Append(length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        }
        if (range != null)
        {
            head.Append("Content-Range: ").Append(range).Append("\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    private static async Task<(string, long)> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line that ends the head, so nothing beyond it is
        // consumed. A client that closes earlier yields a null path.
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return (null, 0);
            }
            buffer.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        long from = 0;
        foreach (string line in lines.Skip(1))
        {
            if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase))
            {
                // "Range: bytes=" is 13 characters long, so "Range: bytes=100-" leaves "100-" and
                // gives 100. An end position after the dash is dropped.
                from = long.Parse(line.Substring(13).Split('-')[0], CultureInfo.InvariantCulture);
            }
        }
        return (lines[0].Split(' ')[1], from);
    }

    /// <summary>How one path is answered.</summary>
    internal sealed class Route
    {
        private int failures;
        private int cuts;
        private long cutAfter = -1;

        public byte[] Body { get; set; }

        /// <summary>Answer ranges with the whole file.</summary>
        public bool IgnoreRange { get; set; }

        /// <summary>Send no Content-Length: the body ends with the connection.</summary>
        public bool NoLength { get; set; }

        /// <summary>Pause after each 64 KiB of body, in milliseconds.</summary>
        public int ChunkDelayMs { get; set; }

        /// <summary>The next <paramref name="count"/> requests answer 500.</summary>
        public Route Fail(int count)
        {
            Interlocked.Exchange(ref failures, count);
            return this;
        }

        /// <summary>The next <paramref name="count"/> bodies stop after <paramref name="bytes"/> bytes.</summary>
        public Route Cut(long bytes, int count)
        {
            // Set before the count, so a request that wins a cut already finds the new byte limit.
            Interlocked.Exchange(ref cutAfter, bytes);
            Interlocked.Exchange(ref cuts, count);
            return this;
        }

        /// <summary>
        /// Each call lowers the counter, even below zero. After Fail(2) the calls see 1, 0 and -1,
        /// hence true, true, false; Fail overwrites the counter, so earlier calls do not eat into a
        /// new count.
        /// </summary>
        public bool TakeFailure() => Interlocked.Decrement(ref failures) >= 0;

        public long TakeCut() => Interlocked.Decrement(ref cuts) >= 0 ? Interlocked.Read(ref cutAfter) : -1;
    }
}
