namespace Quorvane.Engine.Rendering;

/// <summary>
/// A GPU program from GLSL 330 text with the properties it declares and the render state it draws
/// with (one pass). <see cref="Find"/> knows the engine's built-in shaders ("Engine/UI-Default",
/// "Engine/UI-Text") and shaders registered since. The program is compiled by the graphics device
/// at the first draw. Main thread.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly object s_idLock = new();

    private readonly ShaderProperty[] m_properties;
    private int m_maximumLOD = -1;

    static Shader()
    {
        EngineResets.Register(ReleasePrograms);
    }

    internal Shader(string name, string vertexSource, string fragmentSource, RenderState state, ShaderProperty[] properties, int renderQueue)
    {
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        base.name = name ?? "";
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        State = state;
        m_properties = properties ?? Array.Empty<ShaderProperty>();
        this.renderQueue = renderQueue;
        hideFlags = HideFlags.DontSave;
    }

    /// <summary>The shader of that name, or null (with a warning) when none is known.</summary>
    public static Shader Find(string name)
    {
        EngineThread.Assert("Shader.Find");
        if (string.IsNullOrEmpty(name)) return null;
        if (s_registry.TryGetValue(name, out Shader known) && Alive(known)) return known;
        Shader made = BuiltinShaders.Create(name);
        if (made is null)
        {
            Debug.LogWarning("Shader.Find: no shader named " + name);
            return null;
        }
        s_registry[name] = made;
        return made;
    }

    /// <summary>The number that stands for a property name (the same name gives the same number for the whole run).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_idLock)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    /// <summary>The name of a property number, or null.</summary>
    internal static string PropertyName(int id)
    {
        lock (s_idLock) return id >= 0 && id < s_names.Count ? s_names[id] : null;
    }

    /// <summary>The default UI shader; also what materials fall back to.</summary>
    internal static Shader UIDefault => Find(BuiltinShaders.UIDefaultName);

    /// <summary>The UI text shader (glyph coverage from the texture's alpha).</summary>
    internal static Shader UIText => Find(BuiltinShaders.UITextName);

    /// <summary>False once the device failed to compile the program.</summary>
    public bool isSupported => CompileError == null;

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int renderQueue { get; }

    /// <summary>A level of detail cap kept for the shaders with several subshaders; -1 means none.</summary>
    public int maximumLOD
    {
        get { ThrowIfDestroyed(); return m_maximumLOD; }
        set { ThrowIfDestroyed(); m_maximumLOD = value; }
    }

    public int passCount => 1;

    internal string VertexSource { get; }
    internal string FragmentSource { get; }
    internal RenderState State { get; }
    internal ReadOnlySpan<ShaderProperty> Properties => m_properties;

    /// <summary>The device's compiled program, or null before the first draw.</summary>
    internal IGpuResource Gpu { get; set; }

    /// <summary>Why the program did not compile; null while it compiles (or has not been tried).</summary>
    internal string CompileError { get; set; }

    /// <summary>The declared property with that number, or null.</summary>
    internal ShaderProperty? Property(int id)
    {
        foreach (ShaderProperty p in m_properties)
        {
            if (p.Id == id) return p;
        }
        return null;
    }

    private static void ReleasePrograms()
    {
        foreach (Shader s in s_registry.Values)
        {
            IGpuResource gpu = s.Gpu;
            s.Gpu = null;
            s.CompileError = null;
            gpu?.Release();
        }
    }

    protected override void OnObjectDestroyed()
    {
        IGpuResource gpu = Gpu;
        Gpu = null;
        gpu?.Release();
    }
}
