using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>The post chain's shared device check and the shader-to-material rule of its effects.</summary>
public static class PostEffectUtils
{
    /// <summary>True when the device has image effects and render textures; otherwise warns "不支持后处理".</summary>
    public static bool CheckSupport()
    {
        if (DeviceInfo.supportsImageEffects && DeviceInfo.supportsRenderTextures) return true;
        CustomDebug.LogWarning("不支持后处理");
        return false;
    }

    /// <summary>
    /// None for a missing or unsupported shader; the given material when it already uses the shader;
    /// else a new material on it, not saved with the scene.
    /// </summary>
    public static Material CheckShaderAndCreateMaterial(Shader shader, Material material)
    {
        if (shader == null || !shader.isSupported) return null;
        if (material != null && material.shader == shader) return material;
        return new Material(shader) { hideFlags = HideFlags.DontSave };
    }
}
