/*
 * Turns 16-bit speech samples into a run of equal-sized compressed frames. encodeData cuts the
 * input into blocks of 160 samples and hands each to GP3VADxEncoder_Interface_Encode, which either
 * answers a homing frame with fixed parameters or runs VADxSpeech_Encode_Frame: masking,
 * Pre_Process, then the analysis in VAD1cod_amr. EncoderMMS then packs the parameters bit by bit.
 * Filter memories, past speech and gain history stay in mEncoderState between frames, so blocks
 * must go through in order, and unrelated recordings need an init between them. The static work
 * arrays are overwritten by each frame.
 */
using System;

namespace QV.Core
{
    /// <summary>
    /// Encodes 8 kHz 16-bit mono samples into voice payloads: concatenated 14-byte 5.15 kbit/s storage frames
    /// without a file header, one frame per started 160 samples. One static encoder state: not re-entrant,
    /// main thread only. Any sample array encodes; nothing is rejected.
    /// </summary>
    public static class AMRNBEncoder
    {
        /// <summary>
        /// Order of the linear predictor. MP1 adds the leading coefficient, so A_t and Aq_t hold
        /// four sets of 11 values, one set per 40-sample subframe.
        /// </summary>
        public const int M = 10;
        private const int MP1 = M + 1;
        private const int L_FRAME = 160;
        private const int L_SUBFR = 40;
        /// <summary>
        /// One header byte plus 103 bits: twelve full bytes and seven bits in a thirteenth, so 1 +
        /// 13 = 14.
        /// </summary>
        private const int FrameBytes = 14;
        private const int PRMNO_MR122 = 57;
        /// <summary>
        /// Parameter bits per frame. 103 bits for each 20 ms (160 samples at 8000 a second) make
        /// 5150 bits a second.
        /// </summary>
        private const int SerialBits = 103;
        private const short EHF_MASK = 0x0008;

        /// <summary>The encoder state; null until the first <see cref="init"/>.</summary>
        public static AmrnbEncodeState mEncoderState;

        /// <summary>Write cursor into the parameter array of the frame being encoded.</summary>
        public static int anaIndex;

        /// <summary>Initial LSPs of the encoder.</summary>
        public static readonly float[] lsp_init_data = AmrnbConst.lsp_init_data;

        /// <summary>
        /// Private copy of the current block. Encoding clears low bits in place, so working on the
        /// caller's array would change the caller's samples.
        /// </summary>
        private static readonly short[] frame = new short[L_FRAME];
        private static byte[] serial = new byte[32];
        private static short[] prm = new short[PRMNO_MR122];
        private static readonly float[] fSpeech = new float[L_FRAME];
        private static readonly float[] synthBuf = new float[L_FRAME];

        // Frame encoder scratch.
        private static readonly float[] A_t = new float[4 * MP1];
        private static readonly float[] Aq_t = new float[4 * MP1];
        private static readonly float[] lspNew = new float[M];
        private static readonly float[] xn = new float[L_SUBFR];
        private static readonly float[] xn2 = new float[L_SUBFR];
        private static readonly float[] res2 = new float[L_SUBFR];
        private static readonly float[] code = new float[L_SUBFR];
        private static readonly float[] y1 = new float[L_SUBFR];
        private static readonly float[] y2 = new float[L_SUBFR];
        private static readonly float[] gCoeff = new float[2];

        /// <summary>Starts a new encoding with a new encoder state.</summary>
        public static void init()
        {
            anaIndex = 0;
            mEncoderState = new AmrnbEncodeState();
            Sid_Sync_reset(mEncoderState);
            mEncoderState.encodeFrameState.dtx = 1;
            Pre_Process_reset(mEncoderState.encodeFrameState.pre_state);
            VAD1cod_amr_reset(mEncoderState.encodeFrameState.cod_amr_state, 0);
        }

        /// <summary><see cref="init"/>, then <see cref="encodeData"/>.</summary>
        public static byte[] encode(short[] srcAudio)
        {
            init();
            return encodeData(srcAudio);
        }

