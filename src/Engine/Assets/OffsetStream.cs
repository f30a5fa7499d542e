/*
 * Presents the tail of a seekable stream as a stream of its own, with position 0 at the given
 * offset. The view keeps its own position, and Read moves the inner stream to offset + position
 * only when it is elsewhere. Disposing the view disposes the inner stream.
 */
namespace Quorvane.Engine.Assets;

/// <summary>A read-only view of a seekable stream from a byte offset to its end (as long as it was when opened); owns the inner stream.</summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream inner;
    private readonly long offset;
    private readonly long length;
    private long position;

    public OffsetStream(Stream inner, long offset)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
        if (!inner.CanSeek || !inner.CanRead)
        {
            throw new ArgumentException("needs a readable, seekable stream", nameof(inner));
        }

        // An offset equal to the inner length is allowed and gives an empty view.
        if (offset < 0 || offset > inner.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset));
        }

        this.offset = offset;

        // Taken once: asking a file for its length is a system call, and reads are many.
        length = inner.Length - offset;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => position;
        set => position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

    public override int Read(Span<byte> buffer)
    {
        if (position >= Length)
        {
            return 0;
        }

        if (inner.Position != offset + position)
        {
            inner.Position = offset + position;
        }
        // The count is capped at what is left of the length taken at opening, so bytes appended
        // later stay hidden. With 10 bytes left and a buffer of 64, at most 10 are read.
        var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, Length - position)]);
        position += n;
        return n;
    }

    public override long Seek(long delta, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => delta,
            SeekOrigin.Current => position + delta,
            _ => Length + delta,
        };
        // The setter throws on a negative target and leaves the position as it was; a target past
        // the end is accepted, and Read then returns 0.
        Position = target;
        return position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int index, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
