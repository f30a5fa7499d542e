/*
 * Turns a 240-sample stretch of speech into an 11-coefficient LPC vector whose first coefficient
 * is 1. lpc runs the chain: Autocorr fills the shared r, lpc conditions it, and Levinson solves
 * for the coefficients. The work buffers are static, so two calls must not overlap.
 */
namespace QV.Core
{
    /// <summary>LPC analysis of the speech encoder: windowed autocorrelation, lag window, Levinson-Durbin.</summary>
    public static class AmrnbLpc
    {
        private const int M = 10;
        private const int L_WINDOW = 240;

        /// <summary>Lag window applied to r[1..10].</summary>
        public static readonly float[] lag_wind = AmrnbConst.lag_wind;

        private static readonly float[] r = new float[M + 1];
        /// <summary>
        /// The M + 1 extra entries stay zero, so y[k + i] can run past the window without a bounds
        /// check.
        /// </summary>
        private static readonly float[] y = new float[L_WINDOW + M + 1];
        private static readonly float[] rct = new float[M];

        /// <summary>LPC vector of subframe 4 from the 240 samples at <paramref name="xOff"/>, written at <paramref name="aOff"/>.</summary>
        public static void lpc(float[] old_A, float[] x, int xOff, float[] a, int aOff)
        {
            Autocorr(x, xOff, r, AmrnbConst.window_200_40);
            for (int i = 1; i <= M; i++)
                r[i] *= lag_wind[i - 1];
            r[0] *= 1.0001f;
            // With silent input r is all zero; this floor keeps Levinson's divisions valid and
            // yields the vector 1, 0, ..., 0.
            if (r[0] < 1.0f)
                r[0] = 1.0f;
            Levinson(old_A, r, a, aOff);
        }

        /// <summary>Autocorrelation r[0..10] of the windowed signal (block sums in double precision).</summary>
        public static void Autocorr(float[] x, int xOff, float[] rOut, float[] wind)
        {
            for (int i = 0; i < L_WINDOW; i++)
                y[i] = x[xOff + i] * wind[i];
            System.Array.Clear(y, L_WINDOW, M + 1);
            for (int i = 0; i <= M; i++)
            {
                double sum = 0;
                for (int j = 0; j < L_WINDOW; j += 40)
                {
                    // Six blocks of 40 are summed separately; regrouping them could change the
                    // rounding of the result.
                    double block = 0;
                    for (int k = j; k < j + 40; k++)
                        block += y[k] * y[k + i];
                    sum += block;
                }
                rOut[i] = (float)sum;
            }
        }

        /// <summary>Levinson-Durbin recursion in single precision; the LPC vector also goes to <paramref name="old_A"/>.</summary>
        public static void Levinson(float[] old_A, float[] rr, float[] A, int aOff)
        {
            // rr[0] must be non-zero here, which lpc ensures with its floor of 1.
            rct[0] = -rr[1] / rr[0];
            A[aOff] = 1.0f;
            A[aOff + 1] = rct[0];
            float err = rr[0] + rr[1] * rct[0];
            if (err <= 0.0f)
                err = 0.01f;
            for (int i = 2; i <= M; i++)
            {
                float sum = 0.0f;
                for (int j = 0; j < i; j++)
                    sum += rr[i - j] * A[aOff + j];
                rct[i - 1] = -sum / err;
                // Updates the symmetric pair j and i - j in place, so at holds the new A[j] until
                // A[l] has used the old one. For i = 4 the pairs are (1,3) and (2,2); the middle
                // one gets the same value twice.
                for (int j = 1; j <= i / 2; j++)
                {
                    int l = i - j;
                    float at = A[aOff + j] + rct[i - 1] * A[aOff + l];
                    A[aOff + l] += rct[i - 1] * A[aOff + j];
                    A[aOff + j] = at;
                }
                A[aOff + i] = rct[i - 1];
                // As sum equals -rct[i - 1] * err, this scales err by 1 - rct[i - 1]².
                err += rct[i - 1] * sum;
                if (err <= 0.0f)
                    err = 0.01f;
            }
            // old_A is only written here, never read, and needs room for 11 values.
            System.Array.Copy(A, aOff, old_A, 0, M + 1);
        }
    }
}