        /// <summary>
        /// Encodes all samples with the current state: 14·ceil(n/160) bytes, the last frame zero-padded.
        /// Null or empty gives an empty array. Starts a state first when none exists yet.
        /// </summary>
        public static byte[] encodeData(short[] srcAudio)
        {
            // Returns before the state is touched, so an empty call neither starts nor resets an
            // encoding.
            if (srcAudio == null || srcAudio.Length == 0)
                return Array.Empty<byte>();
            if (mEncoderState == null)
                init(); // a caller that skipped init gets a fresh encoder rather than a crash

            int n = srcAudio.Length;
            // Rounds up: 160 samples give 319 / 160 = 1 frame, 161 give 320 / 160 = 2 frames and
            // so 28 bytes.
            int frames = (n + L_FRAME - 1) / L_FRAME;
            byte[] result = new byte[frames * FrameBytes];
            for (int k = 0; k < frames; k++)
            {
                int start = L_FRAME * k;
                // The last block may be short; without the clearing, its tail would hold samples
                // of the block before instead of silence.
                Array.Clear(frame);
                // Copies what is left, at most 160. With 161 samples and k = 1, start is 160 and
                // the count is min(161, 320) - 160 = 1.
                Array.Copy(srcAudio, start, frame, 0, Math.Min(n, start + L_FRAME) - start);
                Array.Clear(serial);
                GP3VADxEncoder_Interface_Encode(frame, ref serial, 0);
                Buffer.BlockCopy(serial, 0, result, k * FrameBytes, FrameBytes);
            }
            return result;
        }

        /// <summary>Encodes one frame of 160 samples into the first 14 bytes of <paramref name="serial"/>; returns 14.</summary>
        public static int GP3VADxEncoder_Interface_Encode(short[] speech, ref byte[] serial, int force_speech)
        {
            // A longer array passes, but just the first 160 samples are used. Unless they form a
            // homing frame, they are changed in place by the masking.
            if (speech == null || speech.Length < L_FRAME) throw new ArgumentException("needs 160 samples", nameof(speech));
            if (serial == null || serial.Length < FrameBytes) throw new ArgumentException("needs 14 bytes", nameof(serial));
            if (mEncoderState == null) throw new InvalidOperationException("AMRNBEncoder.init was not called");

            AmrnbEncodeState st = mEncoderState;
            // EncoderMMS reads the parameters from index 0, so the cursor has to go back there
            // before each frame is analysed.
            anaIndex = 0;
            short[] p = prm;
            Array.Clear(p);

            // A homing frame has the value 8 in all 160 samples; one different sample makes it
            // ordinary speech. The test must see the raw samples: after the masking, values 8 to
            // 15 would all read as 8 and match by mistake.
            bool homing = true;
            for (int i = 0; i < L_FRAME; i++)
            {
                if (speech[i] != EHF_MASK)
                {
                    homing = false;
                    break;
                }
            }

            if (homing)
            {
                // Just the first seven parameters come from the table; the others stay zero from
                // the clearing above. The samples themselves are not analysed.
                Array.Copy(AmrnbConst.dhf_MR515, p, 7);
                st.sid_update_counter = 8;
                st.prev_ft = TXFrameType.TX_SPEECH_GOOD;
                // Clears the filter memories, predictors and gain history, so that the next frame
                // does not build on speech from before the homing frame.
                VADxSpeech_Encode_Frame_reset(st.encodeFrameState);
                Sid_Sync_reset(st);
            }
            else
            {
                VADxSpeech_Encode_Frame(st.encodeFrameState, speech, ref p);
                st.sid_update_counter = 8;
                st.prev_ft = TXFrameType.TX_SPEECH_GOOD;
            }
            return EncoderMMS(p, ref serial, TXFrameType.TX_SPEECH_GOOD);
        }

        /// <summary>Packs parameters 0..18 into a 14-byte storage frame (header 0x0C); returns 14.</summary>
        public static int EncoderMMS(short[] param, ref byte[] stream, TXFrameType frame_type)
        {
            Array.Clear(stream, 0, FrameBytes);
            // Header in the AMR storage layout: frame type 1 (5.15 kbit/s) in bits 3 to 6 and the
            // quality bit 2, so 8 + 4 = 0x0C.
            stream[0] = 0x0C;
            // The table holds pairs, a parameter index and a bit mask, in sending order. Bit j
            // uses entries 2(j-1) and 2(j-1)+1, so j = 1 reads entries 0 and 1.
            short[] order = AmrnbConst.order_MR515;
            int b = 1;
            int current = 0;
            for (int j = 1; j <= SerialBits; j++)
            {
                if ((param[order[2 * (j - 1)]] & order[2 * (j - 1) + 1]) != 0)
                    current++;
                // The first bit of a byte ends up highest: each bit is shifted left once for every
                // bit after it. The eighth is not shifted, since the byte is then stored and
                // restarted.
                if (j % 8 != 0)
                {
                    current = (current << 1) & 0xFF;
                }
                else
                {
                    stream[b++] = (byte)current;
                    current = 0;
                }
            }
            // Stores the seven bits left after 12 x 8 = 96, at index 13. Bit 103 was also followed
            // by a shift, so they already fill the upper seven places and the lowest bit is 0.
            stream[b] = (byte)current;
            return FrameBytes;
        }

