/*
 * Turns the parameters of one speech frame into 160 output samples. Speech_Decode_Frame runs
 * Decoder_amr, then Post_Filter with the LPC coefficients Decoder_amr left behind, then
 * Post_Process. Decoder_amr builds the coefficients of four subframes and, for each 40-sample
 * subframe, forms an excitation from past excitation and two pulses, scales it and filters it into
 * speech. History between frames lives in the state objects, which need a reset before the first
 * frame, while the static buffers hold only work of the current call. Parameters are taken in a
 * fixed order through the shared cursor AmrnbDecoder.paramIndex, which nothing in this class
 * rewinds.
 */
using static QV.Core.AmrnbBasicOpUtils;

namespace QV.Core
{
    /// <summary>
    /// Frame decoding of the 5.15 kbit/s speech decoder in fixed point: parameter decoding, excitation,
    /// synthesis, source-characteristic detection, post-filter and output high-pass. Bit-exact with the
    /// fixed-point reference for good frames. Not re-entrant: scratch buffers are shared statics.
    /// </summary>
    public static class AmrnbDecodeFrame
    {
        /// <summary>Number of subframes that took the saturated-synthesis path since start (diagnostics).</summary>
        internal static long ResynthesisCount;

        /// <summary>
        /// Order of the LPC filters, and so also the number of past samples each filter memory
        /// holds.
        /// </summary>
        public const int M = 10;
        /// <summary>
        /// One coefficient set with its leading a[0]; it is the stride between subframes in A_t.
        /// </summary>
        private const int MP1 = M + 1;
        private const int L_FRAME = 160;
        private const int L_SUBFR = 40;
        private const int PIT_MIN = 20;
        private const int PIT_MAX = 143;
        /// <summary>
        /// Extra history beyond the longest lag for the interpolation filter. With PIT_MAX it gives
        /// 154, the index where the current subframe starts in old_exc; a lag of 143 with a
        /// fraction reads down to index 1.
        /// </summary>
        private const int L_INTERPOL = 11;
        private const int L_INTER10 = 10;
        /// <summary>
        /// Interpolation phases per sample; third-sample lags are doubled to land on this grid of
        /// six.
        /// </summary>
        private const int UP_SAMP_MAX = 6;
        /// <summary>
        /// Upper limit of the pitch sharpening gain, in Q14: 13017 / 16384 is about 0.79.
        /// </summary>
        private const int SHARPMAX = 13017;
        /// <summary>
        /// Length at which the post-filter's impulse response is cut off for the tilt estimate.
        /// </summary>
        private const int L_H = 22;
        /// <summary>
        /// Share of the measured tilt that is compensated, 0.8 in Q15.
        /// </summary>
        private const int MU = 26214;
        /// <summary>
        /// Weight of the previous gain in the per-sample smoothing of agc, 0.9 in Q15.
        /// </summary>
        private const int AGC_FAC = 29491;
        private const int DTX_HANG_CONST = 7;
        private const int L_ENERGYHIST = 60;
        private const int PHDGAINMEMSIZE = 5;
        /// <summary>
        /// Pitch gain limits for ph_disp in Q14, about 0.6 here and 0.9 in the next constant.
        /// </summary>
        private const int PHDTHR1LTP = 9830;
        private const int PHDTHR2LTP = 14746;
        /// <summary>
        /// With the shift by 2 in ph_disp this doubles the previous code gain, so an onset means
        /// the gain more than doubled.
        /// </summary>
        private const int ONFACTPLUS1 = 16384;
        private const int ONLENGTH = 2;

        public static readonly int[] inter6 = AmrnbConst.inter6;
        public static readonly short[] startPos = AmrnbConst.startPos;
        public static readonly int[] gamma3 = AmrnbConst.gamma3;
        public static readonly int[] gamma4_gamma3_MR122 = AmrnbConst.gamma4_gamma3_MR122;
        public static readonly int[] ph_imp_low = AmrnbConst.ph_imp_low;
        public static readonly int[] ph_imp_mid = AmrnbConst.ph_imp_mid;
        public static readonly int[] inv_sqrt_table = AmrnbConst.inv_sqrt_table;

        private static readonly int[] mean_lsf = { 1384, 2077, 3420, 5108, 6742, 8122, 9863, 11092, 12714, 13701 };
        private static readonly int[] lsp_init = { 30000, 26000, 21000, 15000, 8000, 0, -8000, -15000, -21000, -26000 };
        /// <summary>
        /// Q13 coefficients of the output high-pass. Post_Process repeats these numbers and those
        /// of post_a as literals in its fast path, so both places must change together.
        /// </summary>
        private static readonly int[] post_b = { 7699, -15398, 7699 };
        /// <summary>
        /// The feedback terms already carry the sign with which they are added.
        /// </summary>
        private static readonly int[] post_a = { 8192, 15836, -7667 };

        // Scratch buffers, reused by every frame.
        private static int[] frameSynth = new int[L_FRAME];
        /// <summary>
        /// Four sets of 11 coefficients, filled by Int_lpc_1to3 and read again by Post_Filter after
        /// decoding.
        /// </summary>
        private static int[] frameAz = new int[4 * MP1];
        private static readonly int[] lspNew = new int[M];
        private static readonly int[] lspMid = new int[M];
        /// <summary>
        /// Previous frame's LSFs, copied before D_plsf_3 is given the state, because Int_lsf needs
        /// them beside st.past_lsf_q.
        /// </summary>
        private static readonly int[] prevLsf = new int[M];
        private static readonly int[] lsfI = new int[M];
        private static readonly int[] code = new int[L_SUBFR];
        /// <summary>
        /// Pitch-emphasised copy of the excitation, used only in subframes whose pitch gain is
        /// above 0.5.
        /// </summary>
        private static readonly int[] excp = new int[L_SUBFR];
        private static readonly int[] excEnhanced = new int[L_SUBFR];
        /// <summary>
        /// Ten memory samples followed by the output, so the synthesis filter can handle at most 80
        /// samples per call.
        /// </summary>
        private static readonly int[] synTmp = new int[80 + M];
        private static readonly int[] innoSav = new int[L_SUBFR];
        private static readonly int[] psPoss = new int[L_SUBFR];
        private static readonly int[] ap3 = new int[MP1];
        private static readonly int[] ap4 = new int[MP1];
        private static readonly int[] hBuf = new int[L_H];
        /// <summary>
        /// Stays zero: Post_Filter clears it and SynFiltH filters with update = 0.
        /// </summary>
        private static readonly int[] hMem = new int[M];

        /// <summary>
        /// Decodes the parameters of one frame into 160 samples (three low bits cleared) in <paramref name="synth"/>.
        /// </summary>
        public static void Speech_Decode_Frame(DecodeFrameState st, ref short[] parm, RXFrameType frame_type, ref short[] synth)
        {
            Decoder_amr(st.mDecoderAmrState, parm, frame_type, ref frameSynth, ref frameAz);
            // The decoder has already saved its own filter memory, so overwriting frameSynth here
            // does not feed back into the next frame's synthesis.
            Post_Filter(st.mPostState, ref frameSynth, frameAz);
            Post_Process(st.mPostHPState, ref frameSynth);
            // The mask rounds towards minus infinity: 15 becomes 8, and -1 becomes 65528, which
            // the cast turns into -8.
            for (int i = 0; i < L_FRAME; i++)
                synth[i] = (short)(frameSynth[i] & 0xfff8);
        }

