/*
 * Pins down what callers of AMRNBEncoder and AmrnbDecoder can rely on: 14 bytes for 160 samples,
 * padding of short ends, null and empty input, and when homing frames reset the state. encode and
 * decode start from a reset state, while encodeData continues from the state it finds, and several
 * tests use that difference to make a reset visible. The state is static, so the tests share a
 * collection and do not run in parallel with one another.
 */
using System;
using System.Linq;
using QV.Core;
using static Quorvane.Host.Tests.Audio.CodecTestUtils;

namespace Quorvane.Host.Tests.Audio
{
    /// <summary>Payload format, frame counts, homing frames and input rules of the two entry classes.</summary>
    [Collection(AmrnbCodecCollection.Name)]
    public class AmrnbInterfaceTests
    {
        /// <summary>
        /// Both arrays are whole 14-byte frames with header byte 12. At the start of a stream
        /// either one homes the decoder; after speech only DecoderHomingFrame does.
        /// </summary>
        private static readonly byte[] EncoderHomingOutput = { 12, 31, 185, 96, 224, 0, 140, 69, 0, 152, 0, 0, 0, 0 };
        private static readonly byte[] DecoderHomingFrame = { 12, 31, 185, 103, 247, 241, 253, 245, 71, 191, 46, 97, 192, 96 };

        private readonly CodecSignalsFixture signals;

        public AmrnbInterfaceTests(CodecSignalsFixture signals) => this.signals = signals;

        [Theory]
        [InlineData(0, 0)]
        [InlineData(1, 14)]
        [InlineData(159, 14)]
        [InlineData(160, 14)]
        [InlineData(161, 28)]
        [InlineData(1600, 140)]
        [InlineData(1601, 154)]
        public void EncodeGivesFourteenBytesPerStartedFrame(int samples, int bytes)
        {
            short[] input = signals.Speech["speech-en"].Take(samples).ToArray();
            // The frame count rounds up: 161 samples give (161 + 159) / 160 = 2 frames, 28 bytes.
            Assert.Equal(bytes, AMRNBEncoder.encode(input).Length);
        }

        [Theory]
        [InlineData(0, 0)]
        [InlineData(1, 160)]
        [InlineData(13, 160)]
        [InlineData(14, 160)]
        [InlineData(15, 320)]
        [InlineData(140, 1600)]
        public void DecodeGivesOneFrameOfSamplesPerStartedChunk(int bytes, int samples)
        {
            // Eleven random frames are 154 bytes, enough for the longest case of 140. A single
            // byte past a frame starts a new one, so 15 bytes give 320 samples.
            Assert.Equal(samples, AmrnbDecoder.decode(RandomFrames(9, 11).Take(bytes).ToArray()).Length);
        }

        [Fact]
        public void NullInputsGiveEmptyResults()
        {
            Assert.Empty(AMRNBEncoder.encode(null));
            Assert.Empty(AmrnbDecoder.decode(null));
        }

        [Fact]
        public void EmptyEncodeStillResetsTheEncoder()
        {
            short[] speech = signals.Speech["speech-en"];
            byte[] fresh = AMRNBEncoder.encode(speech);
            // Leaves the encoder in a state with history. If the empty call below did not reset
            // it, encodeData would continue from that history and its bytes would differ from
            // fresh.
            AMRNBEncoder.encode(speech);
            Assert.Empty(AMRNBEncoder.encode(Array.Empty<short>()));
            Assert.Equal(fresh, AMRNBEncoder.encodeData(speech));
        }

        [Fact]
        public void ShortLastFrameIsZeroPadded()
        {
            short[] speech = signals.Speech["speech-en"].Take(4000).ToArray();
            short[] one = speech.Take(161).ToArray();
            short[] padded = new short[320];
            // Sample 160 is the only real sample of the second frame; the other 159 stay zero in
            // padded, as the encoder has to fill them itself.
            Array.Copy(one, padded, 161);
            Assert.Equal(AMRNBEncoder.encode(padded), AMRNBEncoder.encode(one));
        }

