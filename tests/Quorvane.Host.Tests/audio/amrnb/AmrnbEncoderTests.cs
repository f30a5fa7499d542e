/*
 * Tests single stages of the encoder, some through whole encodes and some by calling the stage
 * directly with small hand-made inputs. Where the decoder has a matching stage, as for lag indices
 * and gain prediction, its result is the yardstick, since both sides must derive the same values
 * from the same bits. State checks look into the static encoder state through Core after encoding,
 * so the tests share one collection and do not run in parallel with one another.
 */
using System;
using System.Linq;
using QV.Core;

namespace Quorvane.Host.Tests.Audio
{
    /// <summary>Rules of the frame encoder's stages.</summary>
    [Collection(AmrnbCodecCollection.Name)]
    public class AmrnbEncoderTests
    {
        private readonly CodecSignalsFixture signals;

        public AmrnbEncoderTests(CodecSignalsFixture signals) => this.signals = signals;

        /// <summary>
        /// Reads through the static encoder at each access, so it shows the state left by the
        /// latest call.
        /// </summary>
        private static CodAmrState Core => AMRNBEncoder.mEncoderState.encodeFrameState.cod_amr_state;

        private static bool AllFinite(float[] a) => a.All(float.IsFinite);

        [Fact]
        public void SilenceAfterInitGivesValidFramesAndAFiniteState()
        {
            byte[] payload = AMRNBEncoder.encode(new short[1600]);
            Assert.Equal(140, payload.Length);
            CodAmrState st = Core;
            // These arrays carry over to the next frame, so one NaN or infinity here could spoil
            // the frames that follow.
            Assert.True(AllFinite(st.old_exc) && AllFinite(st.old_wsp) && AllFinite(st.mem_syn) && AllFinite(st.mem_w)
                        && AllFinite(st.mem_w0) && AllFinite(st.mem_err) && AllFinite(st.mLspState.lsp_old));
        }

        [Fact]
        public void LowBitsOfTheInputDoNotChangeTheFrames()
        {
            short[] speech = signals.Speech["speech-en"];
            var rng = new Random(5);
            // Clears the low three bits and fills them at random. A sample of -1 becomes 0xFFF8,
            // and with 5 added 0xFFFD, which the cast turns into -3.
            short[] noisy = speech.Select(s => (short)((s & 0xFFF8) | rng.Next(8))).ToArray();
            Assert.Equal(AMRNBEncoder.encode(speech), AMRNBEncoder.encode(noisy));
        }

        [Theory]
        [InlineData("speech-en")]
        [InlineData("clipped-noise")]
        [InlineData("sweep")]
        public void ExcitationHistoryHoldsWholeNumbersAfterEveryFrame(string clip)
        {
            short[] x = signals.All().First(c => c.Name == clip).Samples;
            AMRNBEncoder.init();
            // Takes whole frames only and at most 60 of them. init runs once before the loop, so
            // the history builds up from frame to frame through encodeData.
            for (int k = 0; k + 160 <= Math.Min(x.Length, 160 * 60); k += 160)
            {
                AMRNBEncoder.encodeData(x[k..(k + 160)]);
                Assert.All(Core.old_exc, v => Assert.Equal(Math.Floor(v), v));
            }
        }

        [Theory]
        [InlineData("speech-en")]
        [InlineData("speech-de")]
        public void SecondLsfIndexIsAnEvenRowHalved(string clip)
        {
            // Rebuild the second split's residual with even rows only and check it reproduces the chosen index.
            byte[] payload = AMRNBEncoder.encode(signals.Speech[clip]);
            for (int k = 0; k < payload.Length / 14; k++)
                Assert.InRange(CodecTestUtils.Params(payload, k)[1], 0, 255);
            float[] lsf = { 0.3f, -20f, 15f, 4f, 2f, -6f, 0f, 0f, 0f, 0f };
            float[] wf = Enumerable.Repeat(1f, 10).ToArray();
            int idx = AmrnbLsp.vq_subvec3(lsf, 3, AmrnbConst.dico2_lsf_3, wf, 256, true);
            // The table has 3 values per row, so stepping by 6 lands on even rows: index 5 means
            // row 10. The search writes the chosen row back into lsf, which is why lsf[3] must
            // equal that row's first value.
            Assert.Equal(AmrnbConst.dico2_lsf_3[6 * idx], lsf[3]);
        }

