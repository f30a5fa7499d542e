/*
 * Checks the WAV decoder against files written by sox and against small files assembled byte by
 * byte. The sox cases compare each sample with what sox itself reads back. The assembled files
 * cover what sox would not write on request: unknown chunks, an open-ended data size, truncation
 * at each length and bad format fields. Build makes the valid layout that those tests then bend,
 * and some of them depend on its exact offsets.
 */
using System.Buffers.Binary;
using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Tests.Audio;

public class WavCodecTests
{
    [Theory]
    [InlineData("8", "signed-integer", 1, 8000)]
    [InlineData("8", "unsigned-integer", 1, 8000)]
    [InlineData("16", "signed-integer", 1, 8000)]
    [InlineData("16", "signed-integer", 2, 44100)]
    [InlineData("24", "signed-integer", 2, 22050)]
    [InlineData("32", "signed-integer", 1, 16000)]
    [InlineData("32", "floating-point", 2, 48000)]
    [InlineData("64", "floating-point", 1, 8000)]
    public void DecodesWhatAnotherToolWrote(string bits, string encoding, int channels, int rate)
    {
        // Each case gets its own folder, deleted in the finally block even when an assertion
        // fails.
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var wav = Path.Combine(dir.FullName, "t.wav");
            ToolRunner.Run("sox", "-n", "-r", rate.ToString(), "-c", channels.ToString(), "-b", bits, "-e", encoding,
                wav, "synth", "0.05", "sine", "440", "sine", "660", "vol", "0.8");
            var reference = ToolRunner.Run("sox", wav, "-t", "f32", "-");
            var bytes = File.ReadAllBytes(wav);

            if (bits == "8" && encoding == "signed-integer")
            {
                // 8-bit WAV is always unsigned; sox converts and the file must still read.
                Assert.True(WavCodec.TryDecode(bytes, out _, out _));
                return;
            }

            Assert.True(WavCodec.TryDecode(bytes, out var data, out var error), error);
            Assert.Equal(channels, data.Channels);
            Assert.Equal(rate, data.Frequency);
            // The reference takes four bytes per value, and Samples counts the values of all
            // channels, so the two lengths match without regard to the channel count.
            Assert.Equal(reference.Length / 4, data.Samples.Length);
            for (var i = 0; i < data.Samples.Length; i++)
            {
                // Five decimals are finer than one 16-bit step, 1 / 32768 or about 0.00003, so a
                // wrong scale or a value off by one step shows up.
                Assert.Equal(BinaryPrimitives.ReadSingleLittleEndian(reference.AsSpan(i * 4)), data.Samples[i], 5);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ExtraChunksAndOddPaddingAreSkipped()
    {
        // The little-endian pairs are 0x4000 = 16384 and 0xC000 = -16384; divided by 32768 they
        // give 0.5 and -0.5.
        var wav = Build(1, 8000, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, extra: true);

        Assert.True(WavCodec.TryDecode(wav, out var data, out var error), error);
        Assert.Equal(new[] { 0.5f, -0.5f }, data.Samples);
    }

    [Fact]
    public void StreamingSizeRunsToTheEnd()
    {
        // Five bytes hold two whole 16-bit samples and one byte over, which must be dropped and
        // not counted as a frame.
        var wav = Build(1, 8000, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0, 0x01 }, extra: false);
        // Offset 40 is the data size only in a file without the extra chunk: 12 bytes of RIFF
        // header, 24 of format chunk and 4 of "data".
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), uint.MaxValue);

        Assert.True(WavCodec.TryDecode(wav, out var data, out var error), error);
        Assert.Equal(2, data.Frames);
    }

    [Fact]
    public void EveryTruncationFailsCleanly()
    {
        var wav = Build(2, 8000, 16, new byte[64], extra: true);
        // The longest cut lacks just one byte of the 120. A data size that promises more than the
        // file holds must therefore fail, unlike the open-ended uint.MaxValue above.
        for (var n = 0; n < wav.Length; n++)
        {
            Assert.False(WavCodec.TryDecode(wav.AsSpan(0, n), out var data, out var error));
            Assert.Null(data);
            Assert.NotNull(error);
        }
    }

    /// <summary>
    /// Each row departs from a valid mono, 8000 Hz, 16-bit file in one field, so the error can only
    /// come from that field.
    /// </summary>
    [Theory]
    [InlineData(1, 8000, 12, "not supported")]
    [InlineData(0, 8000, 16, "bad values")]
    [InlineData(9, 8000, 16, "bad values")]
    [InlineData(1, 0, 16, "bad values")]
    public void BadFormatsAreNamed(int channels, int rate, int bits, string expected)
    {
        var wav = Build(channels, rate, bits, new byte[8], extra: false);

        Assert.False(WavCodec.TryDecode(wav, out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Writes a PCM WAV file with the given format fields unchecked, so that callers can ask for
    /// invalid ones. The sample bytes are stored as they are, with no pad byte after an odd count.
    /// </summary>
    private static byte[] Build(int channels, int rate, int bits, byte[] samples, bool extra)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extra)
        {
            w.Write("LIST"u8);
            // The chunk declares 3 bytes but takes up 4, because RIFF pads chunks to an even
            // length; a reader that ignores the pad would look for the next chunk one byte early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size is known only once everything is written, so the zero at offset 4 is
        // replaced here; it leaves out the 8 bytes of tag and size.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
