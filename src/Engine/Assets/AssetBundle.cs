namespace Quorvane.Engine.Assets;

/// <summary>
/// An open bundle (a ZIP archive with a "bundle.json" index, possibly after a byte prefix). Assets
/// load by name, without regard to case; a wrong type counts as missing. Each handle loads each
/// asset at most once. Opening the same file again gives a new, independent handle.
/// </summary>
public sealed class AssetBundle : Object, ISceneSource
{
    private static readonly List<AssetBundle> s_loaded = new();

    private readonly Dictionary<BundleIndexEntry, Object> m_cache = new();
    private readonly Dictionary<BundleIndexEntry, string> m_failed = new();
    private readonly HashSet<BundleIndexEntry> m_loading = new();
    private readonly string m_source;
    private BundleArchive m_archive;

    private AssetBundle(BundleArchive archive, string source)
    {
        m_archive = archive;
        m_source = source;
        var indexName = archive.Index.Name;
        name = string.IsNullOrEmpty(indexName) ? Path.GetFileName(source) : indexName;
    }

    /// <summary>Where the bundle was opened from: a file path, or "memory".</summary>
    internal string Source => m_source;

    /// <summary>
    /// Opens a bundle file, reading it from byte <paramref name="offset"/> on. A missing, unreadable
    /// or non-bundle file logs an error and gives null. The checksum is not computed.
    /// </summary>
    public static AssetBundle LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        EngineThread.Assert("AssetBundle.LoadFromFile");
        var archive = OpenFileArchive(path, offset, out var resolved, out var error);
        if (archive == null)
        {
            Debug.LogError("AssetBundle.LoadFromFile: " + error);
            return null;
        }

