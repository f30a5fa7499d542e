using System.Text.Json;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Assets;

/// <summary>
/// The application's built-in resources: files of one folder, loaded by a path without extension
/// ("Loading/progress_pro"). The extension says the kind: .png Texture2D (also loadable as a
/// Sprite), .txt/.bytes/.json TextAsset, .wav/.ogg/.mp3 AudioClip, .asset.json DataAsset (its "$type" member
/// names the registered type), .mesh.json Mesh, .tpl.json Template, .anim.json AnimationClip,
/// .controller.json AnimatorController, .shader.json Shader (its sources, .glsl text assets, named
/// beside it). Loads are cached per path and type.
/// </summary>
public static class BuiltinResources
{
    // Longer extensions first, so "x.tpl.json" is not taken for a text asset "x.tpl".
    private static readonly (string Ext, string Kind)[] Extensions =
    {
        (".tpl.json", "Template"), (".scene.json", "Scene"), (".shader.json", "Shader"), (".mat.json", "Material"),
        (".asset.json", AssetKinds.DataPrefix), (".mesh.json", "Mesh"),
        (".anim.json", "AnimationClip"), (".controller.json", "AnimatorController"),
        (".png", "Texture2D"), (".jpg", "Texture2D"), (".jpeg", "Texture2D"),
        (".txt", "TextAsset"), (".bytes", "TextAsset"), (".json", "TextAsset"), (".glsl", "TextAsset"),
        (".wav", "AudioClip"), (".ogg", "AudioClip"), (".mp3", "AudioClip"),
        (".ttf", "Font"), (".otf", "Font"), (".ttc", "Font"),
    };

    private static readonly Dictionary<(string File, Type Type), Object> s_cache = new();
    private static readonly HashSet<(string File, Type Type)> s_failed = new();

    // Pictures being decoded on worker threads ahead of their load, by file; main thread only.
    private static readonly Dictionary<string, Task<(PngImage Image, string Error)>> s_prefetched = new(StringComparer.Ordinal);
    private static string s_folder;

    /// <summary>The folder of the built-in resources ("&lt;root&gt;/Resources"); set by the engine host, or by tests.</summary>
    public static string folder
    {
        get => s_folder;
        set
        {
            EngineThread.Assert("BuiltinResources.folder");
            if (s_folder != value)
            {
                s_folder = value;
                s_cache.Clear();
                s_failed.Clear();
            }
        }
    }

    public static Object Load(string path) => Load(path, typeof(Object));

    public static T Load<T>(string path)
        where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/>, or null when there is none of that type.</summary>
    public static Object Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        EngineThread.Assert("BuiltinResources.Load");
        if (s_folder == null || !SafePath(path))
        {
            if (s_folder != null)
            {
                Debug.LogWarning("BuiltinResources.Load: refused the path " + path);
            }

            return null;
        }

        foreach (var (ext, kind) in Extensions)
        {
            var kindType = KindType(kind);
            var asSprite = type == typeof(Sprite) && kindType == typeof(Texture2D);
            // A data asset's own type is known only once its "$type" is read.
            var data = kind == AssetKinds.DataPrefix && typeof(DataAsset).IsAssignableFrom(type);
            if (kindType == null || (!type.IsAssignableFrom(kindType) && !asSprite && !data))
            {
                continue;
            }

            var file = FindFile(s_folder, path + ext);
            if (file == null)
            {
                continue;
            }

            var key = (file, asSprite ? typeof(Sprite) : kindType);
            if (s_cache.TryGetValue(key, out var cached) && Object.Alive(cached))
            {
                return type.IsInstanceOfType(cached) ? cached : null;
            }

            if (s_failed.Contains(key))
            {
                return null;
            }

            var loaded = asSprite ? LoadSprite(path) : LoadFile(file, path, kind, out _);
            if (loaded is null)
            {
                s_failed.Add(key);
                return null;
            }

            s_cache[key] = loaded;
            return type.IsInstanceOfType(loaded) ? loaded : null;
        }

