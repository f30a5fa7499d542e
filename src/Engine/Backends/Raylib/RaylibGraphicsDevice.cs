using System.Text;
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
/// The graphics device of the window, over rlgl, with the stencil, 32-bit indexed draws and
/// uniforms called straight from libGL. Textures are uploaded at their first draw (again after
/// their pixels or sampling change), programs are compiled at their shader's first draw. Between
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/> the device owns the GL state; at the end it
/// gives back the state raylib's own 2D drawing expects (alpha blending, back faces culled, no
/// depth or stencil test, the whole window as viewport).
/// </summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    private const int FloatType = 0x1406;
    private const int UnsignedByteType = 0x1401;

    private readonly List<RaylibTexture> m_textures = new();
    private readonly List<RaylibProgram> m_programs = new();
    private readonly List<RaylibGeometry> m_geometry = new();
    private readonly List<RaylibRenderTarget> m_targets = new();
    private readonly int m_mainTexId = Shader.PropertyToID("_MainTex");
    private RaylibRenderTarget m_target;
    private (int X, int Y, int W, int H) m_viewport;
    private bool m_open;
    private bool m_stateDirty;

    // What the device last set, so unchanged state costs no GL call.
    private uint m_boundProgram;
    private RenderState m_state;
    private bool m_stateKnown;
    private StencilState m_stencil;
    private bool m_colorWriteOff;

    public bool IsOpen => m_open;
    public bool DrawsPixels => true;
    public int StencilBits { get; private set; }
    public int ScreenWidth => m_open ? RL.GetRenderWidth() : 0;
    public int ScreenHeight => m_open ? RL.GetRenderHeight() : 0;
    public RenderTarget CurrentTarget => m_target;

    /// <summary>Called once the window and its GL context exist.</summary>
    public unsafe void Open()
    {
        m_open = true;
        int bits = 0;
        try
        {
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

    public RenderTarget CreateRenderTarget(int width, int height, bool depthStencil)
    {
        if (!m_open) return null;
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            Debug.LogError("A render target needs a size from 1 to 8192, not " + width + "x" + height);
            return null;
        }
        Flush();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Debug.LogError("The render target's framebuffer could not be made");
            return null;
        }
        uint color;
        unsafe
        {
            color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        if (depthStencil)
        {
            Rlgl.EnableFramebuffer(fbo);
            unsafe
            {
                GlNative.GenRenderbuffers(1, &depth);
            }
            GlNative.BindRenderbuffer(GlNative.Renderbuffer, depth);
            GlNative.RenderbufferStorage(GlNative.Renderbuffer, GlNative.Depth24Stencil8, width, height);
            GlNative.FramebufferRenderbuffer(GlNative.Framebuffer, GlNative.DepthStencilAttachment, GlNative.Renderbuffer, depth);
            GlNative.BindRenderbuffer(GlNative.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(fbo);
        RebindTarget();
        var target = new RaylibRenderTarget(this, width, height, depthStencil, fbo, color, depth);
        m_targets.Add(target);
        if (!complete)
        {
            Debug.LogError("The render target " + width + "x" + height + " is not complete on this GPU");
            target.Release();
            return null;
        }
        return target;
    }

    public void SetRenderTarget(RenderTarget target)
    {
        if (!m_open) return;
        Flush();
        m_target = target is RaylibRenderTarget rt && !rt.IsReleased ? rt : null;
        RebindTarget();
        ApplyViewport(0, 0, TargetWidth, TargetHeight);
    }

    private int TargetWidth => m_target?.Width ?? ScreenWidth;
    private int TargetHeight => m_target?.Height ?? ScreenHeight;

    private void ApplyViewport(int x, int y, int width, int height)
    {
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
        if (depth)
        {
            GlNative.DepthMask(1);
            m_stateKnown = false;
            GlNative.ClearDepth(clearDepth);
            mask |= GlNative.DepthBufferBit;
        }
        if (stencil)
        {
            GlNative.StencilMask(0xFF);
            m_stencil = default;
            GlNative.Disable(GlNative.StencilTest);
            GlNative.ClearStencil(clearStencil);
            mask |= GlNative.StencilBufferBit;
        }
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
        width = height = 0;
        if (!m_open) return null;
        Flush();
        if (m_target == null)
        {
            width = ScreenWidth;
            height = ScreenHeight;
            byte* data = Rlgl.ReadScreenPixels(width, height);
            if (data == null) return null;
            try
            {
                var result = new byte[width * height * 4];
                new ReadOnlySpan<byte>(data, result.Length).CopyTo(result);
                return result;
            }
            finally
            {
                RL.MemFree(data);
            }
        }
        width = m_target.Width;
        height = m_target.Height;
        byte* tex = (byte*)Rlgl.ReadTexturePixels(m_target.ColorTexture, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (tex == null) return null;
        try
        {
            // Texture rows run from the bottom; callers get rows from the top, as from the window.
            int row = width * 4;
            var result = new byte[row * height];
            for (int y = 0; y < height; y++)
            {
                new ReadOnlySpan<byte>(tex + (height - 1 - y) * row, row).CopyTo(result.AsSpan(y * row, row));
            }
            return result;
        }
        finally
        {
            RL.MemFree(tex);
        }
    }

    // ---- geometry ----

    public GeometryBuffer CreateGeometry()
    {
        if (!m_open) throw new InvalidOperationException("The window is closed");
        var g = new RaylibGeometry(this, Rlgl.LoadVertexArray());
        m_geometry.Add(g);
        return g;
    }

    public unsafe void Upload(GeometryBuffer geometry, ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> indices)
    {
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
                int capacity = Math.Max(vertices.Length, Math.Max(64, g.VertexCapacity * 2));
                g.Vbo = Rlgl.LoadVertexBuffer(null, capacity * GpuVertex.Size, true);
                g.VertexCapacity = capacity;
                Rlgl.SetVertexAttribute(0, 3, FloatType, false, GpuVertex.Size, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 2, FloatType, false, GpuVertex.Size, 12);
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(3, 4, UnsignedByteType, true, GpuVertex.Size, 20);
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
            if (bytes > 0) Rlgl.UpdateVertexBufferElements(g.Ebo, ix, bytes, 0);
        }
        Rlgl.DisableVertexArray();
        g.SetCounts(vertices.Length, indices.Length);
    }

    // ---- programs ----

    public bool PrepareShader(Shader shader, out string error)
    {
        error = null;
        if (!Object.Alive(shader))
        {
            error = "no shader";
            return false;
        }
        if (shader.Gpu is RaylibProgram { Id: not 0 }) return true;
        if (shader.CompileError != null)
        {
            error = shader.CompileError;
            return false;
        }
        if (!m_open)
        {
            error = "the window is closed";
            return false;
        }
        Flush();
        uint id = Compile(shader.VertexSource, shader.FragmentSource);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            shader.CompileError = "the GLSL of shader " + shader.name + " does not compile or link (the GL log above says why)";
            Debug.LogError(shader.CompileError);
            error = shader.CompileError;
            return false;
        }
        var program = new RaylibProgram(this, id);
        m_programs.Add(program);
        shader.Gpu = program;
        return true;
    }

    private static unsafe uint Compile(string vertex, string fragment)
    {
        byte[] vs = Encoding.UTF8.GetBytes(vertex + "\0");
        byte[] fs = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
    }

    // ---- drawing ----

    public void BeginFrame()
    {
        if (!m_open) return;
        Flush();
        m_boundProgram = 0;
        m_stateKnown = false;
        m_stencil = default;
        m_colorWriteOff = false;
        SetRenderTarget(null);
    }

    public unsafe void Draw(in DrawCall call)
    {
        if (!m_open || call.IndexCount <= 0 || call.Geometry is not RaylibGeometry g || g.IsReleased || g.Vao == 0) return;
        if (call.FirstIndex < 0 || call.FirstIndex + call.IndexCount > g.IndexCount) return;
        Material material = Object.Alive(call.Material) ? call.Material : null;
        Shader shader = material?.shader ?? Shader.UIDefault;
        if (!PrepareShader(shader, out _))
        {
            if (ReferenceEquals(shader, Shader.UIDefault) || !PrepareShader(shader = Shader.UIDefault, out _)) return;
        }
        var program = (RaylibProgram)shader.Gpu;
        m_stateDirty = true;

        if (m_boundProgram != program.Id)
        {
            Rlgl.EnableShader(program.Id);
            m_boundProgram = program.Id;
        }
        Matrix4x4 mvp = call.Projection * call.View * call.ObjectToWorld;
        SetMatrix(program.Mvp, mvp);
        SetMatrix(program.ObjectToWorld, call.ObjectToWorld);
        SetMatrix(program.MatrixV, call.View);
        SetMatrix(program.MatrixP, call.Projection);
        if (program.ClipRect >= 0) GlNative.Uniform4(program.ClipRect, call.ClipRect.x, call.ClipRect.y, call.ClipRect.z, call.ClipRect.w);
        if (program.UseClip >= 0) GlNative.Uniform1(program.UseClip, call.UseClip ? 1f : 0f);
        if (program.Time >= 0)
        {
            float t = Time.time;
            GlNative.Uniform4(program.Time, t / 20f, t, t * 2f, t * 3f);
        }
        if (program.ScreenParams >= 0)
        {
            float w = m_target?.Width ?? ScreenWidth, h = m_target?.Height ?? ScreenHeight;
            GlNative.Uniform4(program.ScreenParams, w, h, 1f + 1f / Math.Max(1f, w), 1f + 1f / Math.Max(1f, h));
        }

        int slot = 0;
        foreach (ShaderProperty p in shader.Properties)
        {
            int loc = program.LocationOf(p.Id);
            if (loc < 0) continue;
            if (p.Kind == ShaderPropertyKind.Texture)
            {
                Texture tex = p.Id == m_mainTexId && Object.Alive(call.Texture) ? call.Texture : material?.GetTexture(p.Id);
                if (p.Id == m_mainTexId && !Object.Alive(tex)) tex = Rendering.Texture2D.whiteTexture;
                RaylibTexture gpu = EnsureTexture(Object.Alive(tex) ? tex : Rendering.Texture2D.whiteTexture);
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(gpu?.Id ?? Rlgl.GetTextureIdDefault());
                GlNative.Uniform1(loc, slot);
                slot++;
                continue;
            }
            Vector4 v = material != null ? material.GetVectorValue(p.Id) : p.Default;
            if (p.Kind == ShaderPropertyKind.Float) GlNative.Uniform1(loc, v.x);
            else GlNative.Uniform4(loc, v.x, v.y, v.z, v.w);
        }
        Rlgl.ActiveTextureSlot(0);

        ApplyState(shader.State);
        ApplyStencil(call.Stencil, call.ColorWriteOff);

        Rlgl.EnableVertexArray(g.Vao);
        GlNative.DrawElements(GlNative.Triangles, call.IndexCount, GlNative.UnsignedInt, (IntPtr)(call.FirstIndex * sizeof(int)));
        Rlgl.DisableVertexArray();
    }

    private static unsafe void SetMatrix(int location, Matrix4x4 m)
    {
        if (location < 0) return;
        // The engine's matrices are stored column-major, as GL reads them.
        GlNative.UniformMatrix4(location, 1, 0, &m.m00);
    }

    private void ApplyState(in RenderState s)
    {
        if (m_stateKnown && m_state.Equals(s)) return;
        if (s.Blend)
        {
            if (s.SrcBlend == BlendFactor.SrcAlpha && s.DstBlend == BlendFactor.OneMinusSrcAlpha)
            {
                Rlgl.SetBlendMode(BlendMode.Alpha);
            }
            else
            {
                Rlgl.SetBlendFactors(GlBlend(s.SrcBlend), GlBlend(s.DstBlend), 0x8006);
                Rlgl.SetBlendMode(BlendMode.Custom);
            }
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
            Rlgl.SetCullFace(s.Cull == CullMode.Front ? 0 : 1);
        }
        m_state = s;
        m_stateKnown = true;
    }

    private void ApplyStencil(in StencilState s, bool colorWriteOff)
    {
        if (!m_stencil.Equals(s))
        {
            if (s.Enabled)
            {
                GlNative.Enable(GlNative.StencilTest);
                GlNative.StencilFunc(GlCompare(s.Compare), s.Reference, s.ReadMask);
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
        if (!m_open || !m_stateDirty) return;
        m_stateDirty = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        m_boundProgram = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        m_stateKnown = false;
        GlNative.Disable(GlNative.StencilTest);
        GlNative.StencilMask(0xFF);
        m_stencil = default;
        GlNative.ColorMask(1, 1, 1, 1);
        m_colorWriteOff = false;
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
        // Drawing its batch leaves no program bound.
        m_boundProgram = 0;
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
        if (texture is not Rendering.Texture2D t2) return gpu;
        byte[] pixels = t2.RawPixels;
        if (pixels == null || pixels.Length < t2.width * t2.height * 4) return null;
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
        }
        else if (gpu.ContentVersion != texture.ContentVersion)
        {
            fixed (byte* p = pixels) Rlgl.UpdateTexture(gpu.Id, 0, 0, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, p);
            gpu.ContentVersion = texture.ContentVersion;
        }
        if (gpu.SamplingVersion != texture.SamplingVersion)
        {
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
        }
        return gpu;
    }

    internal void Forget(RaylibTexture t) => m_textures.Remove(t);
    internal void Forget(RaylibProgram p) => m_programs.Remove(p);
    internal void Forget(RaylibGeometry g) => m_geometry.Remove(g);
    internal void Forget(RaylibRenderTarget t) => m_targets.Remove(t);

    /// <summary>Frees every GPU object the device made, before the window closes.</summary>
    public void Close()
    {
        if (!m_open) return;
        foreach (RaylibTexture t in m_textures.ToArray()) t.Release();
        foreach (RaylibGeometry g in m_geometry.ToArray()) g.Release();
        foreach (RaylibRenderTarget t in m_targets.ToArray()) t.Release();
        foreach (RaylibProgram p in m_programs.ToArray()) p.Release();
        m_open = false;
    }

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
