using System;

namespace QV.Core
{
    /// <summary>LSP conversion, interpolation and quantisation of the speech encoder (single precision).</summary>
    public static class AmrnbLsp
    {
        private const int M = 10;
        private const int MP1 = 11;
        private const int NC = 5;
        private const int GRID_POINTS = 60;
        private const float SCALE_LSP_FREQ = 1273.2395f;   // 4000 / pi
        private const float SCALE_FREQ_LSP = 0.0007853982f; // pi / 4000
        private const float SLOPE1_WGHT_LSF = 0.0034377777f;
        private const float SLOPE2_WGHT_LSF = 0.00076190475f;

        private static readonly float[] lspNew = new float[M];
        private static readonly float[] lspNewQ = new float[M];
        private static readonly float[] lspTmp = new float[M];
        private static readonly float[] f1 = new float[NC + 1];
        private static readonly float[] f2 = new float[NC + 1];
        private static readonly float[] p1 = new float[NC + 1];
        private static readonly float[] p2 = new float[NC + 1];
        private static readonly float[] lsf1 = new float[M];
        private static readonly float[] wf1 = new float[M];
        private static readonly float[] lsf_p = new float[M];
        private static readonly float[] lsf_r1 = new float[M];
        private static readonly float[] lsf1_q = new float[M];

        /// <summary>
        /// LSPs of the frame from the subframe-4 LPC vector in <paramref name="az"/>, unquantised LPC vectors of
        /// subframes 1..3, quantisation (three parameters at the cursor) and the quantised vectors of all four.
        /// Returns the new unquantised LSPs in <paramref name="lsp_new"/>.
        /// </summary>
        public static void lsp(LspState st, float[] az, float[] azQ, short[] ana, float[] lsp_new)
        {
            Az_lsp(az, 3 * MP1, lsp_new, st.lsp_old);
            Int_lpc_1to3_2(st.lsp_old, lsp_new, az);
            Q_plsf_3(st.past_rq, lsp_new, lspNewQ, ana);
            Int_lpc_1to3(st.lsp_old_q, lspNewQ, azQ);
            Array.Copy(lsp_new, st.lsp_old, M);
            Array.Copy(lspNewQ, st.lsp_old_q, M);
        }

        /// <summary>The 10 LSPs of an LPC vector by a sign-change search on a cosine grid; the old LSPs when fewer roots are found.</summary>
        public static void Az_lsp(float[] a, int aOff, float[] lspOut, float[] old_lsp)
        {
            f1[0] = 1.0f;
            f2[0] = 1.0f;
            for (int i = 0; i < NC; i++)
            {
                f1[i + 1] = a[aOff + i + 1] + a[aOff + M - i] - f1[i];
                f2[i + 1] = a[aOff + i + 1] - a[aOff + M - i] + f2[i];
            }

            float[] grid = AmrnbConst.grid;
            int nf = 0;
            bool useF2 = false;
            float[] coef = f1;
            float xlow = grid[0];
            float ylow = Chebps(xlow, coef, NC);
            int j = 0;
            while (nf < M && j < GRID_POINTS)
            {
                j++;
                float xhigh = xlow;
                float yhigh = ylow;
                xlow = grid[j];
                ylow = Chebps(xlow, coef, NC);
                if (ylow * yhigh <= 0.0f)
                {
                    for (int i = 0; i < 4; i++)
                    {
                        float xmid = (xlow + xhigh) * 0.5f;
                        float ymid = Chebps(xmid, coef, NC);
                        if (ylow * ymid <= 0.0f)
                        {
                            yhigh = ymid;
                            xhigh = xmid;
                        }
                        else
                        {
                            ylow = ymid;
                            xlow = xmid;
                        }
                    }
                    float y = yhigh - ylow;
                    float xint;
                    if (y == 0.0f)
                    {
                        xint = xlow;
                    }
                    else
                    {
                        y = (xhigh - xlow) / (yhigh - ylow);
                        xint = xlow - ylow * y;
                    }
                    lspOut[nf] = xint;
                    xlow = xint;
                    nf++;
                    useF2 = !useF2;
                    coef = useF2 ? f2 : f1;
                    ylow = Chebps(xlow, coef, NC);
                }
            }
            if (nf < M)
                Array.Copy(old_lsp, lspOut, M);
        }

        /// <summary>Chebyshev polynomial sum of order n at x, the last coefficient halved.</summary>
        public static float Chebps(float x, float[] f, int n)
        {
            float x2 = 2.0f * x;
            float b2 = 1.0f;
            float b1 = x2 + f[1];
            for (int i = 2; i < n; i++)
            {
                float b0 = x2 * b1 - b2 + f[i];
                b2 = b1;
                b1 = b0;
            }
            return x * b1 - b2 + 0.5f * f[n];
        }

