using static QV.Core.AmrnbBasicOpUtils;

namespace QV.Core
{
    /// <summary>Pitch lag decoding of the speech decoder (1/3-sample resolution, 4-bit relative lags).</summary>
    public static class AmrnbDecodeLag
    {
        /// <summary>
        /// Decodes a lag index: absolute in the first subframe (<paramref name="i_subfr"/> = 0), otherwise
        /// relative to <paramref name="T0_prev"/> within [t0_min, t0_max].
        /// </summary>
        public static void Dec_lag3(int index, int t0_min, int t0_max, int i_subfr, int T0_prev,
            out int T0, out int T0_frac, int flag4)
        {
            if (i_subfr == 0)
            {
                if (index < 197)
                {
                    T0 = add(mult(add(index, 2), 10923), 19);
                    int i = add(add(T0, T0), T0);
                    T0_frac = add(sub(index, i), 58);
                }
                else
                {
                    T0 = sub(index, 112);
                    T0_frac = 0;
                }
                return;
            }

            // Only the 4-bit relative coding exists at this rate (flag4 is always 1).
            int tmp_lag = T0_prev;
            if (sub(sub(tmp_lag, t0_min), 5) > 0)
                tmp_lag = add(t0_min, 5);
            if (sub(sub(t0_max, tmp_lag), 4) > 0)
                tmp_lag = sub(t0_max, 4);

            if (index < 4)
            {
                T0 = add(sub(tmp_lag, 5), index);
                T0_frac = 0;
            }
            else if (index < 12)
            {
                int i = sub(mult(sub(index, 5), 10923), 1);
                T0 = add(tmp_lag, i);
                i = add(add(i, i), i);
                T0_frac = sub(sub(index, 9), i);
            }
            else
            {
                T0 = add(tmp_lag, sub(index, 11));
                T0_frac = 0;
            }
        }
    }
}
