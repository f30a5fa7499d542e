using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Video;

/// <summary>
/// The players in the render-texture mode whose picture changed since their target texture was
/// last drawn: at the start of the frame's render step, before any camera, each picture is copied
/// into its player's target, so cameras and canvases of the same frame see it. Main thread.
/// </summary>
internal static class VideoTargets
{
    private static readonly List<VideoPlayer> s_pending = new();

    static VideoTargets()
    {
        EngineResets.Register(s_pending.Clear);
        FrameHooks.Add(FrameStep.Render, Flush, beforeEngine: true);
    }

    public static void MarkChanged(VideoPlayer player)
    {
        if (!s_pending.Contains(player)) s_pending.Add(player);
    }

    public static void Forget(VideoPlayer player) => s_pending.Remove(player);

    internal static int PendingCount => s_pending.Count;

    private static void Flush()
    {
        if (s_pending.Count == 0) return;
        IGraphicsDevice device = RenderContext.Device;
        if (device == null)
        {
            s_pending.Clear();
            return;
        }
        VideoPlayer[] players = s_pending.ToArray();
        s_pending.Clear();
        // The render step proper begins its own frame on the device afterwards.
        device.BeginFrame();
        try
        {
            foreach (VideoPlayer p in players)
            {
                if (Object.Alive(p)) p.DrawIntoTarget();
            }
        }
        finally
        {
            device.EndFrame();
            RenderTexture.SetActiveQuietly(null);
            device.SetRenderTarget(null);
        }
    }
}