        [Fact]
        public void EncodeDataContinuesTheStateAcrossCalls()
        {
            short[] speech = signals.Speech["speech-en-f"];
            byte[] whole = AMRNBEncoder.encode(speech);
            // encodeData does not reset, so without this the first part would continue from the
            // end of the encode above.
            AMRNBEncoder.init();
            // The split at 1600 lies on a frame boundary, 10 frames. Elsewhere the first call
            // would pad its last frame with zeros and the joined bytes could not match.
            byte[] first = AMRNBEncoder.encodeData(speech[..1600]);
            byte[] second = AMRNBEncoder.encodeData(speech[1600..]);
            Assert.Equal(whole, Concat(first, second));
        }

        [Fact]
        public void EncoderHomingFrameGivesTheFixedBytesAndResetsTheEncoder()
        {
            short[] speech = signals.Speech["speech-de"];
            // Trimmed to whole frames so that the homing samples fill exactly one frame; 1650
            // samples would become 1600. Otherwise they would straddle two frames and not be
            // recognised.
            speech = speech[..(speech.Length / 160 * 160)];
            short[] homing = Enumerable.Repeat((short)8, 160).ToArray();
            byte[] fresh = AMRNBEncoder.encode(speech);
            byte[] afterHoming = AMRNBEncoder.encode(speech.Concat(homing).Concat(speech).ToArray());
            int n = fresh.Length;
            Assert.Equal(EncoderHomingOutput, afterHoming.Skip(n).Take(14).ToArray());
            // After the homing frame the same speech must give the same bytes as from a new start,
            // which proves the reset.
            Assert.Equal(fresh, afterHoming.Skip(n + 14).ToArray());
        }

        [Theory]
        [InlineData("speech-en")]
        [InlineData("sweep")]
        [InlineData("clipped-noise")]
        [InlineData("silence")]
        public void EveryFrameHasTheHeaderAndAClearPadBit(string clip)
        {
            byte[] payload = AMRNBEncoder.encode(signals.All().First(c => c.Name == clip).Samples);
            for (int k = 0; k < payload.Length; k += 14)
            {
                Assert.Equal(0x0C, payload[k]);
                // Header and parameters take 8 + 103 = 111 of the 112 bits, so the lowest bit of
                // the last byte carries no data.
                Assert.Equal(0, payload[k + 13] & 1);
            }
        }

        [Fact]
        public void PackingAndUnpackingAreInverse()
        {
            var rng = new Random(3);
            short[] widths = AmrnbConst.decode_bitno_MR515;
            byte[] stream = new byte[32];
            for (int round = 0; round < 200; round++)
            {
                // Only the first 19 of the 57 entries get values. The rest stay zero and are
                // compared too, so Params has to return them as zeros.
                short[] prm = new short[57];
                for (int i = 0; i < 19; i++)
                    prm[i] = (short)rng.Next(1 << widths[i]);
                // The stream buffer is reused from round to round, so bits left over from an
                // earlier frame would show up as a wrong parameter.
                AMRNBEncoder.EncoderMMS(prm, ref stream, TXFrameType.TX_SPEECH_GOOD);
                Assert.Equal(prm, Params(stream[..14], 0));
            }
        }

        [Fact]
        public void TheHeaderByteIsNeverRead()
        {
            byte[] payload = AMRNBEncoder.encode(signals.Speech["speech-en"]);
            short[] expected = AmrnbDecoder.decode(payload);
            var rng = new Random(4);
            // Overwrites bytes 0, 14, 28 and so on, the header of each frame, and leaves the data
            // bytes alone.
            for (int k = 0; k < payload.Length; k += 14)
                payload[k] = (byte)rng.Next(256);
            Assert.Equal(expected, AmrnbDecoder.decode(payload));
        }

        [Fact]
        public void ShortChunksDecodeAsZeroFilledFrames()
        {
            byte[] payload = AMRNBEncoder.encode(signals.Speech["speech-en"]).Take(14 * 5 + 6).ToArray();
            // The payload is 5 frames and 6 bytes, 76 in all; 8 zero bytes bring it to 84, which
            // is 6 whole frames.
            byte[] padded = payload.Concat(new byte[8]).ToArray();
            Assert.Equal(AmrnbDecoder.decode(padded), AmrnbDecoder.decode(payload));
            // One zero byte holds just a header, so its 13 data bytes are filled with zeros and it
            // equals an all-zero frame.
            Assert.Equal(AmrnbDecoder.decode(new byte[14]), AmrnbDecoder.decode(new byte[1]));
        }

