using static QV.Core.AmrnbBasicOpUtils;

namespace QV.Core
{
    /// <summary>LSF dequantisation, interpolation and conversion of the speech decoder (fixed point).</summary>
    public static class AmrnbDecodeLsf
    {
        public const int M = 10;
        private const int LSF_GAP = 205;

        /// <summary>MA prediction factors of the LSF residual, Q15.</summary>
        public static readonly int[] pred_fac = AmrnbConst.decode_pred_fac_3;

        /// <summary>
        /// Decodes the three LSF indices at the parameter cursor of a good frame into LSPs (Q15),
        /// updating the prediction residual and the last quantised LSFs.
        /// </summary>
        public static void D_plsf_3(DecoderAmrState st, short[] indice, int[] lsp1_q)
        {
            int[] lsf1_r = Lsf1R;
            int[] lsf1_q = Lsf1Q;
            int p = AmrnbDecoder.paramIndex;

            int index = indice[p++] & 0xFF;
            int o = index * 3;
            lsf1_r[0] = AmrnbConst.decode_dico1_lsf_3[o];
            lsf1_r[1] = AmrnbConst.decode_dico1_lsf_3[o + 1];
            lsf1_r[2] = AmrnbConst.decode_dico1_lsf_3[o + 2];

            // Only every second row of the second codebook is used at this rate.
            index = (indice[p++] & 0xFF) << 1;
            o = index * 3;
            lsf1_r[3] = AmrnbConst.decode_dico2_lsf_3[o];
            lsf1_r[4] = AmrnbConst.decode_dico2_lsf_3[o + 1];
            lsf1_r[5] = AmrnbConst.decode_dico2_lsf_3[o + 2];

            index = indice[p++] & 0x7F;
            o = index << 2;
            lsf1_r[6] = AmrnbConst.decode_mr515_3_lsf[o];
            lsf1_r[7] = AmrnbConst.decode_mr515_3_lsf[o + 1];
            lsf1_r[8] = AmrnbConst.decode_mr515_3_lsf[o + 2];
            lsf1_r[9] = AmrnbConst.decode_mr515_3_lsf[o + 3];
            AmrnbDecoder.paramIndex = p;

            for (int i = 0; i < M; i++)
            {
                int temp = add(AmrnbConst.decode_mean_lsf_3[i], mult(st.past_r_q[i], pred_fac[i]));
                lsf1_q[i] = add(lsf1_r[i], temp);
                st.past_r_q[i] = lsf1_r[i];
            }

            // Keep a minimum distance between neighbouring LSFs.
            int lsf_min = LSF_GAP;
            for (int i = 0; i < M; i++)
            {
                if (lsf1_q[i] < lsf_min)
                {
                    lsf1_q[i] = lsf_min;
                }
                lsf_min = add(lsf1_q[i], LSF_GAP);
            }

            System.Array.Copy(lsf1_q, st.past_lsf_q, M);
            Lsf_lsp(lsf1_q, lsp1_q, M);
        }

        /// <summary>LSFs of subframe <paramref name="i_subfr"/> (0, 40, 80, 120) interpolated between two frames.</summary>
        public static void Int_lsf(int[] lsf_old, int[] lsf_new, int i_subfr, int[] lsf_out)
        {
            switch (i_subfr)
            {
                case 0:
                    for (int i = 0; i < M; i++)
                        lsf_out[i] = add(sub(lsf_old[i], shr(lsf_old[i], 2)), shr(lsf_new[i], 2));
                    break;
                case 40:
                    for (int i = 0; i < M; i++)
                        lsf_out[i] = add(shr(lsf_old[i], 1), shr(lsf_new[i], 1));
                    break;
                case 80:
                    for (int i = 0; i < M; i++)
                        lsf_out[i] = add(shr(lsf_old[i], 2), sub(lsf_new[i], shr(lsf_new[i], 2)));
                    break;
                default:
                    for (int i = 0; i < M; i++)
                        lsf_out[i] = lsf_new[i];
                    break;
            }
        }

        /// <summary>LSFs (Q15 of the normalised frequency) to LSPs by table lookup and linear interpolation.</summary>
        public static void Lsf_lsp(int[] lsf, int[] lsp, int m)
        {
            int[] table = AmrnbConst.decode_cos_table;
            for (int i = 0; i < m; i++)
            {
                // LSFs are at most 0x7FFF, so ind never passes 63 for the reordered values; clamp anyway.
                int ind = shr(lsf[i], 8);
                if (ind > 63) ind = 63;
                if (ind < 0) ind = 0;
                int offset = lsf[i] & 0x00ff;
                int L_tmp = L_mult(sub(table[ind + 1], table[ind]), offset);
                lsp[i] = add(table[ind], extract_l(L_shr(L_tmp, 9)));
            }
        }

        private static readonly int[] Lsf1R = new int[M];
        private static readonly int[] Lsf1Q = new int[M];
    }
}
