namespace Quorvane.Engine;

/// <summary>
/// Frame time, advanced once per frame by the loop (step 1). Game time is kept in double so
/// waits of whole frames stay exact; the float members are views of it. Main thread only.
/// </summary>
public static class Time
{
    internal const float DefaultFixedDeltaTime = 0.02f;
    internal const float DefaultMaximumDeltaTime = 1f / 3f;

    private static double s_time;
    private static double s_unscaledTime;
    private static double s_fixedTime;
    private static double s_realtime;
    private static double s_sceneLoadTime;
    private static float s_deltaTime;
    private static float s_unscaledDeltaTime;
    private static float s_smoothDeltaTime;
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = DefaultFixedDeltaTime;
    private static float s_maximumDeltaTime = DefaultMaximumDeltaTime;
    private static int s_frameCount;
    private static bool s_inFixedTimeStep;
    private static Func<double> s_realClock;

    /// <summary>Game time in seconds at the start of this frame (scaled).</summary>
    public static float time => s_inFixedTimeStep ? (float)s_fixedTime : (float)s_time;
    public static double timeAsDouble => s_inFixedTimeStep ? s_fixedTime : s_time;

    /// <summary>Scaled seconds since the last frame; the fixed step while FixedUpdate runs.</summary>
    public static float deltaTime => s_inFixedTimeStep ? s_fixedDeltaTime : s_deltaTime;

    public static float unscaledTime => (float)s_unscaledTime;
    public static double unscaledTimeAsDouble => s_unscaledTime;
    public static float unscaledDeltaTime => s_unscaledDeltaTime;
    public static float smoothDeltaTime => s_smoothDeltaTime;

    /// <summary>Seconds since start: the wall clock when the real clock is on, else the sum of the steps.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => s_realClock != null ? s_realClock() : s_realtime;

    /// <summary>Factor from real to game time; 0 pauses game time. Negative values are refused.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                Debug.LogWarning("Time.timeScale must be zero or positive; ignored " + value);
                return;
            }
            s_timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = MathF.Max(0.0001f, value);
    }

    public static float fixedTime => (float)s_fixedTime;
    public static double fixedTimeAsDouble => s_fixedTime;

    /// <summary>Upper bound of one frame's unscaled delta, so a long stall does not run away.</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set => s_maximumDeltaTime = MathF.Max(value, s_fixedDeltaTime);
    }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int frameCount => s_frameCount;
    public static float timeSinceSceneLoad => (float)(s_time - s_sceneLoadTime);
    public static double timeSinceSceneLoadAsDouble => s_time - s_sceneLoadTime;
    public static bool inFixedTimeStep => s_inFixedTimeStep;

    internal static double TimeDouble => s_time;

    internal static void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        s_realtime += dt;
        float unscaled = MathF.Min(dt, s_maximumDeltaTime);
        s_unscaledDeltaTime = unscaled;
        s_deltaTime = unscaled * s_timeScale;
        s_unscaledTime += unscaled;
        s_time += s_deltaTime;
        s_smoothDeltaTime = s_frameCount == 0 ? s_deltaTime : s_smoothDeltaTime + (s_deltaTime - s_smoothDeltaTime) * 0.2f;
        s_frameCount++;
    }

    /// <summary>True while another fixed step is due this frame.</summary>
    internal static bool FixedStepDue => s_fixedTime + s_fixedDeltaTime <= s_time + 1e-9;

    internal static void BeginFixedStep()
    {
        s_fixedTime += s_fixedDeltaTime;
        s_inFixedTimeStep = true;
    }

    internal static void EndFixedStep() => s_inFixedTimeStep = false;

    internal static void MarkSceneLoaded() => s_sceneLoadTime = s_time;

    internal static void UseRealClock(Func<double> clock) => s_realClock = clock;

    internal static void Reset()
    {
        s_time = s_unscaledTime = s_fixedTime = s_realtime = s_sceneLoadTime = 0;
        s_deltaTime = s_unscaledDeltaTime = s_smoothDeltaTime = 0f;
        s_timeScale = 1f;
        s_fixedDeltaTime = DefaultFixedDeltaTime;
        s_maximumDeltaTime = DefaultMaximumDeltaTime;
        s_frameCount = 0;
        s_inFixedTimeStep = false;
        s_realClock = null;
    }
}
