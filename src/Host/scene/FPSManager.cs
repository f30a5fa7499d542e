using Quorvane.Engine;

/// <summary>
/// The frame-rate meter: frames per second over windows of at least half a second of game time,
/// stepped once a frame by the quality manager. 0 until the first window completes.
/// </summary>
public class FPSManager
{
    public const float kFPSUpdateInterval = 0.5f;

    private static FPSManager m_Instance;

    private float m_LastUpdateTime;
    private int m_LastUpdateFrameIdx;

    /// <summary>The one meter, made on first use.</summary>
    public static FPSManager instance => m_Instance ??= new FPSManager();

    /// <summary>Frames per second of the last completed window.</summary>
    public int fps { get; private set; }

    /// <summary>Forgets the meter (a new engine run starts a new one).</summary>
    internal static void ResetForNewRun() => m_Instance = null;

    public void Update() => UpdateFPS();

    /// <summary>Once half a second has passed since the window began: frames in it over its length, rounded half to even.</summary>
    public void UpdateFPS()
    {
        float now = Time.time;
        float elapsed = now - m_LastUpdateTime;
        if (elapsed < kFPSUpdateInterval) return;
        int frame = Time.frameCount;
        fps = (int)Math.Round((frame - m_LastUpdateFrameIdx) / elapsed, MidpointRounding.ToEven);
        m_LastUpdateTime = now;
        m_LastUpdateFrameIdx = frame;
    }
}
