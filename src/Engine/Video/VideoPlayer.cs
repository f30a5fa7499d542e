using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Video;

/// <summary>
/// Plays a local video file (decoded by ffmpeg child processes) into a CPU texture at the video's
/// frame clock, with its sound in the mixer. The clock advances by the unscaled frame time x
/// <see cref="playbackSpeed"/> in the frame's animation step; the picture then holds the last
/// decoded frame whose time is at or below it and is marked changed for the GPU. In the
/// <see cref="VideoRenderMode.RenderTexture"/> mode each new picture is also drawn into
/// <see cref="targetTexture"/> at the start of the frame's render step. A missing,
/// unreadable or damaged file, or a decoder that dies, raises <see cref="errorReceived"/> and logs;
/// it never leaves a decoder process behind. With <see cref="deterministicDecode"/> (the default
/// without a window) each frame waits for the picture it needs. Disabling stops the player.
/// Main thread.
/// </summary>
public sealed class VideoPlayer : ScriptBehaviour
{
    [Stored] private string m_url = "";
    [Stored] private bool m_playOnAwake = true;
    [Stored] private bool m_isLooping;
    [Stored] private float m_playbackSpeed = 1f;
    [Stored] private VideoRenderMode m_renderMode = VideoRenderMode.APIOnly;
    [Stored] private VideoAudioOutputMode m_audioOutputMode = VideoAudioOutputMode.Direct;
    [Stored] private RenderTexture m_targetTexture;
    private VideoPlayback m_playback;

    /// <summary>Raised when the probe answered and the first picture is decoded.</summary>
    public event Action<VideoPlayer> prepareCompleted;
    /// <summary>Raised when playback begins after <see cref="Play"/>.</summary>
    public event Action<VideoPlayer> started;
    /// <summary>Raised when the clock reaches the length, before the player loops or stops.</summary>
    public event Action<VideoPlayer> loopPointReached;
    /// <summary>Raised once per failure, with the reason.</summary>
    public event Action<VideoPlayer, string> errorReceived;
    /// <summary>Raised when a new picture is shown, with its frame number.</summary>
    public event Action<VideoPlayer, long> frameReady;

    private VideoPlayback Playback
    {
        get
        {
            ThrowIfDestroyed();
            if (m_playback != null) return m_playback;
            var p = new VideoPlayback(sceneObject?.name)
            {
                Url = m_url,
                Loop = m_isLooping,
                Speed = m_playbackSpeed,
                WantSound = m_audioOutputMode != VideoAudioOutputMode.None,
            };
            p.Prepared = () => prepareCompleted?.Invoke(this);
            p.Started = () => started?.Invoke(this);
            p.LoopPointReached = () => loopPointReached?.Invoke(this);
            p.ErrorReceived = message => errorReceived?.Invoke(this, message);
            p.FrameReady = frame =>
            {
                if (DrawsIntoTarget) VideoTargets.MarkChanged(this);
                frameReady?.Invoke(this, frame);
            };
            m_playback = p;
            return p;
        }
    }

    /// <summary>The file: a path (absolute, or relative to the streaming assets), a "file://" or a "jar:file://" address. Changing it stops the player.</summary>
    public string url
    {
        get
        {
            ThrowIfDestroyed();
            return m_url;
        }
        set
        {
            ThrowIfDestroyed();
            m_url = value ?? "";
            if (m_playback != null) m_playback.Url = m_url;
        }
    }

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

    public bool isLooping
    {
        get
        {
            ThrowIfDestroyed();
            return m_isLooping;
        }
        set
        {
            ThrowIfDestroyed();
            m_isLooping = value;
            if (m_playback != null) m_playback.Loop = value;
        }
    }

    /// <summary>Clock speed; 0 holds the picture while playing.</summary>
    public float playbackSpeed
    {
        get
        {
            ThrowIfDestroyed();
            return m_playbackSpeed;
        }
        set
        {
            ThrowIfDestroyed();
            m_playbackSpeed = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
            if (m_playback != null) m_playback.Speed = m_playbackSpeed;
        }
    }

    public VideoRenderMode renderMode
    {
        get
        {
            ThrowIfDestroyed();
            return m_renderMode;
        }
        set
        {
            ThrowIfDestroyed();
            m_renderMode = value;
            if (DrawsIntoTarget && m_playback?.ShownFrame >= 0) VideoTargets.MarkChanged(this);
        }
    }