        /// <summary>
        /// Called by init and after a homing frame. The update counter thus stands at 3 after a
        /// homing frame and at 8 after an ordinary one.
        /// </summary>
        public static void Sid_Sync_reset(AmrnbEncodeState st)
        {
            st.sid_update_counter = 3;
            st.sid_handover_debt = 0;
            st.prev_ft = TXFrameType.TX_SPEECH_GOOD;
        }

        /// <summary>Clears the three low bits of the 160 samples in place, filters them and encodes the frame.</summary>
        public static void VADxSpeech_Encode_Frame(Speech_Encode_FrameState state, short[] new_speech, ref short[] prm)
        {
            // Rounds down to a multiple of 8, for negative samples too: 13 becomes 8 and -1
            // becomes -8.
            for (int i = 0; i < L_FRAME; i++)
                new_speech[i] = (short)(new_speech[i] & 0xFFF8);
            float[] f = fSpeech;
            PreProcessState pre = state.pre_state;
            // The filter memories go in by reference, so the filter runs on across the frame
            // border without a jump.
            Pre_Process(ref pre.y2, ref pre.y1, ref pre.x0, ref pre.x1, new_speech, ref f);
            VAD1cod_amr(state.cod_amr_state, ref prm, f, synthBuf);
        }

        /// <summary>
        /// Makes the same two resets as init but on the existing state object, and leaves that
        /// object's own dtx value as it is.
        /// </summary>
        public static void VADxSpeech_Encode_Frame_reset(Speech_Encode_FrameState st)
        {
            Pre_Process_reset(st.pre_state);
            VAD1cod_amr_reset(st.cod_amr_state, 0);
        }

        /// <summary>High-pass and halving filter of the input, evaluated in double precision.</summary>
        public static void Pre_Process(ref float y2, ref float y1, ref float x0, ref float x1, short[] speech, ref float[] f_speech)
        {
            for (int i = 0; i < L_FRAME; i++)
            {
                float x2 = x1;
                x1 = x0;
                x0 = speech[i];
                // x0 to x2 are the newest three inputs, y1 and y2 the last two outputs. The input
                // factors add up to almost zero, which removes a constant offset: a steady 1000
                // settles near -0.1. The result is rounded to float before it is fed back, so
                // keeping the memories in double would change the output.
                double y = 0.4636230465 * x0 - 0.92724705 * x1 + 0.4636234515 * x2 + 1.906005859 * y1 - 0.911376953 * y2;
                float y0 = (float)y;
                f_speech[i] = y0;
                y2 = y1;
                y1 = y0;
            }
            // Once per frame, a nearly dead tail is set to exact zero, so that silence does not
            // leave the feedback decaying through ever smaller numbers.
            if (Math.Abs(y1) + Math.Abs(y2) < 1e-10f)
            {
                y1 = 0;
                y2 = 0;
            }
        }

        public static void Pre_Process_reset(PreProcessState state)
        {
            state.y2 = 0;
            state.y1 = 0;
            state.x0 = 0;
            state.x1 = 0;
        }

