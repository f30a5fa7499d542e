namespace Quorvane.Engine.Rendering;

/// <summary>
/// A shader with values for its properties: colours, vectors, floats and textures by name or by
/// property number. A property the material does not set reads as the shader's default. Copies
/// (<c>new Material(other)</c>, Instantiate) have their own values. Main thread.
/// </summary>
public class Material : Object
{
    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    private struct Value
    {
        public int Id;
        public ShaderPropertyKind Kind;
        public Vector4 Vector;
        public Texture Texture;
    }

    private readonly List<Value> m_values = new();
    private Shader m_shader;
    private int m_renderQueue = -1;

    /// <summary>A material of the shader (the default UI shader when null).</summary>
    public Material(Shader shader)
    {
        m_shader = Alive(shader) ? shader : Shader.UIDefault;
        base.name = m_shader is not null ? m_shader.name : "";
    }

    /// <summary>A copy of another material's shader, values and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfDestroyed();
        m_shader = source.m_shader;
        m_values.AddRange(source.m_values);
        m_renderQueue = source.m_renderQueue;
        base.name = source.name;
    }

    public Shader shader
    {
        get { ThrowIfDestroyed(); return Alive(m_shader) ? m_shader : null; }
        set { ThrowIfDestroyed(); m_shader = Alive(value) ? value : Shader.UIDefault; }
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

    /// <summary>Changes with every property set, so drawing code can tell a material changed.</summary>
    internal int Version { get; private set; }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>True when the shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(int nameID)
    {
        ThrowIfDestroyed();
        return IndexOf(nameID) >= 0 || (m_shader is not null && m_shader.Property(nameID) is not null);
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameID, float value) => Set(nameID, ShaderPropertyKind.Float, new Vector4(value, 0f, 0f, 0f), null);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameID) => GetVectorValue(nameID).x;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int nameID, int value) => SetFloat(nameID, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int nameID) => (int)GetFloat(nameID);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameID, Color value) => Set(nameID, ShaderPropertyKind.Color, new Vector4(value.r, value.g, value.b, value.a), null);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int nameID)
    {
        Vector4 v = GetVectorValue(nameID);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameID, Vector4 value) => Set(nameID, ShaderPropertyKind.Vector, value, null);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int nameID) => GetVectorValue(nameID);

    public void SetTexture(string name, Texture value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameID, Texture value) => Set(nameID, ShaderPropertyKind.Texture, Vector4.zero, value);
    public Texture GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>The texture set for the property; null when none is (or it was destroyed).</summary>
    public Texture GetTexture(int nameID)
    {
        ThrowIfDestroyed();
        int i = IndexOf(nameID);
        return i >= 0 && Alive(m_values[i].Texture) ? m_values[i].Texture : null;
    }

    /// <summary>Takes over every value of the other material (its shader stays this one's).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ThrowIfDestroyed();
        other.ThrowIfDestroyed();
        m_values.Clear();
        m_values.AddRange(other.m_values);
        Version++;
    }

    /// <summary>The value the device binds for a vector, colour or float property: the material's, else the shader's default.</summary>
    internal Vector4 GetVectorValue(int nameID)
    {
        ThrowIfDestroyed();
        int i = IndexOf(nameID);
        if (i >= 0) return m_values[i].Vector;
        ShaderProperty? p = m_shader?.Property(nameID);
        return p?.Default ?? (nameID == s_colorId ? new Vector4(1f, 1f, 1f, 1f) : Vector4.zero);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < m_values.Count; i++)
        {
            if (m_values[i].Id == id) return i;
        }
        return -1;
    }

    private void Set(int id, ShaderPropertyKind kind, Vector4 vector, Texture texture)
    {
        ThrowIfDestroyed();
        var v = new Value { Id = id, Kind = kind, Vector = vector, Texture = texture };
        int i = IndexOf(id);
        if (i >= 0) m_values[i] = v;
        else m_values.Add(v);
        Version++;
    }

    protected override Object CreateInstanceCopy() => new Material(this);
}