        /// <summary>Returns the frame decoder to its initial state; -1 for a null state, else 0.</summary>
        public static int Speech_Decode_Frame_reset(DecodeFrameState st)
        {
            if (st == null)
                return -1;
            Decoder_amr_reset(st.mDecoderAmrState);
            Post_Filter_reset(st.mPostState);
            PostProcessState hp = st.mPostHPState;
            hp.y2_hi = 0;
            hp.y2_lo = 0;
            hp.y1_hi = 0;
            hp.y1_lo = 0;
            hp.x0 = 0;
            hp.x1 = 0;
            return 0;
        }

        /// <summary>
        /// Gives the decoder history a neutral start: silence in the excitation and filter
        /// memories, average spectra where zeros would not be a usable spectrum, and small non-zero
        /// gains in the concealment buffers. The state object and its nested states must exist
        /// already.
        /// </summary>
        public static void Decoder_amr_reset(DecoderAmrState state)
        {
            state.excIndex = 154;
            // Only the 154 history samples are cleared; Pred_lt_3or6_40 writes the 40 after them
            // before they are read.
            System.Array.Clear(state.old_exc, 0, PIT_MAX + L_INTERPOL);
            System.Array.Clear(state.mem_syn);
            state.sharp = 0;
            state.old_T0 = 40;
            state.T0_lagBuff = 40;
            System.Array.Copy(lsp_init, state.lsp_old, M);
            state.prev_bf = 0;
            state.prev_pdf = 0;
            state.state = 0;
            state.inBackgroundNoise = 0;
            state.voicedHangover = 0;
            System.Array.Clear(state.excEnergyHist);
            System.Array.Clear(state.ltpGainHistory);

            CbGainAverageState cb = state.Cb_gain_averState;
            System.Array.Clear(cb.cbGainHistory);
            cb.hangVar = 0;
            cb.hangCount = 0;

            System.Array.Copy(mean_lsf, state.lsp_meanSave, M);
            System.Array.Copy(mean_lsf, state.past_lsf_q, M);
            System.Array.Clear(state.past_r_q);

            EcGainPitchState ep = state.ec_gain_p_st;
            // Pitch gains are Q14, so this is about 0.1, and prev_gp below starts at 1.0.
            for (int i = 0; i < 5; i++) ep.pbuf[i] = 1640;
            ep.past_gain_pit = 0;
            ep.prev_gp = 16384;
            EcGainCodeState ec = state.ec_gain_c_st;
            for (int i = 0; i < 5; i++) ec.gbuf[i] = 1;
            ec.past_gain_code = 0;
            ec.prev_gc = 1;

            for (int i = 0; i < 4; i++) state.past_qua_en[i] = -14336;
            state.nodataSeed = 21845;
            System.Array.Clear(state.frameEnergyHist);
            state.bgHangover = 0;

            PhDispState ph = state.ph_disp_st;
            System.Array.Clear(ph.gainMem);
            ph.prevState = 0;
            ph.prevCbGain = 0;
            ph.lockFull = 0;
            ph.onset = 0;

            DtxDecState dtx = state.dtxDecoderState;
            dtx.since_last_sid = 0;
            dtx.true_sid_period_inv = 8192;
            dtx.log_en = 3500;
            dtx.old_log_en = 3500;
            dtx.pn_seed_rx = 1887529304;
            System.Array.Copy(lsp_init, dtx.lsp, M);
            System.Array.Copy(lsp_init, dtx.lsp_old, M);
            dtx.lsf_hist_ptr = 0;
            dtx.log_pg_mean = 0;
            dtx.log_en_hist_ptr = 0;
            dtx.log_en_adjust = 0;
            // Each of the eight slots gets the mean LSFs, so the history describes an average
            // spectrum before real frames replace it.
            for (int i = 0; i < 8; i++)
                System.Array.Copy(mean_lsf, 0, dtx.lsf_hist, i * M, M);
            System.Array.Clear(dtx.lsf_hist_mean);
            for (int i = 0; i < 8; i++) dtx.log_en_hist[i] = 3500;
            dtx.dtxHangoverCount = DTX_HANG_CONST;
            dtx.decAnaElapsedCount = 31;
            dtx.sid_frame = 0;
            dtx.valid_data = 0;
            dtx.dtxHangoverAdded = 0;
            dtx.data_updated = 0;
            // The first frame after a reset therefore takes the DTX branch in Decoder_amr, with
            // state 5 and prev_bf 0, before the state changes to the one rx_dtx_handler returned.
            dtx.dtxGlobalState = DTXStateType.DTX;
        }

        /// <summary>-1 for a null state, else clears the post-filter memories and returns 0.</summary>
        public static int Post_Filter_reset(PostFilterState state)
        {
            if (state == null)
                return -1;
            state.preemph_state_mem_pre = 0;
            // The post-filter gain is Q12, so smoothing starts at 1.0.
            state.past_gain = 4096;
            System.Array.Clear(state.mem_syn_pst);
            System.Array.Clear(state.res2);
            System.Array.Clear(state.synth_buf);
            return 0;
        }

