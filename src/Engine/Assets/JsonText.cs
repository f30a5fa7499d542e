using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Quorvane.Engine.Assets;

/// <summary>
/// JSON from outside, read so that nothing later throws: a document is accepted only when every text
/// and member name in it decodes (valid UTF-8, no lone surrogate escape), and values are taken only
/// when they are of the kind asked for. The document reader itself checks neither: it parses such
/// text and throws on the first read of the value.
/// </summary>
public static class JsonText
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Parses a document whose texts all decode.</summary>
    /// <exception cref="JsonException">The text is not JSON, breaks the options, or holds a text that does not decode.</exception>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options)
    {
        CheckTexts(utf8.Span, options);
        return JsonDocument.Parse(utf8, options);
    }

    /// <summary>Parses a document given as a string (which must not hold a lone surrogate).</summary>
    /// <exception cref="JsonException">As for the UTF-8 form.</exception>
    public static JsonDocument Parse(string text, JsonDocumentOptions options)
    {
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            throw new JsonException("the text holds a lone surrogate");
        }

        return Parse(utf8, options);
    }

    /// <summary>The number as a 32-bit integer; false for any other kind or a number that does not fit.</summary>
    public static bool TryInt32(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>The number as a 64-bit integer; false for any other kind or a number that does not fit.</summary>
    public static bool TryInt64(JsonElement e, out long value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    /// <summary>The number as a finite double; false for any other kind or a number beyond the double range.</summary>
    public static bool TryFiniteDouble(JsonElement e, out double value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value);
    }

    /// <summary>The number as a finite float; false for any other kind or a number beyond the float range.</summary>
    public static bool TryFiniteSingle(JsonElement e, out float value)
    {
        value = 0;
        if (!TryFiniteDouble(e, out var d) || !float.IsFinite((float)d))
        {
            return false;
        }

        value = (float)d;
        return true;
    }

    private static void CheckTexts(ReadOnlySpan<byte> utf8, JsonDocumentOptions options)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.CommentHandling,
            MaxDepth = options.MaxDepth,
        });
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.String && reader.TokenType != JsonTokenType.PropertyName)
            {
                continue;
            }

            if (reader.ValueIsEscaped)
            {
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw new JsonException("a text at byte " + reader.TokenStartIndex + " does not decode (a lone surrogate or bad UTF-8)");
                }
            }
            else if (!Utf8.IsValid(reader.ValueSpan))
            {
                throw new JsonException("a text at byte " + reader.TokenStartIndex + " is not valid UTF-8");
            }
        }
    }
}
