/*
 * Runs the subframe steps of a speech encoder on buffers its callers own. cl_ltp finds the pitch
 * lag and replaces the residual in exc with the pitch prediction, code_2i40_9bits chooses two
 * signed pulses, and subframePostProc mixes both by their gains and refreshes the filter memories
 * for the next subframe. pre_big stands apart and yields weighted speech for half a frame. Indices
 * go into ana through the shared cursor AMRNBEncoder.anaIndex, so the order of calls fixes their
 * order: lag, pulse positions, signs. Work arrays are static, so two encodes must not run at once.
 */
using System;

namespace QV.Core
{
    /// <summary>
    /// Subframe stages of the speech encoder: weighting and synthesis filters, closed-loop pitch search,
    /// the two-pulse algebraic codebook and the subframe update.
    /// </summary>
    public static class AmrnbSunframe
    {
        private const int M = 10;
        private const int MP1 = 11;
        private const int L_SUBFR = 40;
        private const int L_CODE = 40;
        private const int PIT_MIN = 20;
        private const int PIT_MAX = 143;
        private const int L_INTER_SRCH = 4;
        private const int L_INTER10 = 10;
        private const int UP_SAMP_MAX = 6;
        private const int STEP = 5;
        /// <summary>
        /// In the first subframe, lags above this are searched and coded as whole numbers only.
        /// </summary>
        private const int MAX_FRAC_LAG = 84;
        private const float GP_CLIP = 0.95f;
        private const float SHARPMAX = 0.794556f;

        private static readonly float[] ap1 = new float[MP1];
        private static readonly float[] ap2 = new float[MP1];
        /// <summary>
        /// Ten history values followed by the outputs, which limits Syn_filt to lg of 40.
        /// </summary>
        private static readonly double[] synTmp = new double[L_SUBFR + M];
        /// <summary>
        /// A search fills at most 19 entries: 11 candidate lags plus 4 more on each side for the
        /// interpolation.
        /// </summary>
        private static readonly float[] corrV = new float[40];
        private static readonly float[] excf = new float[L_SUBFR];
        /// <summary>
        /// 154 past samples, then the 40 being predicted. The longest lag, 143, plus nine further
        /// filter taps reaches back 152 samples.
        /// </summary>
        private static readonly int[] excInt = new int[194];
        private static readonly float[] dn = new float[L_CODE];
        private static readonly float[] dnSign = new float[L_CODE];
        private static readonly float[] dn2 = new float[L_CODE];
        /// <summary>
        /// Symmetric 40 by 40 table, rebuilt by cor_h for each search because it depends on the
        /// current signs.
        /// </summary>
        private static readonly float[] rr = new float[L_CODE * L_CODE];
        private static readonly int[] codvec = new int[2];

        /// <summary>Weighted speech of one half frame (two subframes) through A(z/γ1)/A(z/γ2) with memory <paramref name="mem_w"/>.</summary>
        public static void pre_big(float[] gamma1, float[] gamma2, float[] A_t, int frame_offset, float[] speech, int speechOff,
            float[] mem_w, float[] wsp, int wspOff)
        {
            // A_t holds 11 coefficients per subframe. The first half frame uses sets 0 and 1, and
            // any positive frame_offset starts at set 2, which is entry 22.
            int offset = frame_offset > 0 ? 2 * MP1 : 0;
            for (int i = 0; i < 2; i++)
            {
                Weight_Ai(A_t, offset, gamma1, ap1);
                Weight_Ai(A_t, offset, gamma2, ap2);
                Residu(ap1, 0, speech, speechOff + frame_offset, wsp, wspOff + frame_offset, L_SUBFR);
                // Filtering wsp onto itself works because Syn_filt reads each input before writing
                // that position and keeps its history elsewhere. The memory is updated, so half
                // frames must be passed in time order.
                Syn_filt(ap2, 0, wsp, wspOff + frame_offset, wsp, wspOff + frame_offset, L_SUBFR, mem_w, 0, true);
                offset += MP1;
                frame_offset += L_SUBFR;
            }
        }