        /// <summary>
        /// The decoder core for one good frame: 160 synthesis values in <paramref name="synth"/> and the four
        /// subframes' LPC coefficients (Q12) in <paramref name="A_t"/>. Parameters are read at the cursor.
        /// </summary>
        public static void Decoder_amr(DecoderAmrState st, short[] parm, RXFrameType frame_type, ref int[] synth, ref int[] A_t)
        {
            DtxDecState dtx = st.dtxDecoderState;
            // The new state is held back until the end of the frame, so the tests below see the
            // state the previous frame left.
            DTXStateType newDTXState = rx_dtx_handler(dtx, frame_type);

            // Only good speech frames arrive here: no bad-frame or degraded-frame flags.
            const int bfi = 0;
            const int pdfi = 0;

            // State 6 steps down to 5 and other values fall to 0; the DTX tests that follow can
            // override the result.
            if (st.state == 6)
                st.state = 5;
            else
                st.state = 0;

            if (dtx.dtxGlobalState == DTXStateType.DTX)
            {
                st.state = 5;
                st.prev_bf = 0;
            }
            else if (dtx.dtxGlobalState == DTXStateType.DTX_MUTE)
            {
                st.state = 5;
                st.prev_bf = 1;
            }

            System.Array.Copy(st.past_lsf_q, prevLsf, M);
            AmrnbDecodeLsf.D_plsf_3(st, parm, lspNew);
            // Must run before lsp_old is overwritten, since the first three subframes mix the old
            // and new LSPs.
            Int_lpc_1to3(st.lsp_old, lspNew, A_t);
            System.Array.Copy(lspNew, st.lsp_old, M);

            int[] exc = st.old_exc;
            const int e = 154; // start of the current subframe in old_exc
            int evenSubfr = 0;
            int subfrNr = -1;
            int azOff = 0;
            for (int i_subfr = 0; i_subfr < L_FRAME; i_subfr += L_SUBFR)
            {
                subfrNr++;
                // Toggles to 1 for the first and third subframes and 0 for the others; Dec_gain
                // receives it.
                evenSubfr = 1 - evenSubfr;
                // Passes the subframe offset on to Dec_lag3, so the first subframe is the one with
                // 0.
                int pit_flag = i_subfr;

                int p = AmrnbDecoder.paramIndex;
                int index = parm[p++];

                // The lag is coded relative to the previous one in a window of ten lags. old_T0 =
                // 40 gives 35..44; old_T0 = 22 is pushed up to 20..29; old_T0 = 143 gives
                // 138..147, which is moved down to 134..143.
                int t0_min = sub(st.old_T0, 5);
                if (t0_min < PIT_MIN)
                    t0_min = PIT_MIN;
                int t0_max = add(t0_min, 9);
                if (t0_max > PIT_MAX)
                {
                    t0_max = PIT_MAX;
                    t0_min = sub(t0_max, 9);
                }
                AmrnbDecodeLag.Dec_lag3(index, t0_min, t0_max, pit_flag, st.old_T0, out int T0, out int T0_frac, 1);
                st.T0_lagBuff = T0;

                // Writes the unscaled past excitation into exc[e..e+39]; the gains are applied
                // further down.
                Pred_lt_3or6_40(exc, e, T0, T0_frac);

                index = parm[p++];
                int sign = parm[p++];
                decode_2i40_9bits(subfrNr, sign, index, code);
                // st.sharp still holds the previous subframe's limited pitch gain here; doubling
                // takes it from Q14 to the Q15 that mult expects.
                int pit_sharp = shl(st.sharp, 1);

                // Repeats the pulses at the pitch distance. Going upwards lets an echo be echoed
                // again, as code[i - T0] may already be sharpened; with T0 of 40 or more the loop
                // does nothing.
                for (int i = T0; i < L_SUBFR; i++)
                    code[i] = add(code[i], mult(code[i - T0], pit_sharp));

                index = parm[p++];
                // Stores the cursor after the four values of this subframe: lag, pulse positions,
                // signs and gain index, in that order.
                AmrnbDecoder.paramIndex = p;
                // Needs the sharpened code vector, so it has to follow the loop above.
                AmrnbDecodeGain.Dec_gain(st.past_qua_en, index, code, evenSubfr, out int gain_pit, out int gain_code);
                AmrnbDecodeGain.ec_gain_pitch_update(st.ec_gain_p_st, bfi, st.prev_bf, ref gain_pit);
                AmrnbDecodeGain.ec_gain_code_update(st.ec_gain_c_st, bfi, st.prev_bf, ref gain_code);

                pit_sharp = gain_pit;
                if (pit_sharp > SHARPMAX)
                    pit_sharp = SHARPMAX;
                // Kept for the next subframe's pulses, and taken before the noise limiter below
                // can lower gain_pit.
                st.sharp = gain_pit;
                if (st.sharp > SHARPMAX)
                    st.sharp = SHARPMAX;

                pit_sharp = shl(pit_sharp, 1);
                // After doubling, this means a pitch gain above 8192, which is 0.5 in Q14.
                if (pit_sharp > 16384)
                {
                    for (int i = 0; i < L_SUBFR; i++)
                    {
                        // Must read exc before the total excitation replaces it. With exc = 1000
                        // and gain_pit = 16384, pit_sharp is 26034, temp is 794 and excp becomes
                        // 397.
                        int temp = mult(exc[e + i], pit_sharp);
                        excp[i] = round(L_mult(temp, gain_pit));
                    }
                }

                // Shifts the nine pitch gains so that the newest sits at index 8, where Bgn_scd
                // expects it.
                for (int i = 0; i < 8; i++)
                    st.ltpGainHistory[i] = st.ltpGainHistory[i + 1];
                st.ltpGainHistory[8] = gain_pit;

                if (st.prev_bf != 0 && st.inBackgroundNoise != 0)
                {
                    // Halves the part above 0.75 and then caps at 0.9: 16384 becomes 12288 + 2048
                    // = 14336.
                    if (gain_pit > 12288)
                        gain_pit = add(shr(sub(gain_pit, 12288), 1), 12288);
                    if (gain_pit > 14745)
                        gain_pit = 14745;
                }

                AmrnbDecodeLsf.Int_lsf(prevLsf, st.past_lsf_q, i_subfr, lsfI);
                // The averaged gain goes only to ph_disp for the output signal. The excitation
                // history below uses the plain gain_code, so the smoothing does not enter later
                // pitch prediction.
                int gain_code_mix = AmrnbDecodeGain.Cb_gain_average(st.Cb_gain_averState, gain_code, lsfI, st.lsp_meanSave,
                    bfi, st.prev_bf, pdfi, st.prev_pdf, st.inBackgroundNoise, st.voicedHangover);

                int pitch_fac = gain_pit;
                const int tmp_shift = 1;
                for (int i = 0; i < L_SUBFR; i++)
                {
                    // Takes the unscaled pitch part first, because ph_disp applies the gains to
                    // its own copy.
                    excEnhanced[i] = exc[e + i];
                    // Pitch gain is Q14, code Q13 and code gain Q1, so both products share one
                    // scale. exc = 1000, gain 8192, code 8191 and gain_code 200 give 500 + 100 =
                    // 600 after the shift and rounding.
                    int L_temp = L_mult(exc[e + i], pitch_fac);
                    L_temp = L_mac(L_temp, code[i], gain_code);
                    L_temp = L_shl(L_temp, tmp_shift);
                    exc[e + i] = round(L_temp);
                }

                st.ph_disp_st.lockFull = 0;
                // Comes after the loop above because it may overwrite code with the dispersed
                // pulses.
                ph_disp(st.ph_disp_st, excEnhanced, gain_code_mix, gain_pit, code, pitch_fac, tmp_shift);

                int L_en = SumSquares(excEnhanced, 0, L_SUBFR);
                // Undoes the doubling that SumSquares applies.
                L_en = L_shr(L_en, 1);
                L_en = sqrt_l_exp(L_en, out int sqExp);
                // The root was taken of x * 2^sqExp, so half of that exponent comes off again.
                // Together with the fixed shifts of 15 and 2 this leaves at most 14 bits, and
                // extract_l loses nothing.
                L_en = L_shr(L_en, add(shr(sqExp, 1), 15));
                L_en = L_shr(L_en, 2);
                int excEnergy = extract_l(L_en);

                // In background noise after a bad frame, with st.state below 4, the history is
                // left as it was.
                if (!(st.inBackgroundNoise != 0 && st.prev_bf != 0 && st.state < 4))
                {
                    for (int i = 0; i < 8; i++)
                        st.excEnergyHist[i] = st.excEnergyHist[i + 1];
                    st.excEnergyHist[8] = excEnergy;
                }

                bool overflow;
                if (pit_sharp > 16384)
                {
                    // Adds the emphasised pitch part, then agc2 brings the sum back to the energy
                    // of excEnhanced, so the emphasis changes the shape and not the level.
                    for (int i = 0; i < L_SUBFR; i++)
                        excp[i] = add(excp[i], excEnhanced[i]);
                    agc2(excEnhanced, excp, L_SUBFR);
                    // update = 0 leaves mem_syn untouched, so a second pass after an overflow
                    // starts from the same memory.
                    overflow = Syn_filt(A_t, azOff, excp, 0, synth, i_subfr, L_SUBFR, st.mem_syn, 0);
                }
                else
                {
                    overflow = Syn_filt(A_t, azOff, excEnhanced, 0, synth, i_subfr, L_SUBFR, st.mem_syn, 0);
                }

                if (overflow)
                {
                    // Saturated synthesis: scale the excitation history down and synthesise again.
                    ResynthesisCount++;
                    // Quarters all 194 samples, history and current subframe, so later pitch
                    // prediction continues at the reduced level. The second pass uses excEnhanced
                    // even if excp was used before.
                    for (int i = 0; i < PIT_MAX + L_INTERPOL + L_SUBFR; i++)
                        exc[i] = shr(exc[i], 2);
                    for (int i = 0; i < L_SUBFR; i++)
                        excEnhanced[i] = shr(excEnhanced[i], 2);
                    Syn_filt_overflow(A_t, azOff, excEnhanced, 0, synth, i_subfr, L_SUBFR, st.mem_syn, 1);
                }
                else
                {
                    // The first pass ran without updating the memory, so its last ten outputs are
                    // saved here.
                    System.Array.Copy(synth, i_subfr + L_SUBFR - M, st.mem_syn, 0, M);
                }

                // Slides the excitation back by 40 so the next subframe again starts at 154;
                // Array.Copy handles the overlapping ranges.
                System.Array.Copy(exc, L_SUBFR, exc, 0, PIT_MAX + L_INTERPOL);
                azOff += MP1;
                st.old_T0 = T0;
            }

            // Runs on the synthesis before post-filtering. The flag it returns is used from the
            // next frame on, so the four subframes above worked with the previous one.
            st.inBackgroundNoise = Bgn_scd(st, st.ltpGainHistory, synth, ref st.voicedHangover);
            dtx_dec_activity_update(dtx, st.past_lsf_q, synth);
            st.prev_bf = bfi;
            st.prev_pdf = pdfi;
            AmrnbDecodeLsp.lsp_avg(st.lsp_meanSave, st.past_lsf_q);
            // Only now does the state chosen at the start of the frame take effect.
            dtx.dtxGlobalState = newDTXState;
        }

