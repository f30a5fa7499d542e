namespace Quorvane.Engine.Rendering;

/// <summary>
/// Shader property values by property number: what a material, a property block and the global
/// properties hold. Lookups are linear over a small array (a material sets a handful of values);
/// <see cref="Version"/> changes with every set, so drawing code can skip re-sending unchanged
/// values. Main thread.
/// </summary>
internal sealed class PropertySheet
{
    internal struct Entry
    {
        public int Id;
        public PropertyValueKind Kind;
        public Vector4 Vector;
        public Texture Texture;
        public Matrix4x4 Matrix;
        public float[] Floats;
        public Vector4[] Vectors;
    }

    private Entry[] m_entries = new Entry[4];
    private int m_count;

    public int Count => m_count;

    /// <summary>Changes with every set or clear.</summary>
    public int Version { get; private set; }

    public ref readonly Entry this[int index] => ref m_entries[index];

    public int IndexOf(int id)
    {
        Entry[] e = m_entries;
        for (int i = 0; i < m_count; i++)
        {
            if (e[i].Id == id) return i;
        }
        return -1;
    }

    public bool Has(int id) => IndexOf(id) >= 0;

    public void Clear()
    {
        Array.Clear(m_entries, 0, m_count);
        m_count = 0;
        Version++;
    }

    public void CopyFrom(PropertySheet other)
    {
        if (m_entries.Length < other.m_count) m_entries = new Entry[other.m_entries.Length];
        Array.Clear(m_entries, 0, m_count);
        Array.Copy(other.m_entries, m_entries, other.m_count);
        m_count = other.m_count;
        Version++;
    }

    public void SetVector(int id, PropertyValueKind kind, Vector4 value)
    {
        ref Entry e = ref Slot(id);
        e.Kind = kind;
        e.Vector = value;
        e.Texture = null;
        e.Floats = null;
        e.Vectors = null;
    }

    public void SetTexture(int id, Texture value)
    {
        ref Entry e = ref Slot(id);
        e.Kind = PropertyValueKind.Texture;
        e.Texture = value;
    }

    public void SetMatrix(int id, Matrix4x4 value)
    {
        ref Entry e = ref Slot(id);
        e.Kind = PropertyValueKind.Matrix;
        e.Matrix = value;
    }

    /// <summary>Stores a copy of the array (arrays keep the length they were first set with, as uniform arrays do).</summary>
    public void SetFloats(int id, ReadOnlySpan<float> values)
    {
        ref Entry e = ref Slot(id);
        e.Kind = PropertyValueKind.FloatArray;
        if (e.Floats == null || e.Floats.Length != values.Length) e.Floats = values.ToArray();
        else values.CopyTo(e.Floats);
    }

    public void SetVectors(int id, ReadOnlySpan<Vector4> values)
    {
        ref Entry e = ref Slot(id);
        e.Kind = PropertyValueKind.VectorArray;
        if (e.Vectors == null || e.Vectors.Length != values.Length) e.Vectors = values.ToArray();
        else values.CopyTo(e.Vectors);
    }

    public bool TryGetVector(int id, out Vector4 value)
    {
        int i = IndexOf(id);
        if (i >= 0 && m_entries[i].Kind is PropertyValueKind.Float or PropertyValueKind.Vector or PropertyValueKind.Color)
        {
            value = m_entries[i].Vector;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The texture set for the property; null (and false) when none is or it was destroyed.</summary>
    public bool TryGetTexture(int id, out Texture value)
    {
        int i = IndexOf(id);
        if (i >= 0 && m_entries[i].Kind == PropertyValueKind.Texture)
        {
            value = Object.Alive(m_entries[i].Texture) ? m_entries[i].Texture : null;
            return true;
        }
        value = null;
        return false;
    }

    public bool TryGetMatrix(int id, out Matrix4x4 value)
    {
        int i = IndexOf(id);
        if (i >= 0 && m_entries[i].Kind == PropertyValueKind.Matrix)
        {
            value = m_entries[i].Matrix;
            return true;
        }
        value = default;
        return false;
    }

    public float[] GetFloats(int id)
    {
        int i = IndexOf(id);
        return i >= 0 && m_entries[i].Kind == PropertyValueKind.FloatArray ? m_entries[i].Floats : null;
    }

    public Vector4[] GetVectors(int id)
    {
        int i = IndexOf(id);
        return i >= 0 && m_entries[i].Kind == PropertyValueKind.VectorArray ? m_entries[i].Vectors : null;
    }

    /// <summary>The ids of the textures the sheet holds, in the order they were set.</summary>
    public IEnumerable<int> TextureIds()
    {
        for (int i = 0; i < m_count; i++)
        {
            if (m_entries[i].Kind == PropertyValueKind.Texture) yield return m_entries[i].Id;
        }
    }

    private ref Entry Slot(int id)
    {
        Version++;
        int i = IndexOf(id);
        if (i < 0)
        {
            if (m_count == m_entries.Length) Array.Resize(ref m_entries, m_entries.Length * 2);
            i = m_count++;
            m_entries[i] = new Entry { Id = id };
        }
        return ref m_entries[i];
    }
}