        /// <summary>Encodes one filtered frame into 19 parameters at the cursor; <paramref name="synth"/> gets the local synthesis.</summary>
        public static void VAD1cod_amr(CodAmrState st, ref short[] ana, float[] speech, float[] synth)
        {
            // The new samples go to 160..319, but the frame being coded starts at speechIndex 120
            // and covers 120..279. The last 40 samples are look-ahead here and are coded with the
            // next frame.
            Array.Copy(speech, 0, st.old_speech, st.new_speechIndex, L_FRAME);

            // Offset 33 is the place of the fourth subframe's set. The lsp call takes A_t and so
            // must come after this one; the loops below use the sets of all four subframes.
            AmrnbLpc.lpc(st.old_A, st.old_speech, st.p_windowIndex, A_t, 3 * MP1);
            AmrnbLsp.lsp(st.mLspState, A_t, Aq_t, ana, lspNew);
            AmrnbLsp.dtx_buffer(st.mDtxEncState, lspNew, st.old_speech, st.new_speechIndex);
            int lsp_flag = AmrnbLsp.check_lsp(ref st.tonStabCount, st.mLspState.lsp_old);

            float[] gamma1 = AmrnbConst.gamma1;
            float[] gamma2 = AmrnbConst.gamma2;
            // Both 80-sample halves must be weighted first, because the open-loop pitch search
            // runs once on the whole frame and its T_op serves all four subframes.
            for (int i_subfr = 0; i_subfr < L_FRAME; i_subfr += L_FRAME / 2)
                AmrnbSunframe.pre_big(gamma1, gamma2, A_t, i_subfr, st.old_speech, st.speechIndex, st.mem_w, st.old_wsp, st.wspIndex);
            int T_op = AmrnbOpenLoop.VAD1ol_ltp(st, st.old_wsp, st.wspIndex);

            int aOff = 0;
            // The step order follows the data: the preparation gives the target xn, the pitch
            // search turns it into xn2 and y1, the code search works on xn2, and the gains need
            // both contributions. The post-processing then updates the memories that the next
            // subframe's preparation starts from, so subframes cannot be reordered or run side by
            // side.
            for (int i_subfr = 0, subfrNr = 0; i_subfr < L_FRAME; i_subfr += L_SUBFR, subfrNr++)
            {
                AmrnbOpenLoop.subframePreProc(gamma1, gamma2, A_t, aOff, Aq_t, aOff, st.old_speech, st.speechIndex + i_subfr,
                    st.mem_err, st.mem_w0, st.hvec, st.ai_zero, st.old_exc, st.excIndex + i_subfr,
                    st.hvec, st.h1Index, xn, res2, st.mem_err, st.errorIndex);

                AmrnbSunframe.cl_ltp(st, i_subfr, T_op, st.hvec, st.h1Index, st.old_exc, st.excIndex + i_subfr, res2, xn, lsp_flag,
                    xn2, y1, out int T0, out int _, out float gain_pit, gCoeff, ana, out float gp_limit);

                AmrnbSunframe.code_2i40_9bits(subfrNr, xn2, st.hvec, st.h1Index, T0, st.sharp, code, y2, ana);

                // Replaces the gain_pit that the pitch search gave; the gain history and the
                // post-processing below use the value from here.
                AmrnbGainQulity.gainquant(st.mGainQuantState, xn, y1, code, y2, gCoeff, gp_limit, out gain_pit, out float gain_code, ana);

                // Keeps the last seven pitch gains, oldest first, by dropping index 0 and adding
                // the new one at 6.
                for (int i = 0; i < 6; i++)
                    st.gp[i] = st.gp[i + 1];
                st.gp[6] = gain_pit;

                AmrnbSunframe.subframePostProc(st.old_speech, st.speechIndex, i_subfr, gain_pit, gain_code, Aq_t, aOff, synth, xn, code,
                    y1, y2, st.mem_syn, st.mem_err, st.mem_w0, st.old_exc, st.excIndex, ref st.sharp);
                aOff += MP1;
            }

            // Moves everything down one frame. The look-ahead at 280..319 lands at 120..159, just
            // where the next frame's coding begins.
            Array.Copy(st.old_speech, L_FRAME, st.old_speech, 0, st.old_speech.Length - L_FRAME);
            // Keeps the 143 values that lie before wspIndex, and the next line the 154 before
            // excIndex: the past that the next frame's searches look back into.
            Array.Copy(st.old_wsp, L_FRAME, st.old_wsp, 0, 143);
            Array.Copy(st.old_exc, L_FRAME, st.old_exc, 0, 154);
        }