        /// <summary>LPC coefficients of the four subframes from LSPs interpolated between two frames.</summary>
        public static void Int_lpc_1to3(int[] lsp_old, int[] lsp_new, int[] Az)
        {
            // Weights old and new LSPs 3:1, 1:1 and 1:3, and uses the new set alone for the last
            // subframe: old 8000 and new 4000 give 7000, 6000, 5000 and 4000. Scaling each part
            // before adding keeps the sums within 16 bits.
            int[] lsp = lspMid;
            for (int i = 0; i < M; i++)
                lsp[i] = add(shr(lsp_new[i], 2), sub(lsp_old[i], shr(lsp_old[i], 2)));
            AmrnbDecodeLsp.Lsp_Az(lsp, 0, Az, 0);
            for (int i = 0; i < M; i++)
                lsp[i] = add(shr(lsp_old[i], 1), shr(lsp_new[i], 1));
            AmrnbDecodeLsp.Lsp_Az(lsp, 0, Az, MP1);
            for (int i = 0; i < M; i++)
                lsp[i] = add(shr(lsp_old[i], 2), sub(lsp_new[i], shr(lsp_new[i], 2)));
            AmrnbDecodeLsp.Lsp_Az(lsp, 0, Az, 2 * MP1);
            AmrnbDecodeLsp.Lsp_Az(lsp_new, 0, Az, 3 * MP1);
        }

        /// <summary>Adaptive-codebook excitation of 40 samples at <paramref name="e"/> with 1/3-sample resolution.</summary>
        public static void Pred_lt_3or6_40(int[] exc, int e, int T0, int frac)
        {
            int x0 = e - T0;
            // Turns a delay in thirds into a forward phase in sixths. T0 = 40 with frac = 1
            // becomes -2, then 4 with x0 moved to e - 41, which is 40 1/3 samples back.
            frac = shl(negate(frac), 1);
            if (frac < 0)
            {
                frac = add(frac, UP_SAMP_MAX);
                x0--;
            }
            // Phase of the mirrored filter half. With frac = 0 it is 6, so inter6 is read up to
            // index 60.
            int c2 = UP_SAMP_MAX - frac;
            // The coefficient magnitudes of both halves, times the largest sample, bound every
            // partial sum; they let the loop choose between plain and saturating arithmetic.
            long sumC = 0;
            for (int k = 0; k < L_INTER10 * UP_SAMP_MAX; k += UP_SAMP_MAX)
                sumC += System.Math.Abs(inter6[frac + k]) + System.Math.Abs(inter6[c2 + k]);
            // Every value read lies before the one being written (T0 >= 19), so this running maximum bounds them all.
            long maxAbs = MaxAbs(exc, x0 - L_INTER10 + 1, e - (x0 - L_INTER10 + 1));
            for (int j = 0; j < L_SUBFR; j++)
            {
                int x1 = x0++;
                int x2 = x0;
                int s = 0;
                // Tested per sample, because maxAbs can grow as new values are written.
                if (2 * maxAbs * sumC < MAX_32)
                {
                    for (int i = 0, k = 0; i < L_INTER10; i++, k += UP_SAMP_MAX)
                        s += exc[x1 - i] * inter6[frac + k] + exc[x2 + i] * inter6[c2 + k];
                    s <<= 1;
                }
                else
                {
                    for (int i = 0, k = 0; i < L_INTER10; i++, k += UP_SAMP_MAX)
                    {
                        s = L_mac(s, exc[x1 - i], inter6[frac + k]);
                        s = L_mac(s, exc[x2 + i], inter6[c2 + k]);
                    }
                }
                // Stored at once, because with a lag below 40 later samples of the subframe read
                // it back.
                int v = round(s);
                exc[e + j] = v;
                if (System.Math.Abs(v) > maxAbs)
                    maxAbs = System.Math.Abs(v);
            }
        }

        /// <summary>The two-pulse code vector (Q13) of subframe <paramref name="subNr"/>.</summary>
        public static void decode_2i40_9bits(int subNr, int sign, int index, int[] cod)
        {
            // Bit 6 picks the half of startPos, bits 0-2 and 3-5 the track steps of five samples.
            // Index 83 in subframe 1 has j = 1 and steps 3 and 2, giving positions 15 +
            // startPos[10] and 10 + startPos[11].
            int j = (index & 64) >> 6;
            int i = index & 7;
            int pos0 = i * 5 + startPos[(j << 3) + (subNr << 1)];
            i = (index >> 3) & 7;
            int pos1 = i * 5 + startPos[(j << 3) + (subNr << 1) + 1];

            System.Array.Clear(cod, 0, L_SUBFR);
            // Full pulses of about +1 and -1 in Q13. They are assigned, not added, so on equal
            // positions the second would replace the first.
            cod[pos0] = (sign & 1) != 0 ? 8191 : -8192;
            cod[pos1] = (sign & 2) != 0 ? 8191 : -8192;
        }

