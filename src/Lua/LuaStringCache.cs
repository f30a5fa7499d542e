using System.Text;

namespace Quorvane.Lua;

/// <summary>
/// Short strings read from Lua, cached by the address of the interned Lua string and checked
/// byte for byte on a hit (an address may be reused after the collector freed the string), so
/// that names and keys read again and again do not allocate.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    private const int Slots = 4096;
    private const int MaxCachedBytes = 64;

    private readonly IntPtr[] addresses = new IntPtr[Slots];
    private readonly byte[][] bytes = new byte[Slots][];
    private readonly string[] strings = new string[Slots];

    internal string Get(byte* p, int len)
    {
        if (len == 0)
            return string.Empty;
        var span = new ReadOnlySpan<byte>(p, len);
        if (len > MaxCachedBytes)
            return Encoding.UTF8.GetString(span);
        // Two ways per set: the string's own slot and its neighbour.
        int slot = (int)(((ulong)p >> 4) & (Slots - 1));
        if (addresses[slot] == (IntPtr)p && span.SequenceEqual(bytes[slot]))
            return strings[slot];
        if (addresses[slot ^ 1] == (IntPtr)p && span.SequenceEqual(bytes[slot ^ 1]))
            return strings[slot ^ 1];
        if (addresses[slot] != IntPtr.Zero && addresses[slot ^ 1] == IntPtr.Zero)
            slot ^= 1;
        string s = Encoding.UTF8.GetString(span);
        addresses[slot] = (IntPtr)p;
        bytes[slot] = span.ToArray();
        strings[slot] = s;
        return s;
    }
}
