using System.Diagnostics;

namespace Quorvane.Engine;

/// <summary>
/// Holds a loop without a window to its target frame rate: each call sleeps until the next frame is
/// due. A loop that fell more than a frame behind starts counting afresh instead of racing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch m_clock;
    private double m_due;

    public FramePacer(Stopwatch clock)
    {
        m_clock = clock;
        m_due = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Waits out the rest of the frame at <paramref name="fps"/> frames a second.</summary>
    public void Wait(int fps)
    {
        double frame = 1.0 / Math.Max(1, fps);
        m_due += frame;
        double now = m_clock.Elapsed.TotalSeconds;
        if (m_due < now - frame)
        {
            m_due = now;
            return;
        }
        double rest = m_due - now;
        if (rest > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
    }
}
