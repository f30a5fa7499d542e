/*
 * Checks that a mapping created inside MachineCodeRoom.Load has more than half of the 2 GB below
 * it free. The test first claims 3 GB of address space, then maps 1 MB through Load and adds up
 * the ranges of /proc/self/maps that fall inside the window. Both mappings are released in the
 * finally block.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvane.Lua.Native;

namespace Quorvane.Lua.Tests;

[Collection(AddressSpaceCollection.Name)]
public class MachineCodeRoomTests
{
    private const ulong TwoGigabytes = 2UL << 30;
    private const int Private = 0x02;
    private const int Anonymous = 0x20;
    private const int NoReserve = 0x4000;

    [DllImport("libc.so.6", EntryPoint = "mmap")]
    private static extern IntPtr Map(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc.so.6", EntryPoint = "munmap")]
    private static extern int Unmap(IntPtr addr, nuint length);

    [Fact]
    public void AMappingMadeWhileLoadingLandsWithOpenSpaceBelowIt()
    {
        // A large reservation next to the libraries, as the runtime's own are; a library is
        // mapped where an unhinted mapping of its size would go.
        const ulong Reserved = 3UL << 30;
        const int Size = 1 << 20;
        // Protection 0 with NoReserve claims addresses without committing memory. At 3 GB it
        // exceeds the measured window, so a mapping right above it would find all 2 GB taken and
        // fail the test.
        IntPtr crowd = Map(IntPtr.Zero, (nuint)Reserved, 0, Private | Anonymous | NoReserve, -1, 0);
        Assert.NotEqual((IntPtr)(-1), crowd);
        IntPtr p = IntPtr.Zero;
        try
        {
            p = MachineCodeRoom.Load(() => Map(IntPtr.Zero, Size, 0, Private | Anonymous, -1, 0));
            Assert.NotEqual((IntPtr)(-1), p);
            ulong at = (ulong)(long)p;
            ulong used = UsedBetween(at - TwoGigabytes, at);
            Assert.True(used < TwoGigabytes / 2, $"{used >> 20} MB of the 2 GB below the mapping are taken");
        }
        finally
        {
            // p is still zero if Load threw and -1 if mmap failed; neither is a mapping to
            // release.
            if (p != IntPtr.Zero && p != (IntPtr)(-1))
                Unmap(p, Size);
            Unmap(crowd, (nuint)Reserved);
        }
    }

    private static ulong UsedBetween(ulong lo, ulong hi)
    {
        ulong used = 0;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            string[] range = line.Substring(0, line.IndexOf(' ')).Split('-');
            ulong start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // Clipping counts only the part inside the window; a range wholly outside gives e <= s
            // and adds nothing.
            ulong s = Math.Max(start, lo);
            ulong e = Math.Min(end, hi);
            if (e > s)
                used += e - s;
        }
        return used;
    }
}
