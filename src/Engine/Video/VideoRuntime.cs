namespace Quorvane.Engine.Video;

/// <summary>
/// The playbacks of the running engine: each advances its clock and chooses its picture in the
/// frame's animation step, in the order the playbacks were opened. Disposing the engine host ends
/// every decoder process. Main thread.
/// </summary>
internal static class VideoRuntime
{
    private static readonly List<VideoPlayback> s_playbacks = new();

    static VideoRuntime()
    {
        EngineResets.Register(Reset);
        FrameHooks.Add(FrameStep.Animation, Tick);
    }

    public static IReadOnlyList<VideoPlayback> Playbacks => s_playbacks;

    public static void Track(VideoPlayback playback)
    {
        if (!s_playbacks.Contains(playback)) s_playbacks.Add(playback);
    }

    public static void Untrack(VideoPlayback playback) => s_playbacks.Remove(playback);

    private static void Tick()
    {
        if (s_playbacks.Count == 0) return;
        double dt = Time.unscaledDeltaTime;
        foreach (VideoPlayback p in s_playbacks.ToArray())
        {
            try
            {
                p.Tick(dt);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static void Reset()
    {
        foreach (VideoPlayback p in s_playbacks.ToArray()) p.Dispose();
        s_playbacks.Clear();
    }
}
