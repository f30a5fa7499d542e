using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Video;

/// <summary>
/// The playing machinery behind <see cref="VideoPlayer"/> and the media player: the probe, the
/// picture and sound decoders, the clock and the choice of picture. Prepared means the probe has
/// answered and the first picture is decoded. The clock advances by the unscaled frame time x
/// speed while playing; the picture shown is the last decoded one whose time is at or below the
/// clock. At the length the loop point is reported, then the playback loops or stops. Any failure
/// (no file, no probe answer, a decoder that dies or gives nothing for <see cref="HangSeconds"/>)
/// is logged, reported once, and ends the decoders. Main thread.
/// </summary>
internal sealed class VideoPlayback : IDisposable
{
    /// <summary>Longer than this without a picture that is due counts as a stall.</summary>
    public const double StallSeconds = 0.5;

    /// <summary>Longer than this without any picture while one is awaited ends the playback with an error.</summary>
    public const double HangSeconds = 10;

    private const double FrameSlack = 1e-4;

    // In the deterministic mode each frame waits until this much sound past the clock is decoded.
    private const double SoundAhead = 0.25;

    private readonly string m_owner;
    private string m_url;
    private string m_path;
    private Task<(VideoInfo, string)> m_probe;
    private VideoFrameReader m_reader;
    private VideoFrame m_pending;
    private VideoSound m_sound;
    private bool m_preparing;
    private bool m_awaitFirst;
    private bool m_playRequested;
    private double m_stallTime;
    private bool m_stalled;
    private bool m_startedRaised;
    // The newest picture shown since the decoders last (re)started: -1 after a start, a seek or a loop.
    private long m_have = -1;
    // Pictures that may lack at the end without a fault: a probed count can be an estimate from the duration.
    private const int LostPictureSlack = 2;
    private bool m_disposed;

    public VideoPlayback(string owner) => m_owner = owner ?? "";

    // Settings. Deterministic: each frame waits for the picture (and the sound) it needs.
    public bool Loop;
    public float Speed = 1f;
    public bool WantSound = true;
    public bool Deterministic = EngineLoop.Options?.Headless ?? true;

    /// <summary>The file to play (see <see cref="VideoTools.ResolveLocal"/>); a new one closes the playback.</summary>
    public string Url
    {
        get => m_url;
        set
        {
            if (m_url == value) return;
            Close();
            m_url = value;
        }
    }

    // Reports, raised on the main thread from Tick or from the calls.
    public Action Prepared;
    public Action Started;
    public Action FirstFrameReady;
    public Action LoopPointReached;
    public Action<long> FrameReady;
    public Action<string> ErrorReceived;
    public Action Stalled;
    public Action Unstalled;

    public VideoInfo Info { get; private set; }
    public Texture2D Texture { get; private set; }
    public double Clock { get; private set; }
    public long ShownFrame { get; private set; } = -1;
    public bool IsPrepared { get; private set; }
    /// <summary>From <see cref="Prepare"/> until prepared: awaiting the probe, then the first picture.</summary>
    private bool IsPreparing => m_preparing || m_awaitFirst;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool HasFailed { get; private set; }
    public string LastError { get; private set; }

    public double Length => Info?.Duration ?? 0;
    public double FrameRate => Info?.FrameRate ?? 0;
    public long FrameCount => Info?.FrameCount ?? 0;
    public int Width => Info?.Width ?? 0;
    public int Height => Info?.Height ?? 0;

