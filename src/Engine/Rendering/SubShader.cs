namespace Quorvane.Engine.Rendering;

/// <summary>A level-of-detail form of a shader: its passes, drawn in order, and its tags.</summary>
public sealed class SubShader
{
    private readonly ShaderPass[] m_passes;
    private readonly Dictionary<string, string> m_tags;

    internal SubShader(int lod, ShaderPass[] passes, IDictionary<string, string> tags = null)
    {
        this.lod = lod;
        m_passes = passes ?? throw new ArgumentNullException(nameof(passes));
        if (passes.Length == 0) throw new ArgumentException("a subshader needs a pass", nameof(passes));
        m_tags = tags != null ? new Dictionary<string, string>(tags, StringComparer.Ordinal) : new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public int lod { get; }

    public int passCount => m_passes.Length;

    internal ShaderPass Pass(int index) => m_passes[index];

    internal IReadOnlyList<ShaderPass> Passes => m_passes;

    /// <summary>The tag's value, or "" when the subshader has none by that name.</summary>
    public string GetTag(string tag) => tag != null && m_tags.TryGetValue(tag, out string v) ? v : "";
}
