/*
 * Fixed-point gain decoding for a speech decoder, built on saturating 16/32-bit basic operators.
 * Dec_gain looks up a gain pair, scales the code gain by a prediction made from the codevector's
 * energy and four past energies, then pushes the new energy into that memory. The two update
 * methods limit gains after bad frames and keep five-entry histories, while Cb_gain_average blends
 * the code gain with its recent mean when the spectrum is steady. State lives in arrays and
 * objects passed by the caller, so calls must follow decoding order.
 */
using static QV.Core.AmrnbBasicOpUtils;

namespace QV.Core
{
    /// <summary>Gain decoding, gain prediction, code-gain smoothing and gain histories of the speech decoder.</summary>
    public static class AmrnbDecodeGain
    {
        public const int M = 10;
        private const int L_SUBFR = 40;
        /// <summary>
        /// Tied to the weight 4681 in Cb_gain_average, which is 1/7 in Q15; change both together.
        /// </summary>
        private const int L_CBGAINHIST = 7;

        /// <summary>Rows of (pitch gain Q14, code gain factor Q12, two quantised energies Q10).</summary>
        public static readonly int[] decode_table_gain_lowrates = AmrnbConst.decode_table_gain_lowrates;
        /// <summary>MA predictor of the code gain, Q13.</summary>
        public static readonly int[] pred = AmrnbConst.pred;
        public static readonly int[] pdown = AmrnbConst.pdown;
        public static readonly int[] cdown = AmrnbConst.cdown;
        /// <summary>
        /// Both lookup tables need 33 entries, because interpolation from index 31 also reads entry
        /// 32.
        /// </summary>
        public static readonly int[] decode_log2_table = AmrnbConst.log2_table;
        public static readonly int[] decode_pow2_table = AmrnbConst.pow2_table;

        /// <summary>Decodes the joint gain index into the pitch gain (Q14) and the code gain (Q1).</summary>
        public static void Dec_gain(int[] past_qua_en, int index, int[] code, int evenSubfr, out int gain_pit, out int gain_cod)
        {
            // Masking keeps the row within 0..63, and each row spans four entries: index 5 starts
            // at 20.
            int p = (index & 63) << 2;
            gain_pit = decode_table_gain_lowrates[p];
            int g_code = decode_table_gain_lowrates[p + 1];
            int qua_ener = decode_table_gain_lowrates[p + 3];

            // Prediction has to come before gc_pred_update, since it must see only the energies of
            // earlier subframes.
            gc_pred(past_qua_en, code, out int exp, out int frac);
            int gcode0 = extract_l(Pow2(14, frac));

            int L_tmp = L_mult(g_code, gcode0);
            // Applies the exponent left out of gcode0. With g_code 4096 (1.0), gcode0 16384 and
            // exp 4, the product 2^27 shifts right by 6 to 2^21, whose high half is 32, or 16 in
            // Q1. An exponent above 10 makes the shift negative, which moves left with saturation.
            L_tmp = L_shr(L_tmp, sub(10, exp));
            gain_cod = extract_h(L_tmp);

            gc_pred_update(past_qua_en, qua_ener);
        }

        /// <summary>Predicted code gain as exponent and fraction of its base-2 logarithm.</summary>
        public static void gc_pred(int[] past_qua_en, int[] code, out int exp_gcode0, out int frac_gcode0)
        {
            int ener_code = SumSquares(code, 0, L_SUBFR);

            int exp_code = norm_l(ener_code);
            ener_code = L_shl(ener_code, exp_code);
            Log2_norm(ener_code, exp_code, out int exp, out int frac);

            int L_tmp = Mpy_32_16(exp, frac, -24660);
            L_tmp = L_mac(L_tmp, 16678, 64); // mean energy 33 dB
            // Raises the sum from Q14 to Q24, the scale L_mac gives for a Q13 coefficient times a
            // Q10 energy.
            L_tmp = L_shl(L_tmp, 10);
            for (int i = 0; i < 4; i++)
                L_tmp = L_mac(L_tmp, pred[i], past_qua_en[i]);

            int gcode0_mant = extract_h(L_tmp);
            L_tmp = L_mult(gcode0_mant, 5443);
            // Leaves the logarithm in Q16, so L_Extract splits it into integer and Q15 fraction. A
            // gcode0_mant of 6144 (24 in Q8) becomes 261264, giving exponent 3 and fraction 32328.
            L_tmp = L_shr(L_tmp, 8);
            L_Extract(L_tmp, out exp_gcode0, out frac_gcode0);
        }

