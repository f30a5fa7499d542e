/*
 * Decodes the same random AMR frames with AmrnbDecoder and with the OpencoreAmrnb peer and
 * requires identical samples.
 */
using System;
using QV.Core;

namespace Quorvane.Host.Tests.Audio
{
    public class AmrnbDecoderPeerTests
    {
        internal static byte[] RandomFrames(int seed, int frames)
        {
            var rng = new Random(seed);
            byte[] payload = new byte[frames * 14];
            rng.NextBytes(payload);
            for (int k = 0; k < frames; k++)
            {
                // In AMR's storage format this header means frame type 1 with the quality bit set.
                // Its 103 speech bits leave one spare bit in 13 bytes, which is cleared below.
                payload[k * 14] = 0x0C;
                payload[k * 14 + 13] &= 0xFE;
            }
            return payload;
        }

        internal static void AssertSameSamples(short[] expected, short[] actual)
        {
            Assert.Equal(expected.Length, actual.Length);
            for (int i = 0; i < expected.Length; i++)
            {
                // A frame decodes to 160 samples, so a difference at sample 500 is reported in
                // frame 3.
                if (expected[i] != actual[i])
                    Assert.Fail($"sample {i} (frame {i / 160}): peer {expected[i]}, ours {actual[i]}");
            }
        }

        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        public void RandomValidFramesDecodeLikeThePeer(int seed)
        {
            byte[] payload = RandomFrames(seed, 300);
            using var peer = new OpencoreAmrnb();
            AssertSameSamples(peer.Decode(payload), AmrnbDecoder.decode(payload));
        }
    }
}
