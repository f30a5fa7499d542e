using System.Globalization;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Audio;

/// <summary>
/// Plays clips. Each playing source keeps a logical clock that advances by the unscaled frame time
/// times <see cref="pitch"/> in the frame's animation step; the clip ends there, and that clock is
/// what <see cref="time"/> and <see cref="isPlaying"/> answer, with or without a sound device. The
/// mixer reads the source at that clock with gain volume x listener volume x the spatial factor.
/// Disabling or destroying the source stops it. State changes go to the frame log. Main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const float MaxPitch = 3f;

    private readonly AudioVoice m_voice = new(null, 1f);
    private readonly List<AudioVoice> m_shots = new();
    private AudioClip m_clip;
    private bool m_playing;
    private bool m_paused;
    private double m_delay;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private bool m_mute;
    private bool m_loop;
    private bool m_playOnAwake = true;
    private float m_spatialBlend;
    private float m_minDistance = 1f;
    private float m_maxDistance = 500f;
    private AudioRolloffMode m_rolloffMode = AudioRolloffMode.Logarithmic;
    private float m_reverbZoneMix = 1f;
    private int m_priority = 128;

    /// <summary>The clip the source plays; a different clip stops the source first. Null when none or destroyed.</summary>
    [Stored]
    public AudioClip clip
    {
        get
        {
            ThrowIfDestroyed();
            return Alive(m_clip) ? m_clip : null;
        }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_clip, value)) return;
            if (m_playing || m_paused) StopMain(AudioChange.Stop);
            m_clip = value;
            m_voice.Clip = value;
            m_voice.Seek(0);
            Record(AudioChange.Clip);
        }
    }

    /// <summary>
    /// Seconds into the clip. Setting it seeks; on a stopped source the next <see cref="Play"/> starts
    /// there. Values are clamped to the clip; 0 without a clip.
    /// </summary>
    public float time
    {
        get
        {
            ThrowIfDestroyed();
            return (float)m_voice.Time;
        }
        set
        {
            ThrowIfDestroyed();
            AudioClip c = clip;
            if (c == null || float.IsNaN(value))
            {
                m_voice.Seek(0);
                return;
            }
            m_voice.Seek(ClampToClip(value, c));
        }
    }

    /// <summary>The clock in samples per channel of the clip.</summary>
    public int timeSamples
    {
        get
        {
            ThrowIfDestroyed();
            AudioClip c = clip;
            return c == null ? 0 : (int)Math.Min(c.samples - 1, Math.Floor(m_voice.Time * c.frequency + 1e-9));
        }
        set
        {
            ThrowIfDestroyed();
            AudioClip c = clip;
            time = c == null ? 0f : (float)((double)Math.Max(0, value) / c.frequency);
        }
    }

    /// <summary>
    /// True from Play (or PlayDelayed, during its delay too) until the clip ends, Stop or Pause;
    /// also while a one-shot sounds.
    /// </summary>
    public bool isPlaying
    {
        get
        {
            ThrowIfDestroyed();
            return !m_paused && (m_playing || m_shots.Count > 0);
        }
    }

    /// <summary>Gain of the source, 0..1 (clamped).</summary>
    [Stored]
    public float volume
    {
        get
        {
            ThrowIfDestroyed();
            return m_volume;
        }
        set
        {
            ThrowIfDestroyed();
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == m_volume) return;
            m_volume = v;
            Record(AudioChange.Volume);
        }
    }

    /// <summary>Speed of the clock and of the sound, -3..3 (clamped); below 0 the clip plays backwards.</summary>
    [Stored]
    public float pitch
    {
        get
        {
            ThrowIfDestroyed();
            return m_pitch;
        }
        set
        {
            ThrowIfDestroyed();
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, -MaxPitch, MaxPitch);
            if (v == m_pitch) return;
            m_pitch = v;
            Record(AudioChange.Pitch);
        }
    }

    /// <summary>Silences the source without stopping its clock.</summary>
    [Stored]
    public bool mute
    {
        get
        {
            ThrowIfDestroyed();
            return m_mute;
        }
        set
        {
            ThrowIfDestroyed();
            if (value == m_mute) return;
            m_mute = value;
            Record(AudioChange.Mute);
        }
    }

    /// <summary>Starts the clip again at its end instead of stopping.</summary>
    [Stored]
    public bool loop
    {
        get
        {
            ThrowIfDestroyed();
            return m_loop;
        }
        set
        {
            ThrowIfDestroyed();
            if (value == m_loop) return;
            m_loop = value;
            Record(AudioChange.Loop);
        }
    }

    /// <summary>Plays the clip whenever the source becomes enabled on an active object.</summary>
    [Stored]
    public bool playOnAwake
    {
        get
        {
            ThrowIfDestroyed();
            return m_playOnAwake;
        }
        set
        {
            ThrowIfDestroyed();
            m_playOnAwake = value;
        }
    }

    /// <summary>0: plain 2D sound; 1: fully spatial (distance fade and panning); between: a blend.</summary>
    [Stored]
    public float spatialBlend
    {
        get
        {
            ThrowIfDestroyed();
            return m_spatialBlend;
        }
        set
        {
            ThrowIfDestroyed();
            m_spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Up to this distance a spatial source is not faded (at least 0).</summary>
    [Stored]
    public float minDistance
    {
        get
        {
            ThrowIfDestroyed();
            return m_minDistance;
        }
        set
        {
            ThrowIfDestroyed();
            m_minDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            if (m_maxDistance < m_minDistance) m_maxDistance = m_minDistance;
        }
    }

    /// <summary>Where the fade ends: silent for linear roll-off, held for logarithmic (at least minDistance).</summary>
    [Stored]
    public float maxDistance
    {
        get
        {
            ThrowIfDestroyed();
            return m_maxDistance;
        }
        set
        {
            ThrowIfDestroyed();
            m_maxDistance = float.IsNaN(value) ? m_minDistance : Math.Max(m_minDistance, value);
        }
    }

    [Stored]
    public AudioRolloffMode rolloffMode
    {
        get
        {
            ThrowIfDestroyed();
            return m_rolloffMode;
        }
        set
        {
            ThrowIfDestroyed();
            m_rolloffMode = value;
        }
    }

    /// <summary>Stored only: there are no reverb zones.</summary>
    [Stored]
    public float reverbZoneMix
    {
        get
        {
            ThrowIfDestroyed();
            return m_reverbZoneMix;
        }
        set
        {
            ThrowIfDestroyed();
            m_reverbZoneMix = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1.1f);
        }
    }

    /// <summary>Stored only (0 highest .. 256 lowest): every source is mixed.</summary>
    [Stored]
    public int priority
    {
        get
        {
            ThrowIfDestroyed();
            return m_priority;
        }
        set
        {
            ThrowIfDestroyed();
            m_priority = Math.Clamp(value, 0, 256);
        }
    }

    /// <summary>
    /// Starts the clip: from the beginning when the source was playing or paused, else from
    /// <see cref="time"/>. Does nothing without a clip or on a source that is not enabled and active.
    /// </summary>
    public void Play()
    {
        ThrowIfDestroyed();
        EngineThread.Assert("AudioSource.Play");
        if (!CanStart()) return;
        Start(0, AudioChange.Play);
    }

    /// <summary>Like <see cref="Play"/>, with the clip starting after <paramref name="delay"/> seconds of unscaled time.</summary>
    public void PlayDelayed(float delay)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("AudioSource.PlayDelayed");
        if (!CanStart()) return;
        Start(float.IsNaN(delay) ? 0 : Math.Max(0f, delay), AudioChange.PlayDelayed);
    }

    /// <summary>
    /// Plays another clip once over whatever the source plays, at volume x <paramref name="volumeScale"/>;
    /// on a paused source it waits for UnPause with the rest.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("AudioSource.PlayOneShot");
        if (!Alive(clip))
        {
            Debug.LogWarning("AudioSource.PlayOneShot: the clip is null or destroyed", this);
            return;
        }
        if (!isActiveAndEnabled) return;
        var shot = new AudioVoice(clip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
        shot.Seek(m_pitch < 0f ? clip.length : 0);
        m_shots.Add(shot);
        AudioRuntime.Track(this);
        Record(AudioChange.PlayOneShot, clip);
    }

    /// <summary>Stops the clip and every one-shot; the clock goes back to 0.</summary>
    public void Stop()
    {
        ThrowIfDestroyed();
        EngineThread.Assert("AudioSource.Stop");
        StopAll(AudioChange.Stop);
    }

    /// <summary>Holds the clock and the sound where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        ThrowIfDestroyed();
        EngineThread.Assert("AudioSource.Pause");
        if (m_paused || (!m_playing && m_shots.Count == 0)) return;
        m_paused = true;
        Record(AudioChange.Pause);
    }

    public void UnPause()
    {
        ThrowIfDestroyed();
        EngineThread.Assert("AudioSource.UnPause");
        if (!m_paused) return;
        m_paused = false;
        Record(AudioChange.UnPause);
    }

    // ---- for the clock and the mixer ----

    internal AudioVoice MainVoice => m_voice;

    internal List<AudioVoice> Shots => m_shots;

    /// <summary>The source's clip is audible now: playing, not paused, past its delay.</summary>
    internal bool MainSounding => m_playing && !m_paused && m_delay <= 0 && Alive(m_clip);

    internal bool Paused => m_paused;

    internal bool HasVoices => m_playing || m_shots.Count > 0;

    internal float Gain => m_mute ? 0f : m_volume;

    /// <summary>Advances the clock by <paramref name="dt"/> seconds of unscaled time; ends clips that ran out.</summary>
    internal void AdvanceClock(double dt)
    {
        if (m_paused) return;
        if (m_playing)
        {
            if (!Alive(m_clip))
            {
                StopMain(AudioChange.Stop);
            }
            else
            {
                double run = dt;
                if (m_delay > 0)
                {
                    m_delay -= dt;
                    run = m_delay < 0 ? -m_delay : 0;
                    if (m_delay < 0) m_delay = 0;
                }
                if (run > 0 && !AdvanceVoice(m_voice, run * m_pitch, m_loop))
                {
                    StopMain(AudioChange.End);
                }
            }
        }
        for (int i = m_shots.Count - 1; i >= 0; i--)
        {
            AudioVoice shot = m_shots[i];
            if (!Alive(shot.Clip) || !AdvanceVoice(shot, dt * m_pitch, false)) m_shots.RemoveAt(i);
        }
    }

    /// <summary>Moves a voice's clock; false when a voice that does not loop ran off its clip.</summary>
    private static bool AdvanceVoice(AudioVoice voice, double delta, bool loop)
    {
        double length = voice.Clip.length;
        double t = voice.Time + delta;
        // Forwards a clip ends at its length, backwards at its start.
        if (t >= length || t < 0 || (delta < 0 && t <= 0))
        {
            if (!loop) return false;
            t %= length;
            if (t < 0) t += length;
        }
        voice.Time = t;
        return true;
    }

    internal override void EngineEnable()
    {
        AudioRuntime.Track(this);
        if (m_playOnAwake && Alive(m_clip)) Play();
    }

    internal override void EngineDisable()
    {
        StopAll(AudioChange.Stop);
        AudioRuntime.Untrack(this);
    }

    internal override void EngineDestroy()
    {
        StopAll(AudioChange.Stop);
        AudioRuntime.Untrack(this);
    }

    private bool CanStart() => Alive(m_clip) && isActiveAndEnabled;

    private void Start(double delay, AudioChange change)
    {
        if (m_playing || m_paused)
        {
            m_voice.Seek(m_pitch < 0f ? m_clip.length : 0);
        }
        else if (m_pitch < 0f && m_voice.Time <= 0)
        {
            // Backwards from a stopped source starts at the clip's end.
            m_voice.Seek(m_clip.length);
        }
        else
        {
            m_voice.Seek(m_voice.Time);
        }
        m_playing = true;
        m_paused = false;
        m_delay = delay;
        AudioRuntime.Track(this);
        Record(change);
    }

    private void StopMain(AudioChange change)
    {
        m_playing = false;
        if (m_shots.Count == 0) m_paused = false;
        m_delay = 0;
        m_voice.Seek(0);
        Record(change);
    }

    private void StopAll(AudioChange change)
    {
        bool sounding = m_playing || m_paused || m_shots.Count > 0;
        m_playing = false;
        m_paused = false;
        m_delay = 0;
        m_shots.Clear();
        m_voice.Seek(0);
        if (sounding) Record(change);
    }

    private static double ClampToClip(double seconds, AudioClip c)
    {
        double last = (double)(c.samples - 1) / c.frequency;
        return Math.Clamp(seconds, 0, Math.Max(0, last));
    }

    private void Record(AudioChange change, AudioClip about = null)
    {
        FrameLog log = FrameLog.Active;
        if (log == null) return;
        AudioClip c = about ?? (Alive(m_clip) ? m_clip : null);
        string clipName = c == null ? "" : c.name;
        float t = (float)m_voice.Time;
        string text = string.Create(CultureInfo.InvariantCulture,
            $"{change} {(m_owner != null ? m_owner.name : "")} clip={clipName} volume={m_volume:0.###} time={t:0.###}");
        log.Add(FrameLog.Audio, text, new AudioSourceChange(this, change, clipName, m_volume, t));
    }
}