        return Register(archive, resolved);
    }

    /// <summary>Opens a bundle held in memory (the array is not copied; do not change it). Not a bundle: null.</summary>
    public static AssetBundle LoadFromMemory(byte[] binary, uint crc = 0)
    {
        EngineThread.Assert("AssetBundle.LoadFromMemory");
        var archive = OpenMemoryArchive(binary, out var error);
        if (archive == null)
        {
            Debug.LogError("AssetBundle.LoadFromMemory: " + error);
            return null;
        }

        return Register(archive, "memory");
    }

    /// <summary>Opens a bundle file; the request is done, with its bundle (or null), at the next frame start.</summary>
    public static BundleRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        EngineThread.Assert("AssetBundle.LoadFromFileAsync");
        var request = new BundleRequest();
        request.Open(() =>
        {
            var archive = OpenFileArchive(path, offset, out var resolved, out var error);
            return (archive, resolved, error);
        });
        return request;
    }

    /// <summary>Opens a bundle held in memory (the array is not copied); done at the next frame start.</summary>
    public static BundleRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        EngineThread.Assert("AssetBundle.LoadFromMemoryAsync");
        var request = new BundleRequest();
        request.Open(() =>
        {
            var archive = OpenMemoryArchive(binary, out var error);
            return (archive, "memory", error);
        });
        return request;
    }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoaded()
    {
        EngineThread.Assert("AssetBundle.GetAllLoaded");
        return s_loaded.ToArray();
    }

    /// <summary>Unloads every open bundle, with or without the assets loaded from them.</summary>
    public static void UnloadAll(bool unloadAllObjects)
    {
        EngineThread.Assert("AssetBundle.UnloadAll");
        foreach (var b in s_loaded.ToArray())
        {
            b.Unload(unloadAllObjects);
        }
    }

    /// <summary>True when the bundle lists an asset of that name.</summary>
    public bool Contains(string name)
    {
        ThrowIfDestroyed();
        return m_archive?.Index.Find(name) != null;
    }

    /// <summary>The names of the bundle's assets as listed.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfDestroyed();
        return m_archive == null ? Array.Empty<string>() : m_archive.Index.Assets.Select(a => a.Name).ToArray();
    }

    public string[] GetAllScenePaths()
    {
        ThrowIfDestroyed();
        return m_archive == null ? Array.Empty<string>() : (string[])m_archive.Index.Scenes.Clone();
    }

    public Object LoadAsset(string name) => LoadAsset(name, typeof(Object));

    public T LoadAsset<T>(string name)
        where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name and type, or null when it is missing, of another type or fails to load.</summary>
    public Object LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        EngineThread.Assert("AssetBundle.LoadAsset");
        var entry = m_archive?.Index.Find(name);
        return entry == null ? null : Load(entry, type);
    }

    /// <summary>Loads an asset; the request is done, with the asset, at the next frame start.</summary>
    public AssetRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    public AssetRequest LoadAssetAsync<T>(string name)
        where T : Object => LoadAssetAsync(name, typeof(T));

    public AssetRequest LoadAssetAsync(string name, Type type) => new(LoadAsset(name, type), null);

    /// <summary>Loads every asset of a type; the request is done at the next frame start.</summary>
    public AssetRequest LoadAllAssetsAsync(Type type)
    {
        var all = LoadAllAssets(type);
        return new AssetRequest(all.FirstOrDefault(), all);
    }

    public T[] LoadAllAssets<T>()
        where T : Object => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    /// <summary>Every asset of the bundle that is of <paramref name="type"/> and loads.</summary>
    public Object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        EngineThread.Assert("AssetBundle.LoadAllAssets");
        if (m_archive == null)
        {
            return Array.Empty<Object>();
        }

        var result = new List<Object>();
        foreach (var entry in m_archive.Index.Assets)
        {
            var o = Load(entry, type);
            if (o is not null)
            {
                result.Add(o);
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it
    /// are destroyed too (their users then see them as null); without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
        {
            return;
        }

        EngineThread.Assert("AssetBundle.Unload");
        Close();
        if (unloadAllLoadedObjects)
        {
            foreach (var o in m_cache.Values.ToArray())
            {
                DestroyNow(o);
            }
        }

        m_cache.Clear();
        DestroyNow(this);
    }

    /// <summary>Opens the archive of a bundle file; any thread. Null with an error text when it is no bundle.</summary>
    internal static BundleArchive OpenFileArchive(string path, ulong offset, out string resolved, out string error)
    {
        resolved = LocalUrl.Resolve(path) ?? path;
        if (string.IsNullOrEmpty(resolved))
        {
            error = "no path";
            return null;
        }

        FileStream file;
        try
        {
            // Every open gets its own stream, so a second handle of the same file is independent.
            file = new FileStream(resolved, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16,
                FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot open " + resolved + " (" + e.Message + ")";
            return null;
        }

        if (offset > (ulong)file.Length)
        {
            file.Dispose();
            error = resolved + " is shorter than the offset " + offset;
            return null;
        }

        var archive = BundleArchive.TryOpen(new OffsetStream(file, (long)offset), out error);
        if (archive == null)
        {
            error = resolved + " is not a bundle: " + error;
        }

        return archive;
    }

    /// <summary>Opens the archive of a bundle in memory; any thread.</summary>
    internal static BundleArchive OpenMemoryArchive(byte[] binary, out string error)
    {
        if (binary == null || binary.Length == 0)
        {
            error = "no data";
            return null;
        }

        var archive = BundleArchive.TryOpen(new MemoryStream(binary, false), out error);
        if (archive == null)
        {
            error = "not a bundle: " + error;
        }

        return archive;
    }

    /// <summary>Wraps an opened archive in a handle and lists it among the open bundles; main thread.</summary>
    internal static AssetBundle Register(BundleArchive archive, string source)
    {
        var bundle = new AssetBundle(archive, source);
        s_loaded.Add(bundle);
        if (archive.Index.Assets.Any(a => a.Type == "Scene"))
        {
            Scenes.AddSource(bundle);
        }

        return bundle;
    }

    /// <summary>True when the bundle holds a scene of that name (without regard to case).</summary>
    bool ISceneSource.Contains(string sceneName) => FindScene(sceneName) != null;

    void ISceneSource.Build(string sceneName)
    {
        var entry = FindScene(sceneName);
        var (data, error) = entry == null ? (null, "no such scene") : ReadEntry(entry);
        if (data == null)
        {
            Debug.LogError("AssetBundle " + name + ": scene " + sceneName + " cannot be read: " + error);
            return;
        }

        StoredScenes.Build(data, ResolveReference, sceneName);
    }

    /// <summary>The open bundle with that index name (without regard to case), newest first; or null.</summary>
    internal static AssetBundle FindOpen(string bundleName)
    {
        for (var i = s_loaded.Count - 1; i >= 0; i--)
        {
            if (string.Equals(s_loaded[i].name, bundleName, StringComparison.OrdinalIgnoreCase))
            {
                return s_loaded[i];
            }
        }

        return null;
    }

    /// <summary>Closes every bundle without touching assets; the engine's reset between test hosts.</summary>
    internal static void ResetAll()
    {
        foreach (var b in s_loaded.ToArray())
        {
            b.Close();
            b.MarkDestroyed();
        }

        s_loaded.Clear();
    }

    /// <summary>
    /// Another asset by reference: "name" in this bundle, or "bundle:name" in another bundle open now.
    /// A missing one logs a warning and gives null.
    /// </summary>
    internal Object ResolveReference(string reference, Type type)
    {
        if (string.IsNullOrEmpty(reference))
        {
            return null;
        }

        var own = m_archive?.Index.Find(reference);
        if (own != null)
        {
            return Load(own, type);
        }

        var colon = reference.IndexOf(':');
        if (colon > 0)
        {
            var other = FindOpen(reference[..colon]);
            var found = other?.LoadAsset(reference[(colon + 1)..], type);
            if (found is not null)
            {
                return found;
            }
        }

        Debug.LogWarning("AssetBundle " + name + ": the reference " + reference + " names no open asset");
        return null;
    }

    protected override void OnObjectDestroyed() => Close();

    private Object Load(BundleIndexEntry entry, Type wanted)
    {
        if (entry.Type == "Scene")
        {
            // Scenes are loaded through Scenes.Load, not as assets.
            return null;
        }

        var kindType = AssetKinds.ClrType(entry.Type);
        if (kindType == null)
        {
            if (!m_failed.ContainsKey(entry))
            {
                m_failed[entry] = "unknown kind";
                Debug.LogWarning("AssetBundle " + name + ": asset " + entry.Name + " is of the kind " + entry.Type +
                                 ", which this engine cannot load");
            }

            return null;
        }

        if (!wanted.IsAssignableFrom(kindType))
        {
            return null;
        }

        if (m_cache.TryGetValue(entry, out var cached))
        {
            if (Alive(cached))
            {
                return wanted.IsInstanceOfType(cached) ? cached : null;
            }

            m_cache.Remove(entry);
        }

        if (m_failed.ContainsKey(entry))
        {
            return null;
        }

        if (!m_loading.Add(entry))
        {
            Debug.LogError("AssetBundle " + name + ": asset " + entry.Name + " refers to itself");
            return null;
        }

        Object loaded;
        string error;
        try
        {
            var context = new AssetLoadContext(entry.Name, entry.Type, entry.Properties, () => ReadEntry(entry),
                ResolveReference, "bundle " + name);
            loaded = AssetKinds.Load(context, out error);
        }
        finally
        {
            m_loading.Remove(entry);
        }

        if (loaded is null)
        {
            m_failed[entry] = error;
            Debug.LogError("AssetBundle " + name + ": asset " + entry.Name + " (" + entry.Type + ") failed to load: " + error);
            return null;
        }

        m_cache[entry] = loaded;
        return wanted.IsInstanceOfType(loaded) ? loaded : null;
    }

    private (byte[], string) ReadEntry(BundleIndexEntry entry)
    {
        if (m_archive == null)
        {
            return (null, "the bundle is unloaded");
        }

        if (entry.Path == null)
        {
            return (null, "the asset has no path");
        }

        return m_archive.TryRead(entry.Path, out var data, out var error) ? (data, null) : (null, error);
    }

    private BundleIndexEntry FindScene(string sceneName)
    {
        if (m_archive == null || string.IsNullOrEmpty(sceneName))
        {
            return null;
        }

        foreach (var a in m_archive.Index.Assets)
        {
            if (a.Type == "Scene" && (string.Equals(a.Name, sceneName, StringComparison.OrdinalIgnoreCase) ||
                                      string.Equals(SceneName(a.Name), sceneName, StringComparison.OrdinalIgnoreCase)))
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>A scene's name: its asset name's last path component without ".scene.json" (or its last extension).</summary>
    private static string SceneName(string assetName)
    {
        const string suffix = ".scene.json";
        var slash = assetName.LastIndexOf('/');
        var file = slash >= 0 ? assetName[(slash + 1)..] : assetName;
        return file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? file[..^suffix.Length] : AssetKinds.ObjectName(file);
    }

    private void Close()
    {
        m_archive?.Dispose();
        m_archive = null;
        s_loaded.Remove(this);
        Scenes.RemoveSource(this);
    }
}
