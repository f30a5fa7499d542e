namespace Quorvane.Engine.Rendering;

/// <summary>
/// A shader with values for its properties (colours, vectors, floats, textures, matrices and
/// arrays, by name or by property number) and its own keywords. A property the material does not
/// set reads as the shader's default. A texture's scale and offset live in its "&lt;name&gt;_ST"
/// vector (scale in x and y, offset in z and w). Copies (<c>new Material(other)</c>,
/// Instantiate) have their own values. Main thread.
/// </summary>
public class Material : Object
{
    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly Dictionary<int, int> s_stIds = new();

    private readonly PropertySheet m_values = new();
    private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    private Shader m_shader;
    private int m_renderQueue = -1;

    /// <summary>A material of the shader (the default UI shader when null).</summary>
    public Material(Shader shader)
    {
        m_shader = Alive(shader) ? shader : Shader.UIDefault;
        base.name = m_shader is not null ? m_shader.name : "";
    }

    /// <summary>A copy of another material's shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfDestroyed();
        m_shader = source.m_shader;
        m_values.CopyFrom(source.m_values);
        m_keywords.UnionWith(source.m_keywords);
        m_renderQueue = source.m_renderQueue;
        base.name = source.name;
    }

    public Shader shader
    {
        get { ThrowIfDestroyed(); return Alive(m_shader) ? m_shader : null; }
        set
        {
            ThrowIfDestroyed();
            m_shader = Alive(value) ? value : Shader.UIDefault;
            Version++;
        }
    }

    /// <summary>The "_Color" property.</summary>
    public Color color
    {
        get => GetColor(s_colorId);
        set => SetColor(s_colorId, value);
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture mainTexture
    {
        get => GetTexture(s_mainTexId);
        set => SetTexture(s_mainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(s_mainTexId);
        set => SetTextureOffset(s_mainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(s_mainTexId);
        set => SetTextureScale(s_mainTexId, value);
    }

    /// <summary>The queue the material draws in: its own when set (0 or more), else its shader's.</summary>
    public int renderQueue
    {
        get
        {
            ThrowIfDestroyed();
            return m_renderQueue >= 0 ? m_renderQueue : m_shader?.renderQueue ?? 2000;
        }
        set { ThrowIfDestroyed(); m_renderQueue = value; }
    }

    public int passCount => shader?.passCount ?? 0;

    /// <summary>Changes with every property or shader change, so drawing code can tell a material changed.</summary>
    internal int Version { get; private set; }

    /// <summary>Changes with every keyword switch.</summary>
    internal int KeywordVersion { get; private set; }

    internal PropertySheet Values => m_values;

    // ---- keywords ----

    public void EnableKeyword(string keyword)
    {
        ThrowIfDestroyed();
        if (!string.IsNullOrEmpty(keyword) && m_keywords.Add(keyword)) KeywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        ThrowIfDestroyed();
        if (keyword != null && m_keywords.Remove(keyword)) KeywordVersion++;
    }

    public bool IsKeywordEnabled(string keyword)
    {
        ThrowIfDestroyed();
        return keyword != null && m_keywords.Contains(keyword);
    }

    internal bool HasKeywordInternal(string keyword) => m_keywords.Contains(keyword);

    /// <summary>The material's own keywords, sorted; setting replaces them all.</summary>
    public string[] shaderKeywords
    {
        get
        {
            ThrowIfDestroyed();
            string[] all = m_keywords.ToArray();
            Array.Sort(all, StringComparer.Ordinal);
            return all;
        }
        set
        {
            ThrowIfDestroyed();
            m_keywords.Clear();
            if (value != null)
            {
                foreach (string k in value)
                {
                    if (!string.IsNullOrEmpty(k)) m_keywords.Add(k);
                }
            }
            KeywordVersion++;
        }
    }

    // ---- properties ----

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>True when the shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(int nameID)
    {
        ThrowIfDestroyed();
        return m_values.Has(nameID) || (m_shader is not null && m_shader.Property(nameID) is not null);
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameID, float value) => SetVectorValue(nameID, PropertyValueKind.Float, new Vector4(value, 0f, 0f, 0f));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameID) => GetVectorValue(nameID).x;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int nameID, int value) => SetFloat(nameID, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int nameID) => (int)GetFloat(nameID);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameID, Color value) => SetVectorValue(nameID, PropertyValueKind.Color, new Vector4(value.r, value.g, value.b, value.a));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int nameID)
    {
        Vector4 v = GetVectorValue(nameID);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameID, Vector4 value) => SetVectorValue(nameID, PropertyValueKind.Vector, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int nameID) => GetVectorValue(nameID);

    public void SetTexture(string name, Texture value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int nameID, Texture value)
    {
        ThrowIfDestroyed();
        m_values.SetTexture(nameID, value);
        Version++;
    }

    public Texture GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>The texture set for the property; null when none is (or it was destroyed).</summary>
    public Texture GetTexture(int nameID)
    {
        ThrowIfDestroyed();
        return m_values.TryGetTexture(nameID, out Texture t) ? t : null;
    }

    /// <summary>The names of the texture properties the material holds or its shader declares.</summary>
    public string[] GetTexturePropertyNames()
    {
        ThrowIfDestroyed();
        var names = new List<string>();
        if (m_shader != null)
        {
            foreach (ShaderProperty p in m_shader.Properties)
            {
                if (p.Kind == ShaderPropertyKind.Texture) names.Add(p.Name);
            }
        }
        foreach (int id in m_values.TextureIds())
        {
            string n = Shader.PropertyName(id);
            if (n != null && !names.Contains(n)) names.Add(n);
        }
        return names.ToArray();
    }

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public void SetMatrix(int nameID, Matrix4x4 value)
    {
        ThrowIfDestroyed();
        m_values.SetMatrix(nameID, value);
        Version++;
    }

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    public Matrix4x4 GetMatrix(int nameID)
    {
        ThrowIfDestroyed();
        return m_values.TryGetMatrix(nameID, out Matrix4x4 m) ? m : Matrix4x4.identity;
    }

    public void SetFloatArray(string name, float[] values) => SetFloatArray(Shader.PropertyToID(name), values);

    public void SetFloatArray(int nameID, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        ThrowIfDestroyed();
        m_values.SetFloats(nameID, values);
        Version++;
    }

    public float[] GetFloatArray(string name)
    {
        ThrowIfDestroyed();
        return m_values.GetFloats(Shader.PropertyToID(name))?.ToArray();
    }

    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(Shader.PropertyToID(name), values);

    public void SetVectorArray(int nameID, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        ThrowIfDestroyed();
        m_values.SetVectors(nameID, values);
        Version++;
    }

    public Vector4[] GetVectorArray(string name)
    {
        ThrowIfDestroyed();
        return m_values.GetVectors(Shader.PropertyToID(name))?.ToArray();
    }

    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(Shader.PropertyToID(name), value);

    public void SetTextureOffset(int nameID, Vector2 value)
    {
        Vector4 st = GetST(nameID);
        SetVectorValue(StId(nameID), PropertyValueKind.Vector, new Vector4(st.x, st.y, value.x, value.y));
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int nameID)
    {
        Vector4 st = GetST(nameID);
        return new Vector2(st.z, st.w);
    }

    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(Shader.PropertyToID(name), value);

    public void SetTextureScale(int nameID, Vector2 value)
    {
        Vector4 st = GetST(nameID);
        SetVectorValue(StId(nameID), PropertyValueKind.Vector, new Vector4(value.x, value.y, st.z, st.w));
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int nameID)
    {
        Vector4 st = GetST(nameID);
        return new Vector2(st.x, st.y);
    }

    /// <summary>The property number of a texture's "_ST" vector.</summary>
    internal static int StId(int textureId)
    {
        lock (s_stIds)
        {
            if (s_stIds.TryGetValue(textureId, out int id)) return id;
            id = Shader.PropertyToID((Shader.PropertyName(textureId) ?? "") + "_ST");
            s_stIds[textureId] = id;
            return id;
        }
    }

    private Vector4 GetST(int textureId)
    {
        ThrowIfDestroyed();
        return m_values.TryGetVector(StId(textureId), out Vector4 st) ? st : new Vector4(1f, 1f, 0f, 0f);
    }

    /// <summary>Takes over every value and keyword of the other material (its shader stays this one's).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ThrowIfDestroyed();
        other.ThrowIfDestroyed();
        m_values.CopyFrom(other.m_values);
        m_keywords.Clear();
        m_keywords.UnionWith(other.m_keywords);
        KeywordVersion++;
        Version++;
    }

    /// <summary>Makes pass <paramref name="pass"/> the one <see cref="Graphics.DrawMeshNow"/> draws with; false when the shader has no such pass.</summary>
    public bool SetPass(int pass)
    {
        ThrowIfDestroyed();
        if (m_shader?.PassAt(pass) == null)
        {
            Debug.LogError("Material.SetPass: " + name + " has no pass " + pass);
            return false;
        }
        Graphics.SetImmediatePass(this, pass);
        return true;
    }

    /// <summary>The value the device binds for a vector, colour or float property: the material's, else the shader's default.</summary>
    internal Vector4 GetVectorValue(int nameID)
    {
        ThrowIfDestroyed();
        if (m_values.TryGetVector(nameID, out Vector4 v)) return v;
        ShaderProperty? p = m_shader?.Property(nameID);
        return p?.Default ?? (nameID == s_colorId ? new Vector4(1f, 1f, 1f, 1f) : Vector4.zero);
    }

    private void SetVectorValue(int id, PropertyValueKind kind, Vector4 value)
    {
        ThrowIfDestroyed();
        m_values.SetVector(id, kind, value);
        Version++;
    }

    protected override Object CreateInstanceCopy() => new Material(this);
}