    /// <summary>
    /// The render texture the pictures are drawn into in the <see cref="VideoRenderMode.RenderTexture"/>
    /// mode (stretched over it); a picture already shown is drawn at the next frame.
    /// </summary>
    public RenderTexture targetTexture
    {
        get
        {
            ThrowIfDestroyed();
            return Alive(m_targetTexture) ? m_targetTexture : null;
        }
        set
        {
            ThrowIfDestroyed();
            m_targetTexture = value;
            if (DrawsIntoTarget && m_playback?.ShownFrame >= 0) VideoTargets.MarkChanged(this);
        }
    }

    private bool DrawsIntoTarget => m_renderMode == VideoRenderMode.RenderTexture && Alive(m_targetTexture);

    /// <summary>Set before preparing; None decodes no sound.</summary>
    public VideoAudioOutputMode audioOutputMode
    {
        get
        {
            ThrowIfDestroyed();
            return m_audioOutputMode;
        }
        set
        {
            ThrowIfDestroyed();
            m_audioOutputMode = value;
            if (m_playback != null) m_playback.WantSound = value != VideoAudioOutputMode.None;
        }
    }

    /// <summary>Each frame waits for the picture it needs (reproducible); off, a late picture is a stall and the frame goes on.</summary>
    public bool deterministicDecode
    {
        get => Playback.Deterministic;
        set => Playback.Deterministic = value;
    }

    /// <summary>
    /// What shows the current picture: the <see cref="targetTexture"/> in the render-texture mode when
    /// there is one, else the decoded picture itself (null before the first preparation).
    /// </summary>
    public Texture texture => DrawsIntoTarget ? m_targetTexture : m_playback?.Texture;

    /// <summary>The decoded picture (a CPU texture), whatever the mode; null before the first preparation.</summary>
    public Texture2D frameTexture => m_playback?.Texture;

    /// <summary>Copies the current picture into the target texture (the render step's first work does it).</summary>
    internal void DrawIntoTarget()
    {
        Texture2D picture = m_playback?.Texture;
        if (!DrawsIntoTarget || !Alive(picture) || m_playback.ShownFrame < 0) return;
        Blitter.Blit(picture, m_targetTexture);
    }

    public bool isPrepared => m_playback?.IsPrepared ?? false;
    public bool isPlaying => m_playback?.IsPlaying ?? false;
    public bool isPaused => m_playback?.IsPaused ?? false;

    /// <summary>Seconds on the clock; setting it seeks.</summary>
    public double time
    {
        get => m_playback?.Clock ?? 0;
        set => Playback.Seek(value);
    }

    /// <summary>Seconds, once prepared (0 before).</summary>
    public double length => m_playback?.Length ?? 0;

    /// <summary>The number of the picture shown, -1 before the first.</summary>
    public long frame => m_playback?.ShownFrame ?? -1;

    public ulong frameCount => (ulong)(m_playback?.FrameCount ?? 0);
    public float frameRate => (float)(m_playback?.FrameRate ?? 0);
    public uint width => (uint)(m_playback?.Width ?? 0);
    public uint height => (uint)(m_playback?.Height ?? 0);

    /// <summary>The reason of the last failure, or null.</summary>
    public string lastError => m_playback?.LastError;

    internal VideoPlayback PlaybackForTests => m_playback;

    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        if (trackIndex == 0) Playback.Volume = volume;
    }

    public float GetDirectAudioVolume(ushort trackIndex) => trackIndex == 0 ? Playback.Volume : 0f;

    public void SetDirectAudioMute(ushort trackIndex, bool mute)
    {
        if (trackIndex == 0) Playback.Mute = mute;
    }

    public bool GetDirectAudioMute(ushort trackIndex) => trackIndex == 0 && Playback.Mute;

    public void Prepare() => Playback.Prepare();

    public void Play() => Playback.Play();

    public void Pause() => m_playback?.Pause();

    public void Stop() => m_playback?.Stop();

    protected override void OnEnable()
    {
        if (m_playOnAwake && !string.IsNullOrEmpty(m_url)) Play();
    }

    protected override void OnDisable() => m_playback?.Stop();

    protected override void OnDestroy()
    {
        VideoTargets.Forget(this);
        m_playback?.Dispose();
        m_playback = null;
    }
}
