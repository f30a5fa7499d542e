namespace Quorvane.Engine.Audio;

/// <summary>
/// Where the game is heard from: spatial sources fade with their distance to the current listener's
/// position and pan along its right axis. The current listener is the first enabled one on an active
/// object, in the order they were enabled. Without one, 2D sound plays as usual and spatial sound is
/// heard from the world origin facing +z. Main thread.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_enabled = new();
    private static float s_volume = 1f;

    static AudioListener()
    {
        EngineResets.Register(ResetStatics);
    }

    /// <summary>The master gain of all sound, 0..1 (values outside are clamped).</summary>
    public static float volume
    {
        get => s_volume;
        set => s_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, every source's clock stands still and nothing is heard.</summary>
    public static bool pause { get; set; }

    /// <summary>The listener the mixer hears from, or null.</summary>
    internal static AudioListener Current
    {
        get
        {
            foreach (AudioListener l in s_enabled)
            {
                if (!l.IsDestroyedInternal) return l;
            }
            return null;
        }
    }

    private static void ResetStatics()
    {
        s_enabled.Clear();
        s_volume = 1f;
        pause = false;
    }

    internal override void EngineEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    internal override void EngineDisable() => s_enabled.Remove(this);

    internal override void EngineDestroy() => s_enabled.Remove(this);
}
