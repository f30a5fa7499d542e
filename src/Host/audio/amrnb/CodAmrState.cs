namespace QV.Core
{
    /// <summary>Memories of the encoder core. Histories are single arrays with an index field marking "now".</summary>
    public sealed class CodAmrState
    {
        public readonly DtxEncState mDtxEncState = new DtxEncState();
        public readonly LspState mLspState = new LspState();
        public readonly PitchOLWghtState mPitchOLWghtState = new PitchOLWghtState();
        public readonly GainQuantState mGainQuantState = new GainQuantState();
        /// <summary>160 past samples, then the current frame.</summary>
        public readonly float[] old_speech = new float[320];
        public int p_window_12k2 = 40;
        public int new_speechIndex = 160;
        /// <summary>Start of the speech the subframes encode; 40 samples of look-ahead lie after the frame.</summary>
        public int speechIndex = 120;
        public int p_windowIndex = 80;
        /// <summary>143 past weighted samples, then the current frame.</summary>
        public readonly float[] old_wsp = new float[303];
        public int wspIndex = 143;
        public readonly int[] old_lags = new int[5];
        public readonly float[] ol_gain_flg = new float[2];
        /// <summary>154 past excitation values, then the current frame.</summary>
        public readonly float[] old_exc = new float[314];
        public int excIndex = 154;
        /// <summary>11 filter coefficients followed by 40 zeros.</summary>
        public readonly float[] ai_zero = new float[51];
        public int zeroIndex = 11;
        public int h1Index = 40;
        /// <summary>40 zeros, then the 40-sample impulse response h1.</summary>
        public readonly float[] hvec = new float[80];
        public readonly float[] old_A = new float[11];
        public int T0_prev_subframe;
        public float sf0_target_en;
        public readonly float[] sf0_coeff = new float[5];
        public int sf0_gcode0_exp;
        public int sf0_gcode0_fra;
        public int gain_idx_ptr;
        public float prev_alpha;
        public float prev_gc;
        public readonly float[] ltpg_mem = new float[5];
        public int onset;
        public float ada_w;
        public int old_T0_med;
        public int wght_flg;
        public short tonStabCount;
        /// <summary>The last seven quantised pitch gains.</summary>
        public readonly float[] gp = new float[7];
        public readonly Vad1State vadSt = new Vad1State();
        public int dtx;
        public readonly float[] mem_syn = new float[10];
        public readonly float[] mem_w0 = new float[10];
        public readonly float[] mem_w = new float[10];
        /// <summary>10 memory values of the error filter, then the 40-sample error signal.</summary>
        public readonly float[] mem_err = new float[50];
        public int errorIndex = 10;
        public float sharp;
    }
}
