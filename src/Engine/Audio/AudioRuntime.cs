using Quorvane.Engine.Backends;
using Quorvane.Engine.Backends.Raylib;

namespace Quorvane.Engine.Audio;

/// <summary>
/// The engine's audio state: the enabled sources in the order they were enabled, the output and its
/// mixer. In the frame's animation step it advances every source's clock by the unscaled frame time
/// and then lets the output take what it needs from the mixer. Main thread.
/// </summary>
internal static class AudioRuntime
{
    private static readonly List<AudioSource> s_sources = new();
    private static readonly List<MixerStream> s_streams = new();
    private static IAudioOutput s_output;
    private static AudioMixer s_mixer;

    static AudioRuntime()
    {
        EngineResets.Register(Reset);
        FrameHooks.Add(FrameStep.Animation, Tick);
    }

    public static IReadOnlyList<AudioSource> Sources => s_sources;

    public static AudioMixer Mixer => s_mixer;

    public static IReadOnlyList<MixerStream> Streams => s_streams;

    public static void Attach(MixerStream stream)
    {
        if (!s_streams.Contains(stream)) s_streams.Add(stream);
    }

    public static void Detach(MixerStream stream) => s_streams.Remove(stream);

    /// <summary>
    /// Opens the output for a new host: the one the options name, else the sound device for a window
    /// back end, else silence. An output that does not open leaves the host silent, with a warning.
    /// </summary>
    public static void Start(EngineOptions options, IEngineBackend backend)
    {
        CloseOutput();
        IAudioOutput wanted = options.AudioOutput ?? (backend.HasWindow ? new RaylibAudioOutput() : null);
        IAudioOutput output = null;
        if (wanted != null)
        {
            bool opened;
            try
            {
                opened = wanted.Open();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                Debug.LogWarning("Audio: the " + wanted.Name + " output could not start: " + e.Message);
                opened = false;
            }
            if (opened)
            {
                output = wanted;
            }
            else
            {
                Debug.LogWarning("Audio: no sound device (the " + wanted.Name + " output did not open); sound is silent");
                wanted.Dispose();
            }
        }
        s_output = output ?? new SilentAudioOutput();
        s_mixer = new AudioMixer(s_output);
    }

    /// <summary>Closes the device at quit; the clocks stop with the frames.</summary>
    public static void CloseOutput()
    {
        IAudioOutput output = s_output;
        s_output = null;
        s_mixer = null;
        if (output == null) return;
        try
        {
            output.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public static void Track(AudioSource source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static void Untrack(AudioSource source) => s_sources.Remove(source);

    private static void Tick()
    {
        if (s_mixer == null) return;
        if (!AudioListener.pause)
        {
            double dt = Time.unscaledDeltaTime;
            for (int i = 0; i < s_sources.Count; i++)
            {
                AudioSource s = s_sources[i];
                if (!s.IsDestroyedInternal) s.AdvanceClock(dt);
            }
        }
        s_output.Update(s_mixer);
    }

    private static void Reset()
    {
        CloseOutput();
        s_sources.Clear();
        s_streams.Clear();
    }
}
