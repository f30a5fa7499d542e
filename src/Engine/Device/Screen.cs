namespace Quorvane.Engine;

/// <summary>
/// The screen as of this frame's pump step: the window's render size (or the device profile's),
/// the safe area (the whole screen unless the profile sets one) and the orientation
/// (LandscapeLeft when width >= height, else Portrait).
/// </summary>
public static class Screen
{
    private static int s_width = 1280;
    private static int s_height = 720;

    public static int width => s_width;
    public static int height => s_height;

    public static Rect safeArea
    {
        get
        {
            Rect? r = DeviceInfo.Profile.SafeArea;
            return r ?? new Rect(0f, 0f, s_width, s_height);
        }
    }

    public static ScreenOrientation orientation
    {
        get => DeviceInfo.Profile.Orientation ?? (s_width >= s_height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set { }
    }

    public static float dpi => DeviceInfo.Profile.Dpi ?? 96f;

    public static bool fullScreen { get; set; }

    /// <summary>Seconds of inactivity before the screen dims; NeverSleep (-1) or SystemSetting (-2). Stored only.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static Resolution currentResolution => new() { width = s_width, height = s_height, refreshRate = 60 };

    public static Resolution[] resolutions => new[] { currentResolution };

    /// <summary>Resizes the window (the new size shows from the next frame).</summary>
    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0)
        {
            Debug.LogError("Screen.SetResolution needs a positive size, not " + w + "x" + h);
            return;
        }
        fullScreen = full;
        EngineLoop.Backend?.SetWindowSize(w, h, full);
    }

    internal static void UpdateFromWindow(int windowWidth, int windowHeight)
    {
        bool headless = EngineLoop.Backend == null || !EngineLoop.Backend.HasWindow;
        int? pw = DeviceInfo.Profile.ScreenWidth, ph = DeviceInfo.Profile.ScreenHeight;
        if (headless && pw.HasValue && ph.HasValue)
        {
            s_width = pw.Value;
            s_height = ph.Value;
            return;
        }
        if (windowWidth > 0 && windowHeight > 0)
        {
            s_width = windowWidth;
            s_height = windowHeight;
        }
    }

    internal static void Reset(int w, int h)
    {
        s_width = Math.Max(1, w);
        s_height = Math.Max(1, h);
        fullScreen = false;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
