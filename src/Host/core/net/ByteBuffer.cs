using System.Buffers.Binary;
using System.Text;

namespace QV.Host;

/// <summary>
/// The scripts' byte buffer for socket messages: a writing buffer when made without data, a reading buffer over
/// the given bytes otherwise. Integers are little-endian; floats and doubles are stored most significant byte first,
/// as the game server expects.
/// </summary>
public class ByteBuffer
{
    private MemoryStream stream;
    private BinaryWriter writer;
    private BinaryReader reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    public ByteBuffer(byte[] data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            stream = new MemoryStream(data);
            reader = new BinaryReader(stream);
        }
    }

    /// <summary>Closes writer, reader and stream; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v) => Writer.Write(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(v)));

    public void WriteDouble(double v) => Writer.Write(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(v)));

    /// <summary>The text's UTF-8 bytes, without length prefix or terminator.</summary>
    public void WriteString(string v) => Writer.Write(Encoding.UTF8.GetBytes(v ?? ""));

    /// <summary>The bytes as they are, without length prefix.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer.Write(v);
    }

    /// <summary>A script byte string's bytes as they are, without length prefix.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Reader.ReadByte();

    public ushort ReadShort() => Reader.ReadUInt16();

    public int ReadInt() => Reader.ReadInt32();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(Reader.ReadInt32()));

    public double ReadDouble() => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(Reader.ReadInt64()));

    /// <summary>Every byte from the position to the end, decoded as UTF-8.</summary>
    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    /// <summary>Every byte from the position to the end.</summary>
    public byte[] ReadBytes()
    {
        BinaryReader r = Reader;
        return r.ReadBytes((int)(stream.Length - stream.Position));
    }

    /// <summary>Every byte from the position to the end, as a script byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>A new array of the whole content from the first byte, whatever the position.</summary>
    public byte[] ToBytes()
    {
        writer?.Flush();
        return Stream.ToArray();
    }

    public void Flush() => writer?.Flush();

    /// <summary>Bytes in the buffer; 0 once closed.</summary>
    internal long Length => stream?.Length ?? 0;

    private MemoryStream Stream => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer));

    private BinaryWriter Writer =>
        writer ?? (stream == null
            ? throw new ObjectDisposedException(nameof(ByteBuffer))
            : throw new InvalidOperationException("ByteBuffer: this buffer is for reading"));

    private BinaryReader Reader =>
        reader ?? (stream == null
            ? throw new ObjectDisposedException(nameof(ByteBuffer))
            : throw new InvalidOperationException("ByteBuffer: this buffer is for writing"));
}