        /// <summary>
        /// Adaptive phase dispersion of the innovation <paramref name="inno"/>, then the total excitation
        /// from the LTP excitation <paramref name="x"/> (overwritten).
        /// </summary>
        public static void ph_disp(PhDispState state, int[] x, int cbGain, int ltpGain, int[] inno, int pitch_fac, int tmp_shift)
        {
            for (int i = PHDGAINMEMSIZE - 1; i > 0; i--)
                state.gainMem[i] = state.gainMem[i - 1];
            state.gainMem[0] = ltpGain;

            int impNr;
            // 0 selects the low-gain impulse response, 1 the middle one and 2 leaves the pulses as
            // they are; a higher pitch gain means less dispersion.
            if (ltpGain < PHDTHR2LTP)
                impNr = ltpGain > PHDTHR1LTP ? 1 : 0;
            else
                impNr = 2;

            // Twice the previous code gain: 100 gives 200, and only a gain above that starts an
            // onset lasting two subframes.
            int tmp1 = round(L_shl(L_mult(state.prevCbGain, ONFACTPLUS1), 2));
            if (cbGain > tmp1)
                state.onset = ONLENGTH;
            else if (state.onset > 0)
                state.onset--;

            // Outside an onset, three or more of the last five pitch gains below 0.6 force the
            // low-gain response.
            if (state.onset == 0)
            {
                int i1 = 0;
                for (int i = 0; i < PHDGAINMEMSIZE; i++)
                    if (state.gainMem[i] < PHDTHR1LTP)
                        i1++;
                if (i1 > 2)
                    impNr = 0;
            }
            // Outside an onset the setting may rise by only one step per subframe, so 0 goes to 1
            // before 2.
            if (impNr > state.prevState + 1 && state.onset == 0)
                impNr--;
            // During an onset one step less dispersion is used, which keeps the attack sharper.
            if (impNr < 2 && state.onset > 0)
                impNr++;
            // A very small code gain switches dispersion off; lockFull, tested next, outranks
            // this.
            if (cbGain < 10)
                impNr = 2;
            if (state.lockFull == 1)
                impNr = 0;

            // Stores the final choice, after all overrides, for the step limit in the next
            // subframe.
            state.prevState = impNr;
            state.prevCbGain = cbGain;

            if (impNr < 2)
            {
                // Saves the pulses and clears inno, since the result is accumulated in the same
                // array.
                int nze = 0;
                for (int i = 0; i < L_SUBFR; i++)
                {
                    if (inno[i] != 0)
                        psPoss[nze++] = i;
                    innoSav[i] = inno[i];
                    inno[i] = 0;
                }
                int[] ph_imp = impNr == 0 ? ph_imp_low : ph_imp_mid;
                for (int n = 0; n < nze; n++)
                {
                    int ppos = psPoss[n];
                    int v = innoSav[ppos];
                    int j = 0;
                    // Circular convolution: a pulse at 30 takes ph_imp[0..9] for samples 30..39,
                    // and the next loop wraps round with ph_imp[10..39] for samples 0..29.
                    for (int i = ppos; i < L_SUBFR; i++)
                        inno[i] = add(inno[i], mult(v, ph_imp[j++]));
                    for (int i = 0; i < ppos; i++)
                        inno[i] = add(inno[i], mult(v, ph_imp[j++]));
                }
            }

            for (int i = 0; i < L_SUBFR; i++)
            {
                // Same scaling as the total excitation in Decoder_amr, but with the caller's
                // smoothed gain and the dispersed pulses.
                int L_temp = L_mult(x[i], pitch_fac);
                L_temp = L_mac(L_temp, inno[i], cbGain);
                L_temp = L_shl(L_temp, tmp_shift);
                x[i] = round(L_temp);
            }
        }

        /// <summary>Adaptive gain control of the post-filter output towards the energy of its input.</summary>
        public static void agc(PostFilterState st, int[] sig_in, int inOff, int[] sig_out, int outOff, int agc_fac, int l_trm)
        {
            int s = energy_new(sig_out, outOff, l_trm);
            if (s == 0)
            {
                // With no measurable output energy there is no ratio to form; the block stays as
                // it is and smoothing restarts from 0.
                st.past_gain = 0;
                return;
            }
            // One bit less than full normalisation puts gain_out in 8192..16384 and gain_in at
            // 16384 or more, so div_s gets a numerator no larger than its denominator.
            int exp = sub(norm_l(s), 1);
            int gain_out = round(L_shl(s, exp));

            s = energy_new(sig_in, inOff, l_trm);
            int g0;
            if (s == 0)
            {
                g0 = 0;
            }
            else
            {
                int i = norm_l(s);
                int gain_in = round(L_shl(s, i));
                exp = sub(exp, i);
                s = div_s(gain_out, gain_in);
                s = L_shl(s, 7);
                // Undoes the difference between the two normalisations, leaving the energy ratio
                // output / input; Inv_sqrt then turns it into the amplitude gain.
                s = L_shr(s, exp);
                s = Inv_sqrt(s);
                i = round(L_shl(s, 9));
                // Takes the remaining weight, 32767 - 29491 = 3276 or about 0.1, of the target
                // gain, to be added for each sample.
                g0 = mult(i, sub(32767, agc_fac));
            }

            int gain = st.past_gain;
            for (int i = 0; i < l_trm; i++)
            {
                // Moves the gain a tenth of the way to the target per sample, which avoids a jump
                // at the subframe edge.
                gain = mult(gain, agc_fac);
                gain = add(gain, g0);
                // The gain is Q12: the doubling in L_mult and the shift by 3 make 4096 a factor of
                // 1.
                sig_out[outOff + i] = extract_h(L_shl(L_mult(sig_out[outOff + i], gain), 3));
            }
            st.past_gain = gain;
        }

        /// <summary>Scales <paramref name="sig_out"/> to the energy of <paramref name="sig_in"/>.</summary>
        public static void agc2(int[] sig_in, int[] sig_out, int l_trm)
        {
            int s = energy_new(sig_out, 0, l_trm);
            if (s == 0)
                return;
            // Same ratio as in agc, but the gain is applied to the whole block at once and no
            // state is kept.
            int exp = sub(norm_l(s), 1);
            int gain_out = round(L_shl(s, exp));

            s = energy_new(sig_in, 0, l_trm);
            int g0;
            if (s == 0)
            {
                // A silent reference gives gain 0, so the block is zeroed.
                g0 = 0;
            }
            else
            {
                int i = norm_l(s);
                int gain_in = round(L_shl(s, i));
                exp = sub(exp, i);
                s = div_s(gain_out, gain_in);
                s = L_shl(s, 7);
                s = L_shr(s, exp);
                s = Inv_sqrt(s);
                g0 = round(L_shl(s, 9));
            }
            for (int i = 0; i < l_trm; i++)
                sig_out[i] = extract_h(L_shl(L_mult(sig_out[i], g0), 3));
        }

        /// <summary>
        /// Order-10 synthesis filter 1/A(z) with Q12 coefficients; returns true when any step saturated.
        /// With <paramref name="update"/> set the memory takes the last 10 outputs.
        /// </summary>
        public static bool Syn_filt(int[] a, int aOff, int[] x, int xOff, int[] y, int yOff, int lg, int[] mem, int update)
        {
            // Clears the shared flag to watch just this filter run, then merges the old value back
            // so that an earlier saturation is not forgotten.
            bool saved = Overflow;
            Overflow = false;
            Syn_filt_overflow(a, aOff, x, xOff, y, yOff, lg, mem, update);
            bool overflowed = Overflow;
            Overflow = saved | overflowed;
            return overflowed;
        }