        /// <summary>Puts the encoder core into its initial state (DTX off).</summary>
        public static void VAD1cod_amr_reset(CodAmrState s, int dtx)
        {
            s.dtx = dtx;
            s.T0_prev_subframe = 0;
            LspState l = s.mLspState;
            Array.Clear(l.past_rq);
            // The unquantised and the quantised LSP memory start from the same values, so the
            // first frame has a defined predecessor on both sides.
            Array.Copy(lsp_init_data, l.lsp_old, M);
            Array.Copy(lsp_init_data, l.lsp_old_q, M);

            GainQuantState g = s.mGainQuantState;
            for (int i = 0; i < 4; i++)
            {
                g.gc_predSt[i] = 783;
                g.gc_predUncSt[i] = 783;
            }
            g.prev_alpha = 0;
            g.prev_gc = 0;
            Array.Clear(g.ltpg_mem);
            g.onset = 0;
            g.sf0_target_en = 0;
            Array.Clear(g.sf0_coeff);
            g.sf0_gcode0_exp = 0;
            g.sf0_gcode0_fra = 0;

            // The core, its gain quantiser and its pitch weighting state have fields of the same
            // names, each set on its own; a changed start value may be needed in more than one
            // place.
            s.sf0_target_en = 0;
            Array.Clear(s.sf0_coeff);
            s.sf0_gcode0_exp = 0;
            s.sf0_gcode0_fra = 0;
            s.gain_idx_ptr = 0;
            s.prev_alpha = 0;
            s.prev_gc = 0;
            Array.Clear(s.ltpg_mem);
            s.onset = 0;
            s.ada_w = 0;
            s.old_T0_med = 40;
            s.wght_flg = 0;
            s.mPitchOLWghtState.ada_w = 0;
            s.mPitchOLWghtState.old_T0_med = 40;
            s.mPitchOLWghtState.wght_flg = 0;

            Array.Clear(s.gp);
            Array.Clear(s.old_A);
            // A leading 1 with zeros after it is a predictor that predicts nothing, the neutral
            // start for the first frame.
            s.old_A[0] = 1.0f;
            s.tonStabCount = 0;

            ResetVad(s.vadSt);
            ResetDtx(s.mDtxEncState);

            // Start offsets into the shared buffers, leaving room for history ahead of the current
            // data. VAD1cod_amr reads them from the state, so no frame can be encoded before this
            // reset. They must agree with the lengths cleared below and with the moves at the end
            // of each frame.
            s.p_window_12k2 = 40;
            s.new_speechIndex = 160;
            s.speechIndex = 120;
            s.p_windowIndex = 80;
            s.wspIndex = 143;
            s.excIndex = 154;
            s.zeroIndex = 11;
            s.h1Index = 40;
            s.errorIndex = 10;

            Array.Clear(s.old_speech);
            // Just the history ahead of excIndex and wspIndex needs clearing, hence the same 154
            // and 143 as those offsets.
            Array.Clear(s.old_exc, 0, 154);
            Array.Clear(s.old_wsp, 0, 143);
            Array.Clear(s.mem_syn);
            Array.Clear(s.mem_w);
            Array.Clear(s.mem_w0);
            // The M values ahead of errorIndex are the filter memory; the subframe's error signal
            // begins right after them.
            Array.Clear(s.mem_err, 0, M);
            Array.Clear(s.ai_zero, 0, 40);
            Array.Clear(s.hvec, 0, 40);
            for (int i = 0; i < s.old_lags.Length; i++)
                s.old_lags[i] = 40;
            s.sharp = 0;
        }

        private static void ResetVad(Vad1State v)
        {
            const float NOISE_INIT = 150.0f;
            const float CVAD_LOWPOW_RESET = 0.65f;
            v.oldlag_count = 0;
            v.oldlag = 0;
            v.pitch = 0;
            v.tone = 0;
            v.complex_high = 0;
            v.complex_low = 0;
            v.complex_hang_timer = 0;
            v.vadreg = 0;
            v.stat_count = 0;
            v.burst_count = 0;
            v.hang_count = 0;
            v.complex_hang_count = 0;
            foreach (float[] row in v.a_data5)
                Array.Clear(row);
            Array.Clear(v.a_data3);
            // The length of bckr_est drives all four level arrays, so the other three must be at
            // least as long. The noise estimate and the levels start at 150, not at zero.
            for (int i = 0; i < v.bckr_est.Length; i++)
            {
                v.bckr_est[i] = NOISE_INIT;
                v.old_level[i] = NOISE_INIT;
                v.ave_level[i] = NOISE_INIT;
                v.sub_level[i] = 0;
            }
            v.best_corr_hp = CVAD_LOWPOW_RESET;
            v.speech_vad_decision = 0;
            v.complex_warning = 0;
            v.sp_burst_count = 0;
            v.corr_hp_fast = CVAD_LOWPOW_RESET;
        }

        private static void ResetDtx(DtxEncState d)
        {
            d.hist_ptr = 0;
            d.log_en_index = 0;
            d.init_lsf_vq_index = 0;
            Array.Clear(d.lsp_index);
            // Eight LSP sets lie end to end, set i at 10i, the last at 70..79, so lsp_hist needs
            // at least 80 values.
            for (int i = 0; i < 8; i++)
                Array.Copy(lsp_init_data, 0, d.lsp_hist, i * M, M);
            Array.Clear(d.log_en_hist);
            d.dtxHangoverCount = 7;
            d.decAnaElapsedCount = 30;
        }
    }
}
