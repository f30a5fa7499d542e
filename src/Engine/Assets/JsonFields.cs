using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>
/// JSON by field names for data objects. Public fields, fields and properties marked
/// <see cref="StoredAttribute"/>, nested [Serializable] classes and structs, lists, arrays and
/// enums (as integers) take part; [NonSerialized] fields do not. Names match with case, unknown
/// members are ignored and members absent from the text keep their values. Integers are read
/// exactly as 64-bit values; numbers use the invariant form.
/// </summary>
public static class JsonFields
{
    /// <summary>The largest JSON text accepted, in UTF-8 bytes.</summary>
    public const int MaxInputBytes = 64 * 1024 * 1024;

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = StoredJsonWriter.MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Writes the stored members of <paramref name="obj"/>: compact, or indented by 4 spaces.
    /// Null strings are written as "" and null lists as []. Returns "" for null.
    /// </summary>
    public static string ToJson(object obj, bool pretty = false)
    {
        if (obj == null)
        {
            return string.Empty;
        }

        return Encoding.UTF8.GetString(ToJsonUtf8(obj, pretty));
    }

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>; absent members keep the constructor's values.</summary>
    /// <exception cref="ArgumentException">The text is not a JSON object, or not JSON at all.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>A new object of <paramref name="type"/> filled from <paramref name="json"/>.</summary>
    /// <exception cref="ArgumentException">The text is not a JSON object, or the type has no stored form.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        var plan = StoredType.Of(type);
        if (plan.Kind != StoredValueKind.Plain)
        {
            throw new ArgumentException(plan.Kind == StoredValueKind.EngineObject
                ? "JSON by field names cannot create the engine object type " + type.FullName + "; create it and overwrite it"
                : "JSON by field names needs a class or struct, not " + type.FullName, nameof(type));
        }

        using var doc = Parse(json);
        var target = plan.CreateInstance();
        StoredJsonReader.FillObject(doc.RootElement, target, plan, StoredReadContext.Plain);
        return target;
    }

    /// <summary>
    /// Overwrites the stored members of <paramref name="objectToOverwrite"/> that the text names;
    /// every other member keeps its current value. The text is checked whole before anything changes.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not a JSON object, or not JSON at all.</exception>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        using var doc = Parse(json);
        Overwrite(doc.RootElement, objectToOverwrite, StoredReadContext.Plain);
    }

    /// <summary>Overwrites from UTF-8 text (a byte-order mark is skipped).</summary>
    internal static void FromJsonOverwrite(ReadOnlyMemory<byte> utf8, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        using var doc = Parse(utf8);
        Overwrite(doc.RootElement, objectToOverwrite, StoredReadContext.Plain);
    }

    internal static byte[] ToJsonUtf8(object obj, bool pretty)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var plan = StoredType.Of(obj.GetType());
        if (plan.Kind != StoredValueKind.Plain && plan.Kind != StoredValueKind.EngineObject)
        {
            throw new ArgumentException("JSON by field names writes objects, not " + obj.GetType().FullName, nameof(obj));
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions(pretty)))
        {
            StoredJsonWriter.WriteObject(w, obj, plan, StoredWriteContext.Plain, 0);
        }

        return buffer.WrittenSpan.ToArray();
    }

    internal static JsonWriterOptions WriterOptions(bool pretty) => new()
    {
        Indented = pretty,
        IndentSize = 4,
        // Texts are stored files, not HTML: keep Chinese and other text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    internal static void Overwrite(JsonElement root, object target, StoredReadContext context)
    {
        var plan = StoredType.Of(target.GetType());
        if (plan.Kind != StoredValueKind.Plain && plan.Kind != StoredValueKind.EngineObject)
        {
            throw new ArgumentException("JSON by field names needs a class or struct, not " + target.GetType().FullName,
                nameof(target));
        }

        StoredJsonReader.FillObject(root, target, plan, context);
    }

    /// <summary>Parses a JSON object under the depth and size limits.</summary>
    internal static JsonDocument Parse(string json)
    {
        if (json.Length > MaxInputBytes || Encoding.UTF8.GetByteCount(json) > MaxInputBytes)
        {
            throw new ArgumentException("JSON text larger than " + MaxInputBytes + " bytes", nameof(json));
        }

        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("Invalid JSON: " + e.Message, nameof(json), e);
        }

        return RequireObject(doc);
    }

    internal static JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Length > MaxInputBytes)
        {
            throw new ArgumentException("JSON text larger than " + MaxInputBytes + " bytes", nameof(utf8));
        }

        var span = utf8.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            utf8 = utf8[3..];
        }

        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(utf8, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("Invalid JSON: " + e.Message, nameof(utf8), e);
        }

        return RequireObject(doc);
    }

    private static JsonDocument RequireObject(JsonDocument doc)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new ArgumentException("JSON by field names needs an object at the top level, not " + kind);
        }

        return doc;
    }
}