        /// <summary>The synthesis filter with saturating accumulation (the fixed-point reference's filter).</summary>
        public static void Syn_filt_overflow(int[] a, int aOff, int[] x, int xOff, int[] y, int yOff, int lg, int[] mem, int update)
        {
            // Output is built behind the memory in synTmp and copied out at the end, so x and y
            // may be the same array, as in SynFiltH. mem[9] is the most recent past output.
            int[] tmp = synTmp;
            System.Array.Copy(mem, 0, tmp, 0, M);
            int a0 = a[aOff];
            int a1 = a[aOff + 1], a2 = a[aOff + 2], a3 = a[aOff + 3], a4 = a[aOff + 4], a5 = a[aOff + 5];
            int a6 = a[aOff + 6], a7 = a[aOff + 7], a8 = a[aOff + 8], a9 = a[aOff + 9], a10 = a[aOff + 10];
            long sumA = (long)System.Math.Abs(a1) + System.Math.Abs(a2) + System.Math.Abs(a3) + System.Math.Abs(a4) + System.Math.Abs(a5)
                      + System.Math.Abs(a6) + System.Math.Abs(a7) + System.Math.Abs(a8) + System.Math.Abs(a9) + System.Math.Abs(a10);
            int maxX = MaxAbs(x, xOff, lg);
            // Outputs and memory are 16-bit, so when this bound fits no partial sum can saturate and plain
            // integer arithmetic gives the saturating result exactly.
            if (2 * ((long)maxX * System.Math.Abs(a0) + 32768L * sumA) < MAX_32)
            {
                for (int i = 0; i < lg; i++)
                {
                    int k = M + i;
                    int s = x[xOff + i] * a0 - a1 * tmp[k - 1] - a2 * tmp[k - 2] - a3 * tmp[k - 3] - a4 * tmp[k - 4] - a5 * tmp[k - 5]
                          - a6 * tmp[k - 6] - a7 * tmp[k - 7] - a8 * tmp[k - 8] - a9 * tmp[k - 9] - a10 * tmp[k - 10];
                    // Q12 coefficients: the doubling and the shift by 3 bring the sum to the high
                    // half. x = 100 with a0 = 4096 and empty memory gives 100. This shift can
                    // still saturate and raise Overflow in the fast branch.
                    tmp[k] = round(L_shl(s << 1, 3));
                }
            }
            else
            {
                for (int i = 0; i < lg; i++)
                {
                    int s = L_mult(x[xOff + i], a0);
                    int yy = M + i;
                    for (int j = 1; j <= M; j++)
                        s = L_msu(s, a[aOff + j], tmp[yy - j]);
                    s = L_shl(s, 3);
                    tmp[yy] = round(s);
                }
            }
            System.Array.Copy(tmp, M, y, yOff, lg);
            // Reads the last ten values from y, so an updating call needs lg of at least 10.
            if (update != 0)
                System.Array.Copy(y, yOff + lg - M, mem, 0, M);
        }

        /// <summary>Order-10 inverse filter A(z) over 40 samples; x needs 10 samples of history before xOff.</summary>
        public static void Residu40(int[] a, int[] x, int xOff, int[] y, int yOff)
        {
            // Bounds the sum by coefficient magnitudes times the largest sample, history included.
            // y must not overlap x, since past inputs are read after outputs are written.
            long sumA = 0;
            for (int j = 0; j <= M; j++)
                sumA += System.Math.Abs(a[j]);
            if (2 * MaxAbs(x, xOff - M, L_SUBFR + M) * sumA < MAX_32)
            {
                // No partial sum can saturate: plain integer arithmetic is exact.
                int a0 = a[0], a1 = a[1], a2 = a[2], a3 = a[3], a4 = a[4], a5 = a[5], a6 = a[6], a7 = a[7], a8 = a[8], a9 = a[9], a10 = a[10];
                for (int i = 0; i < L_SUBFR; i++)
                {
                    int n = xOff + i;
                    int s = x[n] * a0 + a1 * x[n - 1] + a2 * x[n - 2] + a3 * x[n - 3] + a4 * x[n - 4] + a5 * x[n - 5]
                          + a6 * x[n - 6] + a7 * x[n - 7] + a8 * x[n - 8] + a9 * x[n - 9] + a10 * x[n - 10];
                    y[yOff + i] = round(L_shl(s << 1, 3));
                }
                return;
            }
            for (int i = 0; i < L_SUBFR; i++)
            {
                int s = L_mult(x[xOff + i], a[0]);
                for (int j = 1; j <= M; j++)
                    s = L_mac(s, a[j], x[xOff + i - j]);
                s = L_shl(s, 3);
                y[yOff + i] = round(s);
            }
        }

        /// <summary>Source-characteristic detector: background-noise flag and voiced hangover of the frame.</summary>
        public static int Bgn_scd(DecoderAmrState st, int[] ltpGainHist, int[] speech, ref int voicedHangover)
        {
            // Amounts to the sum of squares divided by 8192: 160 samples of amplitude 32 give
            // 163840 / 8192 = 20, which is not above LOWERNOISELIMIT.
            int s = SumSquares(speech, 0, L_FRAME);
            s = L_shl(s, 2);
            int currEnergy = extract_h(s);

            int[] hist = st.frameEnergyHist;
            int frameEnergyMin = 32767;
            for (int i = 0; i < L_ENERGYHIST; i++)
                if (hist[i] < frameEnergyMin)
                    frameEnergyMin = hist[i];
            // Sixteen times the quietest of the last 60 frames, clamped to 32767. After a reset
            // the history holds zeros, so this stays 0 until 60 frames have pushed them out.
            int noiseFloor = shl(frameEnergyMin, 4);

            int maxEnergy = hist[0];
            // Leaves out the four newest frames, whereas the next scan covers only the twenty
            // newest.
            for (int i = 1; i < L_ENERGYHIST - 4; i++)
                if (maxEnergy < hist[i])
                    maxEnergy = hist[i];

            int maxEnergyLastPart = hist[2 * L_ENERGYHIST / 3];
            for (int i = 2 * L_ENERGYHIST / 3 + 1; i < L_ENERGYHIST; i++)
                if (maxEnergyLastPart < hist[i])
                    maxEnergyLastPart = hist[i];

            const int LOWERNOISELIMIT = 20;
            const int FRAMEENERGYLIMIT = 17578;
            const int UPPERNOISELIMIT = 1953;
            if (maxEnergy > LOWERNOISELIMIT && currEnergy < FRAMEENERGYLIMIT && currEnergy > LOWERNOISELIMIT &&
                (currEnergy < noiseFloor || maxEnergyLastPart < UPPERNOISELIMIT))
            {
                // Counts consecutive noise-like frames up to 30; one frame that fails the test
                // sets it back to 0.
                st.bgHangover = add(st.bgHangover, 1) > 30 ? 30 : add(st.bgHangover, 1);
            }
            else
            {
                st.bgHangover = 0;
            }
            // Needs two noise-like frames in a row before the flag is set.
            int inbgNoise = st.bgHangover > 1 ? 1 : 0;

            // Shifted only after the scans, so the current frame was compared with earlier frames
            // alone.
            for (int i = 0; i < L_ENERGYHIST - 1; i++)
                hist[i] = hist[i + 1];
            hist[L_ENERGYHIST - 1] = currEnergy;

            // Pitch gain limit for a voiced frame in Q14: 0.85, raised to 0.95 and then almost 1.0
            // as noise lasts longer.
            int ltpLimit = 13926;
            if (st.bgHangover > 8)
                ltpLimit = 15565;
            if (st.bgHangover > 15)
                ltpLimit = 16383;

            // Uses the five newest gains; after more than 20 noise-like frames all nine are used
            // instead.
            bool prevVoiced = AmrnbDecodeGain.gmed_n(ltpGainHist, 4, 5) > ltpLimit;
            if (st.bgHangover > 20)
                prevVoiced = AmrnbDecodeGain.gmed_n(ltpGainHist, 0, 9) > ltpLimit;

            if (prevVoiced)
            {
                voicedHangover = 0;
            }
            else
            {
                // Counts frames since the last voiced one and stops at 10.
                int temp = add(voicedHangover, 1);
                voicedHangover = temp > 10 ? 10 : temp;
            }
            return inbgNoise;
        }

