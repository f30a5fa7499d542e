/*
 * Reads just enough of a font file to give layout its vertical metrics and a test for which code
 * points have glyphs. TryRead calls Read, which checks the header, the table directory, the
 * required tables, the character map and the outline tables in turn, and builds an instance only
 * when all pass; otherwise it gives null and an error text. ReadCmap picks one character map and
 * returns a function over a copy of it, which HasGlyph later calls. StandaloneFace uses the kept
 * table positions to write one face of a collection as a file of its own. Numbers in the file are
 * big-endian.
 */
using System.Buffers.Binary;

namespace Quorvane.Engine.UI;

/// <summary>
/// What layout needs of a TrueType or OpenType face, read in managed code: the em size, the
/// vertical metrics and which code points have glyphs. Collections (TTC) give one face by index.
/// Parsing is total: a damaged file gives null, never an exception.
/// </summary>
internal sealed class TrueTypeInfo
{
    /// <summary>
    /// The caller's array, not a copy; StandaloneFace reads it later, so it must not change while
    /// this object is in use.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// 0 for a plain font file, otherwise where the face's directory starts within the collection.
    /// </summary>
    private readonly int faceOffset;
    /// <summary>
    /// Positions count from the start of the file, not of the face, and were checked against its
    /// length.
    /// </summary>
    private readonly Dictionary<uint, (int Offset, int Length)> tables;
    private readonly Func<int, bool> hasGlyph;

    private TrueTypeInfo(byte[] data, int faceOffset, Dictionary<uint, (int, int)> tables, int unitsPerEm,
        int ascender, int descender, int lineGap, Func<int, bool> hasGlyph)
    {
        this.data = data;
        this.faceOffset = faceOffset;
        this.tables = tables;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.hasGlyph = hasGlyph;
    }

    /// <summary>
    /// Between 16 and 16384, so dividing by it is possible.
    /// </summary>
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descender { get; }

    /// <summary>
    /// Taken from the hhea table as it stands, without a range check.
    /// </summary>
    public int LineGap { get; }

    /// <summary>The number of faces in a file: 1 for a plain font, the count for a collection, 0 when it is no font.</summary>
    public static int FaceCount(byte[] data)
    {
        // Both a plain font's header and a collection's fixed header take 12 bytes.
        if (data == null || data.Length < 12)
        {
            return 0;
        }

        if (Tag(data, 0) == TagOf("ttcf"))
        {
            var n = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            // The 4-byte face offsets after the header must fit in the file. Testing the limit of
            // 1024 first keeps n * 4 from overflowing.
            return n > 0 && n <= 1024 && 12 + n * 4 <= data.Length ? (int)n : 0;
        }

        // Any other data of 12 bytes or more counts as one face here; Read looks at the signature
        // later.
        return 1;
    }

    public static TrueTypeInfo TryRead(byte[] data, int faceIndex, out string error)
    {
        try
        {
            // Read slices the data without testing each position first; a slice outside the array
            // throws, and the catch turns that into the general error.
            return Read(data, faceIndex, out error);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            error = "the font file is damaged";
            return null;
        }
    }

    /// <summary>True when the face maps the code point to a glyph other than the missing-glyph box.</summary>
    public bool HasGlyph(int codepoint) => hasGlyph(codepoint);

