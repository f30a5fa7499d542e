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

    [DllImport("libc.so.6", EntryPoint = "open")]
    private static extern int OpenFile(byte* path, int flags);

    [DllImport("libc.so.6", EntryPoint = "read")]
    private static extern nint ReadFile(int fd, byte* buffer, nuint count);

    [DllImport("libc.so.6", EntryPoint = "close")]
    private static extern int CloseFile(int fd);

    private static readonly byte[] MapsPath = "/proc/self/maps\0"u8.ToArray();

    // Read and parsed by hand: this runs first thing when the first state is made, before the
    // process has used its file and number-parsing machinery, which would cost more to warm up
    // than the whole walk.
    private static List<(ulong Start, ulong End)> FindGaps()
    {
        byte[] text = ReadMaps();
        if (text == null)
            return null;
        // The kernel lists the mappings in address order.
        var starts = new ulong[256];
        var ends = new ulong[256];
        int count = 0, stack = -1, i = 0;
        while (i < text.Length)
        {
            int lineEnd = Array.IndexOf(text, (byte)'\n', i);
            if (lineEnd < 0)
                lineEnd = text.Length;
            if (!ParseHex(text, ref i, lineEnd, out ulong start) || i >= lineEnd || text[i++] != (byte)'-' ||
                !ParseHex(text, ref i, lineEnd, out ulong end) || i >= lineEnd || text[i] != (byte)' ' ||
                (count > 0 && start < ends[count - 1]))
                return null;
            if (count == starts.Length)
            {
                Array.Resize(ref starts, count * 2);
                Array.Resize(ref ends, count * 2);
            }
            if (stack < 0 && new ReadOnlySpan<byte>(text, i, lineEnd - i).EndsWith("[stack]"u8))
                stack = count;
            starts[count] = start;
            ends[count] = end;
            count++;
            i = lineEnd + 1;
        }

        // The main thread's stack grows into the space below it: everything from the stack up is
        // left alone, and so is the gap under it.
        int top = stack < 0 ? count : stack;
        var gaps = new List<(ulong Start, ulong End)>();
        for (int k = top - 1; k > 0; k--)
        {
            ulong start = ends[k - 1];
            ulong end = starts[k];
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

    private static byte[] ReadMaps()
    {
        int fd;
        fixed (byte* path = MapsPath)
            fd = OpenFile(path, 0);
        if (fd < 0)
            return null;
        try
        {
            var buffer = new byte[32 * 1024];
            int used = 0;
            while (true)
            {
                if (used == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                nint n;
                fixed (byte* p = buffer)
                    n = ReadFile(fd, p + used, (nuint)(buffer.Length - used));
                if (n < 0)
                    return null;
                if (n == 0)
                    return buffer.AsSpan(0, used).ToArray();
                used += (int)n;
            }
        }
        finally
        {
            CloseFile(fd);
        }
    }

    private static bool ParseHex(byte[] text, ref int i, int end, out ulong value)
    {
        value = 0;
        int first = i;
        for (; i < end && i - first < 16; i++)
        {
            int c = text[i];
            int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0)
                break;
            value = (value << 4) | (uint)d;
        }
        return i > first;
    }
}
