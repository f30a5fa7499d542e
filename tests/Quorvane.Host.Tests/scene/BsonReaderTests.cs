/*
 * Feeds BsonReader.Read with good, broken and randomly damaged bytes and pins down its contract: a
 * document keeps its elements in order with typed values, and bad input ends in
 * InvalidDataException. Good input is made from JSON text by StoredMeshForms.Bson, while malformed
 * input is written out byte by byte. Each document here starts with its total size as four
 * little-endian bytes and ends with a zero byte.
 */
namespace Quorvane.Host.Tests.Scene;

/// <summary>Our BSON reader: the element kinds it reads, and a clear error for anything malformed.</summary>
public sealed class BsonReaderTests
{
    [Fact]
    public void DocumentsArraysAndScalarsAreRead()
    {
        byte[] bytes = StoredMeshForms.Bson("{\"a\":1,\"b\":5000000000,\"c\":2.5,\"d\":\"名字\",\"e\":true,\"f\":null,\"g\":[1,{\"h\":[]}]}");
        BsonDocument doc = BsonReader.Read(bytes);
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f", "g" }, doc.Select(e => e.Name));
        Assert.Equal(1, doc[0].Value);
        // Too large for 32 bits, so it comes back as a long, whereas the 1 before it is an int.
        Assert.Equal(5000000000L, doc[1].Value);
        Assert.Equal(2.5, doc[2].Value);
        Assert.Equal("名字", doc[3].Value);
        Assert.Equal(true, doc[4].Value);
        Assert.Null(doc[5].Value);
        var g = Assert.IsType<List<object>>(doc[6].Value);
        Assert.Equal(1, g[0]);
        Assert.True(Assert.IsType<BsonDocument>(g[1]).TryGet("h", out object h));
        Assert.Empty(Assert.IsType<List<object>>(h));
    }

    public static IEnumerable<object[]> Malformed()
    {
        // In turn: a size below the five-byte minimum, a size beyond the data, a wrong end mark, a
        // stray byte after a complete 12-byte document, a string claiming 200 bytes, an
        // unsupported element kind, and a name without its closing zero.
        yield return new object[] { new byte[] { 4, 0, 0, 0 } };
        yield return new object[] { new byte[] { 100, 0, 0, 0, 0 } };
        yield return new object[] { new byte[] { 5, 0, 0, 0, 1 } };
        yield return new object[] { new byte[] { 12, 0, 0, 0, 0x10, (byte)'a', 0, 1, 0, 0, 0, 0, 9 } };
        yield return new object[] { new byte[] { 11, 0, 0, 0, 0x02, (byte)'a', 0, 200, 0, 0, 0 } };
        yield return new object[] { new byte[] { 9, 0, 0, 0, 0x7F, (byte)'a', 0, 0, 0 } };
        yield return new object[] { new byte[] { 8, 0, 0, 0, 0x10, (byte)'a', (byte)'b', (byte)'c' } };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedDataIsAClearError(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => BsonReader.Read(data));
        Assert.StartsWith("BSON at byte ", e.Message);
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        // Documents nested 100 deep: each is its size, one element "a" holding the next, and the end mark.
        byte[] inner = { 5, 0, 0, 0, 0 };
        for (int i = 0; i < 100; i++)
        {
            // Eight bytes per level: four for the size, one for the kind, two for the name "a"
            // with its zero, and one end mark, which the new array already holds as zero. The
            // inner document therefore starts at offset 7, and 100 levels make 805 bytes.
            var outer = new byte[inner.Length + 8];
            BitConverter.GetBytes(outer.Length).CopyTo(outer, 0);
            outer[4] = 0x03;
            outer[5] = (byte)'a';
            inner.CopyTo(outer, 7);
            inner = outer;
        }
        var e = Assert.Throws<InvalidDataException>(() => BsonReader.Read(inner));
        Assert.Contains("nested deeper", e.Message);
    }

    [Fact]
    public void DamagedCopiesOfADocumentEitherReadOrFailClearly()
    {
        byte[] good = StoredMeshForms.Bson("{\"Param\":{\"Orig\":[1,2,3],\"MaxTiles\":8},\"NavMeshBuilders\":[null,{\"Header\":{\"Magic\":1}}],\"s\":\"text\"}");
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new System.Random(5109);
        for (int round = 0; round < 2000; round++)
        {
            byte[] copy = (byte[])good.Clone();
            int changes = 1 + random.Next(4);
            for (int i = 0; i < changes; i++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
            // About a quarter of the copies are also cut short, possibly to nothing.
            if (random.Next(4) == 0) Array.Resize(ref copy, random.Next(copy.Length));
            try
            {
                // Reading without error is fine, as a changed byte may still be valid. An
                // exception of another type, such as an index out of range, is not caught and
                // fails the test.
                BsonReader.Read(copy);
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
