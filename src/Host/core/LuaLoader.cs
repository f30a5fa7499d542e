using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.Assets;
using Quorvane.Lua;

namespace QV.Host;

/// <summary>
/// The Lua state's one chunk loader: chunks come from the script bundles registered by <see cref="AddBundle"/>,
/// looked up by the whole flattened chunk name first, then by "lua_" + its first folder. Main thread.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    private readonly Dictionary<string, AssetBundle> searchBundles = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);

    /// <summary>The bytes of the chunk, or null when no registered bundle holds it.</summary>
    public override byte[] ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        LuaChunkLookup lookup = LuaChunkLookup.For(fileName);
        if (!searchBundles.TryGetValue(lookup.WholeBundle, out AssetBundle bundle) &&
            !searchBundles.TryGetValue(lookup.FolderBundle, out bundle))
        {
            return null;
        }
        if (!Object.Alive(bundle))
        {
            return null;
        }
        TextAsset asset = bundle.LoadAsset<TextAsset>(lookup.AssetName);
        if (asset == null)
        {
            return null;
        }
        return asset.bytes;
    }

    /// <summary>Registers an opened bundle for chunk lookup under its key; a key already present is replaced.</summary>
    internal void AddSearchBundle(string key, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(bundle);
        searchBundles[key] = bundle;
    }

    internal bool HasSearchBundle(string key) => searchBundles.ContainsKey(key);
}
