using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A GPU program family: the properties it declares, its tags ("RenderType", "Queue") and its
/// subshaders, each a level of detail with passes of GLSL 330. The first subshader whose level of
/// detail is at most min(<see cref="maximumLOD"/>, <see cref="globalMaximumLOD"/>) draws; with
/// none the shader draws nothing and says so once. <see cref="Find"/> knows the engine's built-in
/// shaders, shaders loaded from bundles and the built-in resources' ".shader.json" files.
/// Programs are compiled by the graphics device at their first draw. Main thread.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly object s_idLock = new();

    private readonly ShaderProperty[] m_properties;
    private readonly SubShader[] m_subShaders;
    private readonly Dictionary<string, string> m_tags;
    private readonly int m_queue;
    private int m_maximumLOD = -1;
    private SubShader m_active;
    private int m_activeFor = int.MinValue;
    private int m_activeLODVersion = -1;
    private bool m_warnedNoSubShader;

    static Shader()
    {
        EngineResets.Register(ResetRegistry);
    }

    /// <summary>A shader of one pass (the engine's own simple shaders).</summary>
    internal Shader(string name, string vertexSource, string fragmentSource, RenderState state, ShaderProperty[] properties, int renderQueue)
        : this(name, properties, null, new[] { new SubShader(0, new[] { new ShaderPass("", state, vertexSource, fragmentSource, null) }) }, renderQueue)
    {
    }

    /// <param name="renderQueue">The queue; -1 takes it from the "Queue" tag (2000 without one).</param>
    internal Shader(string name, ShaderProperty[] properties, IDictionary<string, string> tags, SubShader[] subShaders, int renderQueue = -1)
    {
        base.name = name ?? "";
        m_properties = properties ?? Array.Empty<ShaderProperty>();
        m_subShaders = subShaders ?? throw new ArgumentNullException(nameof(subShaders));
        if (subShaders.Length == 0) throw new ArgumentException("a shader needs a subshader", nameof(subShaders));
        m_tags = tags != null ? new Dictionary<string, string>(tags, StringComparer.Ordinal) : new Dictionary<string, string>(StringComparer.Ordinal);
        m_queue = renderQueue >= 0 ? renderQueue : ParseQueue(GetTagInternal("Queue"));
        hideFlags = HideFlags.DontSave;
    }

    // ---- finding ----

    /// <summary>The shader of that name, or null (with a warning) when none is known.</summary>
    public static Shader Find(string name) => Find(name, true);

    internal static Shader Find(string name, bool warn)
    {
        EngineThread.Assert("Shader.Find");
        if (string.IsNullOrEmpty(name)) return null;
        if (s_registry.TryGetValue(name, out Shader known) && Alive(known)) return known;
        Shader made = BuiltinShaders.Create(name);
        if (made is not null) made.IsEngineBuiltin = true;
        else made = BuiltinShaderFiles.Load(name);
        if (made is null)
        {
            if (warn) Debug.LogWarning("Shader.Find: no shader named " + name);
            return null;
        }
        s_registry[name] = made;
        return made;
    }

    /// <summary>Makes a loaded shader findable by its name (a later one of the same name replaces it).</summary>
    internal static void Register(Shader shader)
    {
        if (Alive(shader) && shader.name.Length > 0) s_registry[shader.name] = shader;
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

    /// <summary>What draws in place of a shader whose program does not compile: plain magenta.</summary>
    internal static Shader Error => Find(BuiltinShaders.ErrorName);

    // ---- globals ----

    /// <summary>The level of detail cap of every shader (5.x style values 100..700; the default lets all run).</summary>
    public static int globalMaximumLOD
    {
        get => ShaderGlobals.MaximumLOD;
        set => ShaderGlobals.SetMaximumLOD(value);
    }

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int nameID, float value) => Globals().SetVector(nameID, PropertyValueKind.Float, new Vector4(value, 0f, 0f, 0f));
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);
    public static void SetGlobalInt(int nameID, int value) => SetGlobalFloat(nameID, value);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalVector(int nameID, Vector4 value) => Globals().SetVector(nameID, PropertyValueKind.Vector, value);
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);
    public static void SetGlobalColor(int nameID, Color value) => Globals().SetVector(nameID, PropertyValueKind.Color, new Vector4(value.r, value.g, value.b, value.a));
    public static void SetGlobalTexture(string name, Texture value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int nameID, Texture value) => Globals().SetTexture(nameID, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);
    public static void SetGlobalMatrix(int nameID, Matrix4x4 value) => Globals().SetMatrix(nameID, value);

    public static void SetGlobalFloatArray(string name, float[] values) => SetGlobalFloatArray(PropertyToID(name), values);

    public static void SetGlobalFloatArray(int nameID, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Globals().SetFloats(nameID, values);
    }

    public static void SetGlobalVectorArray(string name, Vector4[] values) => SetGlobalVectorArray(PropertyToID(name), values);

    public static void SetGlobalVectorArray(int nameID, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Globals().SetVectors(nameID, values);
    }

    public static float GetGlobalFloat(string name) => GetGlobalVector(name).x;
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);
    public static Vector4 GetGlobalVector(string name) => ShaderGlobals.Values.TryGetVector(PropertyToID(name), out Vector4 v) ? v : Vector4.zero;

    public static Color GetGlobalColor(string name)
    {
        Vector4 v = GetGlobalVector(name);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public static Texture GetGlobalTexture(string name) => ShaderGlobals.Values.TryGetTexture(PropertyToID(name), out Texture t) ? t : null;
    public static Matrix4x4 GetGlobalMatrix(string name) => ShaderGlobals.Values.TryGetMatrix(PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.identity;

    /// <summary>Switches a keyword on for every material (materials add their own on top).</summary>
    public static void EnableKeyword(string keyword)
    {
        EngineThread.Assert("Shader.EnableKeyword");
        ShaderGlobals.EnableKeyword(keyword);
    }

    public static void DisableKeyword(string keyword)
    {
        EngineThread.Assert("Shader.DisableKeyword");
        ShaderGlobals.DisableKeyword(keyword);
    }

    public static bool IsKeywordEnabled(string keyword) => ShaderGlobals.IsKeywordEnabled(keyword);

    private static PropertySheet Globals()
    {
        EngineThread.Assert("Shader.SetGlobal");
        return ShaderGlobals.Values;
    }

    // ---- instance ----

    /// <summary>False when no subshader can run at the current levels of detail, or its program failed to compile.</summary>
    public bool isSupported => ActiveSubShader != null && !CompileFailed;

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int renderQueue => m_queue;

    /// <summary>This shader's level of detail cap; -1 (the default) leaves only the global one.</summary>
    public int maximumLOD
    {
        get { ThrowIfDestroyed(); return m_maximumLOD; }
        set { ThrowIfDestroyed(); m_maximumLOD = value; }
    }

    /// <summary>The passes of the subshader that draws now (0 when none can).</summary>
    public int passCount => ActiveSubShader?.passCount ?? 0;

    /// <summary>The tag of the shader (its own tags first, then the drawing subshader's), or "".</summary>
    public string GetTag(string tag) => GetTagInternal(tag);

    /// <summary>The index of the pass of that name in the drawing subshader, or -1.</summary>
    public int FindPass(string passName)
    {
        SubShader s = ActiveSubShader;
        if (s == null || passName == null) return -1;
        for (int i = 0; i < s.passCount; i++)
        {
            if (string.Equals(s.Pass(i).name, passName, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    internal ReadOnlySpan<ShaderProperty> Properties => m_properties;
    internal IReadOnlyList<SubShader> SubShaders => m_subShaders;

    /// <summary>One of the engine's own shaders (kept across engine hosts).</summary>
    internal bool IsEngineBuiltin { get; private set; }

    /// <summary>Set once a variant of this shader failed to compile.</summary>
    internal bool CompileFailed { get; set; }

    /// <summary>Set once the compiler's message has been logged.</summary>
    internal bool CompileErrorLogged { get; set; }

    /// <summary>The subshader that draws at the current levels of detail; null (said once) when none may.</summary>
    internal SubShader ActiveSubShader
    {
        get
        {
            int limit = m_maximumLOD >= 0 ? Math.Min(m_maximumLOD, ShaderGlobals.MaximumLOD) : ShaderGlobals.MaximumLOD;
            if (limit == m_activeFor && m_activeLODVersion == ShaderGlobals.LODVersion) return m_active;
            m_activeFor = limit;
            m_activeLODVersion = ShaderGlobals.LODVersion;
            m_active = null;
            foreach (SubShader s in m_subShaders)
            {
                if (s.lod <= limit)
                {
                    m_active = s;
                    break;
                }
            }
            if (m_active == null && !m_warnedNoSubShader)
            {
                m_warnedNoSubShader = true;
                Debug.LogWarning("Shader " + name + " has no subshader within level of detail " + limit + "; it draws nothing");
            }
            return m_active;
        }
    }

    /// <summary>
    /// The subshader this shader, as a camera's replacement shader, draws an object of
    /// <paramref name="objectShader"/> with: the first one within the levels of detail whose
    /// <paramref name="tag"/> tag (its own, else the shader's) has the value of the object shader's
    /// tag; null when none matches or the object shader has no such tag. An empty tag takes the
    /// drawing subshader for every object.
    /// </summary>
    internal SubShader ReplacementFor(Shader objectShader, string tag)
    {
        if (string.IsNullOrEmpty(tag)) return ActiveSubShader;
        if (objectShader is null) return null;
        string wanted = objectShader.GetTagInternal(tag);
        if (wanted.Length == 0) return null;
        int limit = m_maximumLOD >= 0 ? Math.Min(m_maximumLOD, ShaderGlobals.MaximumLOD) : ShaderGlobals.MaximumLOD;
        m_tags.TryGetValue(tag, out string own);
        foreach (SubShader s in m_subShaders)
        {
            if (s.lod > limit) continue;
            string value = s.GetTag(tag);
            if (value.Length == 0) value = own ?? "";
            if (string.Equals(value, wanted, StringComparison.Ordinal)) return s;
        }
        return null;
    }

    /// <summary>The pass of the drawing subshader, or null.</summary>
    internal ShaderPass PassAt(int index)
    {
        SubShader s = ActiveSubShader;
        return s != null && index >= 0 && index < s.passCount ? s.Pass(index) : null;
    }

    /// <summary>The declared property with that number, or null.</summary>
    internal ShaderProperty? Property(int id)
    {
        foreach (ShaderProperty p in m_properties)
        {
            if (p.Id == id) return p;
        }
        return null;
    }

    private string GetTagInternal(string tag)
    {
        if (tag == null) return "";
        if (m_tags.TryGetValue(tag, out string v)) return v;
        foreach (SubShader s in m_subShaders)
        {
            string sv = s.GetTag(tag);
            if (sv.Length > 0) return sv;
        }
        return "";
    }

    /// <summary>A "Queue" tag: a number, or a named queue with an optional "+n"/"-n".</summary>
    internal static int ParseQueue(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return 2000;
        string t = tag.Trim();
        if (int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
        int sign = t.IndexOfAny(new[] { '+', '-' });
        string head = sign > 0 ? t[..sign] : t;
        int offset = 0;
        if (sign > 0) int.TryParse(t[sign..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out offset);
        int baseQueue = head.ToLowerInvariant() switch
        {
            "background" => 1000,
            "geometry" => 2000,
            "alphatest" => 2450,
            "transparent" => 3000,
            "overlay" => 4000,
            _ => 2000,
        };
        return baseQueue + offset;
    }

    internal void ReleaseVariants()
    {
        foreach (SubShader s in m_subShaders)
        {
            foreach (ShaderPass p in s.Passes) p.ReleaseVariants();
        }
        CompileFailed = false;
        CompileErrorLogged = false;
    }

    // The engine's own shaders stay (materials made before may hold them); loaded ones go with their host.
    private static void ResetRegistry()
    {
        foreach (Shader s in s_registry.Values) s.ReleaseVariants();
        foreach (string name in s_registry.Where(kv => !kv.Value.IsEngineBuiltin).Select(kv => kv.Key).ToArray()) s_registry.Remove(name);
        BuiltinShaderFiles.Reset();
    }

    protected override void OnObjectDestroyed() => ReleaseVariants();
}