        /// <summary>a_exp[i] = a[i]·fac[i−1] (a_exp[0] = a[0]).</summary>
        public static void Weight_Ai(float[] a, int aOff, float[] fac, float[] a_exp)
        {
            a_exp[0] = a[aOff];
            for (int i = 1; i <= M; i++)
                a_exp[i] = a[aOff + i] * fac[i - 1];
        }

        /// <summary>Order-10 inverse filter; x needs 10 samples of history before xOff.</summary>
        public static void Residu(float[] a, int aOff, float[] x, int xOff, float[] y, int yOff, int lg)
        {
            float a0 = a[aOff], a1 = a[aOff + 1], a2 = a[aOff + 2], a3 = a[aOff + 3], a4 = a[aOff + 4], a5 = a[aOff + 5];
            float a6 = a[aOff + 6], a7 = a[aOff + 7], a8 = a[aOff + 8], a9 = a[aOff + 9], a10 = a[aOff + 10];
            for (int i = 0; i < lg; i++)
            {
                int n = xOff + i;
                // Reads ten inputs behind the current one, so y must not overwrite x in place:
                // later outputs would then be computed from filtered samples.
                float s = x[n] * a0 + a1 * x[n - 1] + a2 * x[n - 2] + a3 * x[n - 3] + a4 * x[n - 4] + a5 * x[n - 5]
                        + a6 * x[n - 6] + a7 * x[n - 7] + a8 * x[n - 8] + a9 * x[n - 9] + a10 * x[n - 10];
                y[yOff + i] = s;
            }
        }

        /// <summary>Order-10 synthesis filter, recursion in double precision; optionally keeps the last 10 outputs as memory.</summary>
        public static void Syn_filt(float[] a, int aOff, float[] x, int xOff, float[] y, int yOff, int lg, float[] mem, int memOff, bool update)
        {
            double[] t = synTmp;
            // The history comes from mem rather than from y, so nothing before yOff is read.
            for (int i = 0; i < M; i++)
                t[i] = mem[memOff + i];
            double a0 = a[aOff], a1 = a[aOff + 1], a2 = a[aOff + 2], a3 = a[aOff + 3], a4 = a[aOff + 4], a5 = a[aOff + 5];
            double a6 = a[aOff + 6], a7 = a[aOff + 7], a8 = a[aOff + 8], a9 = a[aOff + 9], a10 = a[aOff + 10];
            for (int i = 0; i < lg; i++)
            {
                int k = i + M;
                // Feedback uses the unrounded doubles in t. Only the stored outputs, and the
                // memory taken from them, are rounded to float.
                double s = x[xOff + i] * a0 - a1 * t[k - 1] - a2 * t[k - 2] - a3 * t[k - 3] - a4 * t[k - 4] - a5 * t[k - 5]
                         - a6 * t[k - 6] - a7 * t[k - 7] - a8 * t[k - 8] - a9 * t[k - 9] - a10 * t[k - 10];
                t[k] = s;
                y[yOff + i] = (float)s;
            }
            // Saving needs lg of at least 10, or the copy would reach back before this call's
            // output. Callers that pass false keep mem for another filtering from the same state.
            if (update)
                Array.Copy(y, yOff + lg - M, mem, memOff, M);
        }

