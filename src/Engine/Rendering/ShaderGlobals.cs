namespace Quorvane.Engine.Rendering;

/// <summary>
/// The global shader properties and keywords: values every material falls back to, set by the
/// scripts and by the render loop (time, lights, fog, the camera's matrices and depth texture).
/// <see cref="KeywordVersion"/> changes when a global keyword is switched, so cached variant
/// choices know to choose again. Main thread.
/// </summary>
internal static class ShaderGlobals
{
    private static readonly HashSet<string> s_keywords = new(StringComparer.Ordinal);

    static ShaderGlobals()
    {
        EngineResets.Register(Reset);
    }

    public static PropertySheet Values { get; } = new();

    public static int KeywordVersion { get; private set; }

    /// <summary>The level of detail no subshader may exceed; the default lets every one run.</summary>
    public static int MaximumLOD { get; set; } = int.MaxValue;

    /// <summary>Changes when <see cref="MaximumLOD"/> changes, so shaders choose their subshader again.</summary>
    public static int LODVersion { get; private set; }

    public static void SetMaximumLOD(int value)
    {
        if (MaximumLOD == value) return;
        MaximumLOD = value;
        LODVersion++;
    }

    public static bool IsKeywordEnabled(string keyword) => keyword != null && s_keywords.Contains(keyword);

    public static void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && s_keywords.Add(keyword)) KeywordVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        if (keyword != null && s_keywords.Remove(keyword)) KeywordVersion++;
    }

    public static string[] Keywords => s_keywords.Order(StringComparer.Ordinal).ToArray();

    private static void Reset()
    {
        Values.Clear();
        s_keywords.Clear();
        KeywordVersion++;
        SetMaximumLOD(int.MaxValue);
    }
}
