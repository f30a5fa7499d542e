using System.Text.Json.Nodes;

namespace Quorvane.BundleTool;

/// <summary>One asset of a bundle to write: its name, kind, stored bytes and extra index properties.</summary>
public sealed class BundleAssetSpec
{
    public BundleAssetSpec(string name, string type, byte[] data, string extension = null)
    {
        Name = string.IsNullOrEmpty(name) ? throw new ArgumentException("asset name missing", nameof(name)) : name;
        Type = string.IsNullOrEmpty(type) ? throw new ArgumentException("asset type missing", nameof(type)) : type;
        Data = data;
        Extension = extension ?? string.Empty;
    }

    /// <summary>The name the asset is loaded by.</summary>
    public string Name { get; }

    /// <summary>The kind: "TextAsset", "data:TypeName", "Texture2D", "Sprite", "Template", "AudioClip", ...</summary>
    public string Type { get; }

    /// <summary>The stored bytes, or null for assets made from others (sprites, atlases).</summary>
    public byte[] Data { get; }

    /// <summary>Extension of the archive entry (".png", ".tpl.json"); informative only.</summary>
    public string Extension { get; }

    /// <summary>Further index properties written after name, path and type (sprite rects, readable flags).</summary>
    public JsonObject Properties { get; } = new();
}
