/*
 * Decodes the same payloads with AmrnbDecoder and with the opencore decoder and demands equal
 * samples. Payloads come from both encoders, from homing frames placed at chosen points and from
 * seeded random frames. Most tests go through AssertDecodesLikePeer or build the expected samples
 * from PeerDecode stretches; the random-frame theory drives the decoder frame by frame so that it
 * can stop at a chosen point. Decoder state and ResynthesisCount are static, so the tests belong
 * to one xUnit collection, whose tests do not run in parallel with one another.
 */
using System;
using System.Collections.Generic;
using QV.Core;
using static Quorvane.Host.Tests.Audio.CodecTestUtils;

namespace Quorvane.Host.Tests.Audio
{
    /// <summary>The decoder against the system's opencore decoder, sample for sample.</summary>
    [Collection(AmrnbCodecCollection.Name)]
    public class AmrnbDecoderPeerTests
    {
        private static readonly byte[] EncoderHomingOutput = { 12, 31, 185, 96, 224, 0, 140, 69, 0, 152, 0, 0, 0, 0 };
        private static readonly byte[] DecoderHomingFrame = { 12, 31, 185, 103, 247, 241, 253, 245, 71, 191, 46, 97, 192, 96 };

        private readonly CodecSignalsFixture signals;

        public AmrnbDecoderPeerTests(CodecSignalsFixture signals) => this.signals = signals;

        public static IEnumerable<object[]> ClipNames() =>
            new[] { new object[] { "speech-en" }, new object[] { "speech-en-f" }, new object[] { "speech-de" },
                    new object[] { "silence" }, new object[] { "sweep" }, new object[] { "clipped-noise" } };

        private short[] Clip(string name)
        {
            foreach (var (n, s) in signals.All())
                if (n == name)
                    return s;
            // An unknown name throws, so a mistyped clip cannot pass as an empty one.
            throw new ArgumentException(name);
        }

        private static void AssertDecodesLikePeer(byte[] payload)
        {
            // The counter is static and keeps running across calls, so only its change during this
            // decode means anything. An unchanged count shows that the payload never reached the
            // saturated case, where the two decoders are expected to differ.
            long before = AmrnbDecodeFrame.ResynthesisCount;
            short[] ours = AmrnbDecoder.decode(payload);
            Assert.Equal(before, AmrnbDecodeFrame.ResynthesisCount); // see SaturatedSynthesis... below
            using var peer = new OpencoreAmrnb();
            AssertSameSamples(peer.Decode(payload), ours);
        }

        [Theory]
        [MemberData(nameof(ClipNames))]
        public void FramesOfOurEncoderDecodeLikeThePeer(string clip)
        {
            AssertDecodesLikePeer(AMRNBEncoder.encode(Clip(clip)));
        }

        [Theory]
        [MemberData(nameof(ClipNames))]
        public void FramesOfThePeerEncoderDecodeLikeThePeer(string clip)
        {
            using var peer = new OpencoreAmrnb();
            AssertDecodesLikePeer(peer.Encode(Clip(clip)));
        }

        [Theory]
        [InlineData(4.0)]
        [InlineData(8.0)]
        public void LoudSaturatingSpeechDecodesLikeThePeer(double gain)
        {
            // Even at gain 8 the count check in AssertDecodesLikePeer applies, so loud input may
            // clip but must not cause a resynthesis in our decoder.
            short[] loud = CodecSignalsFixture.Amplify(signals.Speech["speech-en"], gain);
            using var peer = new OpencoreAmrnb();
            AssertDecodesLikePeer(AMRNBEncoder.encode(loud));
            AssertDecodesLikePeer(peer.Encode(loud));
        }

        private static short[] PeerDecode(byte[] payload)
        {
            // A new decoder for each call gives the initial state, which is how the tests below
            // express a reset.
            using var peer = new OpencoreAmrnb();
            return peer.Decode(payload);
        }

        private static short[] HomingOutput()
        {
            short[] s = new short[FrameSamples];
            Array.Fill(s, (short)8);
            return s;
        }

        private static short[] Join(params short[][] parts)
        {
            var list = new List<short>();
            foreach (short[] p in parts)
                list.AddRange(p);
            return list.ToArray();
        }

        // The peer's decoder has no homing logic: it decodes homing frames as speech and never resets. A homed
        // decoder restarts from its initial state, which a new peer decoder reproduces, so each check below feeds the
        // peer the stretches between resets separately.
        [Fact]
        public void DecoderHomingFrameAtTheStartGivesTheHomingPatternThenDecodesLikeANewPeer()
        {
            byte[] speech = AMRNBEncoder.encode(signals.Speech["speech-en-f"]);
            // The homing frame yields one frame of 8s in place of decoded speech, and what follows
            // must match a decoder that has seen nothing before it.
            AssertSameSamples(Join(HomingOutput(), PeerDecode(speech)), AmrnbDecoder.decode(Concat(DecoderHomingFrame, speech)));
            // With two homing frames in a row the second gives the pattern as well, so a decoder
            // that has just been homed treats the next frame as a first frame.
            AssertSameSamples(Join(HomingOutput(), HomingOutput(), PeerDecode(speech)),
                AmrnbDecoder.decode(Concat(DecoderHomingFrame, DecoderHomingFrame, speech)));
        }

