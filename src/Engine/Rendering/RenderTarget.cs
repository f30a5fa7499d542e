namespace Quorvane.Engine.Rendering;

/// <summary>
/// An off-screen colour buffer (RGBA8) with, optionally, depth and 8 stencil bits, held by a
/// graphics device. Made by <see cref="IGraphicsDevice.CreateRenderTarget"/>; released by its owner.
/// </summary>
public abstract class RenderTarget : IGpuResource
{
    protected RenderTarget(int width, int height, bool depthStencil)
    {
        Width = width;
        Height = height;
        HasDepthStencil = depthStencil;
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasDepthStencil { get; }
    public bool IsReleased { get; protected set; }

    public abstract void Release();
}
