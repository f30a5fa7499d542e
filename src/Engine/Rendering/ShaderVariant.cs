namespace Quorvane.Engine.Rendering;

/// <summary>
/// One compiled form of a pass: its GLSL with the chosen keywords defined after the
/// <c>#version</c> line. The graphics device compiles it at its first draw and keeps the
/// program in <see cref="Gpu"/>; a variant that does not compile keeps the compiler's message.
/// </summary>
internal sealed class ShaderVariant
{
    public ShaderVariant(ShaderPass pass, string[] keywords)
    {
        Pass = pass;
        Keywords = keywords;
        KeywordText = keywords.Length == 0 ? "" : string.Join(" ", keywords);
    }

    public ShaderPass Pass { get; }

    /// <summary>The keywords defined in this variant, in the order of the pass's sets.</summary>
    public string[] Keywords { get; }

    public string KeywordText { get; }

    /// <summary>The device's program, or null before the first draw.</summary>
    public IGpuResource Gpu { get; set; }

    /// <summary>Why the program did not compile; null while it compiles or has not been tried.</summary>
    public string CompileError { get; set; }

    /// <summary>The vertex source with the keywords defined.</summary>
    public string VertexSource => Define(Pass.VertexSource);

    public string FragmentSource => Define(Pass.FragmentSource);

    private string Define(string source)
    {
        if (Keywords.Length == 0 && Pass.Defines.Length == 0) return source;
        var defines = new System.Text.StringBuilder();
        foreach (string k in Pass.Defines) defines.Append("#define ").Append(k).Append('\n');
        foreach (string k in Keywords) defines.Append("#define ").Append(k).Append('\n');
        int version = source.IndexOf("#version", StringComparison.Ordinal);
        if (version < 0) return defines + source;
        int eol = source.IndexOf('\n', version);
        if (eol < 0) return source + "\n" + defines;
        return source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    public void Release()
    {
        IGpuResource gpu = Gpu;
        Gpu = null;
        CompileError = null;
        gpu?.Release();
    }
}
