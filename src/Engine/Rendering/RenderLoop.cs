using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// The render step of the frame: every enabled camera by depth (then the order they were enabled)
/// sets its viewport, clears by its clear flags and draws its part of the scene (for now, the
/// canvases it renders); then the canvases over the screen draw on the whole window. Each camera
/// render is recorded in the frame log. Main thread.
/// </summary>
internal static class RenderLoop
{
    private static readonly List<Camera> s_cameras = new();

    /// <summary>The UI's part of each pass; null until a canvas exists.</summary>
    public static ICanvasPass CanvasPass { get; set; }

    public static void Render(IGraphicsDevice device)
    {
        if (device == null) return;
        device.BeginFrame();
        try
        {
            int width = device.ScreenWidth, height = device.ScreenHeight;
            // Masks count from zero in every pass.
            device.Clear(false, false, true, default);
            Camera.CollectForRender(s_cameras);
            foreach (Camera cam in s_cameras)
            {
                if (cam.IsDestroyedInternal || !cam.isActiveAndEnabled) continue;
                RenderCamera(device, cam);
            }
            s_cameras.Clear();
            Camera.current = null;
            device.SetRenderTarget(null);
            device.SetViewport(0, 0, width, height);
            CanvasPass?.DrawOverScreen(device);
        }
        finally
        {
            Camera.current = null;
            device.EndFrame();
        }
    }

    private static void RenderCamera(IGraphicsDevice device, Camera cam)
    {
        Camera.current = cam;
        Rect r = cam.pixelRect;
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
        int w = (int)MathF.Round(r.xMax) - x, h = (int)MathF.Round(r.yMax) - y;
        if (w <= 0 || h <= 0) return;
        FrameLog.Record(FrameLog.Camera, cam.name, cam);
        device.SetViewport(x, y, w, h);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(true, true, true, cam.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(false, true, true, default);
                break;
        }
        CanvasPass?.DrawForCamera(device, cam);
    }
}
