/*
 * Decodes PNG bytes into RGBA8 pixels and encodes such pixels into a PNG. TryDecode wraps Decode,
 * which walks the chunks, joins the image data, inflates it to the size RawSize derives from the
 * header, and has Unfilter restore the rows and write their pixels through ConvertPixel. Encode
 * goes the other way: ChooseFilter filters a row, zlib packs it, and WriteChunk frames the result.
 * RawSize and the interlaced loop in Decode must use the same pass arithmetic, because Unfilter
 * relies on the raw buffer having exactly that size.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvane.Engine.Assets;

/// <summary>
/// PNG decoding (every colour type and bit depth, interlaced or not) and RGBA8 encoding, in managed
/// code over the class library's zlib. Decoding is total: bad input gives an error text, never an exception.
/// </summary>
internal static class PngCodec
{
    /// <summary>The widest and tallest picture accepted.</summary>
    public const int MaxDimension = 16384;

    /// <summary>The most pixels accepted (256 MiB of RGBA).</summary>
    public const long MaxPixels = 1L << 26;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// The seven interlace passes as first column, first row and steps, in the order their rows are
    /// stored. In an 8x8 block they hold 1, 1, 2, 4, 8, 16 and 32 pixels, 64 together, so each
    /// pixel is written once.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
    {
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    };

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>
    /// On failure image is null, since Decode sets it only just before returning true; on success
    /// error is null.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out PngImage image, out string error)
    {
        image = null;
        try
        {
            return Decode(data, out image, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // The inflater's own refusals (a preset dictionary, which PNG never uses, or a broken stream) are I/O errors.
            error = "PNG image data is corrupt (" + e.Message + ")";
            return false;
        }
        catch (OutOfMemoryException)
        {
            error = "PNG picture too large for memory";
            return false;
        }
    }

    private static bool Decode(ReadOnlySpan<byte> data, out PngImage image, out string error)
    {
        image = null;
        if (!HasSignature(data))
        {
            error = "not a PNG file (bad signature)";
            return false;
        }

        var header = default(Header);
        var haveHeader = false;
        var haveEnd = false;
        byte[] palette = null;
        byte[] paletteAlpha = null;
        // Samples are never negative, so -1 stands for no transparent colour and matches nothing
        // in ConvertPixel.
        int keyR = -1, keyG = -1, keyB = -1;
        // The IDAT chunks carry one zlib stream that may be cut at any byte, so their bodies are
        // joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos < data.Length)
        {
            // The smallest chunk takes 12 bytes: 4 of length, 4 of type, none of body and 4 of
            // CRC.
            if (data.Length - pos < 12)
            {
                error = "PNG file is truncated inside a chunk header";
                return false;
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The check above keeps the subtraction from going negative, so the cast to uint does
            // not wrap. With 20 bytes left, a body may have at most 8. Past this point the length
            // fits an int and the slices below stay inside the data.
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
            {
                error = "PNG file is truncated (a chunk runs past the end)";
                return false;
            }

            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the body, but not the length field.
            if (Crc32.Compute(data.Slice(pos + 4, 4 + (int)length)) != crc)
            {
                error = "PNG chunk " + ChunkName(type) + " fails its CRC check";
                return false;
            }

            pos += 12 + (int)length;
            var name = ChunkName(type);
            // The header has to come first because the tRNS case depends on its colour type, and
            // an unread header would pass for type 0.
            if (!haveHeader && name != "IHDR")
            {
                error = "PNG file does not start with its header chunk";
                return false;
            }

            switch (name)
            {
                case "IHDR":
                    if (haveHeader)
                    {
                        error = "PNG file has two header chunks";
                        return false;
                    }

                    if (!TryReadHeader(body, out header, out error))
                    {
                        return false;
                    }

                    haveHeader = true;
                    break;
                case "PLTE":
                    // A palette holds 1 to 256 entries of three bytes, hence the limit of 768.
                    if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 768)
                    {
                        error = "PNG palette has a bad length";
                        return false;
                    }

                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // The meaning depends on the colour type: alpha values by palette index for
                    // type 3, one grey for type 0, one RGB colour for type 2. The keys are stored
                    // as 16-bit numbers at all bit depths and are kept unscaled, as ConvertPixel
                    // compares them with unscaled samples.
                    if (header.ColorType == 3)
                    {
                        paletteAlpha = body.ToArray();
                    }
                    else if (header.ColorType == 0 && body.Length >= 2)
                    {
                        keyR = keyG = keyB = BinaryPrimitives.ReadUInt16BigEndian(body);
                    }
                    else if (header.ColorType == 2 && body.Length >= 6)
                    {
                        keyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                        keyG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                        keyB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                    }

                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    haveEnd = true;
                    break;
                default:
                    // Bit 0x20 makes an ASCII letter lower case. An upper-case first letter marks
                    // a chunk the picture cannot be read without, so an unknown one is refused,
                    // while one like tEXt is skipped.
                    if ((type[0] & 0x20) == 0)
                    {
                        error = "PNG file needs the unknown chunk " + name;
                        return false;
                    }

                    break;
            }

            // A break inside the switch leaves only the switch, so the flag is what ends the loop.
            // Bytes after the end chunk are not looked at.
            if (haveEnd)
            {
                break;
            }
        }

        if (!haveEnd)
        {
            error = "PNG file is truncated (no end chunk)";
            return false;
        }

        if (idat.Length == 0)
        {
            error = "PNG file has no image data";
            return false;
        }

        // ConvertPixel reads the palette without a null check and depends on this test.
        if (header.ColorType == 3 && palette == null)
        {
            error = "PNG palette picture without a palette";
            return false;
        }

        var raw = Inflate(idat, RawSize(header), out error);
        if (raw == null)
        {
            return false;
        }

        var rgba = new byte[(long)header.Width * header.Height * 4];
        // Unfilter advances this read position, so each interlace pass continues where the one
        // before it stopped.
        var src = 0;
        if (header.Interlace == 0)
        {
            if (!Unfilter(raw, ref src, header, header.Width, header.Height, rgba, 0, 0, 1, 1, palette, paletteAlpha,
                    keyR, keyG, keyB, out error))
            {
                return false;
            }
        }
        else
        {
            foreach (var (x0, y0, dx, dy) in Adam7)
            {
                // Counts the columns x0, x0 + dx and so on that lie inside the width, rounding up.
                // For the second pass (x0 4, dx 8), width 5 gives (5 - 4 + 7) / 8 = 1 and width 3
                // gives 6 / 8 = 0. An empty pass has no bytes in the data, not even filter bytes,
                // so it is skipped.
                var pw = (header.Width - x0 + dx - 1) / dx;
                var ph = (header.Height - y0 + dy - 1) / dy;
                if (pw <= 0 || ph <= 0)
                {
                    continue;
                }

                if (!Unfilter(raw, ref src, header, pw, ph, rgba, x0, y0, dx, dy, palette, paletteAlpha, keyR, keyG,
                        keyB, out error))
                {
                    return false;
                }
            }
        }

        // This follows what the file declares, not the pixels: an RGBA picture with full alpha
        // throughout still counts as having alpha.
        var hasAlpha = header.ColorType == 4 || header.ColorType == 6 || paletteAlpha != null || keyR >= 0;
        image = new PngImage(header.Width, header.Height, rgba, hasAlpha);
        error = null;
        return true;
    }

    /// <summary>Encodes RGBA8 pixels given with the top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // With both sides at most 16384, the stride is at most 65536 and y * stride stays below
        // 2^30, so int arithmetic is enough below.
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "picture size out of range");
        }

        var stride = width * 4;
        if (rgba.Length < (long)stride * height)
        {
            throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        }

        using var compressed = new MemoryStream();
        // The zlib stream must be disposed before the compressed bytes are used, as that writes
        // its last block and checksum. The final argument keeps the memory stream open afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, true))
        {
            var line = new byte[stride + 1];
            var best = new byte[stride + 1];
            // Starts as zeros, which is what the filters take as the row above the first one.
            var previous = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                ChooseFilter(row, previous, line, best);
                z.Write(best);
                row.CopyTo(previous);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Eight bits per sample and colour type 6, RGBA.
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(png, "IHDR", ihdr);
        // GetBuffer returns the whole backing array, which can be longer than the data, so it is
        // cut to the written length.
        WriteChunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>
    /// Bytes outside printable ASCII become question marks, which keeps error texts readable. Such
    /// a name matches no case in Decode and is treated as an unknown chunk.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            c[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        }

        return new string(c);
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> body, out Header h, out string error)
    {
        h = default;
        error = null;
        if (body.Length != 13)
        {
            error = "PNG header chunk has a bad length";
            return false;
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(body);
        var ht = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        // The sizes are compared while still unsigned, so a huge value cannot turn negative in the
        // casts below. The pixel limit is the tighter one for large pictures: 8192x8192 is exactly
        // 2^26 and passes, 16384x16384 does not.
        if (w == 0 || ht == 0 || w > MaxDimension || ht > MaxDimension || (long)w * ht > MaxPixels)
        {
            error = "PNG picture size " + w + "x" + ht + " is out of range";
            return false;
        }

        h = new Header
        {
            Width = (int)w,
            Height = (int)ht,
            BitDepth = body[8],
            ColorType = body[9],
            Interlace = body[12],
        };
        // Depths below 8 pass only for grey (0) and palette (3) pictures; ConvertPixel counts on
        // that.
        var depthOk = h.ColorType switch
        {
            0 => h.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => h.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => h.BitDepth is 8 or 16,
            _ => false,
        };
        // Bytes 10 and 11 are the compression and filter methods, for which PNG defines only 0.
        // Interlace is 0 for none or 1 for Adam7.
        if (!depthOk || body[10] != 0 || body[11] != 0 || h.Interlace > 1)
        {
            error = "PNG header has an unsupported colour type, depth or method";
            return false;
        }

        // A palette pixel has one channel, its index. Only type 6 reaches the last arm, since the
        // depth check has refused unknown types.
        h.Channels = h.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        return true;
    }

    /// <summary>
    /// The exact inflated size: one filter byte plus the packed samples for each row, summed over
    /// the non-empty passes when interlaced. A plain 10x2 picture in 8-bit RGB needs 2 * (1 + 30) =
    /// 62 bytes.
    /// </summary>
    private static long RawSize(Header h)
    {
        if (h.Interlace == 0)
        {
            return (long)h.Height * (1 + RowBytes(h, h.Width));
        }

        long total = 0;
        foreach (var (x0, y0, dx, dy) in Adam7)
        {
            var pw = (h.Width - x0 + dx - 1) / dx;
            var ph = (h.Height - y0 + dy - 1) / dy;
            if (pw > 0 && ph > 0)
            {
                total += (long)ph * (1 + RowBytes(h, pw));
            }
        }

        return total;
    }

    /// <summary>
    /// Rows end on a whole byte, so the bit count is rounded up: 10 pixels of 1 bit take (10 + 7) /
    /// 8 = 2 bytes.
    /// </summary>
    private static int RowBytes(Header h, int width) => (int)(((long)width * h.Channels * h.BitDepth + 7) / 8);

    /// <summary>
    /// Reads no more than the expected size, so a small file that would expand without end cannot
    /// grow the buffer. Too little data gives null and an error.
    /// </summary>
    private static byte[] Inflate(MemoryStream idat, long expected, out string error)
    {
        error = null;
        if (expected > int.MaxValue)
        {
            error = "PNG picture too large";
            return null;
        }

        // Writing the chunks left the position at the end, so it is rewound before reading.
        idat.Position = 0;
        var raw = new byte[expected];
        using var z = new ZLibStream(idat, CompressionMode.Decompress, true);
        var got = 0;
        // A read may return fewer bytes than asked for; only 0 means the end of the data.
        while (got < raw.Length)
        {
            var n = z.Read(raw, got, raw.Length - got);
            if (n == 0)
            {
                break;
            }

            got += n;
        }

        if (got < raw.Length)
        {
            error = "PNG image data is truncated (" + got + " of " + raw.Length + " bytes)";
            return null;
        }

        return raw;
    }

    /// <summary>
    /// Restores the rows of one pass, or of the whole picture, and writes their pixels to the
    /// places given by the start and step values. It consumes height * (1 + row bytes) bytes from
    /// src.
    /// </summary>
    private static bool Unfilter(byte[] raw, ref int src, Header h, int width, int height, byte[] rgba, int x0, int y0,
        int dx, int dy, byte[] palette, byte[] paletteAlpha, int keyR, int keyG, int keyB, out string error)
    {
        error = null;
        var rowBytes = RowBytes(h, width);
        // The filters look back one whole pixel, or one byte when pixels are smaller than that:
        // 16-bit RGB gives 6, 1-bit grey gives 0 raised to 1.
        var bpp = Math.Max(1, h.Channels * h.BitDepth / 8);
        // The two row buffers swap roles after each row. This one starts as zeros for each call,
        // since the first row of an interlace pass has no row above it.
        var previous = new byte[rowBytes];
        var current = new byte[rowBytes];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[src++];
            Buffer.BlockCopy(raw, src, current, 0, rowBytes);
            src += rowBytes;
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour and stays as stored. Going left to
                    // right matters, because the byte looked back at must already be restored.
                    // Sums wrap at 256, so 200 + 100 gives 44.
                    for (var i = bpp; i < rowBytes; i++)
                    {
                        current[i] += current[i - bpp];
                    }

                    break;
                case 2:
                    for (var i = 0; i < rowBytes; i++)
                    {
                        current[i] += previous[i];
                    }

                    break;
                case 3:
                    for (var i = 0; i < rowBytes; i++)
                    {
                        // The neighbours are added as ints, so the carry survives the halving: 255
                        // and 255 average to 255.
                        var left = i >= bpp ? current[i - bpp] : 0;
                        current[i] += (byte)((left + previous[i]) >> 1);
                    }

                    break;
                case 4:
                    for (var i = 0; i < rowBytes; i++)
                    {
                        var a = i >= bpp ? current[i - bpp] : 0;
                        var c = i >= bpp ? previous[i - bpp] : 0;
                        current[i] += Paeth(a, previous[i], c);
                    }

                    break;
                default:
                    error = "PNG row has the unknown filter " + filter;
                    return false;
            }

            var outRow = y0 + y * dy;
            for (var x = 0; x < width; x++)
            {
                // The offset uses the full picture width, not the pass width. In an 8-wide
                // picture, pixel (1, 1) of the pass (2, 0, 4, 4) lands at column 6 of row 4, byte
                // (32 + 6) * 4 = 152.
                var o = ((long)outRow * h.Width + x0 + x * dx) * 4;
                if (!ConvertPixel(current, x, h, palette, paletteAlpha, keyR, keyG, keyB, rgba, o))
                {
                    error = "PNG palette index out of range";
                    return false;
                }
            }

            (previous, current) = (current, previous);
        }

        return true;
    }

    /// <summary>
    /// Writes one pixel as four bytes at o. It returns false only for a palette index without an
    /// entry; the other colour types always succeed.
    /// </summary>
    private static bool ConvertPixel(byte[] row, int x, Header h, byte[] palette, byte[] paletteAlpha, int keyR,
        int keyG, int keyB, byte[] rgba, long o)
    {
        if (h.ColorType == 3)
        {
            var index = Sample(row, x, h.BitDepth);
            // Tests the last of the entry's three bytes. With 4 entries (12 bytes), index 3 ends
            // at byte 11 and passes, while index 4 would end at 14.
            if (index * 3 + 2 >= palette.Length)
            {
                return false;
            }

            rgba[o] = palette[index * 3];
            rgba[o + 1] = palette[index * 3 + 1];
            rgba[o + 2] = palette[index * 3 + 2];
            // The alpha list may be shorter than the palette; entries beyond it are opaque.
            rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
            return true;
        }

        // Only grey gets here, as palette pictures are handled above and the other types have at
        // least 8 bits.
        if (h.BitDepth < 8)
        {
            var v = Sample(row, x, h.BitDepth);
            // Spreads the range over 0 to 255: at 2 bits, 0, 1, 2 and 3 become 0, 85, 170 and 255.
            var g = (byte)(v * 255 / ((1 << h.BitDepth) - 1));
            rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
            rgba[o + 3] = v == keyR ? (byte)0 : (byte)255;
            return true;
        }

        var wide = h.BitDepth == 16;
        var p = x * h.Channels * (wide ? 2 : 1);
        // Full keeps all 16 bits for the comparison with the transparent colour, so a colour that
        // differs only in the low bits is not made transparent by mistake. High gives the 8-bit
        // output.
        int Full(int channel) => wide ? (row[p + channel * 2] << 8) | row[p + channel * 2 + 1] : row[p + channel];
        // 16-bit samples scale down exactly (v * 257 maps back to v).
        byte High(int channel) => wide ? (byte)(Full(channel) * 255 / 65535) : row[p + channel];
        switch (h.ColorType)
        {
            case 0:
                rgba[o] = rgba[o + 1] = rgba[o + 2] = High(0);
                rgba[o + 3] = Full(0) == keyR ? (byte)0 : (byte)255;
                break;
            case 2:
                rgba[o] = High(0);
                rgba[o + 1] = High(1);
                rgba[o + 2] = High(2);
                rgba[o + 3] = Full(0) == keyR && Full(1) == keyG && Full(2) == keyB ? (byte)0 : (byte)255;
                break;
            case 4:
                rgba[o] = rgba[o + 1] = rgba[o + 2] = High(0);
                rgba[o + 3] = High(1);
                break;
            default:
                rgba[o] = High(0);
                rgba[o + 1] = High(1);
                rgba[o + 2] = High(2);
                rgba[o + 3] = High(3);
                break;
        }

        return true;
    }

    private static int Sample(byte[] row, int x, int depth)
    {
        if (depth == 8)
        {
            return row[x];
        }

        // Samples are packed from the high bit down, and depths 1, 2 and 4 never straddle a byte.
        // At depth 2, sample 5 starts at bit 10, which is byte 1 with a shift of 8 - 2 - 2 = 4.
        var bit = x * depth;
        var shift = 8 - depth - (bit & 7);
        return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Picks the neighbour (a left, b above, c above left) closest to a + b - c. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20. Ties go to a, then
    /// b; PNG fixes that order, and changing it would corrupt pictures.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>Picks the filter with the smallest sum of absolute residuals, a stable and cheap choice.</summary>
    private static void ChooseFilter(ReadOnlySpan<byte> row, byte[] previous, byte[] line, byte[] best)
    {
        const int bpp = 4;
        var bestScore = long.MaxValue;
        // The neighbours come from the unfiltered rows, not from line, because a decoder predicts
        // from bytes it has already restored.
        for (byte f = 0; f <= 4; f++)
        {
            line[0] = f;
            long score = 0;
            for (var i = 0; i < row.Length; i++)
            {
                int left = i >= bpp ? row[i - bpp] : 0;
                int up = previous[i];
                int upLeft = i >= bpp ? previous[i - bpp] : 0;
                var v = f switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] - left),
                    2 => (byte)(row[i] - up),
                    3 => (byte)(row[i] - ((left + up) >> 1)),
                    _ => (byte)(row[i] - Paeth(left, up, upLeft)),
                };
                line[i + 1] = v;
                // A residual counts by its distance from zero as a signed byte, so 255 scores 1
                // and 128 scores 128.
                score += v < 128 ? v : 256 - v;
            }

            // On a tie the lower filter number stays. The copy includes the filter byte, so best
            // is ready to be written.
            if (score < bestScore)
            {
                bestScore = score;
                Buffer.BlockCopy(line, 0, best, 0, line.Length);
            }
        }
    }

    /// <summary>
    /// The type must have four ASCII characters. The length field counts the body alone.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (var i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }

        s.Write(head);
        s.Write(body);
        // The checksum starts over the type and continues over the body, the same range Decode
        // verifies.
        var crc = Crc32.Append(Crc32.Compute(head[4..]), body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Filled by TryReadHeader, which checks the fields against each other; the size and pixel code
    /// relies on those checks and does not repeat them.
    /// </summary>
    private struct Header
    {
        public int Width;
        public int Height;
        public int BitDepth;
        public int ColorType;
        public int Interlace;
        public int Channels;
    }
}
