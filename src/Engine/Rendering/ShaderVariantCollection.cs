namespace Quorvane.Engine.Rendering;

/// <summary>
/// A list of shaders with the keyword sets to prepare before use. Variants here compile on first
/// use anyway, so <see cref="WarmUp"/> only records that it ran.
/// </summary>
public sealed class ShaderVariantCollection : Object
{
    private readonly List<(Shader Shader, string[] Keywords)> m_variants = new();

    public int shaderCount => m_variants.Select(v => v.Shader).Distinct().Count();

    public int variantCount => m_variants.Count;

    public bool isWarmedUp { get; private set; }

    /// <summary>Adds a shader with a keyword set; false when it is there already or the shader is missing.</summary>
    public bool Add(Shader shader, params string[] keywords)
    {
        if (!Alive(shader) || Contains(shader, keywords)) return false;
        m_variants.Add((shader, Normalised(keywords)));
        isWarmedUp = false;
        return true;
    }

    public bool Contains(Shader shader, params string[] keywords)
    {
        string[] k = Normalised(keywords);
        return m_variants.Any(v => ReferenceEquals(v.Shader, shader) && v.Keywords.SequenceEqual(k));
    }

    public void Clear()
    {
        m_variants.Clear();
        isWarmedUp = false;
    }

    public void WarmUp() => isWarmedUp = true;

    private static string[] Normalised(string[] keywords) =>
        (keywords ?? Array.Empty<string>()).Where(k => !string.IsNullOrEmpty(k)).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToArray();
}
