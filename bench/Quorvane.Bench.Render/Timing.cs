using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvane.Bench.Render;

/// <summary>Wall-clock timing that waits for the GPU to finish, so drawn work is counted.</summary>
internal static class Timing
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();

    /// <summary>Seconds per run of the action, over n runs, the GPU finished before and after.</summary>
    public static double PerFrame(int n, Action frame)
    {
        Finish();
        // A timestamp, not a stopwatch object: the allocation counted around a call must be the frames' alone.
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) frame();
        Finish();
        return Stopwatch.GetElapsedTime(start).TotalSeconds / n;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
