using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Backends.Headless;

/// <summary>
/// The back end without a window or GPU: the screen size is the configured one, focus is always
/// on (tests change it through TestPlatform), the back end does not pace frames (the real-time
/// loop of EngineHost.Run does; stepping by hand never waits) and nothing is drawn: the null
/// device records the draws, and the loop records the overlay commands, in the frame log.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private int m_width = 1280;
    private int m_height = 720;
    private string m_clipboard = "";

    public HeadlessBackend()
    {
        Device = new NullGraphicsDevice(() => (m_width, m_height));
    }

    public bool HasWindow => false;

    /// <summary>The null device: sizes only, every draw recorded in the frame log.</summary>
    public IGraphicsDevice Device { get; }
    public string GraphicsDeviceName => "Null Device";
    public string GraphicsDeviceVendor => "";
    public string GraphicsDeviceVersion => "NULL 1.0 [1.0]";
    public int MaxTextureSize => 16384;

    /// <summary>The frame rate the engine asked for; stored only.</summary>
    public int TargetFrameRate { get; private set; }

    public bool Open(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_width = Math.Max(1, options.Width);
        m_height = Math.Max(1, options.Height);
        return true;
    }

    public void Pump(InputFrame input, ref WindowState window)
    {
        window.CloseRequested = false;
        window.Focused = true;
        window.Minimized = false;
        window.Width = m_width;
        window.Height = m_height;
    }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public void SetWindowSize(int width, int height, bool fullScreen)
    {
        m_width = Math.Max(1, width);
        m_height = Math.Max(1, height);
    }

    public void BeginFrame(Color clear) { }

    public void DrawOverlay(DrawList list) { }

    public bool Capture(string pngPath) => false;

    public byte[] ReadPixels(out int width, out int height)
    {
        width = 0;
        height = 0;
        return null;
    }

    public void EndFrame() { }

    public string Clipboard
    {
        get => m_clipboard;
        set => m_clipboard = value ?? "";
    }

    public void Dispose() { }
}
