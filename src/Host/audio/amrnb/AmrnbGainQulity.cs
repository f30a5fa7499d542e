using System;

namespace QV.Core
{
    /// <summary>
    /// Gain prediction and joint quantisation of the pitch and code gains. The prediction and the final code gain
    /// are computed in the decoder's fixed point so that encoder and decoder stay in step.
    /// </summary>
    public static class AmrnbGainQulity
    {
        private const int MIN_ENERGY_INDEX = 783;
        private static readonly int[] pred = { 5571, 4751, 2785, 1556 };
        private static readonly float[] coeff = new float[5];

        /// <summary>Quantised energies (Q10) addressed by the predictor memory; 160 + k is row k, 783 is MIN_ENERGY.</summary>
        public static readonly int[] qua_gain_code = BuildQuaGainCode();

        /// <summary>
        /// Quantises the gains of one subframe (index at the cursor) into <paramref name="gain_pit"/> and
        /// <paramref name="gain_cod"/>, and updates the predictor memory.
        /// </summary>
        public static void gainquant(GainQuantState st, float[] xn, float[] y1, float[] code, float[] y2, float[] g_coeff,
            float gp_limit, out float gain_pit, out float gain_cod, short[] ana)
        {
            gc_pred(st.gc_predSt, code, out int gcode0_exp, out int gcode0_fra);
            calc_filt_energies(xn, y1, y2, g_coeff, coeff);
            int index = Qua_gain(gcode0_exp, gcode0_fra, coeff, gp_limit, out gain_pit, out gain_cod);
            ana[AMRNBEncoder.anaIndex++] = (short)index;
            for (int i = 3; i > 0; i--)
                st.gc_predSt[i] = st.gc_predSt[i - 1];
            st.gc_predSt[0] = 160 + index;
        }

        /// <summary>Predicted code gain (exponent, Q15 fraction of its base-2 logarithm) in the decoder's fixed point.</summary>
        public static void gc_pred(int[] predSt, float[] code, out int gcode0_exp, out int gcode0_fra)
        {
            double e = AmrnbTool.Dotproduct40(code, code) * 134217728.0;
            int x = e >= int.MaxValue ? int.MaxValue : (int)e;
            int shift = 0;
            if (x > 0)
                while (x < 0x40000000)
                {
                    x <<= 1;
                    shift++;
                }
            Log2_norm(x, shift, out int ex, out int fr);
            long L = (long)((fr * -24660) >> 15) * 1024 - (long)ex * 25251840 + 1093009408;
            for (int k = 0; k < 4; k++)
                L += (long)pred[k] * qua_gain_code[predSt[k]];
            int L32 = (int)L; // 32-bit arithmetic, as the decoder's
            int t = (L32 >> 15) * 10886;
            gcode0_exp = t >> 24;
            gcode0_fra = (t >> 9) - gcode0_exp * 32768;
        }

        /// <summary>The five error-function coefficients of the joint gain search.</summary>
        public static void calc_filt_energies(float[] xn, float[] y1, float[] y2, float[] g_coeff, float[] c)
        {
            c[0] = g_coeff[0];
            c[1] = -2.0f * g_coeff[1];
            c[2] = (float)AmrnbTool.Dotproduct40(y2, y2) + 0.01f;
            c[3] = -2.0f * ((float)AmrnbTool.Dotproduct40(xn, y2) + 0.01f);
            c[4] = 2.0f * ((float)AmrnbTool.Dotproduct40(y1, y2) + 0.01f);
        }

        /// <summary>Row of the gain table with the smallest weighted error among pitch gains up to <paramref name="gp_limit"/>.</summary>
        public static int Qua_gain(int gcode0_exp, int gcode0_fra, float[] c, float gp_limit, out float gain_pit, out float gain_cod)
        {
            float[] table = AmrnbConst.table_lowrates;
            float gcode0 = Pow2(gcode0_exp, gcode0_fra);
            float dist_min = float.MaxValue;
            int index = 0;
            for (int i = 0; i < 64; i++)
            {
                float g_pitch = table[2 * i];
                if (g_pitch <= gp_limit)
                {
                    float g_code = table[2 * i + 1] * gcode0;
                    float tmp = c[0] * g_pitch * g_pitch + c[1] * g_pitch + c[2] * g_code * g_code + c[3] * g_code + c[4] * g_pitch * g_code;
                    if (tmp < dist_min)
                    {
                        dist_min = tmp;
                        index = i;
                    }
                }
            }
            gain_pit = table[2 * index];

            // The decoder's code gain: its Q12 factor (the float table holds it rounded to six digits) times the prediction.
            long g_fac = AmrnbConst.decode_table_gain_lowrates[4 * index + 1];
            long product = g_fac * Pow2(14, gcode0_fra);
            long d;
            if (gcode0_exp <= 10)
            {
                int sh = 25 - gcode0_exp;
                d = sh >= 63 ? 0 : product >> sh;
            }
            else
            {
                long up = product << (gcode0_exp - 9);
                d = gcode0_exp - 9 >= 32 || up > int.MaxValue ? 32767 : up >> 16;
            }
            gain_cod = 0.5f * d;
            return index;
        }

        /// <summary>2^(exponent + fraction/32768) in the decoder's fixed point.</summary>
        public static int Pow2(int exponent, int fraction) => AmrnbDecodeGain.Pow2(exponent, fraction);

        /// <summary>Base-2 logarithm of a normalised value in the decoder's fixed point.</summary>
        public static void Log2_norm(int L_x, int exp, out int exponent, out int fraction) =>
            AmrnbDecodeGain.Log2_norm(L_x, exp, out exponent, out fraction);

        private static int[] BuildQuaGainCode()
        {
            int[] t = new int[786];
            for (int k = 0; k < 64; k++)
                t[160 + k] = AmrnbConst.decode_table_gain_lowrates[4 * k + 3];
            t[MIN_ENERGY_INDEX] = -14336;
            return t;
        }
    }
}
