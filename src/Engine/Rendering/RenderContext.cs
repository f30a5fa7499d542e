namespace Quorvane.Engine.Rendering;

/// <summary>
/// Where drawing goes right now: the engine's graphics device, and the screen rectangle the
/// current camera draws into (what a blit or clear "to the screen" covers during that camera's
/// render). Main thread.
/// </summary>
internal static class RenderContext
{
    private static IGraphicsDevice s_override;

    /// <summary>The running engine's device, or null without an engine.</summary>
    public static IGraphicsDevice Device => s_override ?? EngineLoop.Backend?.Device;

    /// <summary>The screen rectangle of the camera rendering to the screen now; the whole screen otherwise.</summary>
    public static PixelRect ScreenViewport { get; set; }

    public static bool HasScreenViewport { get; set; }

    /// <summary>Binds the screen (or the texture <see cref="RenderTexture.active"/> names) with its viewport.</summary>
    public static void BindScreen(IGraphicsDevice device)
    {
        device.SetRenderTarget(null);
        if (HasScreenViewport) device.SetViewport(ScreenViewport.X, ScreenViewport.Y, ScreenViewport.Width, ScreenViewport.Height);
    }

    /// <summary>Replaces the device for tests that drive one directly; null gives the engine's back.</summary>
    internal static void OverrideDevice(IGraphicsDevice device) => s_override = device;
}
