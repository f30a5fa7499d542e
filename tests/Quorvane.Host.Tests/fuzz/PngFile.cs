using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>Writes small PNG files chunk by chunk (any colour type, raw rows given), and re-seals mutated ones.</summary>
internal static class PngFile
{
    private static readonly uint[] CrcTable = MakeTable();

    public static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>A PNG of the given header fields whose image data is <paramref name="zlib"/> as it stands.</summary>
    public static byte[] Make(int width, int height, byte depth, byte colorType, byte interlace, byte[] zlib, params (string Type, byte[] Body)[] extra)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = colorType;
        ihdr[12] = interlace;
        var png = new MemoryStream();
        png.Write(Signature);
        Chunk(png, "IHDR", ihdr);
        foreach ((string type, byte[] body) in extra)
        {
            Chunk(png, type, body);
        }
        Chunk(png, "IDAT", zlib);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>Rows (each with its filter byte) compressed as a zlib stream.</summary>
    public static byte[] Deflate(byte[] rows)
    {
        var z = new MemoryStream();
        using (var s = new ZLibStream(z, CompressionLevel.Fastest, true))
        {
            s.Write(rows);
        }
        return z.ToArray();
    }

    /// <summary>Recomputes the checksum of every whole chunk, so that mutations reach past the checksum test.</summary>
    public static byte[] Reseal(byte[] png)
    {
        var data = (byte[])png.Clone();
        int pos = 8;
        while (pos + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (length > (uint)(data.Length - pos - 12))
            {
                break;
            }
            int n = (int)length;
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(pos + 8 + n), Crc(data.AsSpan(pos + 4, 4 + n)));
            pos += 12 + n;
        }
        return data;
    }

    /// <summary>The picture with its first image-data chunk's zlib header replaced (check bits made right); as it was when it has none.</summary>
    public static byte[] WithZlibHeader(byte[] png, byte cmf, byte flg)
    {
        var data = (byte[])png.Clone();
        int pos = 8;
        while (pos + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (length > (uint)(data.Length - pos - 12))
            {
                break;
            }
            if (length >= 2 && data.AsSpan(pos + 4, 4).SequenceEqual("IDAT"u8))
            {
                int f = flg & 0xE0;
                f += (31 - (cmf * 256 + f) % 31) % 31;
                data[pos + 8] = cmf;
                data[pos + 9] = (byte)f;
                break;
            }
            pos += 12 + (int)length;
        }
        return data;
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        png.Write(head);
        png.Write(body);
        var typed = new byte[4 + body.Length];
        Array.Copy(head, 4, typed, 0, 4);
        body.CopyTo(typed, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        png.Write(crc);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
