using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorvane.Lua;

/// <summary>
/// The UTF-8 bytes of strings that direct calls return, kept by the identity of the managed string
/// so that a name read again is not encoded again; the script makes its string from the bytes
/// (two ways per set, native memory freed at close) and keeps it by the slot's key, so that the
/// same string returned again is taken from there without being made again. Long strings are
/// encoded into a scratch buffer each time and have no key. A returned pointer stays valid until the
/// next direct call. Main thread.
/// </summary>
internal sealed unsafe class LuaDirectStrings : IDisposable
{
    private const int Slots = 2048;
    private const int MaxKeptLength = 256;

    private readonly string[] kept = new string[Slots];
    private readonly IntPtr[] bytes = new IntPtr[Slots];
    private readonly int[] lengths = new int[Slots];
    private readonly byte[] replaceNext = new byte[Slots / 2];
    // Whether the script was handed the slot's string since it was kept there.
    private readonly bool[] handed = new bool[Slots];
    private byte* scratch;
    private int scratchSize;

    /// <summary>
    /// The bytes of <paramref name="s"/> (not null) and their count, and the key the script keeps
    /// its string by: positive when the script was handed this string for the key before, negative
    /// when it is to keep the string it makes now under the key's magnitude, 0 for none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal byte* Get(string s, out int length, out int key)
    {
        int slot = RuntimeHelpers.GetHashCode(s) & (Slots - 1);
        if (ReferenceEquals(kept[slot], s) || ReferenceEquals(kept[slot ^= 1], s))
        {
            length = lengths[slot];
            key = handed[slot] ? slot + 1 : -(slot + 1);
            handed[slot] = true;
            return (byte*)bytes[slot];
        }
        return Encode(s, slot & ~1, out length, out key);
    }

    private byte* Encode(string s, int set, out int length, out int key)
    {
        length = Encoding.UTF8.GetByteCount(s);
        key = 0;
        if (s.Length > MaxKeptLength)
        {
            if (length > scratchSize)
            {
                NativeMemory.Free(scratch);
                scratchSize = Math.Max(length, 1024);
                scratch = (byte*)NativeMemory.Alloc((nuint)scratchSize);
            }
            Encoding.UTF8.GetBytes(s, new Span<byte>(scratch, length));
            return scratch;
        }
        int way = kept[set] == null ? set : kept[set + 1] == null ? set + 1 : set + replaceNext[set >> 1];
        replaceNext[set >> 1] = (byte)((way & 1) ^ 1);
        NativeMemory.Free((void*)bytes[way]);
        var p = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        Encoding.UTF8.GetBytes(s, new Span<byte>(p, length));
        kept[way] = s;
        bytes[way] = (IntPtr)p;
        lengths[way] = length;
        handed[way] = true;
        key = -(way + 1);
        return p;
    }

    public void Dispose()
    {
        for (int i = 0; i < Slots; i++)
        {
            NativeMemory.Free((void*)bytes[i]);
            bytes[i] = IntPtr.Zero;
            kept[i] = null;
            handed[i] = false;
        }
        NativeMemory.Free(scratch);
        scratch = null;
        scratchSize = 0;
    }
}
