namespace QV.Core
{
    /// <summary>Gain predictor memory of the encoder (indices into the quantised-energy table, newest first).</summary>
    public sealed class GainQuantState
    {
        public readonly int[] gc_predSt = new int[4];
        /// <summary>Reset like <see cref="gc_predSt"/>; used by no step at this rate.</summary>
        public readonly int[] gc_predUncSt = new int[4];
        public float prev_alpha;
        public float prev_gc;
        public readonly float[] ltpg_mem = new float[5];
        public int onset;
        public float sf0_target_en;
        public readonly float[] sf0_coeff = new float[5];
        public int sf0_gcode0_exp;
        public int sf0_gcode0_fra;
    }
}