        /// <summary>
        /// Closed-loop pitch of one subframe: lag and fraction (index at the cursor), the adaptive-codebook excitation,
        /// its filtered version y1, the limited pitch gain, the new target xn2 and the updated residual res2.
        /// </summary>
        public static void cl_ltp(CodAmrState st, int frame_offset, int T_op, float[] h1, int hOff, float[] exc, int excOff,
            float[] res2, float[] xn, int lsp_flag, float[] xn2, float[] y1, out int T0, out int T0_frac, out float gain_pit,
            float[] gCoeff, short[] ana, out float gp_limit)
        {
            // At this point exc must still hold the residual of the current subframe from excOff
            // on, since lags shorter than 40 read into it.
            T0 = Pitch_fr(ref st.T0_prev_subframe, T_op, exc, excOff, xn, h1, hOff, frame_offset, out T0_frac, out int index);
            ana[AMRNBEncoder.anaIndex++] = (short)index;

            // Overwrites that residual with the prediction, so it has to follow the lag search.
            // The untouched copy in res2 is reduced further down.
            Pred_lt_3or6_fixed(exc, excOff, T0, T0_frac);
            for (int n = 0; n < L_SUBFR; n++)
            {
                // Convolves the prediction with h1 from a zero state; terms before the subframe
                // are left out.
                float s = 0;
                for (int i = 0; i <= n; i++)
                    s += exc[excOff + i] * h1[hOff + n - i];
                y1[n] = s;
            }

            gain_pit = G_pitch(xn, y1, gCoeff);
            bool gpc_flag = false;
            gp_limit = 2.0f;
            // Tests the gain before the 0.85 cap below, as a capped value could never pass 0.95.
            if (lsp_flag != 0 && gain_pit > 0.95f)
                gpc_flag = check_gp_clipping(st.gp, gain_pit) != 0;
            if (gain_pit > 0.85f)
                gain_pit = 0.85f;
            // Only the limit returned to the caller changes here; gain_pit has already been
            // capped. Without clipping the limit stays at 2.0.
            if (gpc_flag)
                gp_limit = GP_CLIP;

            for (int i = 0; i < L_SUBFR; i++)
            {
                // Both updates use the capped gain, so the pulse search works on what the pitch
                // part leaves over. xn itself stays intact for subframePostProc.
                xn2[i] = xn[i] - y1[i] * gain_pit;
                res2[i] = res2[i] - exc[excOff + i] * gain_pit;
            }
        }

        /// <summary>Closed-loop integer and fractional lag of a subframe with its lag index.</summary>
        public static int Pitch_fr(ref int T0_prev_subframe, int T_op, float[] exc, int excOff, float[] xn, float[] h, int hOff,
            int i_subfr, out int pit_frac, out int ana_index)
        {
            int t0_min, t0_max;
            bool delta_search = i_subfr != 0;
            if (!delta_search)
            {
                // Eleven lags around the open-loop value, shifted as a block at the borders: T_op
                // = 141 gives 133..143, and T_op = 22 gives 20..30.
                t0_min = Math.Max(T_op - 5, PIT_MIN);
                t0_max = t0_min + 10;
                if (t0_max > PIT_MAX)
                {
                    t0_max = PIT_MAX;
                    t0_min = t0_max - 10;
                }
            }
            else
            {
                // Ten lags, from five below the previous subframe's lag to four above it, shifted
                // at the borders in the same way. Enc_lag3 relies on this width to stay within 16
                // codes.
                t0_min = Math.Max(T0_prev_subframe - 5, PIT_MIN);
                t0_max = t0_min + 9;
                if (t0_max > PIT_MAX)
                {
                    t0_max = PIT_MAX;
                    t0_min = t0_max - 9;
                }
            }

            // Interpolating around a border lag reads up to four correlations beyond it, so the
            // range is widened on both sides.
            int t_min = t0_min - L_INTER_SRCH;
            int t_max = t0_max + L_INTER_SRCH;
            float[] corr = corrV; // corr[k] holds lag t_min + k
            Norm_Corr(exc, excOff, xn, h, hOff, t_min, t_max, corr);

            int lag = t0_min;
            float max = corr[t0_min - t_min];
            for (int i = t0_min + 1; i <= t0_max; i++)
            {
                // On equal correlation the larger lag wins.
                if (corr[i - t_min] >= max)
                {
                    max = corr[i - t_min];
                    lag = i;
                }
            }

            // Fractions count thirds of a sample, so the search starts two thirds below the whole
            // lag.
            int frac = -2;
            if (!delta_search && lag > MAX_FRAC_LAG)
            {
                frac = 0;
            }
            else if (delta_search)
            {
                // After both clamps tmp_lag always equals t0_min + 5. A previous lag of 22 gives
                // the window 20..29 and tmp_lag 25; thirds can then be coded only between 23 and
                // 26, and lags outside that stay whole.
                int tmp_lag = T0_prev_subframe;
                if (tmp_lag - t0_min > 5)
                    tmp_lag = t0_min + 5;
                if (t0_max - tmp_lag > 4)
                    tmp_lag = t0_max - 4;
                if (lag == tmp_lag || lag == tmp_lag - 1)
                    searchFrac(ref lag, ref frac, 2, corr, t_min);
                else if (lag == tmp_lag - 2)
                {
                    // Starting at 0 keeps the result from falling below tmp_lag - 2, where only
                    // whole lags have a code. The case tmp_lag + 1 mirrors this by stopping at 0.
                    frac = 0;
                    searchFrac(ref lag, ref frac, 2, corr, t_min);
                }
                else if (lag == tmp_lag + 1)
                    searchFrac(ref lag, ref frac, 0, corr, t_min);
                else
                    frac = 0;
            }
            else
            {
                searchFrac(ref lag, ref frac, 2, corr, t_min);
            }

            // Must run before T0_prev_subframe is replaced, because the relative code is measured
            // from the old lag.
            ana_index = Enc_lag3(lag, frac, T0_prev_subframe, t0_min, t0_max, delta_search);
            T0_prev_subframe = lag;
            pit_frac = frac;
            return lag;
        }