        /// <summary>The DTX receiver's view of a frame type; every good frame is speech.</summary>
        public static DTXStateType rx_dtx_handler(DtxDecState st, RXFrameType frame_type)
        {
            DTXStateType newState;
            bool sid = frame_type == RXFrameType.RX_SID_FIRST || frame_type == RXFrameType.RX_SID_UPDATE ||
                       frame_type == RXFrameType.RX_SID_BAD;
            // A lost frame prolongs DTX but does not start it, hence the test on the stored state
            // below.
            bool lost = frame_type == RXFrameType.RX_NO_DATA || frame_type == RXFrameType.RX_SPEECH_BAD ||
                        frame_type == RXFrameType.RX_ONSET;
            if (sid || ((st.dtxGlobalState == DTXStateType.DTX || st.dtxGlobalState == DTXStateType.DTX_MUTE) && lost))
            {
                // Never reached with the good frames this decoder is given; kept as the receiver's rule.
                newState = DTXStateType.DTX;
            }
            else
            {
                // The method returns the new state without storing it; Decoder_amr does that when
                // the frame is finished.
                newState = DTXStateType.SPEECH;
                st.since_last_sid = 0;
            }

            if (st.data_updated == 0 && frame_type == RXFrameType.RX_SID_UPDATE)
                st.decAnaElapsedCount = 0;
            // The saturating add holds the counter at 32767, so the cast to short cannot wrap.
            st.decAnaElapsedCount = (short)add(st.decAnaElapsedCount, 1);
            st.dtxHangoverAdded = 0;

            bool encDtx = sid || frame_type == RXFrameType.RX_ONSET || frame_type == RXFrameType.RX_NO_DATA;
            if (!encDtx)
                st.dtxHangoverCount = DTX_HANG_CONST;
            return newState;
        }

        /// <summary>Records the frame's LSFs and log energy in the DTX receiver's histories.</summary>
        public static void dtx_dec_activity_update(DtxDecState st, int[] lsf, int[] frame)
        {
            // Moves to the next of eight slots of ten values before writing, so the pointer marks
            // the newest entry; 70 goes to 80 and wraps to 0.
            st.lsf_hist_ptr = (short)add(st.lsf_hist_ptr, M);
            if (st.lsf_hist_ptr == 80)
                st.lsf_hist_ptr = 0;
            System.Array.Copy(lsf, 0, st.lsf_hist, st.lsf_hist_ptr, M);

            int L_frame_en = SumSquares(frame, 0, L_FRAME);
            AmrnbDecodeGain.Log2(L_frame_en, out int log_en_e, out int log_en_m);
            // Joins exponent and Q15 fraction into a base-2 logarithm in Q10, where 1024 is one
            // doubling.
            int log_en = shl(log_en_e, 10);
            log_en = add(log_en, shr(log_en_m, 15 - 10));
            // 1024 removes the doubling from SumSquares and 7497 is log2(160) in Q10, leaving the
            // mean energy per sample. A frame of ones sums to 320, whose logarithm of about 8521
            // comes out near 0.
            log_en = sub(log_en, 7497 + 1024);

            st.log_en_hist_ptr = (short)add(st.log_en_hist_ptr, 1);
            if (st.log_en_hist_ptr == 8)
                st.log_en_hist_ptr = 0;
            st.log_en_hist[st.log_en_hist_ptr] = log_en;
        }

        /// <summary>Square root of a 32-bit value, normalised; <paramref name="exp"/> is the right shift (Q1) to apply.</summary>
        public static int sqrt_l_exp(int L_x, out int exp)
        {
            if (L_x <= 0)
            {
                exp = 0;
                return 0;
            }
            // The shift is made even so that its root is a whole number of bits. An input of 1 has
            // norm 30 and becomes 2^30.
            int e = norm_l(L_x) & 0xFFFE;
            L_x = L_shl(L_x, e);
            exp = e;
            L_x = L_shr(L_x, 9);
            // The value now lies in 2^20..2^22, so the high half is 16..63 and, less 16, indexes
            // the table. table[i + 1] needs one entry more, index 48.
            int i = extract_h(L_x);
            L_x = L_shr(L_x, 1);
            int a = extract_l(L_x) & 0x7fff;
            i = sub(i, 16);
            int[] table = AmrnbConst.sqrt_table;
            int L_y = L_deposit_h(table[i]);
            int tmp = sub(table[i], table[i + 1]);
            // Interpolates linearly down from table[i]: a = 0 gives the entry itself and a = 16384
            // the midpoint to the next.
            return L_msu(L_y, tmp, a);
        }

        /// <summary>1/sqrt of a positive 32-bit value; 0x3FFFFFFF for values at or below 0.</summary>
        public static int Inv_sqrt(int L_x)
        {
            if (L_x <= 0)
                return 0x3fffffff;
            int exp = norm_l(L_x);
            L_x = L_shl(L_x, exp);
            exp = sub(30, exp);
            // Halving for an even exponent leaves a power of four to take the root of, so the
            // exponent can be halved exactly into the final shift.
            if ((exp & 1) == 0)
                L_x = L_shr(L_x, 1);
            exp = shr(exp, 1);
            exp = add(exp, 1);
            L_x = L_shr(L_x, 9);
            int i = extract_h(L_x);
            L_x = L_shr(L_x, 1);
            int a = extract_l(L_x) & 0x7fff;
            i = sub(i, 16);
            int L_y = L_deposit_h(inv_sqrt_table[i]);
            int tmp = sub(inv_sqrt_table[i], inv_sqrt_table[i + 1]);
            L_y = L_msu(L_y, tmp, a);
            // An input of 4 ends at table index 0 with shift 2 and an input of 1 at the same entry
            // with shift 1, so the result for 4 is half that for 1.
            return L_shr(L_y, exp);
        }

        /// <summary>Energy of l_trm values, or of the values scaled by 1/4 when the sum would saturate.</summary>
        public static int energy_new(int[] x, int off, int l_trm)
        {
            bool saved = Overflow;
            int s = SumSquares(x, off, l_trm);
            // An exact result is even because SumSquares doubles, and MAX_32 is odd, so equality
            // means the sum was clamped. The flag is then put back, since this saturation was only
            // a probe.
            if (s == MAX_32)
            {
                Overflow = saved;
                return energy_old(x, off, l_trm);
            }
            // Dividing by 16 matches energy_old, which quarters each sample before squaring, so
            // both routes return the same scale.
            return L_shr(s, 4);
        }