        /// <summary>Shifts the predictor memory and stores the newest quantised energy.</summary>
        public static void gc_pred_update(int[] past_qua_en, int qua_ener)
        {
            // Runs from the oldest slot down so no energy is overwritten before it is copied; slot
            // 0 stays the newest, paired with pred[0].
            for (int i = 3; i > 0; i--)
                past_qua_en[i] = past_qua_en[i - 1];
            past_qua_en[0] = qua_ener;
        }

        /// <summary>
        /// On a good frame right after a bad one, the gain may not exceed the last good gain: 12000
        /// against prev_gp 8000 becomes 8000. A bad frame leaves prev_gp alone but still enters the
        /// history.
        /// </summary>
        public static void ec_gain_pitch_update(EcGainPitchState st, int bfi, int prev_bf, ref int gain_pitch)
        {
            if (bfi == 0)
            {
                if (prev_bf != 0 && gain_pitch > st.prev_gp)
                    gain_pitch = st.prev_gp;
                st.prev_gp = gain_pitch;
            }
            st.past_gain_pit = gain_pitch;
            // Caps only the stored history value at 1.0 in Q14; the caller's gain_pitch keeps its
            // larger value.
            if (st.past_gain_pit > 16384)
                st.past_gain_pit = 16384;
            for (int i = 1; i < 5; i++)
                st.pbuf[i - 1] = st.pbuf[i];
            st.pbuf[4] = st.past_gain_pit;
        }

        /// <summary>
        /// Same limiting as for the pitch gain, but the history takes the code gain uncapped.
        /// </summary>
        public static void ec_gain_code_update(EcGainCodeState st, int bfi, int prev_bf, ref int gain_code)
        {
            if (bfi == 0)
            {
                if (prev_bf != 0 && gain_code > st.prev_gc)
                    gain_code = st.prev_gc;
                st.prev_gc = gain_code;
            }
            st.past_gain_code = gain_code;
            for (int i = 1; i < 5; i++)
                st.gbuf[i - 1] = st.gbuf[i];
            st.gbuf[4] = gain_code;
        }

        /// <summary>Mixed code gain (Q1): the code gain smoothed in stationary, noise-like passages.</summary>
        public static int Cb_gain_average(CbGainAverageState st, int gain_code, int[] lsp, int[] lspAver,
            int bfi, int prev_bf, int pdfi, int prev_pdf, int inBackgroundNoise, int voicedHangover)
        {
            int cbGainMix = gain_code;
            int[] hist = st.cbGainHistory;
            for (int i = 0; i < L_CBGAINHIST - 1; i++)
                hist[i] = hist[i + 1];
            hist[L_CBGAINHIST - 1] = gain_code;

            int diff = 0;
            for (int i = 0; i < M; i++)
            {
                int tmp1 = abs_s(sub(lspAver[i], lsp[i]));
                // One bit less than full normalisation keeps the numerator below the denominator,
                // as div_s requires.
                int shift1 = sub(norm_s(tmp1), 1);
                tmp1 = shl(tmp1, shift1);
                int shift2 = norm_s(lspAver[i]);
                int tmp2 = shl(lspAver[i], shift2);
                int t = div_s(tmp1, tmp2);
                // Undoes both normalisations and leaves the ratio in Q13. For lspAver 8000 and lsp
                // 7000, div_s(16000, 32000) gives 16384, and a shift of 4 yields 1024, or 0.125.
                int shift = sub(add(2, shift1), shift2);
                t = shift >= 0 ? shr(t, shift) : shl(t, negate(shift));
                diff = i == 0 ? t : add(diff, t);
            }

            // Counts consecutive calls with a large spectral change; more than ten restart
            // hangCount, which turns smoothing off until it reaches 40 again.
            if (diff > 5325)
                st.hangVar = (short)add(st.hangVar, 1);
            else
                st.hangVar = 0;

            if (st.hangVar > 10)
                st.hangCount = 0;

            int bgMix;
            int tmp_diff;
            if (((pdfi != 0 && prev_pdf != 0) || bfi != 0 || prev_bf != 0) && voicedHangover > 1 && inBackgroundNoise != 0)
                tmp_diff = sub(diff, 4506);
            else
                tmp_diff = sub(diff, 3277);
            int tmp = tmp_diff > 0 ? tmp_diff : 0;
            // Weight of the current gain in Q13, where 8192 means no smoothing. A diff of 4301
            // over the 3277 threshold leaves 1024, so the weight is 4096, one half.
            bgMix = 2048 < tmp ? 8192 : shl(tmp, 2);

            if (st.hangCount < 40 || diff > 5325)
                bgMix = 8192;

            // Averages the five newest gains, 6554 being 1/5 in Q15.
            int L_sum = L_mult(6554, hist[2]);
            for (int i = 3; i < L_CBGAINHIST; i++)
                L_sum = L_mac(L_sum, 6554, hist[i]);
            int cbGainMean = round(L_sum);

            if ((bfi != 0 || prev_bf != 0) && inBackgroundNoise != 0)
            {
                L_sum = L_mult(4681, hist[0]);
                for (int i = 1; i < L_CBGAINHIST; i++)
                    L_sum = L_mac(L_sum, 4681, hist[i]);
                cbGainMean = round(L_sum);
            }

            // Computes bgMix * gain + (1 - bgMix) * mean. With weight 4096, gain 100 and mean 60,
            // the sum 1310720 shifted left by 2 rounds to 80.
            L_sum = L_mult(bgMix, cbGainMix);
            L_sum = L_mac(L_sum, 8192, cbGainMean);
            L_sum = L_msu(L_sum, bgMix, cbGainMean);
            cbGainMix = round(L_shl(L_sum, 2));

            st.hangCount = add(st.hangCount, 1);
            return cbGainMix;
        }