        return null;
    }

    /// <summary>
    /// Starts decoding the PNG pictures at these paths on worker threads, so that their first <see cref="Load(string)"/>
    /// takes the decoded pixels instead of decoding on the main thread. Paths without such a picture are passed over.
    /// </summary>
    public static void Prefetch(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        EngineThread.Assert("BuiltinResources.Prefetch");
        if (s_folder == null)
        {
            return;
        }

        foreach (var path in paths)
        {
            var file = SafePath(path) ? FindFile(s_folder, path + ".png") : null;
            if (file == null || s_prefetched.ContainsKey(file) || s_cache.ContainsKey((file, typeof(Texture2D))))
            {
                continue;
            }

            s_prefetched[file] = Task.Run(() =>
            {
                var (data, error) = Read(file);
                if (data == null)
                {
                    return ((PngImage)null, error);
                }

                return PngCodec.TryDecode(data, out var image, out error) ? (image, null) : ((PngImage)null, error);
            });
        }
    }

    /// <summary>Starts a load; the request is done, with its asset, at the next frame start.</summary>
    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(Object));

    public static ResourceRequest LoadAsync<T>(string path)
        where T : Object => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest(Load(path, type));
        request.Finish();
        return request;
    }

    /// <summary>
    /// Forgets a loaded asset: its GPU copy is freed and the next load of its path makes a new one.
    /// The object itself stays usable by whoever holds it. Scene objects and components are refused.
    /// </summary>
    public static void UnloadAsset(Object asset)
    {
        EngineThread.Assert("BuiltinResources.UnloadAsset");
        if (!Object.Alive(asset))
        {
            return;
        }

        if (asset is Component || asset is SceneObject)
        {
            Debug.LogError("BuiltinResources.UnloadAsset can only unload assets, not " + asset.name);
            return;
        }

        foreach (var key in s_cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToArray())
        {
            s_cache.Remove(key);
        }

        if (asset is Texture t)
        {
            t.ReleaseGpu();
        }
    }

    /// <summary>
    /// Frees the GPU copies of loaded textures; those still drawn are uploaded again at their next
    /// draw. Done at the next frame start.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        EngineThread.Assert("BuiltinResources.UnloadUnusedAssets");
        foreach (var o in s_cache.Values)
        {
            if (o is Texture t && Object.Alive(t))
            {
                t.ReleaseGpu();
            }
        }

        var op = new ResourceRequest(null);
        op.Finish();
        return op;
    }

    /// <summary>The file of a built-in scene ("Scenes/&lt;name&gt;.scene.json"), or null.</summary>
    internal static string FindSceneFile(string sceneName) =>
        s_folder == null || !SafePath(sceneName) ? null : FindFile(s_folder, "Scenes/" + sceneName + ".scene.json");

    /// <summary>Forgets every cached resource; the engine's reset between hosts.</summary>
    internal static void Reset()
    {
        s_cache.Clear();
        s_failed.Clear();
        s_prefetched.Clear();
        s_folder = null;
    }

    /// <summary>Loads one built-in file as its kind; null with an error text on failure.</summary>
    internal static Object LoadFile(string file, string path, string kind, out string error)
    {
        Object loaded;
        if (kind == AssetKinds.DataPrefix)
        {
            loaded = LoadDataAsset(file, path, out error);
        }
        else if (kind == "Texture2D" && s_prefetched.Remove(file, out var decoding))
        {
            var (image, decodeError) = decoding.Result;
            error = decodeError;
            loaded = image == null ? null : AssetKinds.TextureFromImage(image, AssetKinds.ObjectName(Path.GetFileName(path)), default, true);
        }
        else
        {
            var context = new AssetLoadContext(Path.GetFileName(path), kind, default, () => Read(file), (r, t) => ResolveNear(path, r, t),
                "built-in resources") { ReadableByDefault = true };
            loaded = AssetKinds.Load(context, out error);
        }

        if (loaded is null)
        {
            Debug.LogError("BuiltinResources: " + path + " failed to load: " + error);
        }

        return loaded;
    }

    private static Object LoadSprite(string path)
    {
        var texture = Load<Texture2D>(path);
        if (texture is null)
        {
            return null;
        }

        var sprite = AssetKinds.MakeSprite(texture, texture.name, default, out var error);
        if (sprite is null)
        {
            Debug.LogError("BuiltinResources: " + path + " cannot be a sprite: " + error);
        }

        return sprite;
    }

    private static Object LoadDataAsset(string file, string path, out string error)
    {
        var (data, readError) = Read(file);
        if (data == null)
        {
            error = readError;
            return null;
        }

        string typeName = null;
        try
        {
            using var doc = JsonFields.Parse(data);
            if (doc.RootElement.TryGetProperty("$type", out var t) && t.ValueKind == JsonValueKind.String)
            {
                typeName = t.GetString();
            }
        }
        catch (ArgumentException e)
        {
            error = "bad data: " + e.Message;
            return null;
        }

        var type = AssetKinds.ClrType(AssetKinds.DataPrefix + typeName);
        if (type == null)
        {
            error = "no registered data-asset type \"" + typeName + "\" (its \"$type\" member)";
            return null;
        }

        return AssetKinds.FillData(type, data, Path.GetFileName(path), out error);
    }

    /// <summary>A reference from the file at <paramref name="path"/>: first beside it (a shader's sources), then from the root.</summary>
    private static Object ResolveNear(string path, string reference, Type type)
    {
        var slash = path.LastIndexOf('/');
        if (slash > 0 && reference != null && reference.IndexOf(':') < 0 && SafePath(reference))
        {
            var near = Load(path[..slash] + "/" + reference, type);
            if (near is not null)
            {
                return near;
            }
        }

        return ResolveReference(reference, type);
    }

    private static Object ResolveReference(string reference, Type type)
    {
        var colon = reference?.IndexOf(':') ?? -1;
        if (colon > 0)
        {
            var found = AssetBundle.FindOpen(reference[..colon])?.LoadAsset(reference[(colon + 1)..], type);
            if (found is not null)
            {
                return found;
            }
        }

        var own = reference == null ? null : Load(reference, type);
        if (own is null)
        {
            Debug.LogWarning("BuiltinResources: the reference " + reference + " names no asset");
        }

        return own;
    }

    private static Type KindType(string kind) => kind == AssetKinds.DataPrefix ? typeof(DataAsset) : AssetKinds.ClrType(kind);

    private static (byte[], string) Read(string file)
    {
        try
        {
            return (File.ReadAllBytes(file), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "cannot read " + file + " (" + e.Message + ")");
        }
    }

    private static bool SafePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || path.Contains('\\') || path.Contains('\0') ||
            path.Contains("//", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The file at a relative path, matched exactly or else without regard to case; null when absent.</summary>
    private static string FindFile(string root, string relative)
    {
        var exact = Path.Combine(root, relative);
        if (File.Exists(exact))
        {
            return exact;
        }

        var current = root;
        var parts = relative.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            if (!Directory.Exists(current))
            {
                return null;
            }

            var last = i == parts.Length - 1;
            string match = null;
            try
            {
                var candidates = last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current);
                match = candidates.FirstOrDefault(c => string.Equals(Path.GetFileName(c), parts[i], StringComparison.OrdinalIgnoreCase));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            if (match == null)
            {
                return null;
            }

            current = match;
        }

        return current;
    }
}
