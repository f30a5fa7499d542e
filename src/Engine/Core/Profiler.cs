namespace Quorvane.Engine;

/// <summary>Memory figures for diagnostics.</summary>
public static class Profiler
{
    /// <summary>Bytes in use on the managed heap.</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(false);

    /// <summary>Bytes the process holds (its working set).</summary>
    public static long GetTotalReservedMemoryLong() => Environment.WorkingSet;
}
