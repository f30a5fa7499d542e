using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quorvane.Engine.Video;

/// <summary>
/// One ffmpeg process decoding the picture from a start frame on, and the worker thread that reads
/// its raw pictures (planar 4:2:0), and a second worker that turns each into RGBA while the next is
/// read; at most <see cref="ReadAhead"/> converted pictures wait. Ends
/// by itself at the end of the file or when the process fails; <see cref="Dispose"/> ends the
/// process and the thread from any state.
/// </summary>
internal sealed class VideoFrameReader : IDisposable
{
    public const int ReadAhead = 4;

    private readonly Task<VideoInfo> m_infoTask;
    private VideoInfo m_info;
    private readonly string m_path;
    private readonly long m_startFrame;
    private int m_frameBytes;
    private readonly BlockingCollection<VideoFrame> m_frames = new(new ConcurrentQueue<VideoFrame>(), ReadAhead);
    // Two read pictures waiting for the converter are enough to keep it busy.
    private readonly BlockingCollection<VideoFrame> m_raw = new(new ConcurrentQueue<VideoFrame>(), 2);
    private YuvConverter m_converter;
    private readonly ConcurrentBag<VideoFrame> m_spare = new();
    private readonly CancellationTokenSource m_stop = new();
    private readonly StringBuilder m_errors = new();
    private readonly Thread m_thread;
    private readonly Thread m_convertThread;
    private Process m_process;
    private volatile string m_failure;
    private volatile bool m_ended;
    private int m_disposed;

    public VideoFrameReader(string fullPath, VideoInfo info, long startFrame)
        : this(fullPath, Task.FromResult(info), startFrame)
    {
    }

    /// <summary>
    /// Starts the decoder at once and reads its pictures once <paramref name="info"/> (the probe's
    /// answer, still coming) is there; a probe that answers nothing ends the reader quietly.
    /// </summary>
    public VideoFrameReader(string fullPath, Task<VideoInfo> info, long startFrame)
    {
        m_path = fullPath;
        m_infoTask = info;
        m_startFrame = Math.Max(0, startFrame);
        m_thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        m_convertThread = new Thread(ConvertAll) { IsBackground = true, Name = "video converter" };
        m_thread.Start();
        m_convertThread.Start();
    }

    /// <summary>The frame number of the first picture this reader delivers.</summary>
    public long StartFrame => m_startFrame;

    /// <summary>True once no more pictures will come (end of file, failure or disposal).</summary>
    public bool Ended => m_ended;

    /// <summary>Why decoding stopped early, or null.</summary>
    public string Failure => m_failure;

    /// <summary>The decoder's last complaint, or null.</summary>
    public string LastError
    {
        get
        {
            lock (m_errors) return VideoProbe.LastLine(m_errors.ToString());
        }
    }

    /// <summary>The decoder's process id while it runs, else 0 (for tests).</summary>
    internal int ProcessId
    {
        get
        {
            Process p = m_process;
            try
            {
                return p != null && !p.HasExited ? p.Id : 0;
            }
            catch (InvalidOperationException)
            {
                return 0;
            }
        }
    }

    /// <summary>The next picture, waiting up to <paramref name="timeoutMs"/> (0: not at all); null when none came.</summary>
    public VideoFrame Take(int timeoutMs)
    {
        try
        {
            return m_frames.TryTake(out VideoFrame f, timeoutMs) ? f : null;
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>Hands a shown or skipped picture's buffer back for reuse.</summary>
    public void Recycle(VideoFrame frame)
    {
        if (frame != null && m_frameBytes > 0 && frame.Yuv.Length == m_frameBytes && m_spare.Count < ReadAhead + 4) m_spare.Add(frame);
    }

    private void Run()
    {
        try
        {
            Decode();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!m_stop.IsCancellationRequested) m_failure = "the video decoder failed: " + e.Message;
        }
        finally
        {
            try
            {
                m_raw.CompleteAdding();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    // Pictures in the reader's order; the last one queued, the reader's failure (set before) is known.
    private void ConvertAll()
    {
        try
        {
            foreach (VideoFrame frame in m_raw.GetConsumingEnumerable(m_stop.Token))
            {
                frame.Rgba ??= new byte[m_info.Width * m_info.Height * 4];
                m_converter.Convert(frame.Yuv, frame.Rgba);
                m_frames.Add(frame, m_stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            m_ended = true;
            try
            {
                m_frames.CompleteAdding();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private void Decode()
    {
        // Before the probe has answered only a start at the beginning is known; raw output keeps the
        // stream's own constant frame rate, which is the rate the probe reports.
        double startSeconds = m_startFrame == 0 ? 0 : m_startFrame / m_infoTask.Result.FrameRate;
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        args.AddRange(VideoTools.Input(m_path, startSeconds));
        args.AddRange(new[] { "-map", "0:v:0", "-an", "-sn", "-dn", "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1" });
        Process p;
        try
        {
            p = VideoTools.Start(VideoTools.FfmpegPath, args);
        }
        catch (Win32Exception e)
        {
            m_failure = "the video decoder (" + VideoTools.FfmpegPath + ") could not start: " + e.Message;
            return;
        }
        m_process = p;
        if (m_stop.IsCancellationRequested)
        {
            return;
        }
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (m_errors)
            {
                if (m_errors.Length < 4096) m_errors.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
        try
        {
            if (!m_infoTask.Wait(TimeSpan.FromSeconds(30), m_stop.Token) || m_infoTask.Result == null) return;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        m_info = m_infoTask.Result;
        m_frameBytes = YuvConverter.FrameBytesOf(m_info.Width, m_info.Height);
        m_converter = new YuvConverter(m_info.Width, m_info.Height, m_info.Bt709);
        Stream output = p.StandardOutput.BaseStream;
        long index = m_startFrame;
        while (!m_stop.IsCancellationRequested)
        {
            if (!m_spare.TryTake(out VideoFrame frame)) frame = new VideoFrame(m_frameBytes);
            if (!VideoTools.ReadFully(output, frame.Yuv)) break;
            frame.Index = index++;
            try
            {
                m_raw.Add(frame, m_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (m_stop.IsCancellationRequested) return;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            string detail;
            lock (m_errors) detail = VideoProbe.LastLine(m_errors.ToString());
            m_failure = "the video decoder stopped (exit code " + p.ExitCode + ")" + (detail != null ? ": " + detail : "");
        }
        else if (index == m_startFrame && m_startFrame == 0)
        {
            m_failure = "the video decoder found no picture in the file";
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
        m_stop.Cancel();
        // Ending the process first frees a thread blocked reading its output.
        Process p = m_process;
        if (p != null)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
            }
        }
        if (!m_thread.Join(5000)) Debug.LogWarning("Video: the decoder thread did not end");
        if (!m_convertThread.Join(5000)) Debug.LogWarning("Video: the converter thread did not end");
        VideoTools.End(m_process);
        m_process = null;
        while (m_frames.TryTake(out _))
        {
        }
        m_frames.Dispose();
        m_raw.Dispose();
        m_stop.Dispose();
    }
}
