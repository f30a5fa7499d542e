namespace Quorvane.Engine.Rendering;

/// <summary>
/// One pass of a subshader: its render state, its GLSL 330 sources and its keyword sets. Each set
/// lists alternatives; a draw takes, per set, the first keyword the material or the global
/// keywords enable, else the set's first entry ("_" defines nothing). The variant of each choice
/// is made and compiled once. Main thread.
/// </summary>
public sealed class ShaderPass
{
    private readonly Dictionary<ulong, ShaderVariant> m_variants = new();
    private readonly string[][] m_sets;

    // The last choice, so a run of draws with one material chooses once.
    private Material m_lastMaterial;
    private int m_lastMaterialKeywords = -1;
    private int m_lastGlobalKeywords = -1;
    private ShaderVariant m_lastVariant;

    /// <param name="defines">Names defined in every variant of the pass (one source file serving several passes).</param>
    internal ShaderPass(string name, RenderState state, string vertexSource, string fragmentSource, string[][] keywordSets, string[] defines = null)
    {
        Defines = defines ?? Array.Empty<string>();
        this.name = name ?? "";
        State = state;
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        m_sets = keywordSets ?? Array.Empty<string[]>();
        if (m_sets.Length > 16) throw new ArgumentException("a pass has at most 16 keyword sets", nameof(keywordSets));
        foreach (string[] set in m_sets)
        {
            if (set == null || set.Length == 0 || set.Length > 15) throw new ArgumentException("a keyword set has 1 to 15 entries", nameof(keywordSets));
        }
    }

    public string name { get; }

    internal RenderState State { get; }
    internal string VertexSource { get; }
    internal string FragmentSource { get; }
    internal IReadOnlyList<string[]> KeywordSets => m_sets;
    internal string[] Defines { get; }

    /// <summary>The variant a material draws with, given its keywords and the global ones.</summary>
    internal ShaderVariant Resolve(Material material)
    {
        int mk = material?.KeywordVersion ?? 0;
        int gk = ShaderGlobals.KeywordVersion;
        if (m_lastVariant != null && ReferenceEquals(material, m_lastMaterial) && mk == m_lastMaterialKeywords && gk == m_lastGlobalKeywords)
        {
            return m_lastVariant;
        }
        ulong key = 0;
        for (int s = 0; s < m_sets.Length; s++)
        {
            string[] set = m_sets[s];
            int chosen = 0;
            for (int k = 0; k < set.Length; k++)
            {
                if (Enabled(set[k], material))
                {
                    chosen = k;
                    break;
                }
            }
            key |= (ulong)chosen << (s * 4);
        }
        if (!m_variants.TryGetValue(key, out ShaderVariant variant))
        {
            var defines = new List<string>();
            for (int s = 0; s < m_sets.Length; s++)
            {
                string k = m_sets[s][(int)((key >> (s * 4)) & 0xF)];
                if (!IsNone(k)) defines.Add(k);
            }
            variant = new ShaderVariant(this, defines.ToArray());
            m_variants[key] = variant;
        }
        m_lastMaterial = material;
        m_lastMaterialKeywords = mk;
        m_lastGlobalKeywords = gk;
        m_lastVariant = variant;
        return variant;
    }

    private static bool Enabled(string keyword, Material material) =>
        !IsNone(keyword) && (ShaderGlobals.IsKeywordEnabled(keyword) || (material != null && material.HasKeywordInternal(keyword)));

    private static bool IsNone(string keyword) => keyword.Length == 0 || keyword.Trim('_').Length == 0;

    internal void ReleaseVariants()
    {
        foreach (ShaderVariant v in m_variants.Values) v.Release();
        m_lastVariant = null;
        m_lastMaterial = null;
    }
}
