/*
 * Tests PngCodec against files and tools independent of it, then against damage. Fixtures pair a
 * PNG with its raw RGBA bytes, and encoded pictures are read back both by the codec and by
 * ImageMagick's convert, which must be installed. The damage tests edit a fixture's bytes
 * directly; FindChunk and FixCrc let them alter a chunk and renew its checksum, so that the checks
 * behind the CRC are reached. TryDecode must report failure through its result and error text,
 * never by throwing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Tests.Assets;

public class PngCodecTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "png", name);

    /// <summary>
    /// At 7 pixels wide, rows of 1, 2 and 4 bits per pixel take 7, 14 and 28 bits and so end inside
    /// a byte. Every form, 16-bit ones included, must come out as 8-bit RGBA.
    /// </summary>
    [Theory]
    [InlineData("rgba8")]
    [InlineData("rgba8-interlaced")]
    [InlineData("rgba16")]
    [InlineData("rgb8")]
    [InlineData("rgb16-interlaced")]
    [InlineData("palette8")]
    [InlineData("gray1")]
    [InlineData("gray2")]
    [InlineData("gray4")]
    [InlineData("gray8")]
    [InlineData("gray16")]
    [InlineData("graya8")]
    public void DecodesWhatAnotherEncoderWrote(string name)
    {
        var ok = PngCodec.TryDecode(File.ReadAllBytes(Fixture(name + ".png")), out var image, out var error);

        Assert.True(ok, error);
        Assert.Equal((7, 5), (image.Width, image.Height));
        Assert.Equal(File.ReadAllBytes(Fixture(name + ".rgba")), image.Rgba);
    }

    [Fact]
    public void EncodedPicturesReadBackHereAndInAnotherDecoder()
    {
        var rgba = new byte[37 * 23 * 4];
        // Half noise, which hardly compresses, and half a slow ramp, which compresses well. The
        // fixed seed gives the same picture on each run.
        new System.Random(5).NextBytes(rgba.AsSpan(0, rgba.Length / 2));
        for (var i = rgba.Length / 2; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i / 7);
        }

        var png = PngCodec.Encode(37, 23, rgba);

        Assert.True(PngCodec.TryDecode(png, out var back, out var error), error);
        Assert.Equal(rgba, back.Rgba);
        Assert.Equal(rgba, ReadWithImageMagick(png));
        // Encoding the same pixels again must give identical bytes.
        Assert.Equal(png, PngCodec.Encode(37, 23, rgba));
    }

    [Fact]
    public void TruncatedFilesFailAtEveryLength()
    {
        var png = File.ReadAllBytes(Fixture("rgba8-interlaced.png"));
        // Runs from an empty input to one that lacks only its last byte; none may yield a partial
        // picture.
        for (var n = 0; n < png.Length; n++)
        {
            Assert.False(PngCodec.TryDecode(png.AsSpan(0, n), out var image, out var error));
            Assert.Null(image);
            Assert.False(string.IsNullOrEmpty(error));
        }
    }

    /// <summary>
    /// Offset 20 lies in the header chunk's height field, and -20 counts from the end, landing
    /// before the closing 12-byte IEND chunk. Both are caught by a chunk's checksum.
    /// </summary>
    [Theory]
    [InlineData(0, "signature")]
    [InlineData(20, "CRC")]
    [InlineData(-20, "CRC")]
    public void DamagedBytesAreNamed(int offset, string expected)
    {
        var png = File.ReadAllBytes(Fixture("rgb8.png"));
        var at = offset >= 0 ? offset : png.Length + offset;
        // XOR with a nonzero value is sure to change the byte.
        png[at] ^= 0x5A;

        Assert.False(PngCodec.TryDecode(png, out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The bounds cover sides and area: 100000 x 5 is only 500,000 pixels but too wide, while 16384
    /// x 16384 would need 1 GiB as RGBA.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(100000, 5)]
    [InlineData(16384, 16384)]
    public void PictureSizesAreBounded(int width, int height)
    {
        var png = File.ReadAllBytes(Fixture("rgba8.png"));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // Without a renewed checksum the decoder would complain about the CRC, not the size. The
        // header chunk starts at 8, right after the signature.
        FixCrc(png, 8);

        Assert.False(PngCodec.TryDecode(png, out _, out var error));
        Assert.Contains("size", error);
    }

    [Fact]
    public void GarbageImageDataWithValidChecksumsNeverThrows()
    {
        var original = File.ReadAllBytes(Fixture("palette8.png"));
        System.Random rng = new System.Random(11);
        var idat = FindChunk(original, "IDAT");
        for (var round = 0; round < 300; round++)
        {
            var png = (byte[])original.Clone();
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat));
            // Changes 1 to 4 bytes, depending on the round, within the chunk's data, which starts
            // 8 bytes in, after length and type.
            for (var k = 0; k < 1 + round % 4; k++)
            {
                png[idat + 8 + rng.Next(length)] = (byte)rng.Next(256);
            }

            FixCrc(png, idat);
            var ok = PngCodec.TryDecode(png, out var image, out var error);
            // Damaged data may still decode, so either outcome passes if it brings its picture or
            // its error; an exception fails the test.
            Assert.True(ok ? image != null : error != null);
        }
    }

    /// <summary>
    /// Returns where the chunk's length field starts, not its type or data, which is the position
    /// FixCrc expects.
    /// </summary>
    private static int FindChunk(byte[] png, string type)
    {
        var pos = 8;
        while (pos < png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (System.Text.Encoding.ASCII.GetString(png, pos + 4, 4) == type)
            {
                return pos;
            }

            // Length, type and CRC take 4 bytes each, 12 in all, around the data.
            pos += 12 + len;
        }

        throw new InvalidOperationException("no " + type);
    }

    /// <summary>
    /// The CRC covers the type and the data but not the length, hence 4 + len bytes from chunk + 4.
    /// It is stored big-endian right after the data, and the length field must be intact for it to
    /// be found.
    /// </summary>
    private static void FixCrc(byte[] png, int chunk)
    {
        var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(chunk));
        var crc = Crc32.Compute(png.AsSpan(chunk + 4, 4 + len));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(chunk + 8 + len), crc);
    }

    private static byte[] ReadWithImageMagick(byte[] png)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, png);
            var psi = new ProcessStartInfo("convert", new[] { "png:" + file, "-depth", "8", "rgba:-" })
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            using var ms = new MemoryStream();
            // Output is drained before waiting for the exit; the other way round, a full pipe
            // could block convert and the test with it.
            p.StandardOutput.BaseStream.CopyTo(ms);
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            return ms.ToArray();
        }
        finally
        {
            File.Delete(file);
        }
    }
}
