using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Video.Vidrix;

/// <summary>
/// A media player component with an event stream and control, information and texture interfaces,
/// over the engine's video playback (see <see cref="VideoPlayer"/> for the clock, the pictures and
/// the faults). Events go out on the main thread from the frame's animation step or from the calls.
/// Main thread.
/// </summary>
public sealed class MediaPlayer : ScriptBehaviour, IMediaControl, IMediaInfo, ITextureProducer
{
    [Stored] private FileLocation m_videoLocation = FileLocation.RelativeToStreamingAssets;
    [Stored] private string m_videoPath = "";
    [Stored] private bool m_autoOpen;
    [Stored] private bool m_autoStart = true;
    [Stored] private bool m_loop;
    [Stored] private float m_volume = 1f;
    [Stored] private MediaPlayerEvent m_events = new();
    private VideoPlayback m_playback;
    private bool m_finished;
    private int m_texturedFrames;

    /// <summary>The event stream: (player, event, error code).</summary>
    public MediaPlayerEvent Events => m_events ??= new MediaPlayerEvent();

    public IMediaControl Control => this;
    public IMediaInfo Info => this;
    public ITextureProducer TextureProducer => this;

    /// <summary>The folder <see cref="VideoPath"/> is relative to.</summary>
    public FileLocation VideoLocation => m_videoLocation;

    /// <summary>The path last opened (or set to open when the component starts).</summary>
    public string VideoPath => m_videoPath;

    /// <summary>Open <see cref="VideoPath"/> when the component starts.</summary>
    public bool AutoOpen
    {
        get => m_autoOpen;
        set => m_autoOpen = value;
    }

    /// <summary>The full local path last opened, or null.</summary>
    public string FullPath { get; private set; }

    /// <summary>Each frame waits for the picture it needs (the default without a window).</summary>
    public bool DeterministicDecode
    {
        get => Playback.Deterministic;
        set => Playback.Deterministic = value;
    }

    internal VideoPlayback PlaybackForTests => m_playback;

    private VideoPlayback Playback
    {
        get
        {
            ThrowIfDestroyed();
            if (m_playback != null) return m_playback;
            var p = new VideoPlayback(sceneObject?.name) { Loop = m_loop, Volume = m_volume };
            p.Prepared = () => Raise(MediaEventType.ReadyToPlay);
            p.FirstFrameReady = () => Raise(MediaEventType.FirstFrameReady);
            p.Started = () =>
            {
                m_finished = false;
                Raise(MediaEventType.Started);
            };
            p.LoopPointReached = () =>
            {
                if (p.Loop) return;
                m_finished = true;
                Raise(MediaEventType.FinishedPlaying);
            };
            p.FrameReady = _ => m_texturedFrames++;
            p.Stalled = () => Raise(MediaEventType.Stalled);
            p.Unstalled = () => Raise(MediaEventType.Unstalled);
            p.ErrorReceived = _ => Raise(MediaEventType.Error, p.IsPrepared || p.Info != null ? ErrorCode.DecodeFailed : ErrorCode.LoadFailed);
            m_playback = p;
            return p;
        }
    }

    /// <summary>
    /// Opens a local video (a path relative to the location's folder, or absolute) and prepares it;
    /// with <paramref name="autoPlay"/> it plays once ready. False, with an error event, when the
    /// path is empty.
    /// </summary>
    public bool OpenVideoFromFile(FileLocation location, string path, bool autoPlay = true)
    {
        ThrowIfDestroyed();
        m_videoLocation = location;
        m_videoPath = path ?? "";
        m_autoStart = autoPlay;
        CloseVideoInternal(raise: false);
        m_finished = false;
        m_texturedFrames = 0;
        FullPath = Resolve(location, m_videoPath);
        VideoPlayback p = Playback;
        p.Url = FullPath ?? m_videoPath;
        if (string.IsNullOrWhiteSpace(m_videoPath))
        {
            Debug.LogError("MediaPlayer: no video path");
            Raise(MediaEventType.Error, ErrorCode.LoadFailed);
            return false;
        }
        if (autoPlay) p.Play();
        else p.Prepare();
        return !p.HasFailed;
    }

    /// <summary>Reports closing, stops and lets the file go.</summary>
    public void CloseVideo()
    {
        ThrowIfDestroyed();
        CloseVideoInternal(raise: true);
    }

    private void CloseVideoInternal(bool raise)
    {
        if (m_playback == null) return;
        if (raise) Raise(MediaEventType.Closing);
        if (m_playback != null) m_playback.Url = null;
        FullPath = null;
    }

    public void Play()
    {
        m_finished = false;
        Playback.Play();
    }

    public void Pause() => m_playback?.Pause();

    /// <summary>Stops and rewinds; the decoders end, and the next <see cref="Play"/> prepares the file again.</summary>
    public void Stop()
    {
        m_playback?.Stop();
    }

    public void Seek(float timeMs)
    {
        m_finished = false;
        Playback.Seek(Math.Max(0f, timeMs) / 1000.0);
    }

    public void SetLooping(bool looping)
    {
        m_loop = looping;
        Playback.Loop = looping;
    }

    public bool IsLooping() => m_loop;

    public void SetPlaybackRate(float rate) => Playback.Speed = float.IsFinite(rate) ? Math.Max(0f, rate) : 1f;

    public float GetPlaybackRate() => Playback.Speed;

    public void SetVolume(float volume)
    {
        m_volume = Math.Clamp(volume, 0f, 1f);
        Playback.Volume = m_volume;
    }

    public float GetVolume() => m_volume;

    public void MuteAudio(bool mute) => Playback.Mute = mute;

    public bool IsMuted() => m_playback?.Mute ?? false;

    public bool IsPlaying() => m_playback?.IsPlaying ?? false;

    public bool IsPaused() => m_playback?.IsPaused ?? false;

    public bool IsFinished() => m_finished;

    public float GetCurrentTimeMs() => (float)((m_playback?.Clock ?? 0) * 1000.0);

    public float GetDurationMs() => (float)((m_playback?.Length ?? 0) * 1000.0);

    public int GetVideoWidth() => m_playback?.Width ?? 0;

    public int GetVideoHeight() => m_playback?.Height ?? 0;

    public float GetVideoFrameRate() => (float)(m_playback?.FrameRate ?? 0);

    public Texture2D GetTexture() => m_playback?.Texture;

    public int GetTextureFrameCount() => m_texturedFrames;

    protected override void Start()
    {
        if (m_autoOpen && !string.IsNullOrEmpty(m_videoPath)) OpenVideoFromFile(m_videoLocation, m_videoPath, m_autoStart);
    }

    protected override void OnDestroy()
    {
        m_playback?.Dispose();
        m_playback = null;
    }

    private void Raise(MediaEventType type, ErrorCode code = ErrorCode.None)
    {
        if (IsDestroyedInternal) return;
        Events.Invoke(this, type, code);
    }

    private static string Resolve(FileLocation location, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string root = location switch
        {
            FileLocation.RelativeToDataFolder => Application.dataPath,
            FileLocation.RelativeToPersistentDataFolder => Application.persistentDataPath,
            FileLocation.RelativeToStreamingAssets => Application.streamingAssetsPath,
            _ => null,
        };
        if (root == null) return path;
        string folder = Assets.LocalUrl.Resolve(root) ?? root;
        return Path.Combine(folder, path);
    }
}
