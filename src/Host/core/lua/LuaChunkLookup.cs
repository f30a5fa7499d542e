namespace QV.Host;

/// <summary>
/// Where a script chunk is stored: the search bundle named by the whole flattened chunk name, else the one named
/// "lua" + "_" + its first folder, and the asset inside it.
/// </summary>
internal readonly record struct LuaChunkLookup(string WholeBundle, string FolderBundle, string AssetName)
{
    public static LuaChunkLookup For(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string whole = fileName.Replace("/", "_").ToLowerInvariant();
        string bundle = "lua";
        string asset = fileName;
        int pos = fileName.IndexOf('/');
        if (pos >= 1)
        {
            bundle += "_" + fileName.Substring(0, pos).ToLowerInvariant();
            asset = fileName.Substring(pos + 1).Replace("/", "_");
        }
        if (!asset.EndsWith(".lua", StringComparison.Ordinal))
        {
            asset += ".lua";
        }
        return new LuaChunkLookup(whole, bundle, asset + ".bytes");
    }
}
