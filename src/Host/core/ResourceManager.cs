using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Lua;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// A synchronous bundle loader over plain bundle files under the data root. No manager adds it; the scripts can
/// reach it through its binding. It does not know the digest names and byte offsets of this client's bundles.
/// </summary>
public class ResourceManager : Manager
{
    private readonly Dictionary<string, AssetBundle> bundles = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
    private AssetBundle manifestBundle;

    /// <summary>Opens the bundle "StreamingAssets" under the data root, the index of the bundle build.</summary>
    public void Initialize()
    {
        string path = Util.DataPath + AppConst.AssetDir;
        manifestBundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
        if (manifestBundle == null)
        {
            Debug.LogWarning("ResourceManager: no bundle index at " + path);
        }
    }

    /// <summary>Loads the named assets from the bundle (its name lower-cased) and calls the script function with those found.</summary>
    public void LoadPrefab(string abname, string[] assetNames, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(abname);
        AssetBundle bundle = LoadAssetBundle(abname.ToLowerInvariant());
        var found = new List<Object>();
        if (bundle != null && assetNames != null)
        {
            foreach (string name in assetNames)
            {
                Object asset = bundle.LoadAsset(name);
                if (asset != null)
                {
                    found.Add(asset);
                }
            }
        }
        func?.Call((object)found.ToArray());
    }

    /// <summary>The bundle of that name (".orvex3d" added when missing) read from the data root, cached by name; null when it cannot be read.</summary>
    public AssetBundle LoadAssetBundle(string abname)
    {
        ArgumentNullException.ThrowIfNull(abname);
        if (!abname.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
        {
            abname += AppConst.ExtName;
        }
        if (bundles.TryGetValue(abname, out AssetBundle cached) && Object.Alive(cached))
        {
            return cached;
        }
        string path = Util.DataPath + abname;
        Debug.LogWarning("LoadFile::>> " + path);
        if (!File.Exists(path))
        {
            return null;
        }
        AssetBundle bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path));
        if (bundle != null)
        {
            bundles[abname] = bundle;
        }
        return bundle;
    }

    protected override void OnDestroy()
    {
        foreach (AssetBundle bundle in bundles.Values)
        {
            if (Object.Alive(bundle))
            {
                bundle.Unload(false);
            }
        }
        bundles.Clear();
        if (Object.Alive(manifestBundle))
        {
            manifestBundle.Unload(false);
        }
    }
}
