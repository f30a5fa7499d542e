namespace Quorvane.Engine.Rendering;

/// <summary>
/// Base of what draws a mesh in the world with materials, one per sub-mesh. Reading
/// <see cref="material"/> or <see cref="materials"/> gives the renderer copies of its shared
/// materials of its own (made on first access, named "… (Instance)"); the shared ones stay as
/// they are. Opaque materials (queue below 2500) draw front to back, the others back to front by
/// sorting layer, sorting order, queue and distance, merged with the canvases. A property block
/// overrides material values for this renderer alone. Main thread.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_enabled = new();
    private static long s_sequence;

    private Material[] m_materials = Array.Empty<Material>();
    private bool[] m_instanced = Array.Empty<bool>();
    private int m_sortingOrder;
    private int m_sortingLayerID;
    private MaterialPropertyBlock m_block;
    private int m_index = -1;
    internal int m_visibleFrame = -1;
    internal long m_order;

    static Renderer()
    {
        EngineResets.Register(() => s_enabled.Clear());
    }

    /// <summary>The renderers enabled on active objects, in no fixed order (<see cref="m_order"/> breaks ties).</summary>
    internal static List<Renderer> Enabled => s_enabled;

    // ---- materials ----

    /// <summary>The first shared material (null when there is none); setting replaces it.</summary>
    public Material sharedMaterial
    {
        get
        {
            ThrowIfDestroyed();
            return m_materials.Length > 0 && Alive(m_materials[0]) ? m_materials[0] : null;
        }
        set
        {
            ThrowIfDestroyed();
            if (m_materials.Length == 0) Resize(1);
            m_materials[0] = value;
            m_instanced[0] = false;
        }
    }

    /// <summary>The shared materials, one per sub-mesh (a copy of the array).</summary>
    [Stored]
    public Material[] sharedMaterials
    {
        get
        {
            ThrowIfDestroyed();
            return (Material[])m_materials.Clone();
        }
        set
        {
            ThrowIfDestroyed();
            m_materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
            m_instanced = new bool[m_materials.Length];
        }
    }

    /// <summary>The renderer's own copy of its first material, made on first access; setting makes the given one its own.</summary>
    public Material material
    {
        get
        {
            ThrowIfDestroyed();
            if (m_materials.Length == 0 || !Alive(m_materials[0])) return null;
            return Instance(0);
        }
        set
        {
            ThrowIfDestroyed();
            if (m_materials.Length == 0) Resize(1);
            m_materials[0] = value;
            m_instanced[0] = true;
        }
    }

    /// <summary>The renderer's own copies of all its materials (made on first access).</summary>
    public Material[] materials
    {
        get
        {
            ThrowIfDestroyed();
            var result = new Material[m_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Alive(m_materials[i]) ? Instance(i) : null;
            return result;
        }
        set
        {
            ThrowIfDestroyed();
            m_materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
            m_instanced = new bool[m_materials.Length];
            Array.Fill(m_instanced, true);
        }
    }

    private Material Instance(int slot)
    {
        if (!m_instanced[slot])
        {
            Material shared = m_materials[slot];
            m_materials[slot] = new Material(shared) { name = shared.name + " (Instance)" };
            m_instanced[slot] = true;
        }
        return m_materials[slot];
    }

    private void Resize(int n)
    {
        Array.Resize(ref m_materials, n);
        Array.Resize(ref m_instanced, n);
    }

    /// <summary>The materials as drawn, without copies.</summary>
    internal Material[] DrawMaterials => m_materials;

    // ---- sorting ----

    /// <summary>Order among renderers and canvases of one sorting layer: higher draws later (transparent queues only).</summary>
    [Stored]
    public int sortingOrder
    {
        get { ThrowIfDestroyed(); return m_sortingOrder; }
        set { ThrowIfDestroyed(); m_sortingOrder = value; }
    }

    [Stored]
    public int sortingLayerID
    {
        get { ThrowIfDestroyed(); return m_sortingLayerID; }
        set { ThrowIfDestroyed(); m_sortingLayerID = value; }
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    // ---- lighting, kept for the scripts ----

    [Stored]
    public int lightmapIndex { get; set; } = -1;

    [Stored]
    public Vector4 lightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    [Stored]
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    [Stored]
    public bool receiveShadows { get; set; } = true;

    // ---- property block ----

    /// <summary>Overrides material values for this renderer (a copy of the block is kept; null or an empty block removes it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock properties)
    {
        ThrowIfDestroyed();
        if (properties == null || properties.isEmpty)
        {
            m_block = null;
            return;
        }
        m_block ??= new MaterialPropertyBlock();
        m_block.Values.CopyFrom(properties.Values);
    }

    /// <summary>Fills the block with the renderer's overrides (empties it when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ThrowIfDestroyed();
        if (m_block == null) dest.Clear();
        else dest.Values.CopyFrom(m_block.Values);
    }

    public bool HasPropertyBlock() => m_block != null;

    internal MaterialPropertyBlock Block => m_block;

    private static readonly int s_lightmapId = Shader.PropertyToID("_Lightmap");
    private static readonly int s_lightmapSTId = Shader.PropertyToID("_Lightmap_ST");
    private static readonly int s_lightmapOnId = Shader.PropertyToID("_LightmapOn");
    private static readonly int s_ambientProbeId = Shader.PropertyToID("_AmbientProbe");
    private MaterialPropertyBlock m_lightBlock;

    /// <summary>
    /// The values drawn with: the property block, plus the lightmap of <see cref="lightmapIndex"/> or
    /// else the nearest light probe's constant band while the scene has either (one block kept per
    /// renderer, refilled each time it is asked for).
    /// </summary>
    internal MaterialPropertyBlock DrawBlock
    {
        get
        {
            Texture2D lightmap = Lightmaps.ColorMap(lightmapIndex);
            LightProbes probes = lightmap == null ? Lightmaps.lightProbes : null;
            if (lightmap == null && (probes == null || probes.count == 0)) return m_block;
            m_lightBlock ??= new MaterialPropertyBlock();
            PropertySheet values = m_lightBlock.Values;
            if (m_block != null) values.CopyFrom(m_block.Values);
            else values.Clear();
            if (lightmap != null)
            {
                values.SetTexture(s_lightmapId, lightmap);
                values.SetVector(s_lightmapSTId, PropertyValueKind.Vector, lightmapScaleOffset);
                values.SetVector(s_lightmapOnId, PropertyValueKind.Float, new Vector4(1f, 0f, 0f, 0f));
            }
            else
            {
                Color c = probes.Probe(probes.Nearest(WorldBounds().center)).ConstantTerm;
                values.SetVector(s_ambientProbeId, PropertyValueKind.Color, new Vector4(c.r, c.g, c.b, 1f));
            }
            return m_lightBlock;
        }
    }

    // ---- drawing ----

    /// <summary>True when a camera drew the renderer in the last frame that was rendered.</summary>
    public bool isVisible
    {
        get
        {
            ThrowIfDestroyed();
            return m_visibleFrame >= 0 && m_visibleFrame >= Time.frameCount - 1;
        }
    }

    /// <summary>The world box around what the renderer draws.</summary>
    public Bounds bounds
    {
        get
        {
            ThrowIfDestroyed();
            return WorldBounds();
        }
    }

    /// <summary>The box of what is drawn in the space of <see cref="DrawMatrix"/>.</summary>
    internal abstract Bounds LocalBounds { get; }

    /// <summary>The mesh drawn now, or null when there is nothing to draw.</summary>
    internal abstract Mesh DrawMesh { get; }

    /// <summary>Where the mesh is drawn: the object's transform unless a kind says otherwise.</summary>
    internal virtual Matrix4x4 DrawMatrix => m_owner.m_transform.localToWorldMatrix;

    /// <summary>Bound as _MainTex instead of the material's (sprites).</summary>
    internal virtual Texture MainTextureOverride => null;

    /// <summary>Run once a frame before the cameras cull (particles gather what they draw here).</summary>
    internal virtual void BeforeCull() { }

    /// <summary>Run for each camera that is about to draw the renderer (camera-facing quads are built here).</summary>
    internal virtual void BeforeDraw(Camera camera) { }

    /// <summary>Kinds that build their geometry per frame need <see cref="BeforeCull"/>.</summary>
    internal virtual bool NeedsBeforeCull => false;

    internal Bounds WorldBounds() => Transformed(LocalBounds, DrawMatrix);

    /// <summary>The axis-aligned box around a box moved by a matrix.</summary>
    internal static Bounds Transformed(Bounds local, in Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    internal override void EngineEnable()
    {
        if (m_index >= 0) return;
        m_order = ++s_sequence;
        m_index = s_enabled.Count;
        s_enabled.Add(this);
    }

    internal override void EngineDisable() => Unregister();

    internal override void EngineDestroy() => Unregister();

    private void Unregister()
    {
        int i = m_index;
        if (i < 0) return;
        m_index = -1;
        int last = s_enabled.Count - 1;
        if (i < last)
        {
            Renderer moved = s_enabled[last];
            s_enabled[i] = moved;
            moved.m_index = i;
        }
        s_enabled.RemoveAt(last);
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        if (source is Renderer r && r.m_block != null)
        {
            m_block = new MaterialPropertyBlock();
            m_block.Values.CopyFrom(r.m_block.Values);
        }
    }
}
