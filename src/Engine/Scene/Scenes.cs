namespace Quorvane.Engine;

/// <summary>
/// Loads and unloads scenes. A load is applied at the scene activation step of the next frame:
/// Single destroys every root not kept across loads, then builds the new scene, whose objects run
/// Awake and OnEnable as they are created, then raises sceneLoaded.
/// </summary>
public static class Scenes
{
    /// <summary>Name of the scene that holds objects kept across loads.</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private sealed class PendingLoad
    {
        public string Name;
        public LoadMode Mode;
        public Action Builder;
        public ISceneSource Source;
        public AsyncOperation Operation;
        public SceneData Unload;
    }

    private static readonly List<SceneData> s_loaded = new();
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly Dictionary<string, Action> s_builders = new(StringComparer.Ordinal);
    private static readonly List<PendingLoad> s_pending = new();
    private static SceneData s_active;
    private static SceneData s_kept;
    private static SceneData s_buildTarget;
    private static string s_initialName = "Main";

    public static event Action<Scene, LoadMode> sceneLoaded;
    public static event Action<Scene> sceneUnloaded;

    /// <summary>Number of loaded scenes, the kept-objects scene excluded.</summary>
    public static int sceneCount => s_loaded.Count;

    public static Scene GetActive() => new(Active);

    public static bool SetActive(Scene scene)
    {
        if (scene.m_data == null || !scene.m_data.IsLoaded || scene.m_data.KeptAcrossLoads) return false;
        s_active = scene.m_data;
        return true;
    }

    public static Scene GetSceneAt(int index) => new(s_loaded[index]);

    public static Scene GetSceneByName(string name)
    {
        foreach (SceneData s in s_loaded)
        {
            if (s.Name == name) return new Scene(s);
        }
        return default;
    }

