using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Backends.Headless;

/// <summary>
/// The graphics device without a GPU: buffers and targets keep their sizes, shaders always
/// "compile", clears and viewports are remembered, and every draw is recorded in the frame log
/// (category "draw", data <see cref="DeviceDraw"/>) while frames are recorded.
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
        public NullTarget(int w, int h, bool ds) : base(w, h, ds) { }
        public override void Release() => IsReleased = true;
    }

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

    /// <summary>The last viewport set (x, y, width, height).</summary>
    public (int X, int Y, int Width, int Height) Viewport { get; private set; }

    /// <summary>Draws since the device was made (also counted while frames are not recorded).</summary>
    public long DrawCount { get; private set; }

    public RenderTarget CreateRenderTarget(int width, int height, bool depthStencil)
    {
        if (width <= 0 || height <= 0)
        {
            Debug.LogError("A render target needs a positive size, not " + width + "x" + height);
            return null;
        }
        return new NullTarget(width, height, depthStencil);
    }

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

    public GeometryBuffer CreateGeometry() => new NullGeometry();

    public void Upload(GeometryBuffer geometry, ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (geometry is not NullGeometry g) throw new ArgumentException("The buffer belongs to another device", nameof(geometry));
        g.Set(vertices.Length, indices.Length);
    }

    public bool PrepareShader(Shader shader, out string error)
    {
        error = null;
        return shader is not null;
    }

    public void Draw(in DrawCall call)
    {
        if (call.Geometry is null || call.Geometry.IsReleased || call.IndexCount <= 0) return;
        DrawCount++;
        FrameLog log = FrameLog.Active;
        if (log is null) return;
        Rect? clip = call.UseClip
            ? Rect.MinMaxRect(call.ClipRect.x, call.ClipRect.y, call.ClipRect.z, call.ClipRect.w)
            : null;
        Texture texture = Object.Alive(call.Texture) ? call.Texture : Object.Alive(call.Material) ? call.Material.mainTexture : null;
        var draw = new DeviceDraw(call.Material, texture, call.VertexCount, call.IndexCount, clip, call.Stencil, call.ColorWriteOff, call.Label);
        log.Add(FrameLog.DrawItem, draw.ToString(), draw);
    }

    public void BeginFrame() => SetRenderTarget(null);

    public void EndFrame() { }
}
