using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// A framebuffer with a colour texture of its format (none for a depth target) and, optionally,
/// depth: a render buffer, or a texture shaders can sample (24 bits come with 8 stencil bits).
/// </summary>
internal sealed class RaylibRenderTarget : RenderTarget
{
    private readonly RaylibGraphicsDevice m_owner;

    public RaylibRenderTarget(RaylibGraphicsDevice owner, in RenderTargetDesc desc, uint fbo, uint color, uint depthTexture, uint depthBuffer)
        : base(desc)
    {
        m_owner = owner;
        Fbo = fbo;
        ColorTexture = color;
        DepthTexture = depthTexture;
        DepthStencilBuffer = depthBuffer;
    }

    public uint Fbo { get; private set; }
    public uint ColorTexture { get; private set; }
    public uint DepthTexture { get; private set; }
    public uint DepthStencilBuffer { get; private set; }

    /// <summary>The sampling last applied to the colour texture (-1: not yet).</summary>
    public int SamplingVersion { get; set; } = -1;

    public override unsafe void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (m_owner.IsOpen)
        {
            m_owner.Unbind(this);
            uint fbo = Fbo, color = ColorTexture, depth = DepthTexture, buffer = DepthStencilBuffer;
            if (fbo != 0) GlNative.DeleteFramebuffers(1, &fbo);
            if (color != 0) GlNative.DeleteTextures(1, &color);
            if (depth != 0) GlNative.DeleteTextures(1, &depth);
            if (buffer != 0) GlNative.DeleteRenderbuffers(1, &buffer);
            m_owner.ForgetTexture(color);
            m_owner.ForgetTexture(depth);
        }
        Fbo = ColorTexture = DepthTexture = DepthStencilBuffer = 0;
        m_owner.Forget(this);
    }
}
