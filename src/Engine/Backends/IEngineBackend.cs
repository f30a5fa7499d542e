using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Backends;

/// <summary>
/// What the loop needs from a window system and GPU. Two implementations: the Raylib window and
/// the headless one. Per frame the loop calls Pump (step 0), BeginFrame (step 11, then cameras and
/// canvases draw through <see cref="Device"/>), DrawOverlay (after the GUI pass), optionally
/// Capture, and EndFrame (step 14: present and frame pacing). Everything outside Backends talks
/// to this interface and to the device only.
/// </summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>False for the headless back end: no window, no GPU.</summary>
    bool HasWindow { get; }

    /// <summary>What cameras and canvases draw through: the window's GPU, or the null device.</summary>
    IGraphicsDevice Device { get; }

    /// <summary>The GL renderer, or "Null Device" without a GPU.</summary>
    string GraphicsDeviceName { get; }
    string GraphicsDeviceVendor { get; }
    string GraphicsDeviceVersion { get; }
    int MaxTextureSize { get; }

    /// <summary>Opens the window (if any); false when it cannot be opened (no display).</summary>
    bool Open(EngineOptions options);

    /// <summary>Step 0: fills the frame's input (its edges were cleared) and reports the window.</summary>
    void Pump(InputFrame input, ref WindowState window);

    /// <summary>Frames per second to pace to; 0 or less: unpaced.</summary>
    void SetTargetFrameRate(int fps);

    void SetWindowSize(int width, int height, bool fullScreen);

    /// <summary>Step 11: starts the frame's drawing with a cleared screen.</summary>
    void BeginFrame(Color clear);

    /// <summary>Draws the 2D overlay above the frame.</summary>
    void DrawOverlay(DrawList list);

    /// <summary>Writes what has been drawn this frame as a PNG; false when nothing can be captured.</summary>
    bool Capture(string pngPath);

    /// <summary>The frame drawn so far as RGBA8, rows from the top; null without a GPU.</summary>
    byte[] ReadPixels(out int width, out int height);

    /// <summary>Step 14: presents the frame and waits for the frame pacing.</summary>
    void EndFrame();

    /// <summary>The system clipboard (an in-memory one without a window).</summary>
    string Clipboard { get; set; }
}
