using static QV.Core.AmrnbBasicOpUtils;

namespace QV.Core
{
    /// <summary>LSP averaging and LSP-to-LPC conversion of the speech decoder (fixed point).</summary>
    public static class AmrnbDecodeLsp
    {
        public const int M = 10;
        private const int EXPCONST = 5243; // 0.16 in Q15

        /// <summary>Running average of the LSFs: mean = 0.84·mean + 0.16·lsp.</summary>
        public static void lsp_avg(int[] lsp_meanSave, int[] lsp)
        {
            for (int i = 0; i < M; i++)
            {
                int L_tmp = L_deposit_h(lsp_meanSave[i]);
                L_tmp = L_msu(L_tmp, EXPCONST, lsp_meanSave[i]);
                L_tmp = L_mac(L_tmp, EXPCONST, lsp[i]);
                lsp_meanSave[i] = round(L_tmp);
            }
        }

        /// <summary>LSPs (Q15) to 11 LPC coefficients (Q12) written at <paramref name="aOff"/>.</summary>
        public static void Lsp_Az(int[] lsp, int lspOff, int[] a, int aOff)
        {
            int[] f1 = F1;
            int[] f2 = F2;
            Get_lsp_pol(lsp, lspOff, f1);
            Get_lsp_pol(lsp, lspOff + 1, f2);

            for (int i = 5; i > 0; i--)
            {
                f1[i] = L_add(f1[i], f1[i - 1]);
                f2[i] = L_sub(f2[i], f2[i - 1]);
            }

            a[aOff] = 4096;
            for (int i = 1, j = 10; i <= 5; i++, j--)
            {
                a[aOff + i] = extract_l(L_shr_r(L_add(f1[i], f2[i]), 13));
                a[aOff + j] = extract_l(L_shr_r(L_sub(f1[i], f2[i]), 13));
            }
        }

        /// <summary>Coefficients (Q24) of the polynomial whose roots are every second LSP from <paramref name="lspOff"/>.</summary>
        public static void Get_lsp_pol(int[] lsp, int lspOff, int[] f)
        {
            f[0] = L_mult(4096, 2048);
            f[1] = L_msu(0, lsp[lspOff], 512);
            int l = lspOff + 2;
            for (int i = 2; i <= 5; i++)
            {
                f[i] = f[i - 2];
                for (int j = 1; j < i; j++)
                {
                    int k = i - j + 1; // the element being updated, walking downwards
                    L_Extract(f[k - 1], out int hi, out int lo);
                    int t0 = L_shl(Mpy_32_16(hi, lo, lsp[l]), 1);
                    f[k] = L_add(f[k], f[k - 2]);
                    f[k] = L_sub(f[k], t0);
                }
                f[1] = L_msu(f[1], lsp[l], 512);
                l += 2;
            }
        }

        private static readonly int[] F1 = new int[6];
        private static readonly int[] F2 = new int[6];
    }
}
