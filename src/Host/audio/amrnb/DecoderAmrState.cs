namespace QV.Core
{
    /// <summary>Memories of the decoder core (16-bit and 32-bit fixed-point values held in ints).</summary>
    public sealed class DecoderAmrState
    {
        /// <summary>154 past excitation values, then the current 40-sample subframe.</summary>
        public readonly int[] old_exc = new int[194];
        public int excIndex = 154;
        public readonly int[] lsp_old = new int[10];
        public readonly int[] mem_syn = new int[10];
        /// <summary>Pitch sharpening factor, Q14.</summary>
        public int sharp;
        public int old_T0;
        public int T0_lagBuff;
        public int inBackgroundNoise;
        public int voicedHangover;
        public readonly int[] ltpGainHistory = new int[9];
        public readonly int[] excEnergyHist = new int[9];
        public short prev_bf;
        public short prev_pdf;
        public short state;
        public short nodataSeed;
        public readonly CbGainAverageState Cb_gain_averState = new CbGainAverageState();
        public readonly int[] lsp_meanSave = new int[10];
        public readonly int[] past_r_q = new int[10];
        public readonly int[] past_lsf_q = new int[10];
        public readonly EcGainPitchState ec_gain_p_st = new EcGainPitchState();
        public readonly EcGainCodeState ec_gain_c_st = new EcGainCodeState();
        /// <summary>Last four quantised energies (Q10), newest first.</summary>
        public readonly int[] past_qua_en = new int[4];
        public readonly int[] frameEnergyHist = new int[60];
        public int bgHangover;
        public readonly PhDispState ph_disp_st = new PhDispState();
        public readonly DtxDecState dtxDecoderState = new DtxDecState();
    }
}