        /// <summary>Normalised correlation of the target with the filtered past excitation for lags t_min..t_max.</summary>
        public static void Norm_Corr(float[] exc, int excOff, float[] xn, float[] h, int hOff, int t_min, int t_max, float[] corr_norm)
        {
            // Filters the excitation delayed by t_min in full; each longer lag is then derived
            // from the one before it. For lags under 40 the segment extends into the current
            // subframe.
            int k = excOff - t_min;
            for (int n = 0; n < L_SUBFR; n++)
            {
                float s = 0;
                for (int i = 0; i <= n; i++)
                    s += exc[k + i] * h[hOff + n - i];
                excf[n] = s;
            }
            for (int i = t_min; i <= t_max; i++)
            {
                double alp = AmrnbTool.DotVector(excf, 0, excf, 0, L_SUBFR);
                // A silent segment has zero energy and zero correlation, so a factor of 1 yields 0
                // instead of a division by zero.
                double norm = alp > 0 ? 1.0 / Math.Sqrt(alp) : 1.0;
                double s = AmrnbTool.DotVector(xn, 0, excf, 0, L_SUBFR);
                corr_norm[i - t_min] = (float)(s * norm);
                // Stops before a step that no remaining lag needs, so no sample older than t_max
                // is read.
                if (i == t_max)
                    break;
                k--;
                float e = exc[k];
                // One lag more puts one older sample in front: the filtered segment moves up by
                // one and gains that sample times h. Running j downwards keeps excf[j - 1] at its
                // old value until it has been used.
                for (int j = L_SUBFR - 1; j > 0; j--)
                    excf[j] = e * h[hOff + j] + excf[j - 1];
                excf[0] = e * h[hOff];
            }
        }

        /// <summary>Best fraction from <paramref name="frac"/> to <paramref name="last_frac"/> (first on ties), folded into −1..1.</summary>
        public static void searchFrac(ref int lag, ref int frac, int last_frac, float[] corr, int corrBase)
        {
            // Stays fixed while fractions are compared; lag is adjusted only after the winner is
            // known.
            int centre = lag - corrBase;
            float max = Interpol_3or6(corr, centre, frac);
            for (int i = frac + 1; i <= last_frac; i++)
            {
                float corr_int = Interpol_3or6(corr, centre, i);
                if (corr_int > max)
                {
                    max = corr_int;
                    frac = i;
                }
            }
            // The same delay is rewritten with a fraction of -1..1: lag 50 with -2 thirds becomes
            // 49 with +1.
            if (frac == -2)
            {
                frac = 1;
                lag--;
            }
            // Likewise, lag 50 with +2 thirds becomes 51 with -1.
            if (frac == 2)
            {
                frac = -1;
                lag++;
            }
        }