    /// <summary>Registers a scene built by code under a name; it wins over sources.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        s_builders[name] = build;
    }

    /// <summary>Adds a place scenes are looked up in (after code-built scenes, in the order added).</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static void RemoveSource(ISceneSource source) => s_sources.Remove(source);

    /// <summary>Queues a load for the next frame's activation step. Unknown names log an error.</summary>
    public static void Load(string name, LoadMode mode = LoadMode.Single) => Queue(name, mode, null);

    /// <summary>As Load; the operation turns done at the frame start after the scene was activated.</summary>
    public static AsyncOperation LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new AsyncOperation();
        return Queue(name, mode, op) ? op : null;
    }

    public static AsyncOperation UnloadAsync(string name) => UnloadAsync(GetSceneByName(name));

    /// <summary>Destroys the scene's roots at the next activation step; the last loaded scene cannot be unloaded.</summary>
    public static AsyncOperation UnloadAsync(Scene scene)
    {
        EngineThread.Assert("Scenes.UnloadAsync");
        if (scene.m_data == null || !scene.m_data.IsLoaded || scene.m_data.KeptAcrossLoads)
        {
            Debug.LogError("Scene \"" + scene.name + "\" cannot be unloaded: it is not loaded");
            return null;
        }
        var op = new AsyncOperation();
        s_pending.Add(new PendingLoad { Name = scene.name, Unload = scene.m_data, Operation = op });
        return op;
    }

    private static bool Queue(string name, LoadMode mode, AsyncOperation op)
    {
        EngineThread.Assert("Scenes.Load");
        if (string.IsNullOrEmpty(name) || !TryFind(name, out Action builder, out ISceneSource source))
        {
            Debug.LogError("Scene \"" + name + "\" could not be loaded: it is neither registered nor in an open bundle");
            return false;
        }
        s_pending.Add(new PendingLoad { Name = name, Mode = mode, Builder = builder, Source = source, Operation = op });
        return true;
    }

    private static bool TryFind(string name, out Action builder, out ISceneSource source)
    {
        source = null;
        if (s_builders.TryGetValue(name, out builder)) return true;
        foreach (ISceneSource s in s_sources)
        {
            if (s.Contains(name))
            {
                source = s;
                return true;
            }
        }
        return false;
    }

    /// <summary>The scene new objects are created in.</summary>
    internal static SceneData TargetForNewObjects => s_buildTarget ?? Active;

    internal static SceneData Active
    {
        get
        {
            if (s_active == null)
            {
                s_active = new SceneData(s_initialName);
                s_loaded.Add(s_active);
            }
            return s_active;
        }
    }

    internal static SceneData Kept => s_kept ??= new SceneData(KeptSceneName, true);

    internal static bool HasPending => s_pending.Count > 0;

    /// <summary>Step 2: applies queued loads and unloads in order.</summary>
    internal static void ActivatePending()
    {
        if (s_pending.Count == 0) return;
        for (int i = 0; i < s_pending.Count; i++)
        {
            PendingLoad p = s_pending[i];
            if (p.Operation != null && !p.Operation.allowSceneActivation)
            {
                p.Operation.progress = 0.9f;
                continue;
            }
            s_pending.RemoveAt(i--);
            try
            {
                if (p.Unload != null) Unload(p.Unload);
                else Activate(p);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            p.Operation?.MarkReady();
        }
    }

    private static void Activate(PendingLoad p)
    {
        if (p.Mode == LoadMode.Single)
        {
            for (int i = s_loaded.Count - 1; i >= 0; i--) Unload(s_loaded[i]);
        }
        var scene = new SceneData(p.Name);
        s_loaded.Add(scene);
        if (p.Mode == LoadMode.Single || s_active == null) s_active = scene;
        Time.MarkSceneLoaded();
        SceneData previousTarget = s_buildTarget;
        s_buildTarget = scene;
        try
        {
            if (p.Builder != null) p.Builder();
            else p.Source.Build(p.Name);
        }
        finally
        {
            s_buildTarget = previousTarget;
        }
        try
        {
            sceneLoaded?.Invoke(new Scene(scene), p.Mode);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Unload(SceneData scene)
    {
        if (!scene.IsLoaded) return;
        DestroyRoots(scene);
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (ReferenceEquals(s_active, scene)) s_active = s_loaded.Count > 0 ? s_loaded[^1] : null;
        try
        {
            sceneUnloaded?.Invoke(new Scene(scene));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Every scene whose roots are live: loaded ones in order, then the kept-objects scene.</summary>
    internal static int LiveScenes(List<SceneData> into)
    {
        into.Clear();
        into.AddRange(s_loaded);
        if (s_kept != null) into.Add(s_kept);
        return into.Count;
    }

    /// <summary>True for a scene <see cref="LiveScenes"/> lists.</summary>
    internal static bool IsLive(SceneData scene)
    {
        if (ReferenceEquals(scene, s_kept)) return true;
        for (int i = 0; i < s_loaded.Count; i++)
        {
            if (ReferenceEquals(s_loaded[i], scene)) return true;
        }
        return false;
    }

    internal static void Reset(string initialName)
    {
        SceneObjectNames.Reset();
        s_loaded.Clear();
        s_sources.Clear();
        s_builders.Clear();
        s_pending.Clear();
        s_active = null;
        s_kept = null;
        s_buildTarget = null;
        s_initialName = string.IsNullOrEmpty(initialName) ? "Main" : initialName;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    /// <summary>Destroys every live object (at quit), kept ones included.</summary>
    internal static void DestroyEverything()
    {
        var scenes = new List<SceneData>();
        LiveScenes(scenes);
        foreach (SceneData s in scenes) DestroyRoots(s);
    }

    private static void DestroyRoots(SceneData scene)
    {
        while (scene.Roots.Count > 0)
        {
            SceneObject root = scene.Roots[^1];
            Object.DestroyNow(root);
            // A root whose destruction was already under way stays listed; drop it here.
            if (scene.Roots.Count > 0 && ReferenceEquals(scene.Roots[^1], root)) scene.Roots.RemoveAt(scene.Roots.Count - 1);
        }
    }
}
