using Microsoft.AspNetCore.Http;

namespace Quorvane.DevService;

/// <summary>
/// What the service knows of the extension-archive requests ("android/&lt;version&gt;/ext/..."): each request with the
/// first byte it asked for, and the switches tests use to make archives fail: answer server errors, or cut the
/// body off after some bytes. Safe from any thread.
/// </summary>
public sealed class ArchiveRequests
{
    private readonly object gate = new object();
    private readonly List<ArchiveRequest> received = new List<ArchiveRequest>();
    private int failuresLeft;
    private long cutAfter = -1;
    private int cutsLeft;
    private string brokenPath;
    private byte[] brokenBody;

    /// <summary>The archive requests received, in order.</summary>
    public IReadOnlyList<ArchiveRequest> Received
    {
        get
        {
            lock (gate)
            {
                return received.ToArray();
            }
        }
    }

    /// <summary>The next <paramref name="count"/> archive requests answer 503.</summary>
    public void Fail(int count)
    {
        lock (gate)
        {
            failuresLeft = Math.Max(0, count);
        }
    }

    /// <summary>The next <paramref name="count"/> archive bodies end after <paramref name="bytes"/> bytes (the connection is dropped).</summary>
    public void CutBodies(long bytes, int count)
    {
        lock (gate)
        {
            cutAfter = bytes;
            cutsLeft = Math.Max(0, count);
        }
    }

    /// <summary>Answers requests of one archive path with these bytes instead of the file (null restores the file).</summary>
    public void ServeInstead(string path, byte[] body)
    {
        lock (gate)
        {
            brokenPath = body == null ? null : path;
            brokenBody = body;
        }
    }

    /// <summary>Whether a content-network path names an extension archive.</summary>
    public static bool IsArchivePath(string path) =>
        path != null && path.Split('/') is { Length: >= 4 } parts && parts[0] == ContentVersions.Platform && parts[2] == "ext";

    /// <summary>
    /// Records an archive request and applies the switches: a result that replaces the file, or null to serve it
    /// (with the body cut when asked).
    /// </summary>
    internal IResult Answer(HttpContext context, string path)
    {
        long from = 0;
        string range = context.Request.Headers.Range.ToString();
        if (range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            string first = range.Substring(6).Split('-')[0];
            _ = long.TryParse(first, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out from);
        }
        lock (gate)
        {
            received.Add(new ArchiveRequest(path, from, DateTime.UtcNow));
            if (failuresLeft > 0)
            {
                failuresLeft--;
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            }
            if (brokenPath == path)
            {
                return Results.Bytes(brokenBody, "application/octet-stream", enableRangeProcessing: true);
            }
            if (cutsLeft > 0 && cutAfter >= 0)
            {
                cutsLeft--;
                context.Response.Body = new CutStream(context.Response.Body, cutAfter, context);
            }
        }
        return null;
    }

    /// <summary>A response body that aborts the connection once a number of bytes went out.</summary>
    private sealed class CutStream : Stream
    {
        private readonly Stream inner;
        private readonly HttpContext context;
        private long left;

        public CutStream(Stream inner, long bytes, HttpContext context)
        {
            this.inner = inner;
            this.context = context;
            left = bytes;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) =>
            WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

        public override async Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            await WriteAsync(buffer.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (left <= 0)
            {
                context.Abort();
                throw new IOException("the body was cut on purpose");
            }
            int n = (int)Math.Min(left, buffer.Length);
            await inner.WriteAsync(buffer.Slice(0, n), cancellationToken).ConfigureAwait(false);
            left -= n;
            if (n < buffer.Length)
            {
                await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
                context.Abort();
                throw new IOException("the body was cut on purpose");
            }
        }
    }
}