    private float m_volume = 1f;
    private bool m_mute;

    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = Math.Clamp(value, 0f, 1f);
            if (m_sound != null) m_sound.volume = m_volume;
        }
    }

    public bool Mute
    {
        get => m_mute;
        set
        {
            m_mute = value;
            if (m_sound != null) m_sound.mute = value;
        }
    }

    internal VideoFrameReader Reader => m_reader;
    internal VideoSound Sound => m_sound;

    /// <summary>Starts the probe and the first picture's decoding; nothing while preparing or prepared.</summary>
    public void Prepare()
    {
        // After a failure nothing is retried until the file changes or the playback is stopped.
        if (m_disposed || IsPreparing || IsPrepared || HasFailed) return;
        LastError = null;
        string path = VideoTools.ResolveLocal(m_url);
        if (path == null)
        {
            Fail(string.IsNullOrWhiteSpace(m_url) ? "no video file is set" : "only local video files can be played");
            return;
        }
        if (!File.Exists(path))
        {
            Fail("the video file does not exist");
            return;
        }
        m_path = path;
        m_preparing = true;
        m_probe = Task.Run(() =>
        {
            VideoInfo info = VideoProbe.Run(path, out string error);
            return (info, error);
        });
        // From the start the decoder's own start-up overlaps the probe's.
        if (Clock == 0)
        {
            EndDecoders();
            m_reader = new VideoFrameReader(path, m_probe.ContinueWith(t => t.Result.Item1, TaskScheduler.Default), 0);
        }
        VideoRuntime.Track(this);
    }

    public void Play()
    {
        if (m_disposed || HasFailed) return;
        m_playRequested = true;
        IsPaused = false;
        // Starts the preparation unless it is under way or done.
        Prepare();
        if (m_sound != null) m_sound.Playing = IsPlaying;
    }

    public void Pause()
    {
        if (!m_playRequested && !IsPlaying) return;
        IsPaused = true;
        IsPlaying = false;
        if (m_sound != null) m_sound.Playing = false;
    }

    /// <summary>Stops, ends the decoders and rewinds; the texture keeps its last picture. A failed file may be tried again.</summary>
    public void Stop()
    {
        Halt();
        HasFailed = false;
    }

    private void Halt()
    {
        EndDecoders();
        m_probe = null;
        m_preparing = false;
        m_awaitFirst = false;
        IsPrepared = false;
        IsPlaying = false;
        IsPaused = false;
        m_playRequested = false;
        m_startedRaised = false;
        Clock = 0;
        ShownFrame = -1;
    }

    /// <summary>Stop, and forget the file's facts.</summary>
    public void Close()
    {
        Stop();
        Info = null;
        HasFailed = false;
    }

    /// <summary>Moves the clock; the decoders restart at the new time.</summary>
    public void Seek(double seconds)
    {
        if (m_disposed) return;
        double length = Length;
        Clock = Math.Clamp(seconds, 0, length > 0 ? length : double.MaxValue);
        if (!IsPrepared && !m_awaitFirst) return;
        StartDecoders(FrameAt(Clock));
    }

    public void Tick(double dt)
    {
        if (m_disposed) return;
        if (m_preparing && !CheckProbe()) return;
        if (m_awaitFirst && !CheckFirstFrame()) return;
        if (!IsPrepared) return;

        bool begins = false;
        if (m_playRequested && !IsPaused && !IsPlaying)
        {
            begins = !m_startedRaised;
            IsPlaying = true;
            if (m_sound != null) m_sound.Playing = true;
            if (!m_startedRaised)
            {
                m_startedRaised = true;
                Started?.Invoke();
                if (m_disposed || !IsPlaying) return;
            }
        }
        if (!IsPlaying)
        {
            // Paused or not started: a seek still shows its picture.
            ShowDue(FrameAt(Clock), 0);
            return;
        }

        // The frame that starts playback shows the picture at the clock as it stands.
        if (!begins) Clock += dt * Speed;
        double length = Length;
        if (Clock >= length)
        {
            LoopPointReached?.Invoke();
            if (m_disposed || !IsPlaying) return;
            if (Loop)
            {
                Clock = length > 0 ? Clock % length : 0;
                StartDecoders(FrameAt(Clock));
            }
            else
            {
                Clock = length;
                ShowDue(FrameCount - 1, dt);
                IsPlaying = false;
                m_playRequested = false;
                m_startedRaised = false;
                if (m_sound != null) m_sound.Playing = false;
                return;
            }
        }
        if (m_sound != null)
        {
            m_sound.SetClock(Clock);
            if (Deterministic) m_sound.AwaitDecoded(Clock + SoundAhead, HangSeconds);
        }
        ShowDue(FrameAt(Clock), dt);
    }

    private long FrameAt(double seconds)
    {
        long n = (long)Math.Floor(seconds * FrameRate + FrameSlack);
        return Math.Clamp(n, 0, Math.Max(0, FrameCount - 1));
    }

    private bool CheckProbe()
    {
        Task<(VideoInfo, string)> probe = m_probe;
        if (probe == null) return false;
        if (!probe.IsCompleted)
        {
            if (!Deterministic) return false;
            if (!probe.Wait(TimeSpan.FromSeconds(HangSeconds + 5)))
            {
                Fail("the video probe did not answer");
                return false;
            }
        }
        m_preparing = false;
        m_probe = null;
        (VideoInfo info, string error) = probe.Result;
        if (info == null)
        {
            Fail(error ?? "the video could not be read");
            return false;
        }
        Info = info;
        if (!Object.Alive(Texture) || Texture.width != info.Width || Texture.height != info.Height)
        {
            if (Object.Alive(Texture)) Object.DestroyNow(Texture);
            Texture = new Texture2D(info.Width, info.Height) { name = "video " + m_owner };
        }
        m_awaitFirst = true;
        Clock = Math.Clamp(Clock, 0, info.Duration);
        long first = FrameAt(Clock);
        if (m_reader != null && m_reader.StartFrame == first && first == 0)
        {
            m_have = -1;
            StartSound(first);
        }
        else
        {
            StartDecoders(first);
        }
        return true;
    }

    private bool CheckFirstFrame()
    {
        if (!ShowDue(FrameAt(Clock), 0, awaitingFirst: true)) return false;
        m_awaitFirst = false;
        IsPrepared = true;
        Prepared?.Invoke();
        if (m_disposed || !IsPrepared) return false;
        FirstFrameReady?.Invoke();
        return !m_disposed && IsPrepared;
    }

    /// <summary>
    /// Shows the last decoded picture at or before <paramref name="needed"/> (while awaiting the first
    /// picture, whichever comes first); in the deterministic mode it waits until that picture is there.
    /// False when the first picture is still missing or the playback failed.
    /// </summary>
    private bool ShowDue(long needed, double dt, bool awaitingFirst = false)
    {
        VideoFrameReader reader = m_reader;
        if (reader == null) return false;
        VideoFrame best = null;
        long deadline = 0;
        bool want;
        while (true)
        {
            want = awaitingFirst ? best == null : (best?.Index ?? m_have) < needed;
            if (m_pending == null)
            {
                int wait = 0;
                if (Deterministic && want && !reader.Ended)
                {
                    if (deadline == 0) deadline = Environment.TickCount64 + (long)(HangSeconds * 1000);
                    long remaining = deadline - Environment.TickCount64;
                    if (remaining <= 0)
                    {
                        reader.Recycle(best);
                        Fail("the video decoder gave no picture for " + HangSeconds + " s");
                        return false;
                    }
                    wait = (int)Math.Min(remaining, 50);
                }
                m_pending = reader.Take(wait);
                if (m_pending == null)
                {
                    if (Deterministic && want && !reader.Ended) continue;
                    break;
                }
            }
            if (m_pending.Index > needed && !(awaitingFirst && best == null)) break;
            reader.Recycle(best);
            best = m_pending;
            m_pending = null;
            if (best.Index >= needed) break;
        }
        want = awaitingFirst ? best == null : (best?.Index ?? m_have) < needed;

        if (best != null)
        {
            byte[] pixels = Texture.RawPixels;
            if (best.Rgba != null && best.Rgba.Length == pixels.Length) Buffer.BlockCopy(best.Rgba, 0, pixels, 0, pixels.Length);
            Texture.Apply(false);
            ShownFrame = best.Index;
            m_have = best.Index;
            reader.Recycle(best);
            m_stallTime = 0;
            if (m_stalled)
            {
                m_stalled = false;
                Unstalled?.Invoke();
                if (m_disposed) return false;
            }
            FrameReady?.Invoke(ShownFrame);
            if (m_disposed) return false;
        }

        if (want && m_pending == null && reader.Ended)
        {
            if (reader.Failure != null)
            {
                Fail(reader.Failure);
                return false;
            }
            if (awaitingFirst)
            {
                Fail("the video decoder found no picture");
                return false;
            }
            // A file cut short decodes what it holds, complains and ends "well": the pictures after it are lost.
            // Without a complaint a short picture track (sound running longer) plays out as before.
            long last = Math.Max(m_have, reader.StartFrame - 1);
            string detail = reader.LastError;
            if (needed - last > LostPictureSlack && detail != null)
            {
                Fail("the video ended early, at picture " + (last + 1) + " of " + FrameCount + ": " + detail);
                return false;
            }
        }
        else if (want && !reader.Ended && !awaitingFirst)
        {
            m_stallTime += dt;
            if (!m_stalled && m_stallTime > StallSeconds)
            {
                m_stalled = true;
                Stalled?.Invoke();
            }
        }
        return !awaitingFirst || best != null;
    }

    private void StartDecoders(long frame)
    {
        EndDecoders();
        m_have = -1;
        if (m_path == null || Info == null) return;
        m_reader = new VideoFrameReader(m_path, Info, frame);
        StartSound(frame);
    }

    private void StartSound(long frame)
    {
        if (WantSound && Info.HasAudio)
        {
            m_sound = new VideoSound(m_path, frame / Info.FrameRate) { volume = m_volume, mute = m_mute, Playing = IsPlaying };
            m_sound.Attach();
        }
    }

    private void EndDecoders()
    {
        if (m_pending != null)
        {
            m_reader?.Recycle(m_pending);
            m_pending = null;
        }
        m_reader?.Dispose();
        m_reader = null;
        m_sound?.Dispose();
        m_sound = null;
        m_stalled = false;
        m_stallTime = 0;
    }

    private void Fail(string message)
    {
        string where = string.IsNullOrEmpty(m_url) ? m_owner : m_url;
        Debug.LogError("Video: " + where + ": " + message);
        Halt();
        HasFailed = true;
        LastError = message;
        ErrorReceived?.Invoke(message);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        EndDecoders();
        VideoRuntime.Untrack(this);
        if (Object.Alive(Texture)) Object.Destroy(Texture);
        Texture = null;
    }
}
