using System.ComponentModel;
using System.Diagnostics;
using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Video;

/// <summary>
/// A video's sound as a stream of the mixer: a second ffmpeg process decodes the first sound track
/// from a start time to 44.1 kHz stereo, and a worker thread keeps at most <see cref="BufferSeconds"/>
/// of it ahead of the player's clock. The mixer reads where the clock stands (or, feeding a device,
/// goes on from its last block while it keeps close to the clock).
/// </summary>
internal sealed class VideoSound : MixerStream, IDisposable
{
    public const double BufferSeconds = 2;
    private const int Rate = AudioMixer.SampleRate;
    private const double ResyncSeconds = 0.25;

    private readonly object m_lock = new();
    private readonly float[] m_ring;
    private readonly int m_capacity;
    private readonly double m_start;
    private readonly string m_path;
    private readonly Thread m_thread;
    private readonly CancellationTokenSource m_stop = new();
    private Process m_process;
    // Frames since the start time: written by the worker, dropped behind the reader by the main thread.
    private long m_written;
    private long m_dropped;
    private double m_cursor = -1;
    private double m_clock;
    private volatile bool m_ended;
    private int m_disposed;

    public VideoSound(string fullPath, double startSeconds)
    {
        m_path = fullPath;
        m_start = startSeconds;
        m_capacity = (int)(BufferSeconds * Rate);
        m_ring = new float[m_capacity * 2];
        m_clock = startSeconds;
        m_thread = new Thread(Run) { IsBackground = true, Name = "video sound" };
        m_thread.Start();
    }

    /// <summary>Set by the player: true while it plays.</summary>
    public bool Playing { get; set; }

    public override bool isSounding => Playing;

    /// <summary>Why the sound stopped early, or null.</summary>
    public string Failure { get; private set; }

    /// <summary>Frames decoded so far (for tests).</summary>
    internal long Written
    {
        get
        {
            lock (m_lock) return m_written;
        }
    }

    /// <summary>Moves the clock to the player's time (seconds from the video's start) and drops what lies behind it.</summary>
    public void SetClock(double seconds)
    {
        lock (m_lock)
        {
            m_clock = seconds;
            long behind = (long)Math.Floor((seconds - m_start) * Rate);
            if (m_cursor >= 0) behind = Math.Min(behind, (long)m_cursor);
            behind = Math.Clamp(behind, m_dropped, m_written);
            if (behind > m_dropped)
            {
                m_dropped = behind;
                Monitor.PulseAll(m_lock);
            }
        }
    }

    /// <summary>
    /// Waits until the sound up to <paramref name="seconds"/> is decoded, the decoder ended, or
    /// <paramref name="timeoutSeconds"/> passed (the deterministic mode's frame step).
    /// </summary>
    public void AwaitDecoded(double seconds, double timeoutSeconds)
    {
        long wanted = (long)Math.Ceiling((seconds - m_start) * Rate);
        long deadline = Environment.TickCount64 + (long)(timeoutSeconds * 1000);
        lock (m_lock)
        {
            while (m_written < wanted && m_written - m_dropped < m_capacity && !m_ended)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return;
                Monitor.Wait(m_lock, (int)Math.Min(left, 50));
            }
        }
    }

    protected internal override void MixInto(Span<float> output, float gain, bool fromClock)
    {
        int frames = output.Length / 2;
        lock (m_lock)
        {
            double clockFrame = (m_clock - m_start) * Rate;
            double pos = m_cursor;
            if (fromClock || pos < 0 || Math.Abs(pos - clockFrame) > ResyncSeconds * Rate) pos = clockFrame;
            long first = (long)Math.Floor(pos);
            for (int i = 0; i < frames; i++)
            {
                long f = first + i;
                if (f < m_dropped) continue;
                if (f >= m_written) break;
                int at = (int)(f % m_capacity) * 2;
                output[2 * i] += m_ring[at] * gain;
                output[2 * i + 1] += m_ring[at + 1] * gain;
            }
            if (!fromClock) m_cursor = pos + frames;
        }
    }

    private void Run()
    {
        try
        {
            Decode();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!m_stop.IsCancellationRequested) Failure = "the video's sound could not be decoded: " + e.Message;
        }
        finally
        {
            m_ended = true;
            lock (m_lock) Monitor.PulseAll(m_lock);
        }
    }

    private void Decode()
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        args.AddRange(VideoTools.Input(m_path, m_start));
        args.AddRange(new[] { "-map", "0:a:0", "-vn", "-sn", "-dn", "-f", "s16le", "-ac", "2", "-ar", Rate.ToString(), "pipe:1" });
        Process p;
        try
        {
            p = VideoTools.Start(VideoTools.FfmpegPath, args);
        }
        catch (Win32Exception e)
        {
            Failure = "the sound decoder could not start: " + e.Message;
            return;
        }
        m_process = p;
        if (m_stop.IsCancellationRequested) return;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        Stream output = p.StandardOutput.BaseStream;
        var chunk = new byte[4096 * 4];
        int carry = 0;
        while (!m_stop.IsCancellationRequested)
        {
            int n = output.Read(chunk, carry, chunk.Length - carry);
            if (n <= 0) break;
            n += carry;
            int frames = n / 4;
            Store(chunk, frames);
            carry = n - frames * 4;
            if (carry > 0) Buffer.BlockCopy(chunk, frames * 4, chunk, 0, carry);
        }
        if (m_stop.IsCancellationRequested) return;
        if (p.WaitForExit(10000) && p.ExitCode != 0) Failure = "the sound decoder stopped (exit code " + p.ExitCode + ")";
    }

    private void Store(byte[] chunk, int frames)
    {
        int done = 0;
        while (done < frames)
        {
            lock (m_lock)
            {
                while (m_written - m_dropped >= m_capacity)
                {
                    if (m_stop.IsCancellationRequested) return;
                    Monitor.Wait(m_lock, 200);
                }
                long room = m_capacity - (m_written - m_dropped);
                int take = (int)Math.Min(room, frames - done);
                for (int i = 0; i < take; i++)
                {
                    int src = (done + i) * 4;
                    int at = (int)((m_written + i) % m_capacity) * 2;
                    m_ring[at] = (short)(chunk[src] | chunk[src + 1] << 8) / 32768f;
                    m_ring[at + 1] = (short)(chunk[src + 2] | chunk[src + 3] << 8) / 32768f;
                }
                m_written += take;
                done += take;
                Monitor.PulseAll(m_lock);
            }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
        Detach();
        m_stop.Cancel();
        lock (m_lock) Monitor.PulseAll(m_lock);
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
        if (!m_thread.Join(5000)) Debug.LogWarning("Video: the sound decoder thread did not end");
        VideoTools.End(m_process);
        m_process = null;
        m_stop.Dispose();
    }

    /// <summary>True once the sound process ended.</summary>
    public bool Ended => m_ended;
}