        /// <summary>The normalised correlation interpolated at 1/3-sample resolution around x[xOff].</summary>
        public static float Interpol_3or6(float[] x, int xOff, int frac)
        {
            float[] b24 = AmrnbConst.b24;
            // Doubles thirds into sixths, the step of the coefficient table. A negative position
            // moves to the sample below: -1 becomes -2, then 4 sixths after x[xOff - 1].
            frac <<= 1;
            if (frac < 0)
            {
                frac += UP_SAMP_MAX;
                xOff--;
            }
            float s = 0;
            // Four samples on each side are weighted by their distance from the wanted point;
            // table indices run from 0 to 24.
            for (int i = 0, k = 0; i < L_INTER_SRCH; i++, k += UP_SAMP_MAX)
                s += x[xOff - i] * b24[frac + k] + x[xOff + 1 + i] * b24[UP_SAMP_MAX - frac + k];
            return s;
        }

        /// <summary>Lag index: absolute in the first subframe, 4-bit relative in the others.</summary>
        public static int Enc_lag3(int T0, int T0_frac, int T0_prev, int T0_min, int T0_max, bool delta_flag)
        {
            // The two ranges join without a gap: lag 19 with fraction 1 gives 0, lag 85 gives 197,
            // lag 86 gives 198 and lag 143 gives 255.
            if (!delta_flag)
                return T0 <= 85 ? 3 * T0 - 58 + T0_frac : T0 + 112;

            // Repeats the clamps of Pitch_fr and must stay in step with them, or fractions would
            // be coded where only whole lags fit.
            int tmp_lag = T0_prev;
            if (tmp_lag - T0_min > 5)
                tmp_lag = T0_min + 5;
            if (T0_max - tmp_lag > 4)
                tmp_lag = T0_max - 4;
            int uplag = 3 * T0 + T0_frac;
            int tmp_ind = 3 * (tmp_lag - 2);
            // With tmp_lag 25, whole lags 20..23 become codes 0..3.
            if (tmp_ind >= uplag)
                return T0 - tmp_lag + 5;
            // The thirds strictly between 23 and 26 become 4..11: lag 24 with fraction 0 gives 72
            // - 69 + 3 = 6. Lags 26..29 then take 12..15.
            if (3 * (tmp_lag + 1) > uplag)
                return uplag - tmp_ind + 3;
            return T0 - tmp_lag + 11;
        }

        /// <summary>Pitch gain ⟨xn,y1⟩/(⟨y1,y1⟩+0.01) limited to 0..1.2, with the two correlations in gCoeff.</summary>
        public static float G_pitch(float[] xn, float[] y1, float[] gCoeff)
        {
            // The added 0.01 keeps the divisor above zero when y1 is all zero, which gives a gain
            // of 0.
            float yy = (float)AmrnbTool.Dotproduct40(y1, y1) + 0.01f;
            float xy = (float)AmrnbTool.Dotproduct40(xn, y1);
            float gain = xy / yy;
            if (!(gain >= 0.0f))
                gain = 0.0f; // also catches NaN
            if (gain > 1.2f)
                gain = 1.2f;
            // Energy first, correlation second, both stored without the gain limits.
            gCoeff[0] = yy;
            gCoeff[1] = xy;
            return gain;
        }

        /// <summary>1 when the last seven quantised pitch gains plus this one sum above 7.6.</summary>
        public static int check_gp_clipping(float[] gp, float g_pitch)
        {
            // Eight gains are summed, so 7.6 means an average above 0.95. Seven gains of 1.0 plus
            // 0.96 give 7.96 and return 1.
            float sum = g_pitch;
            for (int i = 0; i < 7; i++)
                sum += gp[i];
            return sum > 7.6f ? 1 : 0;
        }

