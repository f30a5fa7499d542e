namespace Quorvane.PackageTool;

/// <summary>What a packed file is to the client, which decides the name it is stored under.</summary>
public enum PackedFileKind
{
    /// <summary>A script bundle under "lua/", opened by the Lua loader by its key.</summary>
    Script,

    /// <summary>The script bundles' record "lua/luaabasset", opened by the synchronous bundle load.</summary>
    Record,

    /// <summary>A bundle of the content's "bundles.json", loaded through the load queue by its path.</summary>
    Bundle,
}
