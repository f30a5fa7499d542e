/*
 * Pins the byte layout of ByteBuffer from C# and from Lua. A buffer made without data only writes,
 * one made from bytes only reads, so the round trips pass ToBytes of a writer to a second buffer.
 * Reads must follow the order of the writes, because the bytes carry no types or lengths. The
 * engine is not needed; the script test uses a bare LuaState.
 */
using QV.Host;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Core;

public class ByteBufferTests
{
    /// <summary>
    /// Integers are stored with the low byte first, so 0x1234 becomes 3412, but floats and doubles
    /// with the high byte first, so 1.0 begins with 3F. Strings, byte arrays and buffers go in
    /// without a length.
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
        { b => b.WriteBuffer(new byte[] { 0xFF, 0x00 }), "FF00" },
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
        var w = new ByteBuffer();
        w.WriteByte(7);
        // 0xBEEF lies above the signed 16-bit range and must come back as the same positive
        // number, so ReadShort is unsigned.
        w.WriteShort(0xBEEF);
        w.WriteInt(int.MinValue);
        w.WriteLong(-3);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        // The string has to be last: without a stored length, ReadString takes whatever is left.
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
        var r = new ByteBuffer(new byte[] { 0x61, 0x62, 0x63 });
        r.ReadByte();
        // Reading moves the position on by one byte, which shortens ReadString but not ToBytes.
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
        // Null data counts as no data and yields a writing buffer.
        var nullData = new ByteBuffer(null);
        nullData.WriteByte(1);
        Assert.Equal(new byte[] { 1 }, nullData.ToBytes());
    }

    [Fact]
    public void ReadBufferTakesTheRestAsBytes()
    {
        var r = new ByteBuffer(new byte[] { 9, 0xC3, 0x00, 0xFF });
        r.ReadByte();
        Assert.Equal(new byte[] { 0xC3, 0x00, 0xFF }, r.ReadBuffer());
        // At the end of the data ReadBuffer gives an empty array, whereas the fixed-size reads
        // raise.
        Assert.Empty(r.ReadBuffer());
    }

    [Fact]
    public void ScriptsComposeAndReadBuffersByteExactly()
    {
        using var lua = new LuaState();
        // The binder must register the ByteBuffer class before the script can name it.
        LuaBinder.Bind(lua);
        lua.Start();
        // Lua strings serve as byte arrays here, so zero bytes and 255 must survive both
        // directions. The escapes 229, 176, 190 are the UTF-8 bytes E5 B0 BE of one character.
        object[] r = lua.DoString(@"
            local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            local w = ByteBuffer.New()
            w:WriteByte(0xAB)
            w:WriteShort(0x1234)
            w:WriteInt(-2)
            w:WriteLong(258)
            w:WriteFloat(1.0)
            w:WriteDouble(-2.5)
            w:WriteString('\229\176\190')
            w:WriteBytes('\0\1')
            w:WriteBuffer('\255\0')
            w:Flush()
            local bytes = w:ToBytes()
            w:Close()
            local rd = ByteBuffer.New(bytes)
            local values = { rd:ReadByte(), rd:ReadShort(), rd:ReadInt(), rd:ReadLong(), rd:ReadFloat(), rd:ReadDouble() }
            local rest = rd:ReadBuffer()
            return hex(bytes),
                table.concat(values, ' '),
                hex(rest),
                ByteBuffer.New('\229\176\190\0\1'):ReadString() == '\229\176\190\0\1',
                rd:ToBytes() == bytes,
                pcall(function() w:WriteByte(1) end),
                pcall(function() rd:WriteByte(1) end),
                pcall(function() ByteBuffer.New():ReadByte() end),
                pcall(function() ByteBuffer.New('\1'):ReadShort() end)");
        // In order: AB, 3412, FEFFFFFF, 0201 with six zero bytes for 258, 3F800000, C004 with six
        // zero bytes for -2.5, then the string and the two raw pieces.
        Assert.Equal("AB3412FEFFFFFF02010000000000003F800000C004000000000000E5B0BE0001FF00", r[0]);
        Assert.Equal("171 4660 -2 258 1 -2.5", r[1]);
        Assert.Equal("E5B0BE0001FF00", r[2]);
        // Lua cuts a call in the middle of a return list to one value, so the first three pcalls
        // give just false. The last one also returns its message, which Take(6) leaves out.
        Assert.Equal(new object[] { true, true, false, false, false, false }, r.Skip(3).Take(6).ToArray());
    }
}
