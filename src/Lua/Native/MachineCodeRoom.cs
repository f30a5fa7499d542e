using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvane.Lua.Native;

/// <summary>
/// Makes LuaJIT load where its compiler has room. The compiler places machine code within 2 GB of
/// the library (jumps and calls between them are 32-bit relative), and a .NET process has usually
/// filled that much space around the spot the loader would pick: the runtime's executable-memory
/// reservation and the GC's reservation sit among the libraries. With no room every compiled trace
/// fails ("failed to allocate mcode memory"), the compiler flushes and retries forever, and scripts
/// run many times slower than interpreted. The loader maps a new library into the highest free gap
/// that fits it, so while LuaJIT loads, the gaps among the existing mappings are held by
/// inaccessible placeholder mappings; the library then lands below all of them, at the top of open
/// space, and the placeholders are released. Linux only; anything unexpected leaves the layout as
/// it is.
/// </summary>
internal static unsafe class MachineCodeRoom
{
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int MAP_NORESERVE = 0x4000;
    private const int MAP_FIXED_NOREPLACE = 0x100000;

    // Open space below the mappings: the library lands at its top and the compiler gets the 2 GB
    // under it.
    private const ulong OpenSpace = 8UL << 30;
    private const int MaxPlaceholders = 4096;

    [DllImport("libc.so.6", EntryPoint = "mmap")]
    private static extern IntPtr Map(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc.so.6", EntryPoint = "munmap")]
    private static extern int Unmap(IntPtr addr, nuint length);

    /// <summary>Runs <paramref name="load"/> with the gaps among the current mappings held.</summary>
    internal static T Load<T>(Func<T> load)
    {
        List<(ulong Start, ulong Length)> held = OperatingSystem.IsLinux() && Environment.Is64BitProcess ? HoldGaps() : null;
        try
        {
            return load();
        }
        finally
        {
            if (held != null)
            {
                foreach ((ulong start, ulong length) in held)
                    Unmap((IntPtr)(long)start, (nuint)length);
            }
        }
    }

    /// <summary>Fills every gap between mappings, from the top down to the first open space; null when the layout is not as expected.</summary>
    private static List<(ulong Start, ulong Length)> HoldGaps()
    {
        var held = new List<(ulong Start, ulong Length)>();
        // Other threads may unmap something meanwhile, so look again for what opened up.
        for (int pass = 0; pass < 3; pass++)
        {
            List<(ulong Start, ulong End)> gaps = FindGaps();
            if (gaps == null)
                return pass == 0 ? null : held;
            if (gaps.Count == 0)
                break;
            foreach ((ulong start, ulong end) in gaps)
            {
                IntPtr p = Map((IntPtr)(long)start, (nuint)(end - start), PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (p == (IntPtr)(-1))
                    continue; // taken meanwhile
                if ((ulong)(long)p != start)
                {
                    // A kernel without MAP_FIXED_NOREPLACE took the address as a hint only.
                    Unmap(p, (nuint)(end - start));
                    return held;
                }
                held.Add((start, end - start));
            }
        }
        return held;
    }

    private static List<(ulong Start, ulong End)> FindGaps()
    {
        var maps = new List<(ulong Start, ulong End, string Name)>();
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash)
                    return null;
                ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                int slash = line.IndexOfAny(new[] { '/', '[' });
                maps.Add((start, end, slash < 0 ? string.Empty : line.Substring(slash)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return null;
        }
        maps.Sort((a, b) => a.Start.CompareTo(b.Start));

        // The main thread's stack grows into the space below it: everything from the stack up is
        // left alone, and so is the gap under it.
        int top = maps.FindIndex(m => m.Name == "[stack]");
        if (top < 0)
            top = maps.Count;
        var gaps = new List<(ulong Start, ulong End)>();
        for (int i = top - 1; i > 0; i--)
        {
            ulong start = maps[i - 1].End;
            ulong end = maps[i].Start;
            if (end <= start)
                continue;
            if (end - start >= OpenSpace)
                return gaps;
            gaps.Add((start, end));
            if (gaps.Count > MaxPlaceholders)
                return null;
        }
        return null; // no open space below the mappings
    }
}
