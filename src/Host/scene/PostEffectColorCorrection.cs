using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Rendering;

/// <summary>
/// The post chain's colour correction: three lookup textures written texel by texel from seven
/// curves (256 columns: rows 0 to 2 of <c>m_RgbChannelTex</c> the red, green and blue curves, of
/// <c>m_RgbDepthChannelTex</c> the depth channel curves, <c>m_ZCurveTex</c> the depth curve), and
/// the saturation. Main thread.
/// </summary>
public class PostEffectColorCorrection
{
    public Shader colorCorrectionShader;
    private Material colorCorrectionMaterial;
    public float colorSaturation = 1f;
    public KeyframeCurve redChannel;
    public KeyframeCurve greenChannel;
    public KeyframeCurve blueChannel;
    public KeyframeCurve zCurveChannel;
    public KeyframeCurve depthRedChannel;
    public KeyframeCurve depthGreenChannel;
    public KeyframeCurve depthBlueChannel;
    public Texture2D m_RgbChannelTex;
    public Texture2D m_RgbDepthChannelTex;
    public Texture2D m_ZCurveTex;
    public int _RgbTex;
    public int _ZCurve;
    public int _RgbDepthTex;
    public int _Saturation;

    public PostEffectColorCorrection(Shader shader, float colorSaturation, KeyframeCurve red, KeyframeCurve green, KeyframeCurve blue,
        KeyframeCurve zCurve, KeyframeCurve depthRed, KeyframeCurve depthGreen, KeyframeCurve depthBlue)
    {
        colorCorrectionShader = shader;
        this.colorSaturation = colorSaturation;
        redChannel = red;
        greenChannel = green;
        blueChannel = blue;
        zCurveChannel = zCurve;
        depthRedChannel = depthRed;
        depthGreenChannel = depthGreen;
        depthBlueChannel = depthBlue;
        _RgbTex = Shader.PropertyToID("_RgbTex");
        _ZCurve = Shader.PropertyToID("_ZCurve");
        _RgbDepthTex = Shader.PropertyToID("_RgbDepthTex");
        _Saturation = Shader.PropertyToID("_Saturation");
        InitPara();
        UpdatePara();
    }

    public Material material => colorCorrectionMaterial = PostEffectUtils.CheckShaderAndCreateMaterial(colorCorrectionShader, colorCorrectionMaterial);

    /// <summary>Makes the three lookup textures: RGBA8, no mipmaps, linear, clamped, not saved.</summary>
    public void InitPara()
    {
        m_RgbChannelTex = Lookup(256, 4, "RgbChannel");
        m_RgbDepthChannelTex = Lookup(256, 4, "RgbDepthChannel");
        m_ZCurveTex = Lookup(256, 1, "ZCurve");
    }

    private static Texture2D Lookup(int w, int h, string name) => new(w, h, TextureFormat.RGBA32, false, true)
    {
        name = name,
        hideFlags = HideFlags.DontSave,
        wrapMode = TextureWrapMode.Clamp,
        filterMode = FilterMode.Bilinear,
    };

    /// <summary>Writes every curve's value at k / 255 into column k (clamped to 0..1, as grey with alpha 1), then uploads.</summary>
    public void UpdatePara()
    {
        if (redChannel == null || greenChannel == null || blueChannel == null || zCurveChannel == null || depthRedChannel == null ||
            depthGreenChannel == null || depthBlueChannel == null)
        {
            return;
        }
        for (int k = 0; k <= 255; k++)
        {
            float t = k / 255f;
            m_RgbChannelTex.SetPixel(k, 0, Grey(redChannel.Evaluate(t)));
            m_RgbChannelTex.SetPixel(k, 1, Grey(greenChannel.Evaluate(t)));
            m_RgbChannelTex.SetPixel(k, 2, Grey(blueChannel.Evaluate(t)));
            m_ZCurveTex.SetPixel(k, 0, Grey(zCurveChannel.Evaluate(t)));
            m_RgbDepthChannelTex.SetPixel(k, 0, Grey(depthRedChannel.Evaluate(t)));
            m_RgbDepthChannelTex.SetPixel(k, 1, Grey(depthGreenChannel.Evaluate(t)));
            m_RgbDepthChannelTex.SetPixel(k, 2, Grey(depthBlueChannel.Evaluate(t)));
        }
        m_RgbChannelTex.Apply();
        m_RgbDepthChannelTex.Apply();
        m_ZCurveTex.Apply();
    }

    private static Color Grey(float v)
    {
        float c = Mathx.Clamp01(v);
        return new Color(c, c, c, 1f);
    }
}
