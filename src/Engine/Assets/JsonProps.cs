/*
 * Looks up optional members of a parsed JSON object and converts them to plain values. The public
 * readers all go through Has, then check the value's kind before taking it, and answer with null
 * or the caller's fallback when either step fails. Nothing is cached, so the element's document
 * must still be undisposed when a reader runs.
 */
using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>Typed reads of optional properties of an index object; a missing or ill-typed one gives the fallback.</summary>
internal static class JsonProps
{
    public static string Text(JsonElement o, string key) =>
        Has(o, key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static bool Flag(JsonElement o, string key, bool fallback) =>
        Has(o, key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False)
            ? v.GetBoolean()
            : fallback;

    public static float Number(JsonElement o, string key, float fallback) =>
        Has(o, key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : fallback;

    /// <summary>
    /// A number with a fraction or beyond 32 bits, such as 1.5 or 3000000000, fails TryGetInt32 and
    /// gives the fallback too.
    /// </summary>
    public static int Integer(JsonElement o, string key, int fallback) =>
        Has(o, key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    /// <summary>An array of exactly <paramref name="count"/> numbers, or null.</summary>
    public static float[] Numbers(JsonElement o, string key, int count)
    {
        // Checking the length first means the index below cannot run past the result.
        if (!Has(o, key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return null;
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // One bad item rejects the whole array, so callers never see a partly filled result.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d))
            {
                return null;
            }

            result[i++] = (float)d;
        }

        return result;
    }

    /// <summary>The texts of an array (other items skipped), or null when there is no array.</summary>
    public static string[] Texts(JsonElement o, string key)
    {
        if (!Has(o, key, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var result = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String)
            {
                result.Add(item.GetString());
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object.
    /// </summary>
    private static bool Has(JsonElement o, string key, out JsonElement v)
    {
        v = default;
        return o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out v);
    }
}
