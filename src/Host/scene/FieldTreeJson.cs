/*
 * Converts an XML tree or a BSON document to JSON text by walking the source and a .NET type
 * together. Both entry points go through Write, which owns the writer, into a recursive walker,
 * XmlValue or BsonValue; these share the reflection helpers that sort a type into scalar, list,
 * tuple or object. Leaf values end in Scalar, which parses text, and Number, which picks a whole
 * or real form. Input that does not fit its type raises InvalidDataException, so no partial JSON
 * is returned.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

/// <summary>
/// Turns an XML element tree or a BSON document into JSON by field names for a given type, taking
/// the kind of every value from the type's public fields (XML texts become numbers or booleans where
/// the field is one). XML: one child element per field; an array's items are its child elements,
/// whatever their names. Fields missing from the source are left out.
/// </summary>
public static class FieldTreeJson
{
    /// <summary>
    /// The root is depth 0 and a depth of 64 still passes, so 65 nested levels fit. The limit
    /// bounds the recursion, which follows the source's nesting.
    /// </summary>
    private const int MaxDepth = 64;

    /// <exception cref="InvalidDataException">A value that does not fit its field.</exception>
    public static string FromXml(XElement root, Type type) => Write(w => XmlValue(w, root, type, 0));

    /// <exception cref="InvalidDataException">A value that does not fit its field.</exception>
    public static string FromBson(BsonDocument root, Type type) => Write(w => BsonValue(w, root, type, 0));

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            // The inner using ends before the stream is read, because disposing the writer flushes
            // its buffered tail; reading earlier would cut the JSON short.
            body(w);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Readonly and const fields are excluded. The order given here is also the component order for
    /// tuples.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && !f.IsLiteral);

    /// <summary>
    /// Null means "not a list", and both walkers rely on that to tell lists from objects. Only
    /// arrays and List&lt;&gt; itself count.
    /// </summary>
    private static Type ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    // Points, colours and the like: structs of numbers, which may be written as their components in order.
    private static bool IsTuple(Type t) =>
        t.IsValueType && !IsScalar(t) && Fields(t).All(f => f.FieldType.IsPrimitive) && Fields(t).Any();

    private static bool IsScalar(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);

    private static void XmlValue(Utf8JsonWriter w, XElement e, Type type, int depth)
    {
        Deeper(depth);
        // Tested before the type, so a nil element gives null even where the field is a number.
        if ((string)e.Attribute(XName.Get("nil", "http://www.w3.org/2001/XMLSchema-instance")) == "true")
        {
            w.WriteNullValue();
            return;
        }
        if (IsScalar(type))
        {
            Scalar(w, e.Value, type);
            return;
        }
        Type item = ElementType(type);
        if (item != null)
        {
            w.WriteStartArray();
            foreach (XElement child in e.Elements())
            {
                XmlValue(w, child, item, depth + 1);
            }
            w.WriteEndArray();
            return;
        }
        List<FieldInfo> fields = Fields(type).ToList();
        // The positional form is taken only when no child carries a field's name. For a struct
        // with fields x and y, children "float" 1 and "float" 2 give [1,2], while a child named x
        // leads to the object form below.
        if (IsTuple(type) && !e.Elements().Any(c => fields.Exists(f => f.Name == c.Name.LocalName)))
        {
            // A point written as its components in order (the form JSON by field names gives such values).
            w.WriteStartArray();
            int i = 0;
            foreach (XElement child in e.Elements())
            {
                // Too many components throw; fewer just give a shorter array.
                if (i >= fields.Count)
                {
                    throw new InvalidDataException("a " + type.Name + " has " + fields.Count + " components");
                }
                XmlValue(w, child, fields[i++].FieldType, depth + 1);
            }
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        // The type's fields drive the loop, so elements matching no field are ignored, and of
        // repeated elements the first is used.
        foreach (FieldInfo f in fields)
        {
            XElement child = e.Element(f.Name);
            if (child == null)
            {
                continue;
            }
            w.WritePropertyName(f.Name);
            XmlValue(w, child, f.FieldType, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void BsonValue(Utf8JsonWriter w, object v, Type type, int depth)
    {
        Deeper(depth);
        switch (v)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s when IsScalar(type):
                Scalar(w, s, type);
                return;
            case bool b when type == typeof(bool):
                w.WriteBooleanValue(b);
                return;
            case int or long or double when IsScalar(type):
                // The value goes along both as a double and, for int and long, as a long, since a
                // double cannot hold all whole numbers above 2^53.
                Number(w, Convert.ToDouble(v, CultureInfo.InvariantCulture), v is double ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture), type);
                return;
            // Bytes become an array of numbers, not the base64 text a JSON writer offers for
            // binary data.
            case byte[] bytes when ElementType(type) == typeof(byte):
                w.WriteStartArray();
                foreach (byte x in bytes) w.WriteNumberValue(x);
                w.WriteEndArray();
                return;
            case List<object> list when ElementType(type) is Type item:
                w.WriteStartArray();
                foreach (object x in list) BsonValue(w, x, item, depth + 1);
                w.WriteEndArray();
                return;
            case List<object> list when IsTuple(type):
                List<FieldInfo> parts = Fields(type).ToList();
                if (list.Count > parts.Count)
                {
                    throw new InvalidDataException("a " + type.Name + " has " + parts.Count + " components");
                }
                w.WriteStartArray();
                for (int i = 0; i < list.Count; i++) BsonValue(w, list[i], parts[i].FieldType, depth + 1);
                w.WriteEndArray();
                return;
            // Tuples are accepted here too, so a point may come as a document with named fields or
            // as a list of components.
            case BsonDocument doc when !IsScalar(type) && ElementType(type) == null:
                w.WriteStartObject();
                foreach (FieldInfo f in Fields(type))
                {
                    if (!doc.TryGet(f.Name, out object fv)) continue;
                    w.WritePropertyName(f.Name);
                    BsonValue(w, fv, f.FieldType, depth + 1);
                }
                w.WriteEndObject();
                return;
            default:
                throw new InvalidDataException("a " + (v is IList ? "list" : v.GetType().Name) + " cannot fill a field of type " + type.Name);
        }
    }

    private static void Scalar(Utf8JsonWriter w, string text, Type type)
    {
        // Surrounding white space is dropped for strings as well as for numbers and booleans.
        text = text.Trim();
        if (type == typeof(string))
        {
            w.WriteStringValue(text);
            return;
        }
        if (type == typeof(bool))
        {
            if (!bool.TryParse(text, out bool b))
            {
                throw new InvalidDataException("\"" + Short(text) + "\" is not a boolean");
            }
            w.WriteBooleanValue(b);
            return;
        }
        // Parsed as a long too, so that 9007199254740993 keeps its last digit. "1e3" fails this
        // parse but passes the next as 1000, which Number then writes as a whole number.
        bool integer = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            throw new InvalidDataException("\"" + Short(text) + "\" is not a number");
        }
        Number(w, d, integer ? l : null, type);
    }

    private static void Number(Utf8JsonWriter w, double d, long? integer, Type type)
    {
        // Enums are written as numbers of their underlying type; a member's name in the source
        // text fails the number parse in Scalar.
        Type t = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        bool real = t == typeof(float) || t == typeof(double) || t == typeof(decimal);
        if (real)
        {
            // JSON has no form for NaN or infinity, and writing one would throw a different
            // exception type.
            if (!double.IsFinite(d))
            {
                throw new InvalidDataException("a number that is not finite");
            }
            w.WriteNumberValue(d);
            return;
        }
        if (integer.HasValue)
        {
            w.WriteNumberValue(integer.Value);
            return;
        }
        // Reached only by values without an exact long: 3.0 is written as 3, while 2.5 throws.
        if (d != Math.Floor(d) || Math.Abs(d) > long.MaxValue)
        {
            throw new InvalidDataException(d.ToString(CultureInfo.InvariantCulture) + " is not a whole number");
        }
        w.WriteNumberValue((long)d);
    }

    private static void Deeper(int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidDataException("nested deeper than " + MaxDepth);
        }
    }

    private static string Short(string s) => s.Length <= 32 ? s : s[..32] + "...";
}
