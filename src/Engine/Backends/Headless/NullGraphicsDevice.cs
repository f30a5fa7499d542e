/*
 * Stands in for a GPU by keeping only what can be read back or logged: buffer and target sizes,
 * the current target, the viewport and a draw count. A caller makes buffers and targets, uploads
 * into buffers to set their counts, picks a target, then calls Draw, which turns the call into a
 * DeviceDraw for the active FrameLog. CurrentTarget and InvertCulling are read at the moment of
 * the draw, so they must be set before it.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Backends.Headless;

/// <summary>
/// The graphics device without a GPU: buffers and targets keep their sizes, shaders always
/// "compile", clears and viewports are remembered, and every draw is recorded in the frame log
/// (category "draw", data <see cref="DeviceDraw"/>: material, pass, keywords, queue, target)
/// while frames are recorded. Every render-texture format can be made unless a test says
/// otherwise (<see cref="UnsupportedFormats"/>).
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private sealed class NullGeometry : GeometryBuffer
    {
        public void Set(int vertices, int indices)
        {
            VertexCount = vertices;
            IndexCount = indices;
        }

        public override void Release() => IsReleased = true;
    }

    private sealed class NullTarget : RenderTarget
    {
        /// <summary>
        /// Static, so numbering runs on across devices in the process: the third target made, at
        /// 256 by 128, is "target 3 256x128".
        /// </summary>
        private static int s_made;

        public NullTarget(in RenderTargetDesc desc) : base(desc) => Name = "target " + ++s_made + " " + desc.Width + "x" + desc.Height;

        public string Name { get; }

        public override void Release() => IsReleased = true;
    }

    /// <summary>
    /// Called again on each read of the screen size, so a resize in the back end shows without
    /// telling the device.
    /// </summary>
    private readonly Func<(int, int)> m_screen;

    public NullGraphicsDevice(Func<(int Width, int Height)> screenSize)
    {
        m_screen = screenSize ?? throw new ArgumentNullException(nameof(screenSize));
    }

    public bool DrawsPixels => false;
    public int StencilBits => 8;
    public int ScreenWidth => m_screen().Item1;
    public int ScreenHeight => m_screen().Item2;
    public RenderTarget CurrentTarget { get; private set; }
    public bool InvertCulling { get; set; }

    /// <summary>Formats this device pretends it cannot draw into (for tests of the fallback).</summary>
    public HashSet<RenderTextureFormat> UnsupportedFormats { get; } = new();

    /// <summary>The last viewport set (x, y, width, height).</summary>
    public (int X, int Y, int Width, int Height) Viewport { get; private set; }

    /// <summary>Draws since the device was made (also counted while frames are not recorded).</summary>
    public long DrawCount { get; private set; }

    public RenderTarget CreateRenderTarget(int width, int height, bool depthStencil) =>
        CreateRenderTarget(new RenderTargetDesc { Width = width, Height = height, Format = RenderTextureFormat.ARGB32, DepthBits = depthStencil ? 24 : 0 });

    /// <summary>
    /// Bad requests are logged and give null instead of throwing, so callers must test the result.
    /// A 0x64 size fails the first check; a format listed in UnsupportedFormats fails the second.
    /// </summary>
    public RenderTarget CreateRenderTarget(in RenderTargetDesc desc)
    {
        if (desc.Width <= 0 || desc.Height <= 0)
        {
            Debug.LogError("A render target needs a positive size, not " + desc.Width + "x" + desc.Height);
            return null;
        }
        if (!SupportsRenderTargetFormat(desc.Format))
        {
            Debug.LogError("Render targets of " + desc.Format + " cannot be made here");
            return null;
        }
        return new NullTarget(desc);
    }

    public bool SupportsRenderTargetFormat(RenderTextureFormat format) => !UnsupportedFormats.Contains(format);

    /// <summary>
    /// A null or released target selects the screen, which CurrentTarget shows as null. The
    /// viewport is reset to the whole of the new target, so a custom viewport has to be set after
    /// this call.
    /// </summary>
    public void SetRenderTarget(RenderTarget target)
    {
        CurrentTarget = target is { IsReleased: false } ? target : null;
        Viewport = CurrentTarget != null ? (0, 0, CurrentTarget.Width, CurrentTarget.Height) : (0, 0, ScreenWidth, ScreenHeight);
    }

    public void SetViewport(int x, int y, int width, int height) => Viewport = (x, y, width, height);

    public void Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth = 1f, int clearStencil = 0) { }

    public byte[] ReadPixels(out int width, out int height)
    {
        width = height = 0;
        return null;
    }

    public float[] ReadTargetPixels(RenderTarget target) => null;

    public GeometryBuffer CreateGeometry() => new NullGeometry();

    public void Upload(GeometryBuffer geometry, ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> indices)
    {
        // The pattern also rejects null. Only the lengths are kept, not the data.
        if (geometry is not NullGeometry g) throw new ArgumentException("The buffer belongs to another device", nameof(geometry));
        g.Set(vertices.Length, indices.Length);
    }

    public GeometryBuffer CreateMeshGeometry() => new NullGeometry();

    public void UploadMesh(GeometryBuffer geometry, in MeshArrays data, bool dynamic)
    {
        if (geometry is not NullGeometry g) throw new ArgumentException("The buffer belongs to another device", nameof(geometry));
        g.Set(data.Positions.Length, data.Indices.Length);
    }

    public bool PrepareShader(Shader shader, out string error)
    {
        error = null;
        return shader is not null;
    }

    public void Draw(in DrawCall call)
    {
        // Draws with no geometry, released geometry or no indices are dropped before the count, so
        // they show in neither DrawCount nor the log.
        if (call.Geometry is null || call.Geometry.IsReleased || call.IndexCount <= 0) return;
        DrawCount++;
        FrameLog log = FrameLog.Active;
        if (log is null) return;
        // ClipRect holds two corners, not a size: (10, 20, 110, 70) becomes a rectangle at 10, 20
        // that is 100 wide and 50 high. Null means unclipped.
        Rect? clip = call.UseClip
            ? Rect.MinMaxRect(call.ClipRect.x, call.ClipRect.y, call.ClipRect.z, call.ClipRect.w)
            : null;
        Material material = Object.Alive(call.Material) ? call.Material : null;
        Texture texture = Object.Alive(call.Texture) ? call.Texture : material?.mainTexture;
        // The call's own shader wins, then the material's. If the call names no variant, pass 0 of
        // that shader is resolved against the material; with no shader either, the pass name and
        // keywords are logged as empty.
        Shader shader = (Object.Alive(call.Shader) ? call.Shader : null) ?? material?.shader;
        ShaderVariant variant = call.Variant ?? shader?.PassAt(0)?.Resolve(material);
        var draw = new DeviceDraw(call.Material, texture, call.VertexCount, call.IndexCount, clip, call.Stencil, call.ColorWriteOff, call.Label)
        {
            Pass = call.Pass,
            PassName = variant?.Pass.name ?? "",
            Keywords = variant?.KeywordText ?? "",
            Queue = material?.renderQueue ?? 0,
            Target = CurrentTarget is NullTarget t ? t.Name : "screen",
            Shader = shader?.name ?? "",
            InvertedCulling = InvertCulling,
        };
        log.Add(FrameLog.DrawItem, draw.ToString(), draw);
    }

    /// <summary>
    /// Going back to the screen also re-reads its size, so the frame's viewport follows a resize
    /// made since the last frame.
    /// </summary>
    public void BeginFrame() => SetRenderTarget(null);

    public void EndFrame() { }
}
