using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.Assets;
using QV.Core;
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

    /// <summary>
    /// Opens the script bundle of that name ("lua/" on a 64-bit process, "lua32/" otherwise) under its digest name,
    /// from the download cache when it holds exactly the server's digest, else from the package, and registers it
    /// for chunk lookup under its lower-cased file name without extension.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string key = Path.GetFileNameWithoutExtension(bundleName).ToLowerInvariant();
        string relative = ((Environment.Is64BitProcess ? AppConst.LuaTempDir : AppConst.LuaTempDir32) + bundleName).ToLowerInvariant();
        Md5.ChangeFileNameToMd5(key, out string md5Name, out string fileInfoMd5, AES.ServerVersionKey, relative);
        ulong offset = AES.EncodeCode == EncodeCodeType.Offset ? AES.PasswordLen : 0;
        DownloadCacheManager cache = DownloadCacheManager.Instance;
        AssetBundle bundle;
        if (cache.HaveCacheFile(md5Name, fileInfoMd5))
        {
            string path = PathManager.BaseInfoPath + md5Name;
            bundle = AssetBundle.LoadFromFile(path, 0, offset);
            if (bundle == null)
            {
                cache.DeleteCacheRecord(md5Name);
                CustomDebug.LogError(path + " 缓存资源读取失败，重新下载。");
                cache.CloseCacheFileInfod();
            }
        }
        else
        {
            string packageName = Md5.NeedMD5 && AES.IsVestPackage ? Md5.GetMd5Name(key, AES.PackageVersionKey, false) : md5Name;
            string path = PathManager.GetInpackageDataDownPath(packageName);
            bundle = AssetBundle.LoadFromFile(path, 0, offset);
            if (bundle == null)
            {
                cache.DeleteInPackageRecord(packageName);
                CustomDebug.LogError(path + " 包内资源读取失败，重新下载。");
            }
        }
        if (bundle != null)
        {
            searchBundles[key] = bundle;
        }
        else
        {
            CustomDebug.LogWarning("LuaLoader.AddBundle(string bundleName) readBytes fail! bundleName:" + bundleName);
        }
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
