/*
 * Draws indexed geometry through OpenGL in a window that raylib also draws to. Draw picks a shader
 * variant, compiles it if needed, applies render and stencil state, sets uniforms, binds textures
 * and issues the call; other methods create and fill the targets, buffers and textures it uses.
 * Cached copies of the GL state let repeated settings be skipped, so code that changes GL behind a
 * cache has to reset it. Flush comes before work that changes framebuffers, viewports or buffers,
 * because raylib's waiting quads belong to the earlier state. Open comes first, frames run from
 * BeginFrame to EndFrame, and Close releases the listed objects.
 */
using Quorvane.Engine.Rendering;
using BlendMode = Raylib_cs.BlendMode;
using FramebufferAttachTextureType = Raylib_cs.FramebufferAttachTextureType;
using FramebufferAttachType = Raylib_cs.FramebufferAttachType;
using PixelFormat = Raylib_cs.PixelFormat;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// The graphics device of the window, over rlgl, with stencil, indexed draws, uniforms, shader
/// compilation and render textures of chosen formats called straight from libGL. Textures are
/// uploaded at their first draw (again after their pixels or sampling change), programs are
/// compiled per keyword variant at its first draw; a variant that does not compile logs its
/// shader's name with the compiler's message once and draws with the magenta error shader.
/// Front faces are the clockwise ones on screen (the world is left-handed); an object mirrored
/// by its transform has its culling flipped.
/// Between <see cref="BeginFrame"/> and <see cref="EndFrame"/> the device owns the GL state; at
/// the end it gives back the state raylib's own 2D drawing expects (alpha blending, back faces
/// culled, no depth or stencil test, the whole window as viewport).
/// </summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Bounds the unit cache and the id buffer in BindTextures. Samplers past the sixteenth are not
    /// bound, and a sampler's Unit has to stay below this number because it indexes m_units.
    /// </summary>
    private const int MaxUnits = 16;

    /// <summary>
    /// These four lists hold the live GPU objects so that Close can release them; the Forget
    /// overloads take entries out.
    /// </summary>
    private readonly List<RaylibTexture> m_textures = new();
    private readonly List<RaylibProgram> m_programs = new();
    private readonly List<GeometryBuffer> m_geometry = new();
    private readonly List<RaylibRenderTarget> m_targets = new();
    private readonly Dictionary<RenderTextureFormat, bool> m_formatSupport = new();
    private readonly int m_mainTexId = Shader.PropertyToID("_MainTex");
    private readonly int m_colorId = Shader.PropertyToID("_Color");
    /// <summary>
    /// The GL texture last bound on each unit. Zero means not known, which makes the next draw bind
    /// again, since real GL textures have non-zero names.
    /// </summary>
    private readonly uint[] m_units = new uint[MaxUnits];
    /// <summary>
    /// Null means the window itself is the target.
    /// </summary>
    private RaylibRenderTarget m_target;
    private (int X, int Y, int W, int H) m_viewport;
    private bool m_open;
    /// <summary>
    /// Set by BeginFrame, Clear and Draw; EndFrame does nothing while it is false.
    /// </summary>
    private bool m_stateDirty;
    private bool m_invertCulling;

    // What the device last set, so unchanged state costs no GL call.
    private uint m_boundProgram;
    private RenderState m_state;
    /// <summary>
    /// While false, ApplyState issues its whole state again whatever m_state holds. Set it to false
    /// after touching blending, depth or culling outside ApplyState.
    /// </summary>
    private bool m_stateKnown;
    private bool m_mirrored;
    private StencilState m_stencil;
    private bool m_colorWriteOff;

    public bool IsOpen => m_open;
    public bool DrawsPixels => true;
    public int StencilBits { get; private set; }
    public int ScreenWidth => m_open ? RL.GetRenderWidth() : 0;
    public int ScreenHeight => m_open ? RL.GetRenderHeight() : 0;
    public RenderTarget CurrentTarget => m_target;

    public bool InvertCulling
    {
        get => m_invertCulling;
        set
        {
            if (m_invertCulling == value) return;
            m_invertCulling = value;
            // ApplyState compares the render state and the mirroring but not this flag, so without
            // the reset an unchanged state would keep the old cull face.
            m_stateKnown = false;
        }
    }

    /// <summary>Called once the window and its GL context exist.</summary>
    public unsafe void Open()
    {
        m_open = true;
        int bits = 0;
        try
        {
            // GL keeps errors until they are read. Draining them first makes the check after the
            // query speak for that query alone.
            while (GlNative.GetError() != 0) { }
            GlNative.GetFramebufferAttachmentParameter(GlNative.Framebuffer, GlNative.Stencil, GlNative.FramebufferAttachmentStencilSize, &bits);
            if (GlNative.GetError() != 0) bits = 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            bits = 0;
        }
        StencilBits = bits;
        if (bits < 8) Debug.LogWarning("The window has " + bits + " stencil bits; masks need 8");
    }

    // ---- targets, viewport, clears ----

    public RenderTarget CreateRenderTarget(int width, int height, bool depthStencil) =>
        CreateRenderTarget(new RenderTargetDesc { Width = width, Height = height, Format = RenderTextureFormat.ARGB32, DepthBits = depthStencil ? 24 : 0 });

    public unsafe RenderTarget CreateRenderTarget(in RenderTargetDesc desc)
    {
        // Failure is reported as null: when the window is closed, when a side is outside 1 to
        // 8192, or when the GPU rejects the combination. The current target stays bound in each
        // case.
        if (!m_open) return null;
        if (desc.Width <= 0 || desc.Height <= 0 || desc.Width > 8192 || desc.Height > 8192)
        {
            Debug.LogError("A render target needs a size from 1 to 8192, not " + desc.Width + "x" + desc.Height);
            return null;
        }
        RaylibRenderTarget target = Make(desc, out bool complete);
        if (target == null) return null;
        if (!complete)
        {
            Debug.LogError("The render target " + desc.Width + "x" + desc.Height + " " + desc.Format + " is not complete on this GPU");
            // Make returns an object even for an incomplete framebuffer, so that its GL objects
            // can be released here.
            target.Release();
            return null;
        }
        return target;
    }

    private unsafe RaylibRenderTarget Make(in RenderTargetDesc desc, out bool complete)
    {
        complete = false;
        // The batch has to be drawn while the old framebuffer is bound; later it would land in the
        // new one.
        Flush();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Debug.LogError("The render target's framebuffer could not be made");
            return null;
        }
        Rlgl.EnableFramebuffer(fbo);
        while (GlNative.GetError() != 0) { }
        uint color = 0, depthTexture = 0, depthBuffer = 0;
        if (desc.Format != RenderTextureFormat.Depth)
        {
            (int internalFormat, int format, int type) = ColorFormat(desc.Format);
            color = NewTexture(desc.Width, desc.Height, internalFormat, format, type, GlNative.Linear);
            GlNative.FramebufferTexture2D(GlNative.Framebuffer, GlNative.ColorAttachment0, GlNative.Texture2D, color, 0);
            GlNative.DrawBuffer(GlNative.ColorAttachment0);
            GlNative.ReadBuffer(GlNative.ColorAttachment0);
        }
        else
        {
            // A depth-only framebuffer has no colour attachment. Without turning off the draw and
            // read buffers, GL may report it as incomplete.
            GlNative.DrawBuffer(GlNative.None);
            GlNative.ReadBuffer(GlNative.None);
        }
        if (desc.DepthBits > 0)
        {
            // 24 bits or more give packed 24-bit depth with 8-bit stencil; 1 to 23 give 16-bit
            // depth without stencil; 0 skips the block. So 16 makes a target that cannot hold
            // masks.
            bool stencil = desc.DepthBits >= 24;
            // A depth texture can be sampled by a later shader, while a renderbuffer can just be
            // rendered to. One of the two handles therefore stays 0.
            if (desc.DepthTexture)
            {
                depthTexture = stencil
                    ? NewTexture(desc.Width, desc.Height, GlNative.Depth24Stencil8, GlNative.DepthStencil, GlNative.UnsignedInt248, GlNative.Nearest)
                    : NewTexture(desc.Width, desc.Height, GlNative.DepthComponent16, GlNative.DepthComponent, GlNative.UnsignedShort, GlNative.Nearest);
                GlNative.FramebufferTexture2D(GlNative.Framebuffer, stencil ? GlNative.DepthStencilAttachment : GlNative.DepthAttachment,
                    GlNative.Texture2D, depthTexture, 0);
            }
            else
            {
                GlNative.GenRenderbuffers(1, &depthBuffer);
                GlNative.BindRenderbuffer(GlNative.Renderbuffer, depthBuffer);
                GlNative.RenderbufferStorage(GlNative.Renderbuffer, stencil ? GlNative.Depth24Stencil8 : GlNative.DepthComponent16, desc.Width, desc.Height);
                GlNative.FramebufferRenderbuffer(GlNative.Framebuffer, stencil ? GlNative.DepthStencilAttachment : GlNative.DepthAttachment,
                    GlNative.Renderbuffer, depthBuffer);
                GlNative.BindRenderbuffer(GlNative.Renderbuffer, 0);
            }
        }
        // Both checks are needed: a failed allocation shows up as a GL error, a bad mix of
        // attachments as the framebuffer status. The test has to run while the new framebuffer is
        // still bound.
        complete = GlNative.GetError() == 0 && GlNative.CheckFramebufferStatus(GlNative.Framebuffer) == GlNative.FramebufferComplete;
        // m_target was not changed above, so this returns to the framebuffer that was current
        // before the call. The texture binding was changed, hence the unit cache is dropped too.
        RebindTarget();
        GlNative.BindTexture(GlNative.Texture2D, 0);
        ForgetUnits();
        var target = new RaylibRenderTarget(this, desc, fbo, color, depthTexture, depthBuffer);
        m_targets.Add(target);
        return target;
    }

    /// <summary>
    /// Allocates storage for one mip level without pixel data. The filters have to be set, because
    /// GL's default minifying filter expects mipmaps and the texture would count as incomplete. The
    /// new texture stays bound on the active unit, which the caller has to undo.
    /// </summary>
    private static uint NewTexture(int w, int h, int internalFormat, int format, int type, int filter)
    {
        uint id;
        unsafe
        {
            GlNative.GenTextures(1, &id);
        }
        GlNative.BindTexture(GlNative.Texture2D, id);
        GlNative.TexImage2D(GlNative.Texture2D, 0, internalFormat, w, h, 0, format, type, IntPtr.Zero);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureMinFilter, filter);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureMagFilter, filter);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureWrapS, GlNative.ClampToEdge);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureWrapT, GlNative.ClampToEdge);
        return id;
    }

    /// <summary>
    /// Returns the internal format, pixel format and component type for TexImage2D. A format not
    /// listed, ARGB32 among them, gets 8-bit RGBA; Make handles Depth before it comes here.
    /// </summary>
    private static (int, int, int) ColorFormat(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.R8 => (GlNative.R8, GlNative.Red, GlNative.UnsignedByte),
        RenderTextureFormat.RHalf => (GlNative.R16F, GlNative.Red, GlNative.HalfFloat),
        RenderTextureFormat.ARGBHalf => (GlNative.Rgba16F, GlNative.Rgba, GlNative.HalfFloat),
        _ => (GlNative.Rgba8, GlNative.Rgba, GlNative.UnsignedByte),
    };

    /// <summary>Tries a small target of the format once; the answer is kept.</summary>
    public bool SupportsRenderTargetFormat(RenderTextureFormat format)
    {
        if (!m_open) return false;
        if (format is RenderTextureFormat.Default) return true;
        // Mapped before the lookup, so DefaultHDR and ARGBHalf share one cached answer.
        if (format is RenderTextureFormat.DefaultHDR) format = RenderTextureFormat.ARGBHalf;
        if (m_formatSupport.TryGetValue(format, out bool known)) return known;
        RenderTarget saved = m_target;
        // The probe goes through Make directly, so an unsupported format gives false without the
        // incomplete-target error that CreateRenderTarget logs. Depth is probed as a 24-bit depth
        // texture, because that is how a depth-only target is sampled.
        RaylibRenderTarget probe = Make(new RenderTargetDesc
        {
            Width = 4,
            Height = 4,
            Format = format,
            DepthBits = format == RenderTextureFormat.Depth ? 24 : 0,
            DepthTexture = format == RenderTextureFormat.Depth,
        }, out bool complete);
        probe?.Release();
        m_target = saved as RaylibRenderTarget;
        RebindTarget();
        m_formatSupport[format] = probe != null && complete;
        return m_formatSupport[format];
    }

    public void SetRenderTarget(RenderTarget target)
    {
        if (!m_open) return;
        Flush();
        // A released target or one of another type falls back to the window. The viewport is then
        // reset to the full size of the new target, so SetViewport has to be called after this
        // method, not before it.
        m_target = target is RaylibRenderTarget rt && !rt.IsReleased ? rt : null;
        RebindTarget();
        ApplyViewport(0, 0, TargetWidth, TargetHeight);
    }

    private int TargetWidth => m_target?.Width ?? ScreenWidth;
    private int TargetHeight => m_target?.Height ?? ScreenHeight;

    private void ApplyViewport(int x, int y, int width, int height)
    {
        // Negative sizes become 0. The clamped values are kept because Clear and the screen-size
        // uniform read them later.
        m_viewport = (x, y, Math.Max(0, width), Math.Max(0, height));
        Rlgl.Viewport(x, y, m_viewport.W, m_viewport.H);
    }

    private void RebindTarget()
    {
        if (m_target != null) Rlgl.EnableFramebuffer(m_target.Fbo);
        else Rlgl.DisableFramebuffer();
    }

    internal void Unbind(RaylibRenderTarget target)
    {
        // Does nothing unless the given target is the current one; in that case drawing goes back
        // to the whole window, so m_target does not keep pointing at it.
        if (!ReferenceEquals(m_target, target)) return;
        m_target = null;
        RebindTarget();
        ApplyViewport(0, 0, ScreenWidth, ScreenHeight);
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        if (!m_open) return;
        Flush();
        ApplyViewport(x, y, width, height);
    }

    public void Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth = 1f, int clearStencil = 0)
    {
        // Clears the chosen buffers inside the current viewport. GL's clear obeys the write masks,
        // so each part opens its mask first and then brings the matching cache in line with what
        // it changed.
        if (!m_open || !(color || depth || stencil)) return;
        Flush();
        int mask = 0;
        if (color)
        {
            GlNative.ColorMask(1, 1, 1, 1);
            m_colorWriteOff = false;
            GlNative.ClearColor(clearColor.r, clearColor.g, clearColor.b, clearColor.a);
            mask |= GlNative.ColorBufferBit;
        }
        // A target without depth skips this part. The depth mask is set past ApplyState, so the
        // cached render state no longer holds.
        if (depth && (m_target == null || m_target.DepthBits > 0))
        {
            GlNative.DepthMask(1);
            m_stateKnown = false;
            GlNative.ClearDepth(clearDepth);
            mask |= GlNative.DepthBufferBit;
        }
        if (stencil && (m_target == null || m_target.HasDepthStencil))
        {
            GlNative.StencilMask(0xFF);
            // The default stencil state is the one with the test off, which matches the Disable
            // call below; a following draw that uses stencil will then differ from it and set
            // everything again.
            m_stencil = default;
            GlNative.Disable(GlNative.StencilTest);
            GlNative.ClearStencil(clearStencil);
            mask |= GlNative.StencilBufferBit;
        }
        // Reached with an empty mask when, for example, depth alone is asked of a target that has
        // no depth.
        if (mask == 0) return;
        // A clear covers the scissor box, not the viewport: the box is the viewport while it is smaller than the target.
        bool part = m_viewport.X > 0 || m_viewport.Y > 0 || m_viewport.W < TargetWidth || m_viewport.H < TargetHeight;
        if (part)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(m_viewport.X, m_viewport.Y, m_viewport.W, m_viewport.H);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
        GlNative.Clear(mask);
        if (part) Rlgl.DisableScissorTest();
        m_stateDirty = true;
    }

    public unsafe byte[] ReadPixels(out int width, out int height)
    {
        // Reads the current target, or the window, as 4 bytes per pixel in RGBA order. A closed
        // device gives null and a size of 0 by 0.
        width = height = 0;
        if (!m_open) return null;
        Flush();
        width = TargetWidth;
        height = TargetHeight;
        var bottomUp = new byte[width * height * 4];
        GlNative.PixelStore(GlNative.PackAlignment, 1);
        fixed (byte* p = bottomUp) GlNative.ReadPixels(0, 0, width, height, GlNative.Rgba, GlNative.UnsignedByte, (IntPtr)p);
        // Callers get rows from the top, as a screenshot has them.
        int row = width * 4;
        var result = new byte[bottomUp.Length];
        // GL returns the bottom row first. For a 2x3 image a row is 8 bytes, so output row 0 is
        // copied from byte 16, row 1 from byte 8 and row 2 from byte 0.
        for (int y = 0; y < height; y++) Buffer.BlockCopy(bottomUp, (height - 1 - y) * row, result, y * row, row);
        return result;
    }

    public unsafe float[] ReadTargetPixels(RenderTarget target)
    {
        // Reads a given target as four floats per pixel without making it current. Rows stay in
        // GL's order, bottom row first, unlike those of ReadPixels.
        if (!m_open || target is not RaylibRenderTarget rt || rt.IsReleased) return null;
        Flush();
        int w = rt.Width, h = rt.Height;
        var result = new float[w * h * 4];
        Rlgl.EnableFramebuffer(rt.Fbo);
        GlNative.PixelStore(GlNative.PackAlignment, 4);
        if (rt.Format == RenderTextureFormat.Depth)
        {
            var depth = new float[w * h];
            fixed (float* d = depth) GlNative.ReadPixels(0, 0, w, h, GlNative.DepthComponent, GlNative.FloatType, (IntPtr)d);
            for (int i = 0; i < depth.Length; i++)
            {
                // Depth goes into the red channel and alpha is 1; green and blue keep the 0 of the
                // new array.
                result[i * 4] = depth[i];
                result[i * 4 + 3] = 1f;
            }
        }
        else
        {
            fixed (float* p = result) GlNative.ReadPixels(0, 0, w, h, GlNative.Rgba, GlNative.FloatType, (IntPtr)p);
        }
        // The read bound another framebuffer; m_target still names the one to draw into.
        RebindTarget();
        return result;
    }

    // ---- geometry ----

    public GeometryBuffer CreateGeometry()
    {
        // Unlike CreateRenderTarget, this throws when the device is closed. The result has a
        // vertex array but no buffers until its first Upload.
        if (!m_open) throw new InvalidOperationException("The window is closed");
        var g = new RaylibGeometry(this, Rlgl.LoadVertexArray());
        m_geometry.Add(g);
        return g;
    }

    public unsafe void Upload(GeometryBuffer geometry, ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> indices)
    {
        // Replaces the whole content of an interleaved buffer. A buffer of another type is a
        // caller's mistake and throws, while a closed device or a released buffer is ignored.
        if (geometry is not RaylibGeometry g) throw new ArgumentException("The buffer belongs to another device", nameof(geometry));
        if (!m_open || g.IsReleased) return;
        Flush();
        // The element buffer binds to whatever vertex array is bound: bind this one first.
        Rlgl.EnableVertexArray(g.Vao);
        fixed (GpuVertex* v = vertices)
        {
            int bytes = vertices.Length * GpuVertex.Size;
            if (g.Vbo == 0 || vertices.Length > g.VertexCapacity)
            {
                if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
                // Doubling keeps slowly growing geometry from reallocating on each upload. A first
                // upload of 100 vertices makes room for 100; a later one of 101 makes room for
                // 200; the smallest capacity is 64.
                int capacity = Math.Max(vertices.Length, Math.Max(64, g.VertexCapacity * 2));
                g.Vbo = Rlgl.LoadVertexBuffer(null, capacity * GpuVertex.Size, true);
                g.VertexCapacity = capacity;
                // An attribute remembers the buffer that was bound when it was set, so the layout
                // is declared again for each new buffer. Position starts at byte 0, texture
                // coordinates at 12 and the colour at 20, as four bytes scaled to 0 to 1.
                // Locations match those in UploadMesh, where 2 holds normals.
                Rlgl.SetVertexAttribute(0, 3, GlNative.FloatType, false, GpuVertex.Size, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 2, GlNative.FloatType, false, GpuVertex.Size, 12);
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(3, 4, GlNative.UnsignedByte, true, GpuVertex.Size, 20);
                Rlgl.EnableVertexAttribute(3);
            }
            if (bytes > 0) Rlgl.UpdateVertexBuffer(g.Vbo, v, bytes, 0);
        }
        fixed (int* ix = indices)
        {
            int bytes = indices.Length * sizeof(int);
            if (g.Ebo == 0 || indices.Length > g.IndexCapacity)
            {
                if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
                int capacity = Math.Max(indices.Length, Math.Max(96, g.IndexCapacity * 2));
                g.Ebo = Rlgl.LoadVertexBufferElement(null, capacity * sizeof(int), true);
                g.IndexCapacity = capacity;
            }
            // An empty span pins to a null pointer, so nothing is sent, although the buffer exists
            // and the counts become 0.
            if (bytes > 0) Rlgl.UpdateVertexBufferElements(g.Ebo, ix, bytes, 0);
        }
        Rlgl.DisableVertexArray();
        // Draw checks its index range against these counts, not against the capacities, so
        // leftovers of a larger upload are not drawn.
        g.SetCounts(vertices.Length, indices.Length);
    }

    public GeometryBuffer CreateMeshGeometry()
    {
        if (!m_open) throw new InvalidOperationException("The window is closed");
        var g = new RaylibMeshGeometry(this, Rlgl.LoadVertexArray());
        m_geometry.Add(g);
        return g;
    }

    public unsafe void UploadMesh(GeometryBuffer geometry, in MeshArrays data, bool dynamic)
    {
        // Fills a mesh with one buffer per attribute and 16-bit indices. The vertex count comes
        // from Positions and sets how much is copied from the other channels, so each of them has
        // to hold at least that many entries.
        if (geometry is not RaylibMeshGeometry g) throw new ArgumentException("The buffer belongs to another device", nameof(geometry));
        if (!m_open || g.IsReleased) return;
        Flush();
        int n = data.Positions.Length, ni = data.Indices.Length;
        // Buffers are reused when the old and new uploads are both dynamic and the data fits.
        // Otherwise they are dropped and made again, for instance when a static mesh becomes
        // dynamic.
        bool rewrite = dynamic && g.Dynamic && g.Vbo[0] != 0 && n <= g.VertexCapacity && ni <= g.IndexCapacity;
        Rlgl.EnableVertexArray(g.Vao);
        if (!rewrite)
        {
            g.DropBuffers();
            // Dynamic meshes get room for at least 16 vertices and 24 indices; static ones get
            // exactly what they need. A dynamic mesh of 10 vertices therefore has a position
            // buffer of 16 * 12 = 192 bytes.
            int vcap = dynamic ? Math.Max(n, 16) : n, icap = dynamic ? Math.Max(ni, 24) : ni;
            g.Dynamic = dynamic;
            g.VertexCapacity = vcap;
            g.IndexCapacity = icap;
            MakeChannel(g, 0, 3, GlNative.FloatType, false, vcap * 12, dynamic);
            MakeChannel(g, 1, 2, GlNative.FloatType, false, vcap * 8, dynamic);
            MakeChannel(g, 2, 3, GlNative.FloatType, false, vcap * 12, dynamic);
            MakeChannel(g, 3, 4, GlNative.UnsignedByte, true, vcap * 4, dynamic);
            MakeChannel(g, 4, 4, GlNative.FloatType, false, vcap * 16, dynamic);
            MakeChannel(g, 5, 2, GlNative.FloatType, false, vcap * 8, dynamic);
            // The element buffer attaches to the bound vertex array, so it has to be made before
            // DisableVertexArray. At least one index is allocated, which avoids a buffer of zero
            // bytes.
            g.Ebo = Rlgl.LoadVertexBufferElement(null, Math.Max(icap, 1) * 2, dynamic);
        }
        fixed (Vector3* p = data.Positions) if (n > 0) Rlgl.UpdateVertexBuffer(g.Vbo[0], p, n * 12, 0);
        fixed (Vector2* p = data.Uv) if (n > 0) Rlgl.UpdateVertexBuffer(g.Vbo[1], p, n * 8, 0);
        fixed (Vector3* p = data.Normals) if (n > 0) Rlgl.UpdateVertexBuffer(g.Vbo[2], p, n * 12, 0);
        fixed (Color32* p = data.Colors) if (n > 0) Rlgl.UpdateVertexBuffer(g.Vbo[3], p, n * 4, 0);
        fixed (Vector4* p = data.Tangents) if (n > 0) Rlgl.UpdateVertexBuffer(g.Vbo[4], p, n * 16, 0);
        fixed (Vector2* p = data.Uv2) if (n > 0) Rlgl.UpdateVertexBuffer(g.Vbo[5], p, n * 8, 0);
        fixed (ushort* p = data.Indices) if (ni > 0) Rlgl.UpdateVertexBufferElements(g.Ebo, p, ni * 2, 0);
        Rlgl.DisableVertexArray();
        g.SetCounts(n, ni);
    }

    private static unsafe void MakeChannel(RaylibMeshGeometry g, int location, int components, int type, bool normalized, int bytes, bool dynamic)
    {
        // location serves as both the attribute number and the index in g.Vbo. The mesh's vertex
        // array has to be bound already. A stride of 0 tells GL that the values are tightly
        // packed.
        g.Vbo[location] = Rlgl.LoadVertexBuffer(null, Math.Max(bytes, 4), dynamic);
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    // ---- programs ----

    public bool PrepareShader(Shader shader, out string error)
    {
        // Compiles the first pass as it resolves without a material, so a failure can be reported
        // before drawing. False comes with a reason in error, except on a closed device with
        // nothing compiled, where error may stay null.
        error = null;
        if (!Object.Alive(shader))
        {
            error = "no shader";
            return false;
        }
        ShaderPass pass = shader.PassAt(0);
        if (pass == null)
        {
            error = "shader " + shader.name + " has no subshader to draw with";
            return false;
        }
        return Program(pass.Resolve(null), shader, out error) != null;
    }

    /// <summary>The variant's program, compiled at its first use; null (said once per shader) when it does not compile.</summary>
    private RaylibProgram Program(ShaderVariant variant, Shader shader, out string error)
    {
        error = variant.CompileError;
        // A program whose Id is 0 is not accepted as ready, so it is built again.
        if (variant.Gpu is RaylibProgram { Id: not 0 } ready) return ready;
        // The error kept on the variant stops further attempts, so a broken shader costs one
        // compile and not one per draw.
        if (error != null || !m_open) return null;
        Flush();
        RaylibProgram program = RaylibProgram.Build(this, variant.VertexSource, variant.FragmentSource, out error);
        // Building binds the new program.
        m_boundProgram = program?.Id ?? 0;
        if (program == null)
        {
            variant.CompileError = error;
            // Draw passes a null shader when it compiles the error shader, whose own failure is
            // thus remembered but not logged here.
            if (shader != null)
            {
                shader.CompileFailed = true;
                if (!shader.CompileErrorLogged)
                {
                    shader.CompileErrorLogged = true;
                    Debug.LogError("Shader " + shader.name + " does not compile (pass " +
                                   (variant.Pass.name.Length > 0 ? variant.Pass.name : "#") +
                                   (variant.KeywordText.Length > 0 ? ", keywords " + variant.KeywordText : "") + "); it draws as the error shader: " + error);
                }
            }
            return null;
        }
        m_programs.Add(program);
        variant.Gpu = program;
        return program;
    }

    // ---- drawing ----

    public void BeginFrame()
    {
        if (!m_open) return;
        // Raylib may have changed GL since the last frame, so each cache is reset below and the
        // first draw sets everything it needs. The winding is switched to clockwise here and
        // switched back in EndFrame.
        Flush();
        m_boundProgram = 0;
        m_stateKnown = false;
        m_stencil = default;
        m_colorWriteOff = false;
        ForgetUnits();
        GlNative.FrontFace(GlNative.Cw);
        m_stateDirty = true;
        SetRenderTarget(null);
    }

    public unsafe void Draw(in DrawCall call)
    {
        // Calls that cannot be drawn return quietly here: a closed device, no indices, or geometry
        // that is missing or released.
        if (!m_open || call.IndexCount <= 0 || call.Geometry == null || call.Geometry.IsReleased) return;
        // The range has to lie inside the uploaded indices. With 9 indices, first 6 and count 3 is
        // drawn, while first 6 and count 4 is skipped.
        if (call.FirstIndex < 0 || call.FirstIndex + call.IndexCount > call.Geometry.IndexCount) return;
        // The index size is tied to the buffer type: 32-bit for RaylibGeometry, 16-bit for
        // RaylibMeshGeometry. A call whose flag does not match would make GL read the indices
        // wrongly, so it yields 0 and nothing is drawn.
        uint vao = call.Geometry switch
        {
            RaylibGeometry ui when !call.Index16 => ui.Vao,
            RaylibMeshGeometry mesh when call.Index16 => mesh.Vao,
            _ => 0,
        };
        if (vao == 0) return;
        Material material = Object.Alive(call.Material) ? call.Material : null;
        // The call's own shader wins over the material's, and the default UI shader is last.
        // Destroyed objects count as absent.
        Shader shader = (Object.Alive(call.Shader) ? call.Shader : null) ?? material?.shader ?? Shader.UIDefault;
        ShaderVariant variant = call.Variant ?? shader?.PassAt(0)?.Resolve(material);
        if (variant == null) return;
        RaylibProgram program = Program(variant, shader, out _);
        RenderState state = variant.Pass.State;
        bool error = false;
        if (program == null)
        {
            // When the variant has no program, the error shader's program and render state take
            // over. If that has none either, the draw is dropped. Its material values are skipped
            // further down, but built-in uniforms and textures are still set.
            ShaderVariant fallback = Shader.Error?.PassAt(0)?.Resolve(null);
            program = fallback != null ? Program(fallback, null, out _) : null;
            if (program == null) return;
            state = fallback.Pass.State;
            error = true;
        }
        m_stateDirty = true;
        // The state first: a change of blend mode may make raylib draw its own batch with its own program
        // and textures, which are bound again after it.
        ApplyState(state, Mirrored(call.ObjectToWorld));
        ApplyStencil(call.Stencil, call.ColorWriteOff);
        if (m_boundProgram != program.Id)
        {
            Rlgl.EnableShader(program.Id);
            m_boundProgram = program.Id;
        }

        SetBuiltins(program, call);
        if (!error) SetProperties(program, call, material, shader);
        BindTextures(program, call, material, shader);

        Rlgl.EnableVertexArray(vao);
        if (call.Index16)
        {
            // GL takes the start as a byte offset into the bound element buffer, so first index 6
            // becomes 12 here and 24 in the 32-bit branch. BaseVertex is added to each index here;
            // the 32-bit branch does not use it.
            GlNative.DrawElementsBaseVertex(GlNative.Triangles, call.IndexCount, GlNative.UnsignedShort, (IntPtr)(call.FirstIndex * 2), call.BaseVertex);
        }
        else
        {
            GlNative.DrawElements(GlNative.Triangles, call.IndexCount, GlNative.UnsignedInt, (IntPtr)(call.FirstIndex * sizeof(int)));
        }
        Rlgl.DisableVertexArray();
    }

    private void SetBuiltins(RaylibProgram program, in DrawCall call)
    {
        // These uniforms depend on the call itself and are written for each draw without a cache.
        // Matrix products apply from right to left: object to world, then view, then projection.
        RaylibProgram.Uniform[] uniforms = program.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref RaylibProgram.Uniform u = ref uniforms[i];
            switch (u.Role)
            {
                case RaylibProgram.Role.Mvp:
                    SetMatrix(u.Location, call.Projection * call.View * call.ObjectToWorld);
                    break;
                case RaylibProgram.Role.ObjectToWorld:
                    SetMatrix(u.Location, call.ObjectToWorld);
                    break;
                case RaylibProgram.Role.WorldToObject:
                    SetMatrix(u.Location, call.ObjectToWorld.inverse);
                    break;
                case RaylibProgram.Role.MatrixV:
                    SetMatrix(u.Location, call.View);
                    break;
                case RaylibProgram.Role.MatrixP:
                    SetMatrix(u.Location, call.Projection);
                    break;
                case RaylibProgram.Role.MatrixVP:
                    SetMatrix(u.Location, call.Projection * call.View);
                    break;
                case RaylibProgram.Role.ScreenParams:
                {
                    float w = m_viewport.W, h = m_viewport.H;
                    // For an 800x600 viewport this is (800, 600, 1.00125, 1.00167). The lower
                    // bound of 1 avoids a division by zero when the viewport is empty.
                    GlNative.Uniform4(u.Location, w, h, 1f + 1f / Math.Max(1f, w), 1f + 1f / Math.Max(1f, h));
                    break;
                }
                case RaylibProgram.Role.ClipRect:
                    GlNative.Uniform4(u.Location, call.ClipRect.x, call.ClipRect.y, call.ClipRect.z, call.ClipRect.w);
                    break;
                case RaylibProgram.Role.UseClip:
                    GlNative.Uniform1(u.Location, call.UseClip ? 1f : 0f);
                    break;
            }
        }
    }

    /// <summary>The material's values (over the block, the globals and the shader's defaults); skipped when the program holds them already.</summary>
    private unsafe void SetProperties(RaylibProgram program, in DrawCall call, Material material, Shader shader)
    {
        PropertySheet globals = ShaderGlobals.Values;
        MaterialPropertyBlock block = call.Properties;
        // -1 stands for no block or no material, so that gaining or losing one shows up as a
        // change.
        int blockVersion = block?.Values.Version ?? -1;
        int materialVersion = material?.Version ?? -1;
        // GL stores uniform values in the program object, so the record of what was last written
        // is kept per program. The call's texture is part of it because texel-size values are
        // derived from that texture.
        if (ReferenceEquals(program.LastMaterial, material) && program.LastMaterialVersion == materialVersion &&
            program.LastGlobalVersion == globals.Version && ReferenceEquals(program.LastBlock, block) && program.LastBlockVersion == blockVersion &&
            ReferenceEquals(program.LastMainTexture, call.Texture))
        {
            return;
        }
        program.LastMaterial = material;
        program.LastMaterialVersion = materialVersion;
        program.LastGlobalVersion = globals.Version;
        program.LastBlock = block;
        program.LastBlockVersion = blockVersion;
        program.LastMainTexture = call.Texture;

        PropertySheet own = material?.Values, over = block?.Values;
        RaylibProgram.Uniform[] uniforms = program.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref RaylibProgram.Uniform u = ref uniforms[i];
            if (u.Role != RaylibProgram.Role.Property) continue;
            int id = u.PropertyId;
            switch (u.Type)
            {
                case GlNative.TypeMat4:
                    // The lookup stops at the first sheet that has the matrix: the block, then the
                    // material, then the globals. With none of them the identity is used.
                    if (!(over != null && over.TryGetMatrix(id, out Matrix4x4 m)) && !(own != null && own.TryGetMatrix(id, out m)) &&
                        !globals.TryGetMatrix(id, out m))
                    {
                        m = Matrix4x4.identity;
                    }
                    SetMatrix(u.Location, m);
                    break;
                case GlNative.TypeFloat when u.Size > 1:
                {
                    float[] values = over?.GetFloats(id) ?? own?.GetFloats(id) ?? globals.GetFloats(id);
                    // Without a value the array keeps what the program already holds. A shorter
                    // array overwrites just its own length: 3 values for a uniform of 8 leave the
                    // last 5 as they were.
                    if (values == null) break;
                    int count = Math.Min(u.Size, values.Length);
                    fixed (float* p = values) GlNative.Uniform1v(u.Location, count, p);
                    break;
                }
                case GlNative.TypeVec4 when u.Size > 1:
                {
                    Vector4[] values = over?.GetVectors(id) ?? own?.GetVectors(id) ?? globals.GetVectors(id);
                    if (values == null) break;
                    // Vector arrays are also cut to 256 entries.
                    int count = Math.Min(Math.Min(u.Size, values.Length), 256);
                    fixed (Vector4* p = values) GlNative.Uniform4v(u.Location, count, (float*)p);
                    break;
                }
                default:
                {
                    Vector4 v = VectorValue(u, over, own, globals, shader, call.Texture, material);
                    switch (u.Type)
                    {
                        case GlNative.TypeFloat: GlNative.Uniform1(u.Location, v.x); break;
                        case GlNative.TypeVec2: GlNative.Uniform2(u.Location, v.x, v.y); break;
                        case GlNative.TypeVec3: GlNative.Uniform3(u.Location, v.x, v.y, v.z); break;
                        case GlNative.TypeVec4: GlNative.Uniform4(u.Location, v.x, v.y, v.z, v.w); break;
                        case GlNative.TypeInt:
                        // Integers and booleans are stored as floats and cut toward zero, so 2.9
                        // becomes 2.
                        case GlNative.TypeBool: GlNative.Uniform1(u.Location, (int)v.x); break;
                    }
                    break;
                }
            }
        }
    }

    private Vector4 VectorValue(in RaylibProgram.Uniform u, PropertySheet over, PropertySheet own, PropertySheet globals, Shader shader,
        Texture mainOverride, Material material)
    {
        int id = u.PropertyId;
        // Explicit values win in the order block, material, globals. After them come derived and
        // default values, so a texel size or a scale and offset that was set by hand is respected.
        if (over != null && over.TryGetVector(id, out Vector4 v)) return v;
        if (own != null && own.TryGetVector(id, out v)) return v;
        if (globals.TryGetVector(id, out v)) return v;
        // TexelSizeOf is the property id of the texture to measure, or negative for other
        // uniforms. A 256x128 texture gives (1/256, 1/128, 256, 128); a missing one counts as 1x1.
        if (u.TexelSizeOf >= 0)
        {
            Texture t = TextureValue(u.TexelSizeOf, over, own, globals, shader, mainOverride);
            float w = Math.Max(1, t?.width ?? 1), h = Math.Max(1, t?.height ?? 1);
            return new Vector4(1f / w, 1f / h, w, h);
        }
        if (u.IsST) return new Vector4(1f, 1f, 0f, 0f);
        ShaderProperty? p = shader?.Property(id);
        if (p != null) return p.Value.Default;
        // A colour that nobody set is white, which leaves a multiplied texture unchanged; other
        // unset vectors are zero.
        return id == m_colorId ? new Vector4(1f, 1f, 1f, 1f) : Vector4.zero;
    }

    private Texture TextureValue(int id, PropertySheet over, PropertySheet own, PropertySheet globals, Shader shader, Texture mainOverride)
    {
        // The call's texture replaces the main texture even when the block or material has one.
        // Below, an entry that exists but is null does not end the search, so the next sheet or
        // the shader's named default is used.
        if (id == m_mainTexId && Object.Alive(mainOverride)) return mainOverride;
        if (over != null && over.TryGetTexture(id, out Texture t) && t != null) return t;
        if (own != null && own.TryGetTexture(id, out t) && t != null) return t;
        if (globals.TryGetTexture(id, out t) && t != null) return t;
        ShaderProperty? p = shader?.Property(id);
        return p?.TextureDefault switch
        {
            "black" => Rendering.Texture2D.blackTexture,
            "gray" or "grey" => Gray,
            "bump" => Bump,
            _ => Rendering.Texture2D.whiteTexture,
        };
    }

    private Rendering.Texture2D m_gray;
    private Rendering.Texture2D m_bump;
    /// <summary>
    /// Made at first use and made again if the texture was destroyed in the meantime.
    /// </summary>
    private Rendering.Texture2D Gray => Object.Alive(m_gray) ? m_gray : m_gray = Plain("gray", 128, 128, 128);
    private Rendering.Texture2D Bump => Object.Alive(m_bump) ? m_bump : m_bump = Plain("bump", 128, 128, 255);

    private static Rendering.Texture2D Plain(string name, byte r, byte g, byte b)
    {
        var t = new Rendering.Texture2D(4, 4) { name = name, hideFlags = HideFlags.HideAndDontSave };
        var c = new Color32(r, g, b, 255);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    private void BindTextures(RaylibProgram program, in DrawCall call, Material material, Shader shader)
    {
        RaylibProgram.Uniform[] samplers = program.Samplers;
        if (samplers.Length == 0) return;
        PropertySheet globals = ShaderGlobals.Values, own = material?.Values, over = call.Properties?.Values;
        int n = Math.Min(samplers.Length, MaxUnits);
        // Uploads bind on the active unit, so every texture is made ready before any unit is bound.
        Span<uint> ids = stackalloc uint[MaxUnits];
        // Getting an id may upload pixels or change sampling, which disturbs the active unit and
        // clears m_units. Doing that inside the binding loop could undo units that were already
        // set.
        for (int i = 0; i < n; i++) ids[i] = TextureId(TextureValue(samplers[i].PropertyId, over, own, globals, shader, call.Texture));
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            int unit = samplers[i].Unit;
            if (m_units[unit] == ids[i]) continue;
            Rlgl.ActiveTextureSlot(unit);
            GlNative.BindTexture(GlNative.Texture2D, ids[i]);
            m_units[unit] = ids[i];
            changed = true;
        }
        // Uploads and sampling changes bind on whatever unit is active, so unit 0 is selected
        // again for them.
        if (changed) Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The GL texture to sample for an engine texture (uploaded or made as needed; the default white texture when there is none).</summary>
    private uint TextureId(Texture t)
    {
        switch (t)
        {
            case RenderTexture rt when Object.Alive(rt):
            {
                // A render texture without a target of this device samples the default texture, so
                // the draw still goes ahead.
                if (rt.Target is not RaylibRenderTarget target) return Rlgl.GetTextureIdDefault();
                ApplySampling(target, rt);
                // A depth-only target has no colour texture, so its depth texture is sampled
                // instead.
                return target.ColorTexture != 0 ? target.ColorTexture : target.DepthTexture;
            }
            case RenderTextureDepth depth when Object.Alive(depth.Owner):
                return depth.Owner.Target is RaylibRenderTarget dt && dt.DepthTexture != 0 ? dt.DepthTexture : Rlgl.GetTextureIdDefault();
            default:
                return EnsureTexture(t)?.Id ?? Rlgl.GetTextureIdDefault();
        }
    }

    private void ApplySampling(RaylibRenderTarget target, RenderTexture rt)
    {
        // GL keeps sampling settings on the texture, so they are written just when the version
        // differs. Targets without a colour texture are left alone, which keeps depth textures on
        // the nearest filter and clamping they were made with.
        if (target.SamplingVersion == rt.SamplingVersion || target.ColorTexture == 0) return;
        target.SamplingVersion = rt.SamplingVersion;
        GlNative.BindTexture(GlNative.Texture2D, target.ColorTexture);
        int filter = rt.filterMode == FilterMode.Point ? GlNative.Nearest : GlNative.Linear;
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureMinFilter, filter);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureMagFilter, filter);
        int wrap = rt.wrapMode switch
        {
            TextureWrapMode.Repeat => GlNative.Repeat,
            TextureWrapMode.Mirror => GlNative.MirroredRepeat,
            _ => GlNative.ClampToEdge,
        };
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureWrapS, wrap);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureWrapT, wrap);
        ForgetUnits();
    }

    private void ForgetUnits() => Array.Clear(m_units);

    internal void ForgetTexture(uint id)
    {
        // GL may hand out a deleted texture's name again. If the cache still held it, the new
        // texture would look bound already and the bind would be skipped.
        if (id == 0) return;
        for (int i = 0; i < m_units.Length; i++)
        {
            if (m_units[i] == id) m_units[i] = 0;
        }
    }

    private static unsafe void SetMatrix(int location, Matrix4x4 m)
    {
        // GL reports a uniform that the program lacks as location -1.
        if (location < 0) return;
        // The engine's matrices are stored column-major, as GL reads them.
        GlNative.UniformMatrix4(location, 1, 0, &m.m00);
    }

    /// <summary>
    /// The sign of the upper 3x3 determinant tells whether the transform reverses winding. A scale
    /// of (-1, 1, 1) gives -1 and counts as mirrored; (-1, -1, 1) gives 1 and does not; a flattened
    /// object with determinant 0 does not either.
    /// </summary>
    private static bool Mirrored(in Matrix4x4 m) =>
        m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20) < 0f;

    private void ApplyState(in RenderState s, bool mirrored)
    {
        if (m_stateKnown && m_state.Equals(s) && m_mirrored == mirrored) return;
        m_mirrored = mirrored;
        // Has to run before m_state is overwritten, because it compares the old blend settings
        // with the new ones.
        if (!m_stateKnown || s.Blend != m_state.Blend || s.SrcBlend != m_state.SrcBlend || s.DstBlend != m_state.DstBlend)
        {
            // Raylib draws its pending batch on a change of blend mode, with its own program and textures.
            m_boundProgram = 0;
            ForgetUnits();
        }
        if (s.Blend)
        {
            // Straight to GL: rlgl's own blend modes keep a cache this device's draws go around.
            GlNative.BlendFunc(GlBlend(s.SrcBlend), GlBlend(s.DstBlend));
            GlNative.BlendEquation(GlNative.FuncAdd);
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
        if (s.DepthTest)
        {
            Rlgl.EnableDepthTest();
            GlNative.DepthFunc(GlCompare(s.DepthCompare));
        }
        else
        {
            Rlgl.DisableDepthTest();
        }
        if (s.DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (s.Cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            bool front = s.Cull == CullMode.Front;
            // Mirroring and inverted culling each swap the faces, so having both cancels out. Cull
            // Back on a mirrored object turns front from false to true and removes front faces;
            // with InvertCulling set as well, back faces are removed again.
            if (m_invertCulling != mirrored) front = !front;
            // In rlgl 0 selects front faces and 1 selects back faces.
            Rlgl.SetCullFace(front ? 0 : 1);
        }
        m_state = s;
        m_stateKnown = true;
    }

    private void ApplyStencil(in StencilState s, bool colorWriteOff)
    {
        // Stencil and colour writes come with the call and not with the shader pass, so they have
        // caches of their own next to m_state.
        if (!m_stencil.Equals(s))
        {
            if (s.Enabled)
            {
                GlNative.Enable(GlNative.StencilTest);
                GlNative.StencilFunc(GlCompare(s.Compare), s.Reference, s.ReadMask);
                // The arguments are for stencil failure, depth failure and success, so a fragment
                // hidden by depth is treated like one that fails the stencil test.
                GlNative.StencilOp(GlStencilOp(s.Fail), GlStencilOp(s.Fail), GlStencilOp(s.Pass));
                GlNative.StencilMask(s.WriteMask);
            }
            else
            {
                GlNative.Disable(GlNative.StencilTest);
            }
            m_stencil = s;
        }
        if (m_colorWriteOff != colorWriteOff)
        {
            byte on = colorWriteOff ? (byte)0 : (byte)1;
            GlNative.ColorMask(on, on, on, on);
            m_colorWriteOff = colorWriteOff;
        }
    }

    /// <summary>Gives the GL state back to raylib's 2D drawing (the GUI overlay draws after the render step).</summary>
    public void EndFrame()
    {
        // Nothing is restored if the device has not cleared, drawn or begun a frame since the last
        // call.
        if (!m_open || !m_stateDirty) return;
        m_stateDirty = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        m_boundProgram = 0;
        // Counts down and skips units the cache holds as 0. Unit 0 is then unbound in any case,
        // because its entry may have been reset, and it stays the active unit.
        for (int i = MaxUnits - 1; i >= 0; i--)
        {
            if (m_units[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        ForgetUnits();
        // This call updates rlgl's own record of the blend mode. It may do nothing if that record
        // already says alpha, so the factors and the equation are also set directly.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        GlNative.BlendFunc(GlBlend(BlendFactor.SrcAlpha), GlBlend(BlendFactor.OneMinusSrcAlpha));
        GlNative.BlendEquation(GlNative.FuncAdd);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        GlNative.FrontFace(GlNative.Ccw);
        // The calls above changed blending, depth and culling without going through ApplyState, so
        // the cached state is no longer valid.
        m_stateKnown = false;
        GlNative.Disable(GlNative.StencilTest);
        GlNative.StencilMask(0xFF);
        m_stencil = default;
        GlNative.ColorMask(1, 1, 1, 1);
        m_colorWriteOff = false;
        // Leaves no render target bound for raylib; the viewport below then uses the window's size
        // because m_target is null.
        if (m_target != null)
        {
            m_target = null;
            RebindTarget();
        }
        ApplyViewport(0, 0, ScreenWidth, ScreenHeight);
    }

    /// <summary>Draws what raylib's own batch holds, so its quads stay in order with the device's draws.</summary>
    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        // Drawing its batch leaves no program bound and may change the texture of unit 0.
        m_boundProgram = 0;
        m_units[0] = 0;
    }

    // ---- textures ----

    /// <summary>
    /// The GPU copy of a texture, uploaded on first use and again when its pixels or sampling
    /// changed. Only CPU textures (Texture2D) can be uploaded here; others return their copy or null.
    /// </summary>
    internal unsafe RaylibTexture EnsureTexture(Texture texture)
    {
        if (!m_open || !Object.Alive(texture)) return null;
        var gpu = texture.Gpu as RaylibTexture;
        // A texture that is not a Texture2D has no pixels to upload here, so its present copy is
        // returned, which may be null.
        if (texture is not Rendering.Texture2D t2) return gpu;
        byte[] pixels = t2.RawPixels;
        // Four bytes per pixel are needed, so a 4x4 texture requires 64. With fewer the upload
        // would read past the array; null makes TextureId use the default texture.
        if (pixels == null || pixels.Length < t2.width * t2.height * 4) return null;
        // An update can just overwrite pixels of the same size, so a resized texture drops its
        // copy and is uploaded as new.
        if (gpu != null && (gpu.Id == 0 || gpu.Width != t2.width || gpu.Height != t2.height))
        {
            texture.ReleaseGpu();
            gpu = null;
        }
        if (gpu == null)
        {
            uint id;
            fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return null;
            gpu = new RaylibTexture(this, id, t2.width, t2.height) { ContentVersion = texture.ContentVersion };
            m_textures.Add(gpu);
            texture.Gpu = gpu;
            // Uploading changes the texture binding of the active unit behind the cache; the
            // update and sampling branches below forget the units for the same reason.
            ForgetUnits();
        }
        else if (gpu.ContentVersion != texture.ContentVersion)
        {
            fixed (byte* p = pixels) Rlgl.UpdateTexture(gpu.Id, 0, 0, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, p);
            gpu.ContentVersion = texture.ContentVersion;
            ForgetUnits();
        }
        if (gpu.SamplingVersion != texture.SamplingVersion)
        {
            // The struct merely carries the id and size into raylib's two setters; the GL texture
            // remains owned by gpu.
            var rt = new Raylib_cs.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(rt, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(rt, texture.wrapMode switch
            {
                TextureWrapMode.Clamp => TextureWrap.Clamp,
                TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
                TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
                _ => TextureWrap.Repeat,
            });
            gpu.SamplingVersion = texture.SamplingVersion;
            ForgetUnits();
        }
        return gpu;
    }

    internal void Forget(RaylibTexture t)
    {
        // An id of 0 clears nothing from the unit cache, so the units are forgotten here just
        // while the texture still has its id.
        ForgetTexture(t.Id);
        m_textures.Remove(t);
    }

    internal void Forget(RaylibProgram p)
    {
        // Keeps Draw from taking a later program with the same reused id as already bound.
        if (m_boundProgram == p.Id) m_boundProgram = 0;
        m_programs.Remove(p);
    }

    internal void Forget(GeometryBuffer g) => m_geometry.Remove(g);
    internal void Forget(RaylibRenderTarget t) => m_targets.Remove(t);

    /// <summary>Frees every GPU object the device made, before the window closes.</summary>
    public void Close()
    {
        if (!m_open) return;
        // The loops run over copies, because releasing an object takes it out of its list through
        // Forget.
        foreach (RaylibTexture t in m_textures.ToArray()) t.Release();
        foreach (GeometryBuffer g in m_geometry.ToArray()) g.Release();
        foreach (RaylibRenderTarget t in m_targets.ToArray()) t.Release();
        foreach (RaylibProgram p in m_programs.ToArray()) p.Release();
        m_formatSupport.Clear();
        // Set last: the objects delete their GL handles while IsOpen is true. The format answers
        // are cleared because another context may support different formats.
        m_open = false;
    }

    /// <summary>
    /// Maps to OpenGL's blend constants; a factor that is not listed acts as One.
    /// </summary>
    private static int GlBlend(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    /// <summary>
    /// Maps to OpenGL's comparison constants; a function that is not listed lets each fragment
    /// pass.
    /// </summary>
    private static int GlCompare(CompareFunction f) => f switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    /// <summary>
    /// Maps to OpenGL's stencil operations; one that is not listed keeps the stored value.
    /// </summary>
    private static int GlStencilOp(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        _ => 0x1E00,
    };
}