        /// <summary>
        /// Adaptive-codebook excitation in integers as the decoder computes it: 40 values at excOff from the
        /// 154 before them (whole numbers), 1/3-sample resolution, rounding without saturation.
        /// </summary>
        public static void Pred_lt_3or6_fixed(float[] exc, int excOff, int T0, int frac)
        {
            int[] ex = excInt;
            int b = excOff - 154;
            // The cast loses nothing on past samples, which subframePostProc leaves as whole
            // numbers. The last 40 entries are overwritten before they are read.
            for (int i = 0; i < 194; i++)
                ex[i] = (int)exc[b + i];
            int[] inter6 = AmrnbConst.inter6;
            int x0 = 154 - T0;
            // The sign flips because a larger fraction means an older sample. Fraction 1 gives -2,
            // then 4 sixths past the sample one further back, a delay of T0 + 1/3.
            int f = -frac * 2;
            if (f < 0)
            {
                f += UP_SAMP_MAX;
                x0--;
            }
            int c2 = UP_SAMP_MAX - f;
            for (int j = 0; j < L_SUBFR; j++)
            {
                int x1 = x0++;
                int x2 = x0;
                int s = 0;
                for (int i = 0, k = 0; i < L_INTER10; i++, k += UP_SAMP_MAX)
                {
                    s += ex[x1 - i] * inter6[f + k];
                    s += ex[x2 + i] * inter6[c2 + k];
                }
                // Adds half of 32768 before the shift, so 49152 (1.5) becomes 2 and -16384 (-0.5)
                // becomes 0. The result is stored in ex at once because lags under 40 read it
                // again for later samples.
                ex[154 + j] = (s + 16384) >> 15;
            }
            for (int j = 0; j < L_SUBFR; j++)
                exc[excOff + j] = ex[154 + j];
        }

        /// <summary>
        /// Two-pulse codebook search of subframe <paramref name="subNr"/>: positions and signs at the cursor, the code
        /// vector (with pitch sharpening) and its filtered version y. h is sharpened in place.
        /// </summary>
        public static void code_2i40_9bits(int subNr, float[] x, float[] h, int hOff, int T0, float pitch_sharp, float[] code, float[] y, short[] ana)
        {
            // Runs upwards so that repeats build on each other: with T0 = 19, entry 38 takes in
            // entry 19, which already contains entry 0. A caller that still needs the plain
            // response must use it before this call.
            if (T0 < L_CODE && pitch_sharp != 0.0f)
                for (int i = T0; i < L_CODE; i++)
                    h[hOff + i] += h[hOff + i - T0] * pitch_sharp;
            cor_h_x(h, hOff, x, dn);
            // The order matters: the signs come from dn before it is made absolute, and cor_h
            // needs those signs for the table that the search reads.
            set_sign(dn, dnSign, dn2, 8);
            cor_h(h, hOff, dnSign, rr);
            search_2i40_9bits(subNr, dn, rr, codvec);
            build_code_2i40_9bits(subNr, codvec, dnSign, code, h, hOff, y, ana);
            // Sharpening the code only now avoids counting it twice, since y was already built
            // from the sharpened h.
            if (T0 < L_CODE && pitch_sharp != 0.0f)
                for (int i = T0; i < L_CODE; i++)
                    code[i] += code[i - T0] * pitch_sharp;
        }

        /// <summary>Correlation of the target with the impulse response.</summary>
        public static void cor_h_x(float[] h, int hOff, float[] x, float[] d)
        {
            for (int i = 0; i < L_CODE; i++)
            {
                float sum = 0;
                for (int j = i; j < L_CODE; j++)
                    sum += x[j] * h[hOff + j - i];
                d[i] = sum;
            }
        }

