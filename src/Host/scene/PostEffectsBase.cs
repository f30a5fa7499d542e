using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// Base of the stand-alone image effects: the device check (image effects, render textures, depth
/// textures when asked; half-float RGBA noted in <see cref="supportHDRTextures"/>), the
/// shader-to-material factory and the warning and self-disable of an effect that cannot run.
/// <see cref="CheckResources"/> runs when the component starts. Main thread.
/// </summary>
public class PostEffectsBase : ScriptBehaviour
{
    /// <summary>Whether 16-bit float RGBA render textures can be had.</summary>
    public bool supportHDRTextures = true;

    /// <summary>Kept for the scene data; this device has no such shader level.</summary>
    public bool supportDX11;

    public bool isSupported = true;

    /// <summary>Prepares the effect's materials; false when it cannot run.</summary>
    public virtual bool CheckResources()
    {
        CustomDebug.LogWarning("CheckResources () for " + ToString() + " should be overwritten.");
        return isSupported;
    }

    protected override void Start() => CheckResources();

    /// <summary>
    /// Notes half-float support; marks the effect unsupported and disables it without image effects,
    /// render textures or (with <paramref name="needDepth"/>) depth textures; otherwise, with the
    /// request, sets the camera's depth-texture flag.
    /// </summary>
    public bool CheckSupport(bool needDepth)
    {
        isSupported = true;
        supportHDRTextures = DeviceInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
        supportDX11 = false;
        if (!DeviceInfo.supportsImageEffects || !DeviceInfo.supportsRenderTextures)
        {
            NotSupported();
            return false;
        }
        if (needDepth && !DeviceInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth))
        {
            NotSupported();
            return false;
        }
        if (needDepth)
        {
            Camera cam = GetComponent<Camera>();
            if (cam != null) cam.depthTextureMode |= DepthTextureMode.Depth;
        }
        return true;
    }

    /// <summary>
    /// The material for <paramref name="s"/>: the given one when it already uses the shader, else a
    /// new one not saved with the scene; none (and the effect unsupported) for a missing or unsupported shader.
    /// </summary>
    public Material CheckShaderAndCreateMaterial(Shader s, Material m2Create)
    {
        if (s == null)
        {
            CustomDebug.Log("Missing shader in " + ToString());
            enabled = false;
            isSupported = false;
            return null;
        }
        if (s.isSupported && m2Create != null && m2Create.shader == s) return m2Create;
        if (!s.isSupported)
        {
            NotSupported();
            CustomDebug.Log("The shader " + s.name + " on effect " + ToString() + " is not supported on this platform!");
            return null;
        }
        return new Material(s) { hideFlags = HideFlags.DontSave };
    }

    /// <summary>Warns once that the effect was switched off for this device.</summary>
    public void ReportAutoDisable() =>
        CustomDebug.LogWarning("The image effect " + ToString() + " has been disabled as it's not supported on the current platform.");

    public void NotSupported()
    {
        enabled = false;
        isSupported = false;
    }
}
