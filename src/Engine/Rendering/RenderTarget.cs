namespace Quorvane.Engine.Rendering;

/// <summary>
/// An off-screen colour buffer with, optionally, depth (and 8 stencil bits with 24 depth bits),
/// held by a graphics device. Made by <see cref="IGraphicsDevice.CreateRenderTarget(in RenderTargetDesc)"/>;
/// released by its owner.
/// </summary>
public abstract class RenderTarget : IGpuResource
{
    protected RenderTarget(int width, int height, bool depthStencil)
        : this(new RenderTargetDesc { Width = width, Height = height, Format = RenderTextureFormat.ARGB32, DepthBits = depthStencil ? 24 : 0 })
    {
    }

    protected RenderTarget(in RenderTargetDesc desc)
    {
        Width = desc.Width;
        Height = desc.Height;
        Format = desc.Format;
        DepthBits = desc.DepthBits;
        HasDepthTexture = desc.DepthTexture && desc.DepthBits > 0;
    }

    public int Width { get; }
    public int Height { get; }
    public RenderTextureFormat Format { get; }
    public int DepthBits { get; }
    public bool HasDepthStencil => DepthBits >= 24;
    public bool HasDepthTexture { get; }
    public bool IsReleased { get; protected set; }

    public abstract void Release();
}
