/*
 * Carries the settings and shader property ids of a colour adjustment and creates its material on
 * demand; the three values are not copied into the material here, so changing a field alone does
 * not alter it.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>The post chain's brightness, saturation and contrast: its shader, material and the three values.</summary>
public class PostEffectBrightnessSaturationContrast
{
    public Shader brightnessSaturationContrastShader;
    private Material brightnessSaturationContrastMaterial;
    public float brightness = 1f;
    public float saturation = 1f;
    public float contrast = 1f;
    /// <summary>
    /// Keys for the material's setters, looked up by name in the constructor; the amounts
    /// themselves are in the float fields.
    /// </summary>
    public int _Brightness;
    public int _Saturation;
    public int _Contrast;

    public PostEffectBrightnessSaturationContrast(Shader shader, float brightness, float saturation, float contrast)
    {
        brightnessSaturationContrastShader = shader;
        this.brightness = brightness;
        this.saturation = saturation;
        this.contrast = contrast;
        _Brightness = Shader.PropertyToID("_Brightness");
        _Saturation = Shader.PropertyToID("_Saturation");
        _Contrast = Shader.PropertyToID("_Contrast");
    }

    /// <summary>
    /// Each read hands the cached material back to the check and stores the answer, so a replaced
    /// shader is picked up on the next read; the result can be null without a usable shader.
    /// </summary>
    public Material material => brightnessSaturationContrastMaterial =
        PostEffectUtils.CheckShaderAndCreateMaterial(brightnessSaturationContrastShader, brightnessSaturationContrastMaterial);
}
