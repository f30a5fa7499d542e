using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>A real window for drawing tests: runs frames and reads back what the screen or a render texture holds.</summary>
internal sealed class RenderWindow : IDisposable
{
    private readonly ILogSink m_previous;

    public RenderWindow(int width = 320, int height = 240)
    {
        m_previous = Debug.Sink;
        Log = new MemoryLogSink();
        Debug.Sink = Log;
        Host = EngineHost.Create(new EngineOptions { Headless = false, Width = width, Height = height });
        Width = width;
        Height = height;
    }

    public EngineHost Host { get; }
    public MemoryLogSink Log { get; }
    public int Width { get; }
    public int Height { get; }
    public IGraphicsDevice Device => Host.Backend.Device;

    /// <summary>Runs the frames and returns the screen as it was at the end of the last one's render step (RGBA, rows from the top).</summary>
    public byte[] Frames(int n = 2)
    {
        byte[] pixels = null;
        void Grab() => pixels = Device.ReadPixels(out _, out _);
        FrameHooks.Add(FrameStep.Render, Grab);
        try
        {
            Host.RunFrames(n);
        }
        finally
        {
            FrameHooks.Remove(FrameStep.Render, Grab);
        }
        return pixels;
    }

    /// <summary>A render texture's pixels as floats, rows from the bottom.</summary>
    public float[] Read(RenderTexture texture) => Device.ReadTargetPixels(texture.Target);

    public (byte R, byte G, byte B) Pixel(byte[] rgba, int x, int yFromTop)
    {
        int i = (yFromTop * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public void Dispose()
    {
        Host.Dispose();
        Debug.Sink = m_previous;
    }
}