        /// <summary>Unquantised LPC vectors of subframes 1..3 from LSPs interpolated between frames.</summary>
        public static void Int_lpc_1to3_2(float[] lsp_old, float[] lsp_new, float[] az)
        {
            for (int i = 0; i < M; i++)
                lspTmp[i] = lsp_old[i] * 0.75f + lsp_new[i] * 0.25f;
            Lsp_Az(lspTmp, az, 0);
            for (int i = 0; i < M; i++)
                lspTmp[i] = lsp_old[i] * 0.5f + lsp_new[i] * 0.5f;
            Lsp_Az(lspTmp, az, MP1);
            for (int i = 0; i < M; i++)
                lspTmp[i] = lsp_old[i] * 0.25f + lsp_new[i] * 0.75f;
            Lsp_Az(lspTmp, az, 2 * MP1);
        }

        /// <summary>Quantised LPC vectors of all four subframes (subframe 4 from the new LSPs).</summary>
        public static void Int_lpc_1to3(float[] lsp_old, float[] lsp_new, float[] az)
        {
            Int_lpc_1to3_2(lsp_old, lsp_new, az);
            Lsp_Az(lsp_new, az, 3 * MP1);
        }

        /// <summary>LSPs to an LPC vector of 11 coefficients at <paramref name="aOff"/>.</summary>
        public static void Lsp_Az(float[] lspIn, float[] a, int aOff)
        {
            Get_lsp_pol(lspIn, 0, p1);
            Get_lsp_pol(lspIn, 1, p2);
            for (int i = NC; i > 0; i--)
            {
                p1[i] += p1[i - 1];
                p2[i] -= p2[i - 1];
            }
            a[aOff] = 1.0f;
            for (int i = 1, j = M; i <= NC; i++, j--)
            {
                a[aOff + i] = (p1[i] + p2[i]) * 0.5f;
                a[aOff + j] = (p1[i] - p2[i]) * 0.5f;
            }
        }

        /// <summary>Coefficients of the polynomial whose roots are every second LSP from <paramref name="off"/>.</summary>
        public static void Get_lsp_pol(float[] lspIn, int off, float[] f)
        {
            f[0] = 1.0f;
            f[1] = -2.0f * lspIn[off];
            for (int i = 2; i <= NC; i++)
            {
                float t0 = -2.0f * lspIn[off + 2 * i - 2];
                f[i] = t0 * f[i - 1] + 2.0f * f[i - 2];
                for (int j = i - 1; j >= 2; j--)
                    f[j] = f[j] + t0 * f[j - 1] + f[j - 2];
                f[1] = f[1] + t0;
            }
        }

        /// <summary>
        /// Split-vector quantisation of the LSFs with MA prediction: three indices at the encoder cursor,
        /// the quantised LSPs in <paramref name="lsp1_q"/>.
        /// </summary>
        public static void Q_plsf_3(float[] past_rq, float[] lsp1, float[] lsp1_q, short[] indice)
        {
            Lsp_lsf(lsp1, lsf1);
            Lsf_wt(lsf1, wf1);
            float[] mean = AmrnbConst.mean_lsf_3;
            float[] fac = AmrnbConst.pred_fac;
            for (int i = 0; i < M; i++)
            {
                lsf_p[i] = mean[i] + past_rq[i] * fac[i];
                lsf_r1[i] = lsf1[i] - lsf_p[i];
            }

            int a = AMRNBEncoder.anaIndex;
            indice[a] = (short)vq_subvec3(lsf_r1, 0, AmrnbConst.dico1_lsf_3, wf1, 256, false);
            indice[a + 1] = (short)vq_subvec3(lsf_r1, 3, AmrnbConst.dico2_lsf_3, wf1, 256, true);
            indice[a + 2] = (short)vq_subvec4(lsf_r1, 6, AmrnbConst.mr515_3_lsf, wf1, 128);
            AMRNBEncoder.anaIndex = a + 3;

            for (int i = 0; i < M; i++)
            {
                lsf1_q[i] = lsf_r1[i] + lsf_p[i];
                past_rq[i] = lsf_r1[i];
            }
            Reorder_lsf(lsf1_q, 50.0f);
            Lsf_lsp(lsf1_q, lsp1_q);
        }

        /// <summary>LSPs to LSFs in Hz.</summary>
        public static void Lsp_lsf(float[] lspIn, float[] lsf)
        {
            for (int i = 0; i < M; i++)
                lsf[i] = (float)Math.Acos(Math.Clamp(lspIn[i], -1.0f, 1.0f)) * SCALE_LSP_FREQ;
        }

        /// <summary>LSFs in Hz to LSPs.</summary>
        public static void Lsf_lsp(float[] lsf, float[] lspOut)
        {
            for (int i = 0; i < M; i++)
                lspOut[i] = (float)Math.Cos(lsf[i] * SCALE_FREQ_LSP);
        }

