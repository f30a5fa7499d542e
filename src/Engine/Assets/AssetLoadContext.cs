using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>What a loader of one asset kind gets: the asset's name and properties, its bytes and its references.</summary>
internal sealed class AssetLoadContext
{
    private readonly Func<(byte[] Data, string Error)> read;
    private readonly Func<string, Type, Object> resolve;

    public AssetLoadContext(string assetName, string kind, JsonElement properties, Func<(byte[], string)> read,
        Func<string, Type, Object> resolve, string source)
    {
        AssetName = assetName;
        Kind = kind;
        Properties = properties;
        this.read = read;
        this.resolve = resolve;
        Source = source;
    }

    /// <summary>The name the asset was listed under.</summary>
    public string AssetName { get; }

    /// <summary>The name the loaded object gets.</summary>
    public string ObjectName => AssetKinds.ObjectName(AssetName);

    public string Kind { get; }

    /// <summary>The index object of the asset (sprite rects, readable flags), or an undefined element.</summary>
    public JsonElement Properties { get; }

    /// <summary>Whether pictures stay readable when their properties do not say (true for built-in resources).</summary>
    public bool ReadableByDefault { get; init; }

    /// <summary>Where the asset comes from, for messages ("bundle ui/common", "built-in resources").</summary>
    public string Source { get; }

    /// <summary>Reads the asset's stored bytes; false with an error text when there are none or they are damaged.</summary>
    public bool TryReadBytes(out byte[] data, out string error)
    {
        if (read == null)
        {
            data = null;
            error = "the asset has no stored data";
            return false;
        }

        (data, error) = read();
        return data != null;
    }

    /// <summary>Another asset by reference ("name" in the same source, "bundle:name" in another open bundle), or null.</summary>
    public Object Resolve(string reference, Type type) => resolve?.Invoke(reference, type);
}
