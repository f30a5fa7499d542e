using Quorvane.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>A framebuffer with an RGBA8 colour texture and, optionally, a depth-stencil render buffer.</summary>
internal sealed class RaylibRenderTarget : RenderTarget
{
    private readonly RaylibGraphicsDevice m_owner;

    public RaylibRenderTarget(RaylibGraphicsDevice owner, int width, int height, bool depthStencil, uint fbo, uint color, uint depth)
        : base(width, height, depthStencil)
    {
        m_owner = owner;
        Fbo = fbo;
        ColorTexture = color;
        DepthStencilBuffer = depth;
    }

    public uint Fbo { get; private set; }
    public uint ColorTexture { get; private set; }
    public uint DepthStencilBuffer { get; private set; }

    public override void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (m_owner.IsOpen)
        {
            m_owner.Unbind(this);
            // Unloading the framebuffer deletes its depth-stencil render buffer as well.
            if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
            if (ColorTexture != 0) Rlgl.UnloadTexture(ColorTexture);
        }
        Fbo = ColorTexture = DepthStencilBuffer = 0;
        m_owner.Forget(this);
    }
}