        [Fact]
        public void DecoderHomingFrameMidStreamIsDecodedAsSpeechThenResetsLikeANewPeer()
        {
            byte[] speech = AMRNBEncoder.encode(signals.Speech["speech-en"]);
            // Cuts at a frame boundary: 70 bytes are 5 frames, 70 / 28 * 14 = 28, so the first
            // part gets 2 whole frames. A plain Length / 2 would give 35 and split a frame.
            int half = speech.Length / 28 * 14;
            byte[] a = speech[..half];
            byte[] b = speech[half..];
            // Each homing frame belongs to the stretch before it, because it is still decoded as
            // speech and the reset takes effect only afterwards. The last stretch has no homing
            // frame and starts from the second reset.
            short[] expected = Join(PeerDecode(Concat(a, DecoderHomingFrame)), PeerDecode(Concat(b, DecoderHomingFrame)), PeerDecode(a));
            AssertSameSamples(expected, AmrnbDecoder.decode(Concat(a, DecoderHomingFrame, b, DecoderHomingFrame, a)));
        }

        [Fact]
        public void EncoderHomingOutputHomesOnlyAtTheStart()
        {
            byte[] speech = AMRNBEncoder.encode(signals.Speech["speech-de"]);
            int half = speech.Length / 28 * 14;
            // Both later homing outputs sit after speech, so the expected samples come from one
            // unbroken peer run over the whole of mid, with no restart.
            byte[] mid = Concat(speech[..half], EncoderHomingOutput, speech[half..], EncoderHomingOutput);
            AssertSameSamples(Join(HomingOutput(), PeerDecode(mid)), AmrnbDecoder.decode(Concat(EncoderHomingOutput, mid)));
        }

        /// <summary>
        /// Random frames, compared up to the first subframe whose synthesis saturates. There this decoder follows the
        /// fixed-point reference (history scaled down by 4, synthesis redone) while the peer keeps the saturated
        /// output; seed 1 reaches that point at frame 42, the other seeds never do.
        /// </summary>
        [Theory]
        [InlineData(1, 42)]
        [InlineData(2, 400)]
        [InlineData(3, 400)]
        [InlineData(4, 400)]
        public void RandomValidFramesDecodeLikeThePeerUpToSaturatedSynthesis(int seed, int identicalFrames)
        {
            byte[] payload = RandomFrames(seed, 400);
            using var peer = new OpencoreAmrnb();
            short[] expected = peer.Decode(payload);

            // The single-frame entry point is called directly below, so the static state has to be
            // reset by hand first.
            AmrnbDecoder.init();
            short[] frame = new short[FrameSamples];
            byte[] data = new byte[32];
            int k = 0;
            for (; k < 400; k++)
            {
                long before = AmrnbDecodeFrame.ResynthesisCount;
                Array.Clear(data);
                // Skips the header byte and copies the 13 data bytes: frame 2 starts at byte 28,
                // its data at 29. The rest of the 32-byte buffer stays zero from the Clear.
                Array.Copy(payload, k * FrameBytes + 1, data, 0, 13);
                AmrnbDecoder.GP3Decoder_Interface_Decode(AmrnbDecoder.mDecIfState, data, ref frame, 0);
                // Leaves before the comparison, so the frame that saturates is not compared and k
                // is its index.
                if (AmrnbDecodeFrame.ResynthesisCount != before)
                    break;
                AssertSameSamples(expected.AsSpan(k * FrameSamples, FrameSamples).ToArray(), frame);
            }
            // If no frame saturates, k ends at 400. Saturation that comes earlier or later than
            // expected therefore fails too, even when the samples compared so far agree.
            Assert.Equal(identicalFrames, k);
        }

        [Fact]
        public void SaturatedSynthesisScalesTheHistoryAndDecodingContinues()
        {
            // The 42 used below is the frame found for seed 1 in the theory above, so
            // RandomFrames(1, 100) has to begin with the same frames as RandomFrames(1, 400).
            byte[] payload = RandomFrames(1, 100);
            long before = AmrnbDecodeFrame.ResynthesisCount;
            short[] ours = AmrnbDecoder.decode(payload);
            Assert.True(AmrnbDecodeFrame.ResynthesisCount > before);

            // Frames before the saturated subframe equal the peer; afterwards the output stays a valid signal.
            using var peer = new OpencoreAmrnb();
            short[] theirs = peer.Decode(payload);
            // Frame 42 is compared for its first 80 samples, two subframes of 40, so the
            // saturation has to lie in its second half. The limit is 42 * 160 + 80 = 6800 samples.
            AssertSameSamples(theirs[..(42 * FrameSamples + 80)], ours[..(42 * FrameSamples + 80)]);
            Assert.All(ours, s => Assert.Equal(0, s & 7));
            // A nonzero sample after frame 42 shows that scaling the history did not leave the
            // decoder silent.
            Assert.Contains(ours[(43 * FrameSamples)..], s => s != 0);
        }
    }
}
