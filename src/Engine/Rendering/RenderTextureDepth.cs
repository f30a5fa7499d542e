namespace Quorvane.Engine.Rendering;

/// <summary>The depth buffer of a render texture seen as a texture (the camera depth texture).</summary>
internal sealed class RenderTextureDepth : Texture
{
    public RenderTextureDepth(RenderTexture owner)
    {
        Owner = owner;
        name = "depth of " + owner.name;
        filterMode = FilterMode.Point;
        wrapMode = TextureWrapMode.Clamp;
    }

    public RenderTexture Owner { get; }
    public override int width => Owner.width;
    public override int height => Owner.height;
}
