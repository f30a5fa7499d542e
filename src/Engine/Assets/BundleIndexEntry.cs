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
}