        /// <summary>
        /// Quartering gives room for larger sums, yet L_mac still clamps from 16 samples of -32768
        /// on. It reads the first value outside the loop, so l_trm must be at least 1.
        /// </summary>
        public static int energy_old(int[] x, int off, int l_trm)
        {
            int temp = shr(x[off], 2);
            int s = L_mult(temp, temp);
            for (int i = 1; i < l_trm; i++)
            {
                temp = shr(x[off + i], 2);
                s = L_mac(s, temp, temp);
            }
            return s;
        }

        /// <summary>Formant and tilt post-filter with gain control, in place on the 160 synthesis values.</summary>
        public static void Post_Filter(PostFilterState st, ref int[] syn, int[] Az_4)
        {
            int[] work = st.synth_buf; // history at 0..9, the frame at 10..169
            // Keeps the unfiltered speech, because syn is overwritten one subframe at a time while
            // Residu40 and agc still need the original.
            System.Array.Copy(syn, 0, work, M, L_FRAME);
            int azOff = 0;
            for (int i_subfr = 0; i_subfr < L_FRAME; i_subfr += L_SUBFR)
            {
                // Makes two weighted versions of the same coefficients: ap3 forms the numerator
                // and ap4 the denominator of the formant filter.
                Weight_Ai(Az_4, azOff, gamma3, ap3);
                Weight_Ai(Az_4, azOff, gamma4_gamma3_MR122, ap4);
                Residu40(ap3, work, M + i_subfr, st.res2, 0);

                int[] h = hBuf;
                // Feeding ap3, padded with zeros, through 1/ap4 gives the first 22 samples of the
                // combined filter's impulse response.
                System.Array.Copy(ap3, h, MP1);
                System.Array.Clear(h, MP1, L_H - MP1);
                System.Array.Clear(hMem);
                SynFiltH(ap4, h);

                // temp1 is the response's energy and temp2 its correlation at a distance of one
                // sample; their ratio measures the spectral tilt.
                int L_tmp = SumSquares(h, 0, L_H);
                int temp1 = extract_h(L_tmp);
                L_tmp = L_mult(h[0], h[1]);
                for (int i = 1; i < L_H - 1; i++)
                    L_tmp = L_mac(L_tmp, h[i], h[i + 1]);
                int temp2 = extract_h(L_tmp);

                if (temp2 <= 0)
                {
                    temp2 = 0;
                }
                else
                {
                    // Scaling before the division keeps temp2 below temp1 for div_s. Values 600
                    // and 1000 give 479 and then 15695, about 0.48 in Q15. A negative tilt is not
                    // compensated.
                    temp2 = mult(temp2, MU);
                    temp2 = div_s(temp2, temp1);
                }

                preemphasis(st, st.res2, temp2, L_SUBFR);
                Syn_filt_overflow(ap4, 0, st.res2, 0, syn, i_subfr, L_SUBFR, st.mem_syn_pst, 1);
                // Matches the level to the unfiltered subframe in work, after the filter has
                // written syn.
                agc(st, work, M + i_subfr, syn, i_subfr, AGC_FAC, L_SUBFR);
                azOff += MP1;
            }
            // The last ten unfiltered samples become the history Residu40 reads at the start of
            // the next frame.
            System.Array.Copy(work, L_FRAME, work, 0, M);
        }

        /// <summary>Output high-pass (cut-off near 60 Hz) and up-scaling by 2, in place on 160 values.</summary>
        public static void Post_Process(PostProcessState st, ref int[] signal)
        {
            for (int i = 0; i < L_FRAME; i++)
            {
                // Shifts the input delay line, so x0, x1 and x2 are the current sample and the two
                // before it.
                int x2 = st.x1;
                st.x1 = st.x0;
                st.x0 = signal[i];

                // The seven terms of the filter; when their magnitudes sum below 2^31 no step can saturate and
                // the plain sum equals the reference's saturating chain.
                long t1 = 2L * st.y1_hi * 15836, t2 = 2L * ((st.y1_lo * 15836) >> 15);
                long t3 = 2L * st.y2_hi * -7667, t4 = 2L * ((st.y2_lo * -7667) >> 15);
                long t5 = 2L * st.x0 * 7699, t6 = 2L * st.x1 * -15398, t7 = 2L * x2 * 7699;
                int L_tmp;
                if (System.Math.Abs(t1) + System.Math.Abs(t2) + System.Math.Abs(t3) + System.Math.Abs(t4) + System.Math.Abs(t5)
                    + System.Math.Abs(t6) + System.Math.Abs(t7) < MAX_32)
                {
                    L_tmp = (int)(t1 + t2 + t3 + t4 + t5 + t6 + t7);
                }
                else
                {
                    // The same seven terms through the saturating helpers, in a fixed order, since
                    // clamping makes the order matter.
                    L_tmp = Mpy_32_16(st.y1_hi, st.y1_lo, post_a[1]);
                    L_tmp = L_add(L_tmp, Mpy_32_16(st.y2_hi, st.y2_lo, post_a[2]));
                    L_tmp = L_mac(L_tmp, st.x0, post_b[0]);
                    L_tmp = L_mac(L_tmp, st.x1, post_b[1]);
                    L_tmp = L_mac(L_tmp, x2, post_b[2]);
                }
                // Brings the Q13 result to the high half. This unscaled value is what L_Extract
                // saves as feedback; the extra doubling below applies to the output only.
                L_tmp = L_shl(L_tmp, 2);
                signal[i] = round(L_shl(L_tmp, 1));

                // y1 moves to y2 before L_Extract overwrites it; the hi and lo pair keeps the
                // feedback at nearly 32-bit precision.
                st.y2_hi = st.y1_hi;
                st.y2_lo = st.y1_lo;
                L_Extract(L_tmp, out st.y1_hi, out st.y1_lo);
            }
        }

        private static int MaxAbs(int[] x, int off, int n)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                int v = x[off + i];
                // -32768 becomes 32768 here, unlike in abs_s, so the bounds built on this maximum
                // use the true magnitude.
                if (v < 0) v = -v;
                if (v > m) m = v;
            }
            return m;
        }

        /// <summary>
        /// Multiplies coefficient i by the Q15 factor fac[i - 1] with rounding and leaves a[0]
        /// unchanged: 4000 with a factor of 16384 becomes 2000.
        /// </summary>
        private static void Weight_Ai(int[] a, int aOff, int[] fac, int[] a_exp)
        {
            a_exp[0] = a[aOff];
            for (int i = 1; i <= M; i++)
                a_exp[i] = round(L_mult(a[aOff + i], fac[i - 1]));
        }

        private static void preemphasis(PostFilterState st, int[] signal, int g, int L)
        {
            // Saved before it is changed, as the next subframe's first sample needs the unfiltered
            // value.
            int temp = signal[L - 1];
            // Runs backwards so that signal[i - 1] is still the unfiltered input when it is
            // subtracted.
            for (int i = L - 1; i > 0; i--)
                signal[i] = sub(signal[i], mult(g, signal[i - 1]));
            signal[0] = sub(signal[0], mult(g, st.preemph_state_mem_pre));
            st.preemph_state_mem_pre = temp;
        }

        // Impulse response of the post-filter's tilt estimate: h filtered in place through 1/Ap4 from zero memory.
        private static void SynFiltH(int[] ap, int[] h)
        {
            Syn_filt_overflow(ap, 0, h, 0, h, 0, L_H, hMem, 0);
        }
    }
}
