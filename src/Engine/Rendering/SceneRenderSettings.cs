namespace Quorvane.Engine.Rendering;

/// <summary>
/// The scene's fog and ambient light, handed to the shaders every frame as "_FogColor",
/// "_FogParams" (mode, 0 when the fog is off; density; start; end) and "_Ambient". Main thread.
/// </summary>
public static class SceneRenderSettings
{
    static SceneRenderSettings()
    {
        EngineResets.Register(Reset);
    }

    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public static float fogDensity { get; set; } = 0.01f;
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;
    public static Color ambientLight { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);

    /// <summary>The sky material (kept for the scripts; cameras clearing to the sky clear to their background colour).</summary>
    public static Material skybox { get; set; }

    private static readonly int s_fogColor = Shader.PropertyToID("_FogColor");
    private static readonly int s_fogParams = Shader.PropertyToID("_FogParams");
    private static readonly int s_ambient = Shader.PropertyToID("_Ambient");

    /// <summary>Puts the settings into the global shader properties (once a frame, before the cameras).</summary>
    internal static void Publish()
    {
        PropertySheet g = ShaderGlobals.Values;
        Color fc = fogColor;
        g.SetVector(s_fogColor, PropertyValueKind.Color, new Vector4(fc.r, fc.g, fc.b, fc.a));
        g.SetVector(s_fogParams, PropertyValueKind.Vector, new Vector4(fog ? (int)fogMode : 0, fogDensity, fogStartDistance, fogEndDistance));
        Color a = ambientLight;
        g.SetVector(s_ambient, PropertyValueKind.Color, new Vector4(a.r, a.g, a.b, a.a));
    }

    private static void Reset()
    {
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientLight = new Color(0.212f, 0.227f, 0.259f, 1f);
        skybox = null;
    }
}
