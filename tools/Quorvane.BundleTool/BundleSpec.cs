namespace Quorvane.BundleTool;

/// <summary>A bundle to write: its name, the bundles it refers to, its assets and an optional byte prefix.</summary>
public sealed class BundleSpec
{
    public BundleSpec(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public List<string> Dependencies { get; } = new();

    public List<BundleAssetSpec> Assets { get; } = new();

    public List<string> Scenes { get; } = new();

    /// <summary>Bytes written in front of the archive (the package encoding uses 16); deterministic filler.</summary>
    public int Prefix { get; set; }
}