        /// <summary>Median of <paramref name="n"/> (odd, at most 9) values from <paramref name="off"/>.</summary>
        public static int gmed_n(int[] ind, int off, int n)
        {
            // Sorting a copy leaves the caller's values in their own order; the buffer's nine
            // slots set the limit on n.
            int[] tmp = MedianScratch;
            System.Array.Copy(ind, off, tmp, 0, n);
            // Insertion sort; n is tiny.
            for (int i = 1; i < n; i++)
            {
                int v = tmp[i];
                int j = i - 1;
                while (j >= 0 && tmp[j] > v)
                {
                    tmp[j + 1] = tmp[j];
                    j--;
                }
                tmp[j + 1] = v;
            }
            return tmp[n >> 1];
        }

        /// <summary>2^(exponent + fraction/32768), rounded to an integer.</summary>
        public static int Pow2(int exponent, int fraction)
        {
            // Puts the top five fraction bits in the high half as table index and the other ten
            // below for interpolation. Fraction 16896 gives index 16 and a = 16384, halfway to the
            // next entry.
            int L_x = L_mult(fraction, 32);
            int i = extract_h(L_x);
            L_x = L_shr(L_x, 1);
            int a = extract_l(L_x) & 0x7fff;
            i &= 31; // fraction is 0..32767; keep the lookup inside the table whatever the caller passes
            L_x = L_deposit_h(decode_pow2_table[i]);
            int tmp = sub(decode_pow2_table[i], decode_pow2_table[i + 1]);
            L_x = L_msu(L_x, tmp, a);
            return L_shr_r(L_x, sub(30, exponent));
        }

        /// <summary>Base-2 logarithm of a positive 32-bit value as integer part and Q15 fraction.</summary>
        public static void Log2(int L_x, out int exponent, out int fraction)
        {
            int exp = norm_l(L_x);
            Log2_norm(L_shl(L_x, exp), exp, out exponent, out fraction);
        }

        /// <summary>Base-2 logarithm of a value already normalised by <paramref name="exp"/> left shifts.</summary>
        public static void Log2_norm(int L_x, int exp, out int exponent, out int fraction)
        {
            // Zero or negative input has no logarithm and would give a negative table index, so
            // both results are zero.
            if (L_x <= 0)
            {
                exponent = 0;
                fraction = 0;
                return;
            }
            exponent = sub(30, exp);
            L_x = L_shr(L_x, 9);
            // A normalised value gives 32..63 here, hence the subtraction of 32 below; an
            // unnormalised one would index before the table.
            int i = extract_h(L_x);
            L_x = L_shr(L_x, 1);
            int a = extract_l(L_x) & 0x7fff;
            i = sub(i, 32);
            int L_y = L_deposit_h(decode_log2_table[i]);
            int tmp = sub(decode_log2_table[i], decode_log2_table[i + 1]);
            L_y = L_msu(L_y, tmp, a);
            fraction = extract_h(L_y);
        }

        private static readonly int[] MedianScratch = new int[9];
    }
}
