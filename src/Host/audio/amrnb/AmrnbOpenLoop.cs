using System;

namespace QV.Core
{
    /// <summary>Open-loop pitch search of the speech encoder (once per frame) and the subframe preprocessing.</summary>
    public static class AmrnbOpenLoop
    {
        private const int M = 10;
        private const int MP1 = 11;
        private const int L_FRAME = 160;
        private const int L_SUBFR = 40;
        private const int PIT_MIN = 20;
        private const int PIT_MAX = 143;
        private const float THRESHOLD = 0.85f;

        private static readonly float[] corr = new float[PIT_MAX + 1];
        private static readonly float[] ap1 = new float[MP1];
        private static readonly float[] ap2 = new float[MP1];

        /// <summary>Open-loop lag of the whole frame from the weighted speech at <paramref name="wspOff"/>.</summary>
        public static int VAD1ol_ltp(CodAmrState st, float[] wsp, int wspOff) => VAD1Pitch_ol(wsp, wspOff, PIT_MIN, PIT_MAX, L_FRAME);

        /// <summary>
        /// Best lag of the three sections 143..80, 79..40 and 39..20, favouring shorter lags whose normalised
        /// correlation exceeds 0.85 times the current winner's.
        /// </summary>
        public static int VAD1Pitch_ol(float[] signal, int off, int pit_min, int pit_max, int L_frame)
        {
            comp_corr(signal, off, L_frame, pit_max, pit_min, corr);
            int j = pit_min << 2;
            int p_max1 = VAD1Lag_max(corr, signal, off, L_frame, pit_max, j, out float max1);
            int i = j - 1;
            j = pit_min << 1;
            int p_max2 = VAD1Lag_max(corr, signal, off, L_frame, i, j, out float max2);
            i = j - 1;
            int p_max3 = VAD1Lag_max(corr, signal, off, L_frame, i, pit_min, out float max3);
            if (max1 * THRESHOLD < max2)
            {
                max1 = max2;
                p_max1 = p_max2;
            }
            if (max1 * THRESHOLD < max3)
                p_max1 = p_max3;
            return p_max1;
        }

        /// <summary>corr[lag] = correlation of the frame with its copy delayed by lag, for lag_min..lag_max.</summary>
        public static void comp_corr(float[] sig, int off, int L_frame, int lag_max, int lag_min, float[] c)
        {
            for (int i = lag_max; i >= lag_min; i--)
            {
                c[i] = AmrnbTool.DotVector(sig, off, sig, off - i, L_frame);
            }
        }

        /// <summary>Lag of the largest correlation in lag_max..lag_min (scanning down, later value on ties) and its normalised value.</summary>
        public static int VAD1Lag_max(float[] c, float[] signal, int off, int L_frame, int lag_max, int lag_min, out float cor_max)
        {
            float max = float.MinValue;
            int p_max = lag_max;
            for (int i = lag_max; i >= lag_min; i--)
            {
                if (c[i] >= max)
                {
                    max = c[i];
                    p_max = i;
                }
            }
            double t0 = 0;
            int p = off - p_max;
            for (int i = 0; i < L_frame; i++)
                t0 += signal[p + i] * signal[p + i];
            t0 = t0 > 0.0 ? 1.0 / Math.Sqrt(t0) : 0.0;
            cor_max = (float)(max * t0);
            return p_max;
        }

        /// <summary>
        /// Weighted filters, impulse response h1 of the weighted synthesis filter, the LPC residual (as the subframe's
        /// excitation and as res2), the error signal and the pitch-search target xn.
        /// </summary>
        public static void subframePreProc(float[] gamma1, float[] gamma2, float[] A, int aOff, float[] Aq, int aqOff,
            float[] speech, int speechOff, float[] mem_err, float[] mem_w0, float[] zero, float[] ai_zero, float[] exc, int excOff,
            float[] h1, int h1Off, float[] xn, float[] res2, float[] error, int errorOff)
        {
            AmrnbSunframe.Weight_Ai(A, aOff, gamma1, ap1);
            AmrnbSunframe.Weight_Ai(A, aOff, gamma2, ap2);

            Array.Copy(ap1, ai_zero, MP1);
            AmrnbSunframe.Syn_filt(Aq, aqOff, ai_zero, 0, h1, h1Off, L_SUBFR, zero, 0, false);
            AmrnbSunframe.Syn_filt(ap2, 0, h1, h1Off, h1, h1Off, L_SUBFR, zero, 0, false);

            AmrnbSunframe.Residu(Aq, aqOff, speech, speechOff, res2, 0, L_SUBFR);
            Array.Copy(res2, 0, exc, excOff, L_SUBFR);
            AmrnbSunframe.Syn_filt(Aq, aqOff, exc, excOff, error, errorOff, L_SUBFR, mem_err, 0, false);
            AmrnbSunframe.Residu(ap1, 0, error, errorOff, xn, 0, L_SUBFR);
            AmrnbSunframe.Syn_filt(ap2, 0, xn, 0, xn, 0, L_SUBFR, mem_w0, 0, false);
        }
    }
}