        /// <summary>Signs from the correlation, which is made absolute; every position of every track is kept.</summary>
        public static void set_sign(float[] d, float[] sign, float[] d2, int n)
        {
            for (int i = 0; i < L_CODE; i++)
            {
                float val = d[i];
                // Zero counts as positive, so each position has a sign of exactly 1 or -1.
                if (val >= 0)
                {
                    sign[i] = 1.0f;
                }
                else
                {
                    sign[i] = -1.0f;
                    val = -val;
                }
                d[i] = val;
                d2[i] = val;
            }
        }

        /// <summary>Correlations rr[i·40+j] of the impulse response with the signs folded in.</summary>
        public static void cor_h(float[] h, int hOff, float[] sign, float[] r)
        {
            float dum = 0;
            // Energy of the response to a pulse at i, cut off at the subframe end. Entry 39 is
            // h[0] squared, and each earlier position adds one more square.
            for (int i = L_CODE - 1; i >= 0; i--)
            {
                float v = h[hOff + L_CODE - 1 - i];
                dum += v * v;
                r[i * L_CODE + i] = dum;
            }
            for (int dec = 1; dec < L_CODE; dec++)
            {
                // Walks one diagonal from the subframe end backwards, so each entry needs one new
                // product. For dec = 1 the first is h[0]·h[1], for positions 38 and 39.
                dum = 0;
                int j = L_CODE - 1;
                int i = j - dec;
                for (int k = 0; k < L_CODE - dec; k++, i--, j--)
                {
                    dum += h[hOff + k] * h[hOff + k + dec];
                    // With the signs in the table and d absolute, the search can treat both pulses
                    // as positive.
                    float v = dum * (sign[i] * sign[j]);
                    r[j * L_CODE + i] = v;
                    r[i * L_CODE + j] = v;
                }
            }
        }

        /// <summary>Best pulse pair over the two track pairs of the subframe (strict improvement, first best kept).</summary>
        public static void search_2i40_9bits(int subNr, float[] d, float[] r, int[] cv)
        {
            double psk = -1;
            double alpk = 1;
            // These positions remain if no pair wins, as when h is all zero, so the later steps
            // still get valid indices.
            cv[0] = 0;
            cv[1] = 1;
            short[] startPos = AmrnbConst.startPos;
            for (int track1 = 0; track1 < 2; track1++)
            {
                // Each subframe has two starting positions per pass, with the second pass eight
                // entries on: subframe 2 reads entries 4 and 5, then 12 and 13.
                int ipos0 = startPos[(subNr << 1) + (track1 << 3)];
                int ipos1 = startPos[(subNr << 1) + 1 + (track1 << 3)];
                for (int i0 = ipos0; i0 < L_CODE; i0 += STEP)
                {
                    double ps0 = d[i0];
                    double alp0 = r[i0 * L_CODE + i0];
                    double sq = -1;
                    double alp = 1;
                    int ix = ipos1;
                    for (int i1 = ipos1; i1 < L_CODE; i1 += STEP)
                    {
                        double ps1 = ps0 + d[i1];
                        double alp1 = alp0 + r[i1 * L_CODE + i1] + 2.0 * r[i0 * L_CODE + i1];
                        double sq1 = ps1 * ps1;
                        // Compares squared correlation over energy by cross-multiplying, without a
                        // division. Correlations 3 and 2 with energies 1 and 1 and a cross term of
                        // 0.25 score 25 / 2.5 = 10.
                        if (alp * sq1 > sq * alp1)
                        {
                            sq = sq1;
                            alp = alp1;
                            ix = i1;
                        }
                    }
                    // The best partner of each i0 competes with the best pair so far, across both
                    // passes.
                    if (alpk * sq > psk * alp)
                    {
                        psk = sq;
                        alpk = alp;
                        cv[0] = i0;
                        cv[1] = ix;
                    }
                }
            }
        }