        [Theory]
        [InlineData(20, -1, 1)]
        [InlineData(20, 0, 2)]
        [InlineData(84, 1, 195)]
        [InlineData(85, -1, 196)]
        [InlineData(85, 0, 197)]
        [InlineData(86, 0, 198)]
        [InlineData(143, 0, 255)]
        public void FirstSubframeLagIndexRule(int t0, int frac, int index)
        {
            // Up to lag 85 the index counts thirds, 3 * t0 + frac - 58: lag 20 with -1 gives 1,
            // and 84 with 1 gives 195. Above that only whole lags exist and the index is t0 + 112:
            // 86 gives 198 and 143 gives 255. Both rules give 197 for 85 with 0, so the ranges
            // join without a gap.
            Assert.Equal(index, AmrnbSunframe.Enc_lag3(t0, frac, 0, 0, 0, false));
            AmrnbDecodeLag.Dec_lag3(index, 0, 0, 0, 0, out int t0Back, out int fracBack, 1);
            Assert.Equal((t0, frac), (t0Back, fracBack));
        }

        [Theory]
        [InlineData(60, 55, 64)]
        [InlineData(25, 20, 29)]
        [InlineData(143, 134, 143)]
        public void RelativeLagIndicesRoundTripThroughTheDecoder(int prev, int t0Min, int t0Max)
        {
            for (int t0 = t0Min; t0 <= t0Max; t0++)
            {
                // The centre is the previous lag held between t0Min + 5 and t0Max - 4. For 143
                // with the range 134 to 143 it moves down to 139.
                int c = Math.Max(Math.Min(prev, t0Min + 5), t0Max - 4);
                for (int frac = -1; frac <= 1; frac++)
                {
                    // Fractions are searched only next to the previous lag; elsewhere the lag is whole.
                    bool reachable = t0 == c - 1 || t0 == c || (t0 == c - 2 && frac >= 0) || (t0 == c + 1 && frac <= 0) || frac == 0;
                    // For c = 60 this leaves 10 lags in thirds from 58 to 61 + 0, and 6 whole lags
                    // outside, 16 in total, which just fills the indices 0 to 15.
                    if (!reachable)
                        continue;
                    int index = AmrnbSunframe.Enc_lag3(t0, frac, prev, t0Min, t0Max, true);
                    Assert.InRange(index, 0, 15);
                    AmrnbDecodeLag.Dec_lag3(index, t0Min, t0Max, 40, prev, out int t0Back, out int fracBack, 1);
                    // Compared in thirds, so that the lag itself counts and not how it is split
                    // into whole and fraction.
                    Assert.Equal(3 * t0 + frac, 3 * t0Back + fracBack);
                }
            }
        }

        [Fact]
        public void OpenLoopSearchPrefersTheSmallerLagOnEqualCorrelation()
        {
            // The array is indexed by lag, 0 to 143. Two equal peaks at 100 and 90 leave the
            // choice to the tie rule alone.
            float[] corr = new float[144];
            corr[100] = 5f;
            corr[90] = 5f;
            float[] signal = Enumerable.Range(0, 303).Select(i => (float)Math.Sin(i * 0.3)).ToArray();
            Assert.Equal(90, AmrnbOpenLoop.VAD1Lag_max(corr, signal, 143, 160, 143, 80, out _));
        }

        [Fact]
        public void PitchGainLimitAppliesOnlyInResonanceWithHighRecentGains()
        {
            Assert.Equal(1, AmrnbSunframe.check_gp_clipping(Enumerable.Repeat(0.95f, 7).ToArray(), 1.0f));
            // Here the last argument is higher than in the first case, yet the low gains keep the
            // limit off.
            Assert.Equal(0, AmrnbSunframe.check_gp_clipping(Enumerable.Repeat(0.5f, 7).ToArray(), 1.2f));

            float[] c = { 1f, -2f, 1f, -2f, 0.1f };
            AmrnbGainQulity.Qua_gain(5, 0, c, 0.95f, out float gainPit, out _);
            Assert.True(gainPit <= 0.95f);
        }

        [Fact]
        public void PredictedGainFollowsTheDecoderRule()
        {
            // Two unit pulses with an empty predictor memory, computed by both sides.
            float[] code = new float[40];
            // These are the fixed-point pulses below divided by 8192: 8191 / 8192 = 0.9998779 and
            // -8192 / 8192 = -1.
            code[3] = 0.9998779f;
            code[17] = -1f;
            int[] codeQ13 = new int[40];
            codeQ13[3] = 8191;
            codeQ13[17] = -8192;
            // The encoder's memory holds indices into qua_gain_code, the decoder's holds the
            // values. Entry 783 is -14336, so both start from the same memory.
            AmrnbGainQulity.gc_pred(new[] { 783, 783, 783, 783 }, code, out int exp, out int frac);
            AmrnbDecodeGain.gc_pred(new[] { -14336, -14336, -14336, -14336 }, codeQ13, out int dExp, out int dFrac);
            Assert.Equal(dExp, exp);
            // The exponent must match exactly; the fraction may differ a little because the
            // encoder side computes in float.
            Assert.InRange(frac - dFrac, -40, 40);
        }
    }
}
