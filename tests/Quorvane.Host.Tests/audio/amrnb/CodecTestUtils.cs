/*
 * Supplies the codec tests with random payloads, unpacked frame parameters, an exact sample
 * comparison and a quality score for lossy output. A payload is a run of 14-byte frames, each a
 * header byte and 13 data bytes, and each frame stands for 160 samples. Exact comparison suits two
 * decoders fed the same payload; for encoded speech, BestDelay first finds the codec's shift by
 * trying SegmentalSnr at each candidate.
 */
using System;
using QV.Core;

namespace Quorvane.Host.Tests.Audio
{
    internal static class CodecTestUtils
    {
        public const int FrameBytes = 14;
        public const int FrameSamples = 160;

        /// <summary>Random 14-byte frames with a valid header and a clear pad bit.</summary>
        public static byte[] RandomFrames(int seed, int frames)
        {
            var rng = new Random(seed);
            byte[] payload = new byte[frames * FrameBytes];
            rng.NextBytes(payload);
            for (int k = 0; k < frames; k++)
            {
                // The header and pad bit are set after the random fill, which would otherwise
                // overwrite them. Clearing the lowest bit of the last byte leaves 13 * 8 - 1 = 103
                // random bits per frame.
                payload[k * FrameBytes] = 0x0C;
                payload[k * FrameBytes + 13] &= 0xFE;
            }
            return payload;
        }

        /// <summary>The 19 parameters of frame <paramref name="k"/> of a payload.</summary>
        public static short[] Params(byte[] payload, int k)
        {
            // The decoder gets the frame without its header byte. For k = 2 the frame starts at
            // byte 28, so bytes 29 to 41 are copied.
            byte[] data = new byte[13];
            Array.Copy(payload, k * FrameBytes + 1, data, 0, 13);
            // The array is returned whole with more entries than the 19 parameters, so its length
            // must not be taken as their count.
            short[] prm = new short[57];
            RXFrameType ft = RXFrameType.RX_SPEECH_GOOD;
            AmrnbDecoder.DecoderMMS(ref prm, data, ref ft);
            return prm;
        }

        public static byte[] Concat(params byte[][] parts)
        {
            int n = 0;
            foreach (byte[] p in parts) n += p.Length;
            byte[] r = new byte[n];
            int o = 0;
            foreach (byte[] p in parts)
            {
                Buffer.BlockCopy(p, 0, r, o, p.Length);
                o += p.Length;
            }
            return r;
        }

        public static void AssertSameSamples(short[] expected, short[] actual)
        {
            // Equal lengths are checked first, so the loop can index both arrays. The first
            // difference ends the test with its position: sample 325 lies in frame 2.
            Assert.Equal(expected.Length, actual.Length);
            for (int i = 0; i < expected.Length; i++)
            {
                if (expected[i] != actual[i])
                    Assert.Fail($"sample {i} (frame {i / FrameSamples}): peer {expected[i]}, ours {actual[i]}");
            }
        }

        /// <summary>
        /// Segmental SNR (dB) of <paramref name="decoded"/> against <paramref name="input"/> delayed by
        /// <paramref name="delay"/> samples, over 160-sample frames with speech in them, each clamped to [-10, 35].
        /// </summary>
        public static double SegmentalSnr(short[] input, short[] decoded, int delay)
        {
            double total = 0;
            int n = 0;
            // Stops when either signal can no longer fill a whole frame, so a partial tail is not
            // scored. Only the decoded side is shifted by the delay.
            for (int f = 0; f + FrameSamples <= input.Length && f + FrameSamples + delay <= decoded.Length; f += FrameSamples)
            {
                double s = 0, e = 0;
                for (int i = 0; i < FrameSamples; i++)
                {
                    double a = input[f + i];
                    double d = a - decoded[f + i + delay];
                    s += a * a;
                    e += d * d;
                }
                // The limit is a mean square of 10000 per sample, which is an RMS level of 100.
                if (s < FrameSamples * 10000.0)
                    continue; // pauses say nothing about coding quality
                // Adding 1 keeps the ratio finite when the error is zero; such a frame is then
                // capped at 35. An error energy of one hundredth of the signal's scores about 20
                // dB. The clamp keeps single frames from dominating the average.
                total += Math.Clamp(10 * Math.Log10((s + 1) / (e + 1)), -10, 35);
                n++;
            }
            // Input without a frame loud enough scores 0 instead of dividing by zero.
            return n == 0 ? 0 : total / n;
        }

        /// <summary>The delay in 0..80 samples that gives the best segmental SNR.</summary>
        public static int BestDelay(short[] input, short[] decoded)
        {
            int best = 0;
            double bestSnr = double.MinValue;
            for (int d = 0; d <= 80; d++)
            {
                double v = SegmentalSnr(input, decoded, d);
                // The strict comparison keeps the smallest delay among equal scores, so input with
                // no scored frame gives 0.
                if (v > bestSnr)
                {
                    bestSnr = v;
                    best = d;
                }
            }
            return best;
        }
    }
}
