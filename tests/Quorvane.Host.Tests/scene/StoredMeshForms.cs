/*
 * Turns one JSON text into two other encodings of the same data by walking its element tree
 * recursively. Xml builds an element tree through Fill, while Bson writes bytes through Document,
 * which calls itself for nested objects and arrays and uses Head to start each entry. The parsed
 * JSON document has to stay open during the walk, so both entry points finish their output before
 * they return.
 */
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The stored mesh's JSON rewritten as XML (an element per field, an array's items as child elements)
/// and as BSON (documents, arrays with keys "0", "1", ..., integers as 32-bit where they fit), written
/// here from the JSON so that the host's readers meet forms they did not make.
/// </summary>
internal static class StoredMeshForms
{
    public static string Xml(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        XNamespace xsi = "http://www.w3.org/2001/XMLSchema-instance";
        var root = new XElement("NavMeshSerializer", new XAttribute(XNamespace.Xmlns + "xsi", xsi));
        Fill(root, doc.RootElement, xsi);
        return new XDocument(root).ToString();
    }

    /// <summary>
    /// Fills an element that the caller has already named. A field "a" holding [1,null] becomes an
    /// element a with two item children, the first with the text 1, the second marked nil.
    /// </summary>
    private static void Fill(XElement e, JsonElement v, XNamespace xsi)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in v.EnumerateObject())
                {
                    var child = new XElement(p.Name);
                    Fill(child, p.Value, xsi);
                    e.Add(child);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in v.EnumerateArray())
                {
                    var child = new XElement("item");
                    Fill(child, item, xsi);
                    e.Add(child);
                }
                break;
            case JsonValueKind.Null:
                // The nil mark keeps null apart from an empty string, array or object, which leave
                // the element empty.
                e.Add(new XAttribute(xsi + "nil", "true"));
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                e.Value = v.GetBoolean() ? "true" : "false";
                break;
            default:
                // Raw text keeps a number's digits just as the JSON has them.
                e.Value = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
                break;
        }
    }

    public static byte[] Bson(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        Document(w, doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value)));
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a length, the entries and a closing zero byte. The length is known only at the end,
    /// so a zero holds its place and is overwritten later; it counts itself and the closing byte.
    /// For {"a":1} that is 4 + (1 + 2 + 4) + 1 = 12, and for an empty document 5.
    /// </summary>
    private static void Document(BinaryWriter w, IEnumerable<(string Name, JsonElement Value)> items)
    {
        long start = w.BaseStream.Position;
        w.Write(0);
        foreach ((string name, JsonElement v) in items)
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.Object:
                    Head(w, 0x03, name);
                    Document(w, v.EnumerateObject().Select(p => (p.Name, p.Value)));
                    break;
                case JsonValueKind.Array:
                    Head(w, 0x04, name);
                    Document(w, v.EnumerateArray().Select((x, i) => (i.ToString(), x)));
                    break;
                case JsonValueKind.String:
                    Head(w, 0x02, name);
                    byte[] s = Encoding.UTF8.GetBytes(v.GetString());
                    // The stored length includes the closing zero byte but not itself: "ab" gives
                    // 3.
                    w.Write(s.Length + 1);
                    w.Write(s);
                    w.Write((byte)0);
                    break;
                // The narrowest fit must be tried first: 7 goes out as 32-bit, 3000000000 as
                // 64-bit and 1.5 as a double.
                case JsonValueKind.Number when v.TryGetInt32(out int i):
                    Head(w, 0x10, name);
                    w.Write(i);
                    break;
                case JsonValueKind.Number when v.TryGetInt64(out long l):
                    Head(w, 0x12, name);
                    w.Write(l);
                    break;
                case JsonValueKind.Number:
                    Head(w, 0x01, name);
                    w.Write(v.GetDouble());
                    break;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    Head(w, 0x08, name);
                    w.Write((byte)(v.GetBoolean() ? 1 : 0));
                    break;
                default:
                    // Null has no value bytes, so its head is the whole entry.
                    Head(w, 0x0A, name);
                    break;
            }
        }
        w.Write((byte)0);
        long end = w.BaseStream.Position;
        w.BaseStream.Position = start;
        w.Write((int)(end - start));
        // An enclosing document goes on writing from here, so the position must return to the end.
        w.BaseStream.Position = end;
    }

    private static void Head(BinaryWriter w, byte type, string name)
    {
        w.Write(type);
        w.Write(Encoding.UTF8.GetBytes(name));
        w.Write((byte)0);
    }
}
