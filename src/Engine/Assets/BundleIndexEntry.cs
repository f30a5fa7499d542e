using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>One asset line of a bundle's index: name, archive path, kind and its other properties.</summary>
internal sealed class BundleIndexEntry
{
    public BundleIndexEntry(string name, string path, string type, JsonElement properties)
    {
        Name = name;
        Path = path;
        Type = type;
        Properties = properties;
    }

    public string Name { get; }

    /// <summary>The archive entry holding the asset's bytes; null for assets made from others.</summary>
    public string Path { get; }

    public string Type { get; }

    /// <summary>The whole index object of the asset (a detached copy).</summary>
    public JsonElement Properties { get; }

    public string Text(string key) =>
        Properties.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public bool Flag(string key, bool fallback) =>
        Properties.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False)
            ? v.GetBoolean()
            : fallback;

    public float Number(string key, float fallback) =>
        Properties.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)
            ? (float)d
            : fallback;

    public int Integer(string key, int fallback) =>
        Properties.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i
            : fallback;

    /// <summary>An array of numbers of exactly <paramref name="count"/> items, or null.</summary>
    public float[] Numbers(string key, int count)
    {
        if (!Properties.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return null;
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d))
            {
                return null;
            }

            result[i++] = (float)d;
        }

        return result;
    }

    /// <summary>An array of texts, or null.</summary>
    public string[] Texts(string key)
    {
        if (!Properties.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array)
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
}