    /// <summary>
    /// The face as a plain font file (a collection's face copied out with its own table
    /// directory), for rasterisers that read only the first face of a file.
    /// </summary>
    public byte[] StandaloneFace()
    {
        // A plain font returns the held array itself, so the caller must not write to it.
        if (faceOffset == 0)
        {
            return data;
        }

        // Table directories are kept in ascending tag order, which lets readers search them by
        // halves.
        var list = tables.OrderBy(t => t.Key).ToArray();
        var header = 12 + 16 * list.Length;
        // Lengths are rounded up to a multiple of 4: a table of 10 bytes takes 12.
        var size = header + list.Sum(t => (t.Value.Length + 3) & ~3);
        var result = new byte[size];
        var span = result.AsSpan();
        data.AsSpan(faceOffset, 4).CopyTo(span);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)list.Length);
        // The three search fields after the table count are copied from the face's directory, not
        // worked out again.
        data.AsSpan(faceOffset + 6, 6).CopyTo(span[6..]);
        var at = header;
        for (var i = 0; i < list.Length; i++)
        {
            var (tag, (offset, length)) = list[i];
            var rec = span[(12 + 16 * i)..];
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], 0);
            // The table gets its new position, because the one in the collection means nothing in
            // the new file.
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)length);
            data.AsSpan(offset, length).CopyTo(span[at..]);
            // The header is a multiple of 4 long, so each table starts on one as well; the padding
            // bytes stay 0 from the new array.
            at += (length + 3) & ~3;
        }

        return result;
    }

    /// <summary>
    /// Each check makes the reads after it possible, so the order matters.
    /// </summary>
    private static TrueTypeInfo Read(byte[] data, int faceIndex, out string error)
    {
        var faces = FaceCount(data);
        if (faces == 0)
        {
            error = "not a font file";
            return null;
        }

        if (faceIndex < 0 || faceIndex >= faces)
        {
            error = "the font file has no face " + faceIndex;
            return null;
        }

        // A collection with a single face also counts 1, so the signature decides whether the
        // offset is read from the list.
        var faceOffset = faces == 1 && Tag(data, 0) != TagOf("ttcf")
            ? 0
            : (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * faceIndex));
        // An offset too large for an int turns negative in the cast and is refused here.
        if (faceOffset < 0 || faceOffset + 12 > data.Length)
        {
            error = "the font face lies outside the file";
            return null;
        }

        var version = Tag(data, faceOffset);
        // The accepted signatures are TrueType, OpenType with CFF outlines, and Apple's TrueType
        // tag.
        if (version != 0x00010000 && version != TagOf("OTTO") && version != TagOf("true"))
        {
            error = "not a TrueType or OpenType font";
            return null;
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(faceOffset + 4));
        if (faceOffset + 12 + 16 * count > data.Length)
        {
            error = "the font's table directory is truncated";
            return null;
        }

        var tables = new Dictionary<uint, (int, int)>();
        for (var i = 0; i < count; i++)
        {
            var rec = data.AsSpan(faceOffset + 12 + 16 * i);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            var off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // The sum is made in 64 bits because two large 32-bit values could wrap round to a
            // small one. Passing this also means both casts below fit an int.
            if ((ulong)off + len > (ulong)data.Length)
            {
                error = "a font table lies outside the file";
                return null;
            }

            // If a tag is listed twice, the later record wins.
            tables[tag] = ((int)off, (int)len);
        }

        // The least lengths cover the fixed fields read later: up to byte 52 of head and byte 36
        // of hhea.
        if (!tables.TryGetValue(TagOf("head"), out var head) || head.Item2 < 54 ||
            !tables.TryGetValue(TagOf("hhea"), out var hhea) || hhea.Item2 < 36 ||
            !tables.TryGetValue(TagOf("cmap"), out var cmap))
        {
            error = "the font lacks its head, hhea or cmap table";
            return null;
        }

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head.Item1 + 18));
        if (unitsPerEm < 16 || unitsPerEm > 16384)
        {
            error = "the font's em size is out of range";
            return null;
        }

        int ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Item1 + 4));
        int descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Item1 + 6));
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Item1 + 8));
        // Descender is normally negative, so 1900 and -500 give a height of 2400; zero or less
        // would leave lines without height.
        if (ascender - descender <= 0)
        {
            error = "the font's vertical metrics are empty";
            return null;
        }

        var lookup = ReadCmap(data, cmap.Item1, cmap.Item2);
        if (lookup == null)
        {
            error = "the font has no Unicode character map";
            return null;
        }

        // The value at byte 50 of head tells how the glyph offsets are stored; it matters only for
        // TrueType outlines.
        if (!CheckOutlines(data, tables, version == TagOf("OTTO"), BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(head.Item1 + 50)),
                out error))
        {
            return null;
        }

        error = null;
        return new TrueTypeInfo(data, faceOffset, tables, unitsPerEm, ascender, descender, lineGap, lookup);
    }

    /// <summary>
    /// Checks what a rasteriser walks when it draws: the glyph count, the horizontal metrics and,
    /// for TrueType outlines, that every glyph's offsets stay inside the glyph table. Fonts can
    /// come from downloaded bundles; a damaged one is refused here instead of being rasterised.
    /// </summary>
    private static bool CheckOutlines(byte[] data, Dictionary<uint, (int Offset, int Length)> tables, bool cff, int locaFormat,
        out string error)
    {
        // Set in advance for the early returns; only the successful end clears it.
        error = "the font's outline tables are missing or damaged";
        if (!tables.TryGetValue(TagOf("maxp"), out var maxp) || maxp.Length < 6 ||
            !tables.TryGetValue(TagOf("hhea"), out var hhea) || !tables.TryGetValue(TagOf("hmtx"), out var hmtx))
        {
            return false;
        }

        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(maxp.Offset + 4));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea.Offset + 34));
        // The first glyphs have 4-byte metrics and the rest only 2 bytes: 100 glyphs with 10 full
        // metrics need 40 + 180 = 220 bytes.
        if (glyphs == 0 || metrics == 0 || metrics > glyphs || hmtx.Length < metrics * 4 + (glyphs - metrics) * 2)
        {
            return false;
        }

        // For CFF outlines only the presence of the table is checked, not its contents.
        if (cff)
        {
            return tables.ContainsKey(TagOf("CFF ")) || tables.ContainsKey(TagOf("CFF2"));
        }

        if (!tables.TryGetValue(TagOf("loca"), out var loca) || !tables.TryGetValue(TagOf("glyf"), out var glyf) ||
            locaFormat is not (0 or 1))
        {
            return false;
        }

        var entry = locaFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, since a glyph ends where the next one
        // starts.
        if (loca.Length < (glyphs + 1) * entry)
        {
            return false;
        }

        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset: 150 stands for byte 300.
            long at = locaFormat == 0
                ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(loca.Offset + g * 2)) * 2L
                : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca.Offset + g * 4));
            // Offsets that never fall and stay within the table put each glyph's range inside it;
            // two equal offsets mean an empty glyph.
            if (at < previous || at > glyf.Length)
            {
                return false;
            }

            previous = at;
        }

        error = null;
        return true;
    }

    /// <summary>
    /// Picks the character map that covers the most of Unicode; null when none is usable.
    /// </summary>
    private static Func<int, bool> ReadCmap(byte[] data, int offset, int length)
    {
        var span = data.AsSpan(offset, length);
        int n = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
        int best = -1, bestScore = 0;
        for (var i = 0; i < n && 4 + 8 * i + 8 <= span.Length; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(span[(4 + 8 * i)..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(6 + 8 * i)..]);
            var sub = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(8 + 8 * i)..]);
            // Offsets count from the start of the cmap table; a record pointing outside it is
            // skipped, so another one can still serve.
            if (sub < 0 || sub + 4 > span.Length)
            {
                continue;
            }

            int format = BinaryPrimitives.ReadUInt16BigEndian(span[sub..]);
            // Format 12 maps with full Unicode coverage rank highest, then format 4 maps for the
            // first 65536 code points, then other maps of the Unicode platform. The rest score 0
            // and are not chosen, because bestScore starts there; on a tie the earlier record
            // stays.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (3, 1, 4) or (0, 3, 4) => 3,
                (0, _, 4) => 2,
                (0, _, 12) => 2,
                _ => 0,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = sub;
            }
        }

        if (best < 0)
        {
            return null;
        }

        // Copies from the chosen map to the end of the cmap table, so the lookup's bounds tests
        // measure against that end, and positions in the copy count from the map's start.
        var table = span[best..].ToArray();
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(table);
        // Only formats 4 and 12 can score, so anything else here is 12.
        return fmt == 4 ? Format4(table) : Format12(table);
    }

    private static Func<int, bool> Format4(byte[] t)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(6));
        var segs = segX2 / 2;
        // Four arrays of segX2 bytes follow 14 header bytes, with 2 unused bytes after the first
        // array. With segX2 = 8 they start at 14, 24, 32 and 40 and end at 48.
        if (16 + segX2 * 4 > t.Length)
        {
            return null;
        }

        var ends = new int[segs];
        var starts = new int[segs];
        var deltas = new int[segs];
        var rangeOffsets = new int[segs];
        for (var i = 0; i < segs; i++)
        {
            ends[i] = BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(14 + 2 * i));
            starts[i] = BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(16 + segX2 + 2 * i));
            deltas[i] = BinaryPrimitives.ReadInt16BigEndian(t.AsSpan(16 + segX2 * 2 + 2 * i));
            rangeOffsets[i] = BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(16 + segX2 * 3 + 2 * i));
        }

        return cp =>
        {
            if (cp < 0 || cp > 0xFFFF)
            {
                return false;
            }

            // Segments are ordered by their end. On a miss the complement is the first end above
            // cp, the one segment that can hold it: with ends 90 and 122, 95 leads to the second,
            // whose start of 97 then rules it out.
            var i = Array.BinarySearch(ends, cp);
            if (i < 0)
            {
                i = ~i;
            }

            if (i >= segs || cp < starts[i])
            {
                return false;
            }

            if (rangeOffsets[i] == 0)
            {
                // Glyph numbers wrap at 65536: 65 with delta -29 is glyph 36, while 0xFFFF with
                // delta 1 wraps to 0, the missing glyph.
                return ((cp + deltas[i]) & 0xFFFF) != 0;
            }

            // The range offset counts bytes from its own place in the array, hence the 2 * i in
            // the sum.
            var at = 16 + segX2 * 3 + 2 * i + rangeOffsets[i] + 2 * (cp - starts[i]);
            if (at + 2 > t.Length)
            {
                return false;
            }

            int glyph = BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(at));
            // A stored 0 already means missing, so the delta must not turn it into a glyph.
            return glyph != 0 && ((glyph + deltas[i]) & 0xFFFF) != 0;
        };
    }

    private static Func<int, bool> Format12(byte[] t)
    {
        if (t.Length < 16)
        {
            return null;
        }

        var groups = BinaryPrimitives.ReadUInt32BigEndian(t.AsSpan(12));
        if (16 + groups * 12 > (ulong)t.Length)
        {
            return null;
        }

        // Held as long so that unsigned 32-bit values keep their sign and their sums do not
        // overflow.
        var starts = new long[groups];
        var ends = new long[groups];
        var firstGlyph = new long[groups];
        for (var i = 0; i < groups; i++)
        {
            starts[i] = BinaryPrimitives.ReadUInt32BigEndian(t.AsSpan(16 + 12 * i));
            ends[i] = BinaryPrimitives.ReadUInt32BigEndian(t.AsSpan(20 + 12 * i));
            firstGlyph[i] = BinaryPrimitives.ReadUInt32BigEndian(t.AsSpan(24 + 12 * i));
        }

        return cp =>
        {
            // Finds the first group ending at or after cp. A negative cp lands on the first group
            // and fails its start test, so no range check is needed.
            var i = Array.BinarySearch(ends, (long)cp);
            if (i < 0)
            {
                i = ~i;
            }

            // Glyphs are numbered on through a group: start 32 with first glyph 3 makes 65 glyph
            // 36.
            return i < ends.Length && cp >= starts[i] && firstGlyph[i] + (cp - starts[i]) != 0;
        };
    }

    private static uint Tag(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

    /// <summary>
    /// Needs four characters, so shorter names are padded with a space as in "CFF "; "head" becomes
    /// 0x68656164, the same form Tag reads from the file.
    /// </summary>
    private static uint TagOf(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
}