        /// <summary>Squared weights of the LSF error from the distances between neighbouring LSFs.</summary>
        public static void Lsf_wt(float[] lsf, float[] wf)
        {
            wf[0] = lsf[1];
            for (int i = 1; i < 9; i++)
                wf[i] = lsf[i + 1] - lsf[i - 1];
            wf[9] = 4000.0f - lsf[8];
            for (int i = 0; i < M; i++)
            {
                float temp = wf[i] < 450.0f
                    ? 3.347f - SLOPE1_WGHT_LSF * wf[i]
                    : 1.8f - SLOPE2_WGHT_LSF * (wf[i] - 450.0f);
                wf[i] = temp * temp;
            }
        }

        /// <summary>Best row (weighted squared error, first on ties) for three residual values; even rows only when <paramref name="use_half"/>.</summary>
        public static int vq_subvec3(float[] lsf_r, int off, float[] dico, float[] wf, int dico_size, bool use_half)
        {
            double dist_min = double.MaxValue;
            int index = 0;
            int step = use_half ? 6 : 3;
            float w0 = wf[off], w1 = wf[off + 1], w2 = wf[off + 2];
            float r0 = lsf_r[off], r1 = lsf_r[off + 1], r2 = lsf_r[off + 2];
            for (int i = 0, p = 0; i < dico_size; i++, p += step)
            {
                float t0 = r0 - dico[p];
                float t1 = r1 - dico[p + 1];
                float t2 = r2 - dico[p + 2];
                double dist = (double)(t0 * t0 * w0) + (double)(t1 * t1 * w1) + (double)(t2 * t2 * w2);
                if (dist < dist_min)
                {
                    dist_min = dist;
                    index = i;
                }
            }
            int q = index * step;
            lsf_r[off] = dico[q];
            lsf_r[off + 1] = dico[q + 1];
            lsf_r[off + 2] = dico[q + 2];
            return index;
        }

        /// <summary>Best row of four residual values (weighted squared error, first on ties).</summary>
        public static int vq_subvec4(float[] lsf_r, int off, float[] dico, float[] wf, int dico_size)
        {
            double dist_min = double.MaxValue;
            int index = 0;
            for (int i = 0, p = 0; i < dico_size; i++, p += 4)
            {
                double dist = 0;
                for (int k = 0; k < 4; k++)
                {
                    float t = lsf_r[off + k] - dico[p + k];
                    dist += t * t * wf[off + k];
                }
                if (dist < dist_min)
                {
                    dist_min = dist;
                    index = i;
                }
            }
            int q = index * 4;
            for (int k = 0; k < 4; k++)
                lsf_r[off + k] = dico[q + k];
            return index;
        }

        /// <summary>Pushes the LSFs apart to at least <paramref name="min_dist"/> from the previous one (and from 0).</summary>
        public static void Reorder_lsf(float[] lsf, float min_dist)
        {
            float lsf_min = min_dist;
            for (int i = 0; i < M; i++)
            {
                if (lsf[i] < lsf_min)
                    lsf[i] = lsf_min;
                lsf_min = lsf[i] + min_dist;
            }
        }

        /// <summary>Resonance check on the new LSPs; returns 1 once 12 frames in a row had close LSPs.</summary>
        public static int check_lsp(ref short count, float[] lspIn)
        {
            float dist_min1 = float.MaxValue;
            for (int i = 3; i < M - 2; i++)
            {
                float dist = lspIn[i] - lspIn[i + 1];
                if (dist < dist_min1)
                    dist_min1 = dist;
            }
            float dist_min2 = float.MaxValue;
            for (int i = 1; i < 3; i++)
            {
                float dist = lspIn[i] - lspIn[i + 1];
                if (dist < dist_min2)
                    dist_min2 = dist;
            }
            float dist_th = lspIn[1] > 0.98f ? 0.018f : lspIn[1] > 0.93f ? 0.024f : 0.034f;
            if (dist_min1 < 0.046f || dist_min2 < dist_th)
                count++;
            else
                count = 0;
            if (count >= 12)
            {
                count = 12;
                return 1;
            }
            return 0;
        }

        /// <summary>Refreshes the DTX history with the frame's LSPs and log energy (read by nothing while DTX is off).</summary>
        public static void dtx_buffer(DtxEncState st, float[] lsp_new, float[] speech, int off)
        {
            st.hist_ptr++;
            if (st.hist_ptr == 8)
                st.hist_ptr = 0;
            Array.Copy(lsp_new, 0, st.lsp_hist, st.hist_ptr * M, M);
            double frame_en = 0;
            for (int i = 0; i < 160; i++)
                frame_en += speech[off + i] * speech[off + i];
            st.log_en_hist[st.hist_ptr] = frame_en > 160.0 ? (float)(Math.Log(frame_en / 160.0) / Math.Log(2.0)) : 0.0f;
        }
    }
}
