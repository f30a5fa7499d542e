using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A texture cameras and blits draw into, made on the GPU at <see cref="Create"/> or at its first
/// use. A format the GPU cannot draw into falls back to ARGB32 with one warning per format;
/// multisampling is not done (an antiAliasing above 1 draws as 1, said once). Rows run from the
/// bottom, as texture coordinates do, so it shows the right way up wherever it is sampled. The
/// size and format can change only while it is not created. Main thread.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly HashSet<RenderTextureFormat> s_warnedFormats = new();
    private static bool s_warnedAntiAliasing;
    private static RenderTexture s_active;

    private int m_width;
    private int m_height;
    private int m_depth;
    private RenderTextureFormat m_format;
    private int m_antiAliasing = 1;
    private RenderTarget m_target;
    private IGraphicsDevice m_targetDevice;
    private RenderTextureDepth m_depthView;

    static RenderTexture()
    {
        EngineResets.Register(() =>
        {
            s_active = null;
            s_warnedFormats.Clear();
            s_warnedAntiAliasing = false;
        });
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "render texture size " + width + "x" + height + " out of range");
        }
        m_width = width;
        m_height = height;
        m_depth = NormalizeDepth(depth);
        m_format = format;
        this.readWrite = readWrite;
        wrapMode = TextureWrapMode.Clamp;
        name = "";
    }

    public RenderTexture(RenderTexture like)
        : this(like?.width ?? throw new ArgumentNullException(nameof(like)), like.height, like.depth, like.format, like.readWrite)
    {
    }

    /// <summary>The texture drawn into when no camera or blit says otherwise; null is the screen (or the current camera's target).</summary>
    public static RenderTexture active
    {
        get => Alive(s_active) ? s_active : null;
        set
        {
            EngineThread.Assert("RenderTexture.active");
            s_active = Alive(value) ? value : null;
            IGraphicsDevice device = RenderContext.Device;
            if (device == null) return;
            if (s_active != null && s_active.EnsureCreated()) device.SetRenderTarget(s_active.m_target);
            else if (s_active == null) RenderContext.BindScreen(device);
        }
    }

    /// <summary>Names the texture drawn into without binding it (the blitter has bound it already).</summary>
    internal static void SetActiveQuietly(RenderTexture texture) => s_active = Alive(texture) ? texture : null;

    /// <summary>A pooled texture (<see cref="RenderTexturePool.Get"/>).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, int antiAliasing = 1) =>
        RenderTexturePool.Get(width, height, depthBuffer, format, readWrite, antiAliasing);

    public static void ReleaseTemporary(RenderTexture temp) => RenderTexturePool.Release(temp);

    public override int width
    {
        get { ThrowIfDestroyed(); return m_width; }
    }

    public override int height
    {
        get { ThrowIfDestroyed(); return m_height; }
    }

    /// <summary>Sets the size; only while not created.</summary>
    public void SetSize(int width, int height)
    {
        ThrowIfDestroyed();
        if (width == m_width && height == m_height) return;
        if (IsCreated())
        {
            Debug.LogError("RenderTexture " + name + ": the size cannot change while it is created; Release it first");
            return;
        }
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            Debug.LogError("RenderTexture " + name + ": size " + width + "x" + height + " out of range");
            return;
        }
        m_width = width;
        m_height = height;
    }

    /// <summary>Bits of the depth buffer: 0, 16 or 24 (24 comes with 8 stencil bits).</summary>
    public int depth
    {
        get { ThrowIfDestroyed(); return m_depth; }
        set
        {
            ThrowIfDestroyed();
            if (NormalizeDepth(value) == m_depth) return;
            if (IsCreated()) Debug.LogError("RenderTexture " + name + ": the depth cannot change while it is created");
            else m_depth = NormalizeDepth(value);
        }
    }

    /// <summary>The asked format; <see cref="ActualFormat"/> is what the GPU holds.</summary>
    public RenderTextureFormat format
    {
        get { ThrowIfDestroyed(); return m_format; }
        set
        {
            ThrowIfDestroyed();
            if (value == m_format) return;
            if (IsCreated()) Debug.LogError("RenderTexture " + name + ": the format cannot change while it is created");
            else m_format = value;
        }
    }

    public RenderTextureReadWrite readWrite { get; }

    /// <summary>1, 2, 4 or 8; anything above 1 draws without multisampling.</summary>
    public int antiAliasing
    {
        get { ThrowIfDestroyed(); return m_antiAliasing; }
        set
        {
            ThrowIfDestroyed();
            m_antiAliasing = value is 2 or 4 or 8 ? value : 1;
            if (m_antiAliasing > 1 && !s_warnedAntiAliasing)
            {
                s_warnedAntiAliasing = true;
                Debug.LogWarning("Render textures are not multisampled here; an antiAliasing of " + value + " draws as 1");
            }
        }
    }

    public bool useMipMap { get; set; }
    public bool autoGenerateMips { get; set; }

    public bool isPowerOfTwo
    {
        get => IsPow2(m_width) && IsPow2(m_height);
        set { }
    }

    /// <summary>The format the GPU holds since creation (the asked one, or ARGB32 after a fallback).</summary>
    public RenderTextureFormat ActualFormat { get; private set; }

    /// <summary>Makes the GPU texture now; false when it cannot be made.</summary>
    public bool Create()
    {
        ThrowIfDestroyed();
        EngineThread.Assert("RenderTexture.Create");
        return EnsureCreated();
    }

    public bool IsCreated() => Alive(this) && m_target is { IsReleased: false } && ReferenceEquals(m_targetDevice, RenderContext.Device);

    /// <summary>Frees the GPU texture; it is made again at its next use (its contents are lost).</summary>
    public void Release()
    {
        ThrowIfDestroyed();
        ReleaseTarget();
    }

    /// <summary>The contents need not be kept (they are left as they are here).</summary>
    public void DiscardContents() => ThrowIfDestroyed();

    /// <summary>The device target, made when missing; null when it cannot be made.</summary>
    internal RenderTarget Target => EnsureCreated() ? m_target : null;

    /// <summary>The sampleable depth of this texture (a depth texture of at least 16 bits), or null.</summary>
    internal Texture DepthView => m_depth > 0 ? m_depthView ??= new RenderTextureDepth(this) : null;

    /// <summary>Asks for the depth to be a texture shaders can read (the camera depth texture), before creation.</summary>
    internal bool WantsDepthTexture { get; set; }

    internal bool EnsureCreated()
    {
        if (IsDestroyedInternal) return false;
        IGraphicsDevice device = RenderContext.Device;
        if (device == null) return false;
        if (m_target is { IsReleased: false } && ReferenceEquals(m_targetDevice, device)) return true;
        ReleaseTarget();
        RenderTextureFormat fmt = Concrete(m_format, device);
        if (!device.SupportsRenderTargetFormat(fmt))
        {
            if (s_warnedFormats.Add(fmt))
            {
                Debug.LogWarning("Render texture format " + fmt + " cannot be drawn into on this GPU; render textures of it fall back to ARGB32 (" +
                                 (name.Length > 0 ? name : m_width + "x" + m_height) + ")");
            }
            fmt = RenderTextureFormat.ARGB32;
        }
        var desc = new RenderTargetDesc
        {
            Width = m_width,
            Height = m_height,
            Format = fmt,
            DepthBits = fmt == RenderTextureFormat.Depth ? Math.Max(m_depth, 24) : m_depth,
            DepthTexture = WantsDepthTexture || fmt == RenderTextureFormat.Depth,
        };
        RenderTarget target = device.CreateRenderTarget(desc);
        if (target == null) return false;
        m_target = target;
        m_targetDevice = device;
        ActualFormat = fmt;
        ContentVersion++;
        return true;
    }

    private static RenderTextureFormat Concrete(RenderTextureFormat f, IGraphicsDevice device) => f switch
    {
        RenderTextureFormat.Default => RenderTextureFormat.ARGB32,
        RenderTextureFormat.DefaultHDR => device.SupportsRenderTargetFormat(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32,
        RenderTextureFormat.ARGB32 or RenderTextureFormat.R8 or RenderTextureFormat.RHalf or RenderTextureFormat.ARGBHalf or RenderTextureFormat.Depth => f,
        _ => RenderTextureFormat.ARGB32,
    };

    /// <summary>True when the device can draw into the format (Default and DefaultHDR always have a form).</summary>
    public static bool SupportsFormat(RenderTextureFormat format)
    {
        IGraphicsDevice device = RenderContext.Device;
        if (device == null) return false;
        return format is RenderTextureFormat.Default or RenderTextureFormat.DefaultHDR || device.SupportsRenderTargetFormat(format);
    }

    private void ReleaseTarget()
    {
        RenderTarget t = m_target;
        m_target = null;
        m_targetDevice = null;
        if (t == null) return;
        if (ReferenceEquals(RenderContext.Device?.CurrentTarget, t)) RenderContext.Device.SetRenderTarget(null);
        t.Release();
    }

    protected override void OnObjectDestroyed()
    {
        if (ReferenceEquals(s_active, this)) s_active = null;
        ReleaseTarget();
        base.OnObjectDestroyed();
    }

    private static int NormalizeDepth(int depth) => depth <= 0 ? 0 : depth <= 16 ? 16 : 24;

    private static bool IsPow2(int v) => v > 0 && (v & (v - 1)) == 0;

    internal string Describe() => (name.Length > 0 ? name : "RenderTexture") + " " + m_width + "x" + m_height + " " + m_format;
}
