namespace QV.Core
{
    /// <summary>Memories of the formant and tilt post-filter.</summary>
    public sealed class PostFilterState
    {
        public readonly int[] res2 = new int[40];
        public readonly int[] mem_syn_pst = new int[10];
        /// <summary>10 samples of history, then the frame before post-filtering.</summary>
        public readonly int[] synth_buf = new int[170];
        public int preemph_state_mem_pre;
        public int past_gain;
    }
}
