namespace Quorvane.Engine.Rendering;

/// <summary>
/// The quality levels ("Low", "Medium", "High", "Ultra") and the current one. Each level keeps
/// its antialiasing, shadow distance and level-of-detail bias; the current level's are what
/// <see cref="antiAliasing"/>, <see cref="shadowDistance"/> and <see cref="lodBias"/> read and
/// write. This engine draws neither multisampled nor shadowed, so they are kept for the scripts.
/// Main thread.
/// </summary>
public static class Quality
{
    private struct Level
    {
        public int AntiAliasing;
        public float ShadowDistance;
        public float LodBias;
    }

    private static readonly string[] s_names = { "Low", "Medium", "High", "Ultra" };
    private static readonly Level[] s_defaults =
    {
        new() { AntiAliasing = 0, ShadowDistance = 20f, LodBias = 0.4f },
        new() { AntiAliasing = 0, ShadowDistance = 40f, LodBias = 0.7f },
        new() { AntiAliasing = 2, ShadowDistance = 70f, LodBias = 1f },
        new() { AntiAliasing = 4, ShadowDistance = 150f, LodBias = 2f },
    };

    private static readonly Level[] s_levels = (Level[])s_defaults.Clone();
    private static int s_current = 2;

    static Quality()
    {
        EngineResets.Register(() =>
        {
            Array.Copy(s_defaults, s_levels, s_levels.Length);
            s_current = 2;
            levelChanged = null;
        });
    }

    /// <summary>Raised after the level changed, with the new level.</summary>
    public static event Action<int> levelChanged;

    /// <summary>The levels' names, lowest first (a copy).</summary>
    public static string[] names => (string[])s_names.Clone();

    public static int GetQualityLevel() => s_current;

    /// <summary>Makes the level current; a level outside 0..3 is refused with an error.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        EngineThread.Assert("Quality.SetQualityLevel");
        if (index < 0 || index >= s_levels.Length)
        {
            Debug.LogError("Quality.SetQualityLevel: there is no level " + index + " (0.." + (s_levels.Length - 1) + ")");
            return;
        }
        if (index == s_current) return;
        s_current = index;
        levelChanged?.Invoke(index);
    }

    public static int antiAliasing
    {
        get => s_levels[s_current].AntiAliasing;
        set => s_levels[s_current].AntiAliasing = value is 2 or 4 or 8 ? value : 0;
    }

    public static float shadowDistance
    {
        get => s_levels[s_current].ShadowDistance;
        set => s_levels[s_current].ShadowDistance = MathF.Max(0f, value);
    }

    public static float lodBias
    {
        get => s_levels[s_current].LodBias;
        set => s_levels[s_current].LodBias = MathF.Max(0f, value);
    }
}
