using System.Runtime.InteropServices;

namespace Quorvane.Lua.Bench;

/// <summary>
/// The calling thread's CPU time: unlike the wall clock it does not run on while the thread waits
/// for a core, so on a loaded machine it separates the work from the waiting.
/// </summary>
internal static partial class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU time this thread has used.</summary>
    internal static double Milliseconds
    {
        get
        {
            ClockGetTime(ClockThreadCpuTime, out TimeSpec t);
            return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        }
    }
}
