namespace Quorvane.Engine.Rendering;

/// <summary>What an off-screen target is made of: its size, colour format and depth.</summary>
public struct RenderTargetDesc
{
    public int Width;
    public int Height;

    /// <summary>ARGB32, R8, RHalf, ARGBHalf, or Depth for a target with no colour.</summary>
    public RenderTextureFormat Format;

    /// <summary>0 for none, 16 or 24 bits (24 comes with 8 stencil bits).</summary>
    public int DepthBits;

    /// <summary>The depth is a texture shaders can sample, not a render buffer.</summary>
    public bool DepthTexture;
}
