/*
 * Turns the bytes of a WAV file into interleaved float samples with a channel count and a sample
 * rate. TryDecode walks the chunks in file order, keeps the values of the format chunk, and
 * returns at the first data chunk. CheckFormat has to pass before Convert runs, because the frame
 * arithmetic and the choice of sample reader rely on the values it accepts. No state is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace Quorvane.Engine.Audio;

/// <summary>
/// Reads RIFF WAV files: PCM of 8, 16, 24 and 32 bits and IEEE floats of 32 and 64 bits, any number
/// of channels up to 8, tolerant of extra chunks. Total: bad input gives an error text, never an exception.
/// </summary>
internal static class WavCodec
{
    /// <summary>The most samples (all channels) a clip may hold: 512 MiB of floats.</summary>
    public const long MaxSamples = 1L << 27;

    /// <summary>
    /// On success wav is set and error is null; on failure wav is null and error holds the reason.
    /// A data chunk of zero bytes still succeeds, with no samples.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out WavData wav, out string error)
    {
        wav = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file (no RIFF/WAVE header)";
            return false;
        }

        int format = 0, channels = 0, rate = 0, bits = 0, align = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk header takes 8 bytes, so fewer leftover bytes end the walk without an error of
        // their own.
        while (pos <= data.Length - 8)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            var bodyStart = pos + 8;
            var remaining = data.Length - bodyStart;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > remaining)
                {
                    error = "WAV format chunk is truncated";
                    return false;
                }

                var f = data.Slice(bodyStart, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                align = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The sub-format's first two bytes sit at offsets 24 and 25, so the chunk needs at
                // least 26 bytes before they can be read.
                if (format == 0xFFFE && size >= 26)
                {
                    // The extensible form names the real format in the first two bytes of its sub-format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "WAV data comes before its format chunk";
                    return false;
                }

                if (!CheckFormat(format, channels, rate, bits, align, out error))
                {
                    return false;
                }

                long length = size;
                // This marker must be tested before the truncation check, which would otherwise
                // reject it as larger than the file.
                if (size == uint.MaxValue)
                {
                    // Written while streaming: the data runs to the end of the file.
                    length = remaining;
                }
                else if (size > remaining)
                {
                    error = "WAV data is truncated (" + remaining + " of " + size + " bytes)";
                    return false;
                }

                // Whole frames only: 10 bytes of 16-bit stereo (align 4) give 2 frames, so 8 bytes
                // are read and 2 dropped. CheckFormat has already ruled out an align of 0.
                var frames = length / align;
                // The limit counts samples over all channels, so stereo may have at most
                // 67,108,864 frames. It also keeps the sample count within an int for the cast
                // below.
                if (frames * channels > MaxSamples)
                {
                    error = "WAV clip too long";
                    return false;
                }

                var samples = Convert(data.Slice(bodyStart, (int)(frames * align)), format, bits, (int)(frames * channels));
                wav = new WavData(samples, channels, rate);
                error = null;
                return true;
            }

            // Chunks are padded to an even length: a 5-byte body starting at 20 puts the next
            // header at 26. The sum is a long because size can exceed the int range.
            var next = (long)bodyStart + size + (size & 1);
            if (next > data.Length)
            {
                break;
            }

            pos = (int)next;
        }

        error = haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk";
        return false;
    }

    private static bool CheckFormat(int format, int channels, int rate, int bits, int align, out string error)
    {
        error = null;
        var ok = format switch
        {
            1 => bits is 8 or 16 or 24 or 32,
            3 => bits is 32 or 64,
            _ => false,
        };
        if (!ok)
        {
            error = "WAV encoding " + format + " with " + bits + " bits is not supported";
            return false;
        }

        // A frame must be packed without padding, as Convert steps by sample width alone: 16-bit
        // stereo needs align 2 * 16 / 8 = 4.
        if (channels < 1 || channels > 8 || rate < 1 || rate > 768000 || align != channels * bits / 8)
        {
            error = "WAV format chunk has bad values (" + channels + " channels, " + rate + " Hz, block " + align + ")";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Expects a format and bits pair that CheckFormat accepted, and d holding at least count
    /// samples of that width.
    /// </summary>
    private static float[] Convert(ReadOnlySpan<byte> d, int format, int bits, int count)
    {
        var s = new float[count];
        switch (format, bits)
        {
            case (1, 8):
                for (var i = 0; i < count; i++)
                {
                    // 8-bit samples are unsigned around 128: 0 becomes -1, 128 becomes 0 and 255
                    // becomes about 0.992.
                    s[i] = (d[i] - 128) / 128f;
                }

                break;
            case (1, 16):
                for (var i = 0; i < count; i++)
                {
                    s[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(i * 2)..]) / 32768f;
                }

                break;
            case (1, 24):
                for (var i = 0; i < count; i++)
                {
                    // The sbyte cast carries the sign of the top byte into the int: bytes 00 00 80
                    // give -8388608, which scales to -1.
                    var v = d[i * 3] | (d[i * 3 + 1] << 8) | ((sbyte)d[i * 3 + 2] << 16);
                    s[i] = v / 8388608f;
                }

                break;
            case (1, 32):
                for (var i = 0; i < count; i++)
                {
                    s[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(d[(i * 4)..]) / 2147483648.0);
                }

                break;
            case (3, 32):
                for (var i = 0; i < count; i++)
                {
                    s[i] = BinaryPrimitives.ReadSingleLittleEndian(d[(i * 4)..]);
                }

                break;
            // Only 64-bit floats get here, since CheckFormat lets no other pair through.
            default:
                for (var i = 0; i < count; i++)
                {
                    s[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(d[(i * 8)..]);
                }

                break;
        }

        return s;
    }
}