        [Fact]
        public void HomingFramesAtTheStartDecodeToTheHomingPattern()
        {
            Assert.All(AmrnbDecoder.decode(DecoderHomingFrame), s => Assert.Equal(8, s));
            Assert.All(AmrnbDecoder.decode(EncoderHomingOutput), s => Assert.Equal(8, s));
        }

        [Fact]
        public void HomingFramesMidStreamResetOnlyWhenAllParametersMatch()
        {
            byte[] speech = AMRNBEncoder.encode(signals.Speech["speech-en"]);
            byte[] a = speech[..(14 * 40)];
            byte[] b = speech[(14 * 40)..];
            // Gives the reference for a reset: b decoded from the initial state, with nothing
            // before it.
            short[] freshB = AmrnbDecoder.decode(b);

            // Full decoder homing frame after speech: decoded as speech, then the decoder is reset.
            short[] withDhf = AmrnbDecoder.decode(Concat(a, DecoderHomingFrame, b));
            // Skips the 40 frames of a and the homing frame itself, 41 * 160 = 6560 samples, to
            // reach the output for b.
            Assert.Equal(freshB, withDhf[((40 + 1) * 160)..]);
            Assert.NotEqual(new short[160], withDhf[(40 * 160)..(41 * 160)]);

            // The encoder's homing output after speech has parameters 7..18 at 0: no reset.
            short[] withEhf = AmrnbDecoder.decode(Concat(a, EncoderHomingOutput, b));
            // Without a reset the history from a still shapes the decoding of b, so the samples
            // have to differ from freshB.
            Assert.NotEqual(freshB, withEhf[((40 + 1) * 160)..]);
        }

        [Theory]
        [InlineData(11)]
        [InlineData(12)]
        public void EveryDecodedSampleHasItsLowBitsClear(int seed)
        {
            // A set bit among the lowest three would make the sample something other than a
            // multiple of 8.
            Assert.All(AmrnbDecoder.decode(RandomFrames(seed, 100)), s => Assert.Equal(0, s & 7));
        }

        [Fact]
        public void RepeatedCallsGiveIdenticalResults()
        {
            short[] speech = signals.Speech["speech-en-f"];
            byte[] payload = AMRNBEncoder.encode(speech);
            // Holds only because encode and decode reset their static state; a call that continued
            // from the last one would give other results.
            Assert.Equal(payload, AMRNBEncoder.encode(speech));
            Assert.Equal(AmrnbDecoder.decode(payload), AmrnbDecoder.decode(payload));
        }

        [Fact]
        public void ArbitraryBytesDecodeWithoutFailure()
        {
            var rng = new Random(21);
            // Steps of 7 bytes alternate between whole frames and half-filled last ones, beginning
            // with the empty payload.
            for (int len = 0; len < 300; len += 7)
            {
                byte[] junk = new byte[len];
                rng.NextBytes(junk);
                // Rounds up to started frames: 7 bytes give (7 + 13) / 14 = 1 frame, 160 samples,
                // and 0 bytes give none.
                Assert.Equal((len + 13) / 14 * 160, AmrnbDecoder.decode(junk).Length);
            }
        }

        [Fact]
        public void ExtremeSamplesEncodeWithoutFailure()
        {
            short[] square = new short[1600];
            // A full-scale square wave with 7 samples high and 7 low, so it jumps across the whole
            // 16-bit range at each edge.
            for (int i = 0; i < square.Length; i++)
                square[i] = (i / 7) % 2 == 0 ? short.MaxValue : short.MinValue;
            // The two constant inputs add the largest steady offsets, including -32768, whose
            // negation does not fit in a short.
            foreach (short[] input in new[] { square, Enumerable.Repeat(short.MinValue, 800).ToArray(), Enumerable.Repeat(short.MaxValue, 800).ToArray() })
            {
                byte[] payload = AMRNBEncoder.encode(input);
                Assert.Equal((input.Length + 159) / 160 * 14, payload.Length);
                // The inputs are 10 and 5 whole frames, so the decoded length equals the input
                // length.
                Assert.Equal(input.Length / 160 * 160, AmrnbDecoder.decode(payload).Length);
            }
        }
    }
}
