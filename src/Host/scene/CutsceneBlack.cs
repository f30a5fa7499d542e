using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A full-screen fade to black on a camera. Each image the camera renders is copied to its output
/// through the fade material (made from <see cref="curShader"/> on first use) with "_Alpha" =
/// <see cref="alpha"/>, clamped to 0..1 and stored back. Without a shader the image passes unchanged.
/// </summary>
public class CutsceneBlack : ScriptBehaviour
{
    public const string AlphaProperty = "_Alpha";

    public float alpha;
    public Shader curShader;
    private Material _mat;

    /// <summary>The fade material for one image, "_Alpha" set from the clamped <see cref="alpha"/>; null without a shader.</summary>
    public Material FadeMaterial()
    {
        alpha = alpha < 0f ? 0f : alpha > 1f ? 1f : alpha;
        if (curShader == null)
        {
            return null;
        }
        if (_mat == null)
        {
            _mat = new Material(curShader) { name = "cutscene fade", hideFlags = HideFlags.DontSave };
        }
        _mat.SetFloat(AlphaProperty, alpha);
        return _mat;
    }

    protected override void OnCameraImage(RenderTexture source, RenderTexture destination)
    {
        Material mat = FadeMaterial();
        if (mat == null)
        {
            Blitter.Blit(source, destination);
            return;
        }
        Blitter.Blit(source, destination, mat);
    }

    protected override void OnDestroy()
    {
        if (_mat != null)
        {
            Destroy(_mat);
        }
    }
}
