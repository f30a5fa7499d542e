/*
 * Pins the byte layout of ByteBuffer and the rules for using it. A buffer made without data is for
 * writing and one made from an array is for reading; the round trip passes ToBytes of the first to
 * the constructor of the second. Integers are laid out low byte first, while float and double go
 * high byte first. Strings carry no length, so a string has to be the last thing read.
 */
using QV.Host;

namespace Quorvane.Host.Tests.Core;

public class ByteBufferTests
{
    /// <summary>
    /// Each row pairs one write with the hex of the whole buffer. WriteInt(-2) is 0xFFFFFFFE,
    /// stored as FE FF FF FF, whereas 1.0f is 0x3F800000 and keeps that order.
    /// </summary>
    public static TheoryData<Action<ByteBuffer>, string> Writes => new TheoryData<Action<ByteBuffer>, string>
    {
        { b => b.WriteShort(0x1234), "3412" },
        { b => b.WriteFloat(1.0f), "3F800000" },
        { b => b.WriteString("abc"), "616263" },
        { b => b.WriteInt(-2), "FEFFFFFF" },
        { b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { b => b.WriteDouble(1.0), "3FF0000000000000" },
        { b => b.WriteByte(0xAB), "AB" },
        { b => b.WriteBytes(new byte[] { 1, 0, 2 }), "010002" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesPutTheDocumentedBytes(Action<ByteBuffer> write, string hex)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.Equal(hex, Convert.ToHexString(buffer.ToBytes()));
    }

    [Fact]
    public void ReadsMirrorTheWrites()
    {
        // Reads must follow the order of the writes, since the bytes hold no type marks. 0xBEEF is
        // above short.MaxValue, so ReadShort has to return it unsigned.
        var w = new ByteBuffer();
        w.WriteByte(7);
        w.WriteShort(0xBEEF);
        w.WriteInt(int.MinValue);
        w.WriteLong(-3);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("尾巴");
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(0xBEEF, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(-3, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("尾巴", r.ReadString());
    }

    [Fact]
    public void ReadStringTakesTheRestAndToBytesTheWhole()
    {
        // After ReadByte consumes 0x61, ReadString returns the remaining "bc"; ToBytes ignores the
        // read position and returns all three bytes.
        var r = new ByteBuffer(new byte[] { 0x61, 0x62, 0x63 });
        r.ReadByte();
        Assert.Equal("bc", r.ReadString());
        Assert.Equal(new byte[] { 0x61, 0x62, 0x63 }, r.ToBytes());
    }

    [Fact]
    public void WrongDirectionShortReadsAndClosedBuffersRaise()
    {
        Assert.ThrowsAny<InvalidOperationException>(() => new ByteBuffer().ReadByte());
        Assert.ThrowsAny<InvalidOperationException>(() => new ByteBuffer(new byte[2]).WriteInt(1));
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(new byte[3]).ReadInt());
        var closed = new ByteBuffer();
        closed.Close();
        Assert.Throws<ObjectDisposedException>(() => closed.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => closed.ToBytes());
        // Null data selects the writing mode, the same as the constructor without arguments.
        var nullData = new ByteBuffer(null);
        nullData.WriteByte(1);
        Assert.Equal(new byte[] { 1 }, nullData.ToBytes());
    }
}
