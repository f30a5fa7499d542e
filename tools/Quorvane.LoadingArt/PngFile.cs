/*
 * Encodes an RGBA buffer as a PNG by writing the signature and then the IHDR, IDAT and IEND
 * chunks, in that order. Write checks the buffer, Compress filters and deflates the rows into a
 * single IDAT body, and WriteChunk frames each body with its length, type and checksum. The
 * checksum table is built once by the static initialiser and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvane.Tools.LoadingArt;

/// <summary>Writes 8-bit RGBA images as PNG files (filter Sub on every row, zlib at best compression).</summary>
public static class PngFile
{
    private static readonly uint[] crcTable = BuildCrcTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        ArgumentNullException.ThrowIfNull(rgba, nameof(rgba));
        // Checked before File.Create, so a bad buffer cannot truncate an existing file.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("the pixel buffer does not match the size", nameof(rgba));
        }
        using var file = File.Create(path);
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6 (RGBA); the last three bytes stay zero for
        // Deflate, the standard filter set and no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(width, height, rgba));
        WriteChunk(file, "IEND", Array.Empty<byte>());
    }

    private static byte[] Compress(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        using var packed = new MemoryStream();
        // The block must end before packed is read, because disposing the stream writes the end of
        // the zlib data; leaveOpen keeps packed usable.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type, and 1 means Sub.
                row[0] = 1;
                int start = y * stride;
                for (int i = 0; i < stride; i++)
                {
                    byte left = i >= 4 ? rgba[start + i - 4] : (byte)0;
                    // The difference to the same channel one pixel back wraps modulo 256: 5 after
                    // 10 is stored as 251.
                    row[i + 1] = (byte)(rgba[start + i] - left);
                }
                zlib.Write(row);
            }
        }
        return packed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length; it starts as all ones and is
        // inverted at the end.
        uint crc = 0xFFFFFFFFu;
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc ^ 0xFFFFFFFFu);
        output.Write(crcBytes);
    }

    private static uint Update(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One step of the bit-reflected CRC-32 that PNG uses, lowest bit first.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