        /// <summary>Code vector, filtered code vector and the position and sign indices (written at the cursor).</summary>
        public static void build_code_2i40_9bits(int subNr, int[] cv, float[] sign, float[] cod, float[] h, int hOff, float[] y, short[] ana)
        {
            short[] trackTable = AmrnbConst.trackTable;
            Array.Clear(cod, 0, L_CODE);
            int indx = 0;
            int rsign = 0;
            float s0 = 0, s1 = 0;
            for (int k = 0; k < 2; k++)
            {
                int i = cv[k];
                // Position 17 splits into index 3 on track 2.
                int index = i / 5;
                int track = i % 5;
                int first = trackTable[subNr * 5 + track];
                if (k == 0)
                {
                    // The first pulse uses the low three bits, and this flag records which track
                    // it lies on.
                    if (first != 0)
                        index += 64;
                }
                else
                {
                    // The second pulse uses bits 3 to 5. Positions 17 and 23 give 3 + 32 = 35, or
                    // 99 with the flag set.
                    index <<= 3;
                }
                // A positive pulse sets bit k of the sign index, so rsign runs from 0 to 3. The
                // code holds 0.9998779 for it, while y is built with exactly 1.
                if (sign[i] > 0)
                {
                    cod[i] = 0.9998779f;
                    rsign += 1 << k;
                    if (k == 0) s0 = 1.0f; else s1 = 1.0f;
                }
                else
                {
                    cod[i] = -1.0f;
                    if (k == 0) s0 = -1.0f; else s1 = -1.0f;
                }
                indx += index;
            }

            // h has 40 zeros before hOff, so h[n - pos] is 0 for n < pos.
            int p0 = hOff - cv[0];
            int p1 = hOff - cv[1];
            // With just two pulses, filtering reduces to adding two shifted, signed copies of h.
            for (int i = 0; i < L_CODE; i++)
                y[i] = h[p0 + i] * s0 + h[p1 + i] * s1;

            ana[AMRNBEncoder.anaIndex++] = (short)indx;
            ana[AMRNBEncoder.anaIndex++] = (short)rsign;
        }

        /// <summary>
        /// Subframe update: sharpening factor, total excitation (whole numbers), local synthesis and the memories of
        /// the error and target filters.
        /// </summary>
        public static void subframePostProc(float[] speech, int speechOff, int i_subfr, float gain_pit, float gain_code, float[] a_q, int aqOff,
            float[] synth, float[] xn, float[] code, float[] y1, float[] y2, float[] mem_syn, float[] mem_err, float[] mem_w0,
            float[] exc, int excOff, ref float sharp)
        {
            // Takes the gain given here, held at SHARPMAX, as the sharpening factor handed back to
            // the caller.
            sharp = gain_pit;
            if (sharp > SHARPMAX)
                sharp = SHARPMAX;
            // Replaces the pitch prediction with the full excitation, rounded to whole numbers
            // with halves going up. Pred_lt_3or6_fixed depends on this when it later reads these
            // samples as integers.
            for (int i = 0; i < L_SUBFR; i++)
                exc[excOff + i_subfr + i] = (float)Math.Floor(gain_pit * exc[excOff + i_subfr + i] + gain_code * code[i] + 0.5f);
            // Must follow the excitation update and precede the loop below, which needs the new
            // synth samples. mem_syn carries over to the next subframe.
            Syn_filt(a_q, aqOff, exc, excOff + i_subfr, synth, i_subfr, L_SUBFR, mem_syn, 0, true);
            for (int i = L_SUBFR - M, j = 0; i < L_SUBFR; i++, j++)
            {
                // The last ten coding errors become the starting state of the error filter for the
                // next subframe.
                mem_err[j] = speech[speechOff + i_subfr + i] - synth[i_subfr + i];
                // What both contributions leave of the target, so xn must be the target from
                // before the pitch part was removed, not xn2.
                mem_w0[j] = xn[i] - y1[i] * gain_pit - y2[i] * gain_code;
            }
        }
    }
}
