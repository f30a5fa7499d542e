/*
 * Decodes BSON by recursive descent in one forward pass: Read starts Document at offset 0,
 * Document loops over the elements, and Value decodes each payload, calling Document again for
 * embedded documents and arrays. The offset is the shared state, passed by reference, so each step
 * must leave it just past the bytes it consumed or the next one misreads. Sizes are checked before
 * the bytes they cover are sliced, and failed checks throw what Bad builds.
 */
using System.Text;

/// <summary>
/// Reads a BSON document into plain values: a document becomes an ordered list of (name, value)
/// pairs (<see cref="BsonDocument"/>), an array a list, and the scalars doubles, 32- and 64-bit
/// integers, texts, booleans, binary bytes or null. Depth, sizes and counts are checked; anything
/// malformed is an <see cref="InvalidDataException"/> that names the offset.
/// </summary>
public static class BsonReader
{
    /// <summary>
    /// The root is depth 0, so 64 levels may nest below it. The cap bounds the recursion, since a
    /// stack overflow cannot be caught.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>The root document of <paramref name="data"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not one well-formed BSON document.</exception>
    public static BsonDocument Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int at = 0;
        BsonDocument doc = Document(data, ref at, 0);
        if (at != data.Length)
        {
            throw Bad(at, (data.Length - at) + " bytes follow the document");
        }
        return doc;
    }

    private static BsonDocument Document(byte[] d, ref int at, int depth)
    {
        if (depth > MaxDepth)
        {
            throw Bad(at, "nested deeper than " + MaxDepth);
        }
        int start = at;
        int size = Int32(d, ref at);
        // The size counts its own four bytes and the closing zero, hence the minimum of 5: 05 00
        // 00 00 00 is an empty document. Adding as long keeps a huge size from wrapping past the
        // check.
        if (size < 5 || (long)start + size > d.Length)
        {
            throw Bad(start, "a document of " + size + " bytes does not fit");
        }
        int end = start + size;
        var doc = new BsonDocument();
        while (true)
        {
            // The offset can pass the end, not just reach it, because Int32 and nested documents
            // are bounded by the whole array; such an overrun is caught here.
            if (at >= end)
            {
                throw Bad(at, "the document has no end mark");
            }
            byte type = d[at++];
            if (type == 0)
            {
                break;
            }
            string name = CString(d, ref at, end);
            doc.Add(name, Value(d, ref at, end, type, depth));
        }
        if (at != end)
        {
            throw Bad(at, "the document ends before its stated size");
        }
        return doc;
    }

    private static object Value(byte[] d, ref int at, int end, byte type, int depth)
    {
        switch (type)
        {
            case 0x01:
                Need(d, at, 8, end);
                double v = BitConverter.ToDouble(d, at);
                at += 8;
                return v;
            case 0x02:
            case 0x0D:
            case 0x0E:
                int length = Int32(d, ref at);
                // The length includes the trailing zero: "hi" has length 3, decodes 2 bytes and
                // advances 3. The range tests come first so that the index is valid.
                if (length < 1 || (long)at + length > end || d[at + length - 1] != 0)
                {
                    throw Bad(at, "a text of " + length + " bytes does not fit");
                }
                string text = Encoding.UTF8.GetString(d, at, length - 1);
                at += length;
                return text;
            case 0x03:
                return Document(d, ref at, depth + 1);
            case 0x04:
                // Array elements keep their stored order; their names are dropped unchecked.
                BsonDocument array = Document(d, ref at, depth + 1);
                var items = new List<object>(array.Count);
                foreach ((string _, object item) in array)
                {
                    items.Add(item);
                }
                return items;
            case 0x05:
                int bytes = Int32(d, ref at);
                // The extra 1 is the subtype byte, which the length leaves out and which is
                // skipped below.
                if (bytes < 0 || (long)at + 1 + bytes > end)
                {
                    throw Bad(at, "binary data of " + bytes + " bytes does not fit");
                }
                at++;
                byte[] copy = d.AsSpan(at, bytes).ToArray();
                at += bytes;
                return copy;
            case 0x06:
            case 0x0A:
                return null;
            case 0x07:
                Need(d, at, 12, end);
                // The value is dropped, but its 12 bytes must still be passed over.
                at += 12;
                return null;
            case 0x08:
                Need(d, at, 1, end);
                return d[at++] != 0;
            case 0x09:
            case 0x11:
            case 0x12:
                Need(d, at, 8, end);
                long l = BitConverter.ToInt64(d, at);
                at += 8;
                return l;
            case 0x10:
                return Int32(d, ref at);
            default:
                // An unknown type has no known length, so it cannot be skipped.
                throw Bad(at - 1, "element type 0x" + type.ToString("x2") + " is not read");
        }
    }

    private static int Int32(byte[] d, ref int at)
    {
        Need(d, at, 4, d.Length);
        int v = BitConverter.ToInt32(d, at);
        at += 4;
        return v;
    }

    private static string CString(byte[] d, ref int at, int end)
    {
        int zero = Array.IndexOf(d, (byte)0, at, end - at);
        if (zero < 0)
        {
            throw Bad(at, "a name has no end");
        }
        string s = Encoding.UTF8.GetString(d, at, zero - at);
        at = zero + 1;
        return s;
    }

    private static void Need(byte[] d, int at, int count, int end)
    {
        if ((long)at + count > end || (long)at + count > d.Length)
        {
            throw Bad(at, "the data ends early");
        }
    }

    private static InvalidDataException Bad(int at, string why) => new("BSON at byte " + at + ": " + why);
}
